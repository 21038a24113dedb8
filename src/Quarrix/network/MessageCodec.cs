using System.Buffers.Binary;

namespace Quarrix;

/// <summary>
/// Writes and reads remote calls. A message is the procedure number (one byte), the argument count (one byte), then
/// each argument as a type tag (1: 32-bit integer, little-endian; 2: byte array with a 32-bit length) and its value.
/// The reader checks the number, the count, every tag and every length against the procedure's schema and the size
/// caps before it reads, and refuses trailing bytes.
/// </summary>
public sealed class MessageCodec
{
    private const byte IntTag = 1;
    private const byte BytesTag = 2;

    /// <summary>Largest voxel data array: the longest record of a chunk (two code units per voxel) as bytes.</summary>
    public int MaxVoxelBytes { get; }

    /// <summary>Largest message this codec writes or reads.</summary>
    public int MaxMessageBytes { get; }

    /// <summary>A codec for chunks of side <paramref name="chunkSide"/>.</summary>
    public MessageCodec(int chunkSide)
    {
        long voxels = (long)chunkSide * chunkSide * chunkSide;
        MaxVoxelBytes = (int)Math.Min(4 * voxels, 16 * 1024 * 1024);
        MaxMessageBytes = 2 + 8 * 5 + 5 + MaxVoxelBytes;
    }

    /// <summary>The message of a call; the arguments must match the procedure's schema.</summary>
    public byte[] Encode(Procedure procedure, ReadOnlySpan<int> args, ReadOnlySpan<byte> data = default)
    {
        var schema = ProcedureSchema.Of((int)procedure) ?? throw new ArgumentException("Unknown procedure " + procedure, nameof(procedure));
        if (args.Length != schema.IntCount) throw new ArgumentException(schema.Name + " takes " + schema.IntCount + " integers", nameof(args));
        if (!schema.HasBytes && data.Length != 0) throw new ArgumentException(schema.Name + " takes no byte array", nameof(data));
        int count = schema.IntCount + (schema.HasBytes ? 1 : 0);
        var buf = new byte[2 + 5 * schema.IntCount + (schema.HasBytes ? 5 + data.Length : 0)];
        buf[0] = (byte)procedure;
        buf[1] = (byte)count;
        int p = 2;
        foreach (int a in args)
        {
            buf[p++] = IntTag;
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(p), a);
            p += 4;
        }
        if (schema.HasBytes)
        {
            buf[p++] = BytesTag;
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(p), data.Length);
            p += 4;
            data.CopyTo(buf.AsSpan(p));
        }
        return buf;
    }

    /// <summary>Decodes one message; null with a short reason when it does not fit its procedure's schema.</summary>
    public NetMessage? TryDecode(ReadOnlySpan<byte> message, out string reason)
    {
        reason = "";
        if (message.Length > MaxMessageBytes) { reason = "message too large"; return null; }
        if (message.Length < 2) { reason = "message too short"; return null; }
        var schema = ProcedureSchema.Of(message[0]);
        if (schema is null) { reason = "unknown procedure"; return null; }
        int count = schema.IntCount + (schema.HasBytes ? 1 : 0);
        if (message[1] != count) { reason = "wrong argument count for " + schema.Name; return null; }
        int p = 2;
        var args = new int[schema.IntCount];
        for (int i = 0; i < args.Length; i++)
        {
            if (message.Length - p < 5) { reason = "truncated " + schema.Name; return null; }
            if (message[p] != IntTag) { reason = "wrong argument type for " + schema.Name; return null; }
            args[i] = BinaryPrimitives.ReadInt32LittleEndian(message[(p + 1)..]);
            p += 5;
        }
        byte[] data = Array.Empty<byte>();
        if (schema.HasBytes)
        {
            if (message.Length - p < 5) { reason = "truncated " + schema.Name; return null; }
            if (message[p] != BytesTag) { reason = "wrong argument type for " + schema.Name; return null; }
            int length = BinaryPrimitives.ReadInt32LittleEndian(message[(p + 1)..]);
            p += 5;
            int cap = (Procedure)message[0] == Procedure.ReceivePlayerBody ? ProcedureSchema.MaxNameBytes : MaxVoxelBytes;
            if (length < 0 || length > cap) { reason = "byte array length out of range for " + schema.Name; return null; }
            if (message.Length - p < length) { reason = "truncated " + schema.Name; return null; }
            data = message.Slice(p, length).ToArray();
            p += length;
        }
        if (p != message.Length) { reason = "trailing bytes after " + schema.Name; return null; }
        return new NetMessage((Procedure)message[0], args, data);
    }
}
