/*
 * Each message comes, with even odds, from BrokenEncoding, which damages the bytes so that
 * decoding fails, or from BadArguments, which encodes properly but breaks a rule of the server.
 * Both draw on one seeded Random and mostly start from ValidArgs, so that a message carries a
 * single defect. The test passes them to ServerFixture.Deliver as player 1, adds the undecoded
 * ones to the server's refusal count and compares world hashes from before and after. The chunks
 * and the indestructible block must be in place before the first hash, or setting them up would
 * look like a change.
 */
namespace Quarrix.Tests;

/// <summary>
/// Random and mutated messages through the decoder and the server's handlers: nothing crashes, the world does not
/// change, nothing is sent, and every message is counted as refused, by the decoder or by the server.
/// </summary>
public class FuzzTests
{
    private const int Messages = 120_000;

    private static readonly Procedure[] ToServer = [Procedure.UpdatePlayerPosition, Procedure.UpdatePlayerRange, Procedure.ServerPlaceBlock, Procedure.ServerChangeBlock, Procedure.SendVoxelData, Procedure.UpdatePlayerBody];

    /// <summary>
    /// Index 0 is the sender's id; for the two edits, 1 to 3 are the voxel, 4 to 6 the chunk and 7
    /// the block. The values stay in range, so a caller that spoils one index tests the rule for
    /// that index.
    /// </summary>
    private static int[] ValidArgs(Procedure p, Random r) => p switch
    {
        Procedure.UpdatePlayerPosition or Procedure.SendVoxelData => [1, 0, 0, 0],
        Procedure.UpdatePlayerRange => [1, 4],
        Procedure.ServerPlaceBlock or Procedure.ServerChangeBlock => [1, r.Next(16), r.Next(16), r.Next(16), r.Next(-1, 2), r.Next(-1, 2), r.Next(-1, 2), r.Next(1, 3)],
        _ => [1, 0, 0, 0, 0],
    };

    /// <summary>A message that breaks the encoding: truncated, extended, wrong count, wrong tag, huge length, oversized, noise.</summary>
    private static byte[] BrokenEncoding(MessageCodec codec, Random r)
    {
        var p = ToServer[r.Next(ToServer.Length)];
        var m = codec.Encode(p, ValidArgs(p, r));
        switch (r.Next(7))
        {
            // The cut falls below m.Length, so at least the last byte is missing, and the result
            // can be empty.
            case 0: return m[..r.Next(m.Length)];
            case 1: return [.. m, .. Enumerable.Range(0, r.Next(1, 9)).Select(_ => (byte)r.Next(256))];
            // Adding 1 to 254 and wrapping at 256 can never restore the old count: 8 + 250 becomes
            // 2.
            case 2: m[1] = (byte)(m[1] + r.Next(1, 255)); return m;
            // Arguments take five bytes each after a two-byte header, so 2 + 5 * k is the type tag
            // of argument k. Values start at 3 because 2 is a known tag, the one for a byte array.
            case 3: m[2 + 5 * r.Next(m[1])] = (byte)r.Next(3, 256); return m;
            case 4:
            {
                var d = codec.Encode(Procedure.ReceiveVoxelData, [0, 0, 0], new byte[r.Next(0, 16)]);
                // The length is negative, above the codec's limit, or past the end. The data
                // starts at byte 22, so d.Length - 17 already exceeds the true length by 5: with
                // 10 data bytes d is 32 long, and the declared length is 16 to 114.
                int len = r.Next(3) switch { 0 => -r.Next(1, int.MaxValue), 1 => r.Next(codec.MaxVoxelBytes + 1, int.MaxValue), _ => d.Length - 17 + r.Next(1, 100) };
                BitConverter.TryWriteBytes(d.AsSpan(18), len);
                return d;
            }
            case 5: return new byte[codec.MaxMessageBytes + 1 + r.Next(100)];
            default:
            {
                var noise = new byte[r.Next(0, 64)];
                r.NextBytes(noise);
                // Noise that happens to name a procedure gets a count that procedure never has.
                if (noise.Length >= 2 && ProcedureSchema.Of(noise[0]) is { } s) noise[1] = (byte)(s.IntCount + 7);
                return noise;
            }
        }
    }

