/*
 * Checks the codec, the connection request and the attempt throttle directly, without a server or
 * a network. The malformed cases take a properly encoded message and change bytes at fixed
 * offsets, so they depend on the wire layout: a procedure byte, a count byte, five bytes per
 * integer, then a tag, a four-byte length and the data. If that layout changes, the offsets must
 * move with it, or a case may be refused for another reason than its label says. The round-trip
 * tests cover the accepting side.
 */
using System.Buffers.Binary;

namespace Quarrix.Tests;

/// <summary>The message layer reads nothing it has not checked: counts, tags, lengths and sizes.</summary>
public class MessageCodecTests
{
    private static readonly MessageCodec Codec = new(16);

    private static byte[] Place() => Codec.Encode(Procedure.ServerPlaceBlock, [1, 2, 3, 4, 5, 6, 7, 8]);

    /// <summary>
    /// The encoder writes the true length first, and the field is then overwritten, so the declared
    /// and actual lengths can differ while the rest stays well formed.
    /// </summary>
    private static byte[] Data(int declaredLength, int actualLength)
    {
        var m = Codec.Encode(Procedure.ReceiveVoxelData, [0, 0, 0], new byte[actualLength]);
        // Skips the two header bytes, three integers of five bytes and the byte-array tag, which
        // puts the length field at offset 18.
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(2 + 15 + 1), declaredLength);
        return m;
    }

    /// <summary>
    /// Place() is 42 bytes long: 2 + 8 * 5. Offsets 2 and 7 are the tags of its first two
    /// arguments, and cutting at 12 ends the message just where the third tag should be. A chunk of
    /// side 16 has 4096 voxels at four bytes at most, so 4 * 4096 + 2 is just over the limit. In
    /// the name case, offset 28 is the low length byte after five integers, and the appended byte
    /// makes the data match the raised length, leaving the cap as the reason to refuse.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "one byte", [3] },
        { "unknown procedure", [99, 0] },
        { "procedure 0", [0, 0] },
        { "truncated", Place()[..^1] },
        { "cut in the header of an argument", Place()[..12] },
        { "trailing byte", [.. Place(), 0] },
        { "count too small", Place().Select((b, i) => i == 1 ? (byte)7 : b).ToArray() },
        { "count too large", Place().Select((b, i) => i == 1 ? (byte)9 : b).ToArray() },
        { "byte array where an integer belongs", Place().Select((b, i) => i == 2 ? (byte)2 : b).ToArray() },
        { "unknown type tag", Place().Select((b, i) => i == 7 ? (byte)77 : b).ToArray() },
        { "negative length", Data(-1, 4) },
        { "huge length", Data(int.MaxValue, 4) },
        { "length past the end", Data(8, 4) },
        { "length short of the end", Data(2, 4) },
        { "voxel data above the largest record", Data(4 * 4096 + 2, 4 * 4096 + 2) },
        { "message above the size cap", new byte[Codec.MaxMessageBytes + 1] },
        { "name above its cap", Codec.Encode(Procedure.ReceivePlayerBody, [1, 0, 0, 0, 0], new byte[ProcedureSchema.MaxNameBytes]).Select((b, i) => i == 28 ? (byte)(ProcedureSchema.MaxNameBytes + 1) : b).Concat(new byte[1]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_does_not_decode(string why, byte[] message)
    {
        Assert.Null(Codec.TryDecode(message, out string reason));
        Assert.NotEqual("", reason);
        // The label identifies the case in the test output and says nothing about the codec.
        Assert.NotNull(why);
    }

    [Fact]
    public void Every_procedure_round_trips_with_its_arguments_in_order()
    {
        // Walks the enum itself, so a new procedure is tested without an edit here, but it must
        // have a schema.
        foreach (var p in Enum.GetValues<Procedure>())
        {
            var schema = ProcedureSchema.Of((int)p)!;
            // Gives -7, 993, 1993 and so on: all different, so swapped arguments are noticed, and
            // one negative, so the sign is too.
            var args = Enumerable.Range(0, schema.IntCount).Select(i => i * 1000 - 7).ToArray();
            byte[] data = schema.HasBytes ? [1, 2, 3, 250] : [];
            var m = Codec.TryDecode(Codec.Encode(p, args, data), out _)!;
            Assert.Equal(p, m.Procedure);
            Assert.Equal(args, m.Args);
            Assert.Equal(data, m.Data);
        }
    }

    [Fact]
    public void The_largest_chunk_record_fits_the_cap()
    {
        // The longest record has a run of one for each voxel: a count of 1 at even positions and a
        // block id at odd ones. That makes 8192 chars, or 16384 bytes.
        var worst = new string(Enumerable.Range(0, 2 * 4096).Select(i => (char)(i % 2 == 0 ? 1 : i % 7)).ToArray());
        var m = Codec.Encode(Procedure.ReceiveVoxelData, [0, 0, 0], QuarrixServer.GetBytes(worst));
        Assert.NotNull(Codec.TryDecode(m, out _));
    }

    /// <summary>
    /// Each altered case differs from an encoded request in one place. Offset 12 holds the password
    /// length, here 200 for a two-byte password, and 0xFF at offset 14 is a byte that UTF-8 never
    /// uses.
    /// </summary>
    public static TheoryData<string, byte[]> BadRequests => new()
    {
        { "empty", [] },
        { "wrong magic", [.. new ConnectionRequestData(1, 16, "pw", "n").Encode().Select((b, i) => i == 0 ? (byte)0 : b)] },
        { "truncated", new ConnectionRequestData(1, 16, "pw", "n").Encode()[..^1] },
        { "trailing", [.. new ConnectionRequestData(1, 16, "pw", "n").Encode(), 1] },
        { "password length past the end", [.. new ConnectionRequestData(1, 16, "pw", "n").Encode().Select((b, i) => i == 12 ? (byte)200 : b)] },
        { "invalid UTF-8", [.. new ConnectionRequestData(1, 16, "pw", "n").Encode().Select((b, i) => i == 14 ? (byte)0xFF : b)] },
        { "oversized", new byte[ConnectionRequestData.MaxBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_malformed_connection_request_is_not_read(string why, byte[] request)
    {
        Assert.Null(ConnectionRequestData.TryDecode(request));
        Assert.NotNull(why);
    }

    [Fact]
    public void A_connection_request_round_trips()
    {
        // The password has 8 characters but 10 UTF-8 bytes, so a length counted in characters
        // would break the round trip.
        var r = new ConnectionRequestData(1, 16, "pässwörd", "Ann");
        Assert.Equal(r, ConnectionRequestData.TryDecode(r.Encode()));
    }

    /// <summary>
    /// The comparison is exact, including case and trailing spaces; two empty passwords match.
    /// </summary>
    [Theory]
    [InlineData("secret", "secret", true)]
    [InlineData("secret", "secreT", false)]
    [InlineData("secret", "secret ", false)]
    [InlineData("", "", true)]
    [InlineData("", "x", false)]
    public void Passwords_match_only_when_equal(string presented, string required, bool match) =>
        Assert.Equal(match, ConnectionRequestData.PasswordMatches(presented, required));

    [Fact]
    public void Repeated_failures_from_one_address_wait_longer_each_time_and_a_success_clears_them()
    {
        double now = 0;
        var t = new AttemptThrottle(() => now);
        // These failures cost no waiting time, so the address is still allowed after the last of
        // them.
        for (int i = 0; i < AttemptThrottle.FreeFailures; i++) { Assert.True(t.Allowed("a")); t.Failed("a"); }
        Assert.True(t.Allowed("a"));
        t.Failed("a");
        Assert.False(t.Allowed("a"));
        Assert.True(t.Allowed("b"));
        now += 2;
        Assert.True(t.Allowed("a"));
        // This failure happens at time 2. The address is still blocked at 4 and allowed again at
        // 6, so the wait has grown beyond the first one, which was over within 2 seconds.
        t.Failed("a");
        now += 2;
        Assert.False(t.Allowed("a"));
        now += 2;
        Assert.True(t.Allowed("a"));
        t.Succeeded("a");
        // Without the cleared history this failure would block the address again; after a success
        // it counts as a free one.
        t.Failed("a");
        Assert.True(t.Allowed("a"));
    }
}
