using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quarrix;

/// <summary>
/// What a client presents when it connects: protocol version, chunk side, password and player name. Peers with a
/// different version or side misread each other's messages and records, so the server refuses them with a reason.
/// </summary>
/// <param name="ProtocolVersion">The client's protocol version.</param>
/// <param name="ChunkSide">The client's chunk side length.</param>
/// <param name="Password">The password the client presents.</param>
/// <param name="Name">The player's name for the others' name tags.</param>
public sealed record ConnectionRequestData(int ProtocolVersion, int ChunkSide, string Password, string Name)
{
    /// <summary>Version of the message layout and procedures; peers must agree.</summary>
    public const int CurrentProtocolVersion = 1;

    /// <summary>Longest password, in UTF-8 bytes.</summary>
    public const int MaxPasswordBytes = 256;

    /// <summary>Largest request payload the server reads.</summary>
    public const int MaxBytes = 4 + 4 + 4 + 2 + MaxPasswordBytes + 2 + ProcedureSchema.MaxNameBytes;

    private const uint Magic = 0x31585251; // "QRX1"

    /// <summary>The request as bytes.</summary>
    public byte[] Encode()
    {
        var pw = Encoding.UTF8.GetBytes(Password);
        var name = Encoding.UTF8.GetBytes(Name);
        if (pw.Length > MaxPasswordBytes) throw new ArgumentException("Password too long");
        if (name.Length > ProcedureSchema.MaxNameBytes) name = name[..ProcedureSchema.MaxNameBytes];
        var buf = new byte[4 + 4 + 4 + 2 + pw.Length + 2 + name.Length];
        var s = buf.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], ProtocolVersion);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], ChunkSide);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)pw.Length);
        pw.CopyTo(s[14..]);
        int p = 14 + pw.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)name.Length);
        name.CopyTo(s[(p + 2)..]);
        return buf;
    }

    /// <summary>Reads a request, checking every length first; null for anything malformed.</summary>
    public static ConnectionRequestData? TryDecode(ReadOnlySpan<byte> s)
    {
        if (s.Length < 16 || s.Length > MaxBytes) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) return null;
        int version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int side = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int pwLen = BinaryPrimitives.ReadUInt16LittleEndian(s[12..]);
        if (pwLen > MaxPasswordBytes || s.Length - 14 < pwLen + 2) return null;
        int p = 14 + pwLen;
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(s[p..]);
        if (nameLen > ProcedureSchema.MaxNameBytes || s.Length - p - 2 != nameLen) return null;
        try
        {
            var strict = new UTF8Encoding(false, true);
            return new ConnectionRequestData(version, side, strict.GetString(s.Slice(14, pwLen)), strict.GetString(s.Slice(p + 2, nameLen)));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Whether two passwords are equal, in time that does not depend on where they differ.</summary>
    public static bool PasswordMatches(string presented, string required)
    {
        Span<byte> a = stackalloc byte[32];
        Span<byte> b = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(presented), a);
        SHA256.HashData(Encoding.UTF8.GetBytes(required), b);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