    /// <summary>A well-formed message the server must refuse: bad ids, coordinates, block ids, reach, direction, block 100.</summary>
    private static byte[] BadArguments(MessageCodec codec, Random r)
    {
        // Lies within 1000 of either end of the int range, where coordinate arithmetic such as a
        // subtraction or Math.Abs could overflow.
        int huge = r.Next(2) == 0 ? int.MinValue + r.Next(1000) : int.MaxValue - r.Next(1000);
        int edit(int[] a, int i, int v) { a[i] = v; return 0; }
        switch (r.Next(11))
        {
            // Id 2 belongs to the other connected player, while 3 and up belong to nobody; the
            // message is delivered as player 1 in both cases.
            case 0: { var p = ToServer[r.Next(ToServer.Length)]; var a = ValidArgs(p, r); a[0] = r.Next(2) == 0 ? 2 : r.Next(3, int.MaxValue); return codec.Encode(p, a); }
            case 1: { var a = ValidArgs(Procedure.ServerPlaceBlock, r); edit(a, r.Next(1, 4), r.Next(2) == 0 ? -r.Next(1, 1000) : r.Next(16, 100000)); return codec.Encode(Procedure.ServerPlaceBlock, a); }
            case 2: { var a = ValidArgs(Procedure.ServerChangeBlock, r); edit(a, r.Next(4, 7), huge); return codec.Encode(Procedure.ServerChangeBlock, a); }
            case 3: { var a = ValidArgs(Procedure.ServerPlaceBlock, r); a[7] = r.Next(2) == 0 ? -r.Next(1, 100000) : r.Next(Engine.Blocks.Length, int.MaxValue); return codec.Encode(Procedure.ServerPlaceBlock, a); }
            // Player 1 stands in chunk 0 and an edit one chunk away is within reach, so the
            // offsets start at 2 on either side.
            case 4: { var a = ValidArgs(Procedure.ServerPlaceBlock, r); a[4] = r.Next(2) == 0 ? r.Next(2, 6) : -r.Next(2, 6); return codec.Encode(Procedure.ServerPlaceBlock, a); }
            // Aims at the voxel where the test puts the indestructible block, with 0 to destroy it
            // and 1 or 2 to overwrite it.
            case 5: return codec.Encode(Procedure.ServerPlaceBlock, [1, 0, 0, 0, 0, 0, 0, r.Next(0, 3)]);
            // The fixture gives player 1 range 4 and a despawn distance of 0, so chunk 5 is the
            // first one too far; the second factor is -1 or 1.
            case 6: return codec.Encode(Procedure.SendVoxelData, [1, r.Next(5, 100) * (r.Next(2) * 2 - 1), 0, 0]);
            case 7: return codec.Encode(Procedure.UpdatePlayerRange, [1, r.Next(2) == 0 ? -r.Next(1, int.MaxValue) : r.Next(QuarrixServer.MaxPlayerRange + 1, int.MaxValue)]);
            case 8: return codec.Encode(Procedure.UpdatePlayerPosition, [1, huge, 0, 0]);
            case 9:
            {
                var p = r.Next(4) switch { 0 => Procedure.ReceivePlaceBlock, 1 => Procedure.ReceiveChangeBlock, 2 => Procedure.AssignPlayerId, _ => Procedure.ReceivePlayerLeft };
                var s = ProcedureSchema.Of((int)p)!;
                // The count comes from the schema so that the message decodes and the refusal is
                // left to the server, which must not accept its own outgoing procedures.
                return codec.Encode(p, Enumerable.Range(0, s.IntCount).Select(_ => r.Next(0, 4)).ToArray());
            }
            default: return codec.Encode(Procedure.UpdatePlayerBody, [1, BitConverter.SingleToInt32Bits(r.Next(2) == 0 ? float.NaN : 1e20f), 0, 0, 0]);
        }
    }

    [Fact]
    public void Invalid_messages_are_all_refused_and_never_change_the_world()
    {
        using var f = new ServerFixture();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    ServerFixture.Served(x, y, z);
        ServerFixture.Served(0, 0, 0).SetVoxelSimple(0, 0, 0, Voxel.IndestructibleBlock);
        long before = ServerFixture.WorldHash();
        long refusedBefore = f.Refused;
        // A fixed seed repeats the same sequence on each run, so a failure can be reproduced. An
        // added or removed draw shifts all messages after it.
        var r = new Random(20261224);

        int notDecoded = 0;
        for (int i = 0; i < Messages; i++)
        {
            var bytes = r.Next(2) == 0 ? BrokenEncoding(f.Codec, r) : BadArguments(f.Codec, r);
            // The server never sees an undecoded message and cannot count it, so the test does.
            if (!f.Deliver(1, bytes)) notDecoded++;
            // A data request that was wrongly accepted would only wait in the server; answering
            // turns it into a sent message, which the empty-Sent check then catches.
            if (i % 1000 == 0) f.Server.AnswerDataRequests();
        }
        f.Server.AnswerDataRequests();

        // The sum is exact in both directions: an accepted message makes it too small, and one
        // counted twice makes it too large.
        Assert.Equal(Messages, notDecoded + (f.Refused - refusedBefore));
        // Expects between 30,000 and 90,000 decoding failures, so neither generator can quietly
        // end up producing the other's kind of message.
        Assert.True(notDecoded > Messages / 4 && notDecoded < Messages * 3 / 4);
        Assert.Equal(before, ServerFixture.WorldHash());
        Assert.Empty(f.Sender.Sent);
        Assert.Equal(0, f.Server.EditsApplied);

        // The server still works for a valid message afterwards.
        f.Now += 20;
        f.Call(1, Procedure.ServerPlaceBlock, 1, 4, 15, 4, 0, 0, 0, 2);
        Assert.Equal(1, f.Server.EditsApplied);
        Assert.Equal(2, ChunkManager.GetChunkComponent(0, 0, 0)!.GetVoxelSimple(4, 15, 4));
    }
}
