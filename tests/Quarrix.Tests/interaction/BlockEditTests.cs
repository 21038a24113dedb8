/*
 * Runs block edits on one bare chunk and compares the recorded events, the stored voxels and the
 * chunk's update flag with what each edit should leave. The constructor puts a RecordingEvents
 * component on the templates of blocks 5, 6 and 100, so the temporary copies made from them to
 * raise events write into a shared static record. Block 3 gets no recorder and serves as the
 * template without a handler. Tests reach the edits through Apply, which picks one by name, or
 * call Voxel directly, and some set the static multiplayer switches and hooks first to send an
 * edit elsewhere.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests.Interaction;

/// <summary>The six block edits: event block and order, write before or after the event, the event copy, borders, multiplayer.</summary>
public sealed class BlockEditTests : IDisposable
{
    /// <summary>
    /// Side length of a chunk in voxels, so S - 1 = 15 is the last column.
    /// </summary>
    private const int S = 16;
    private readonly WorldFixture _world = WorldFixture.Create();
    private readonly Chunk _chunk;

    public BlockEditTests()
    {
        // The record is static, so entries from an earlier test would otherwise show up in the
        // exact event lists compared here.
        RecordingEvents.Clear();
        foreach (ushort id in new ushort[] { 5, 6, 100 }) Engine.Blocks[id]!.AddComponent<RecordingEvents>();
        _chunk = _world.SpawnBareChunk(0, 0, 0);
        _chunk.VoxelsDone = true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The index is not checked against the chunk, which lets the border test address x -1.
    /// </summary>
    private VoxelInfo At(int x, int y, int z) => new(new Index(x, y, z), _chunk);

    /// <summary>
    /// Destroy events come before the write and still see the old 5, while place and change events
    /// come after it and see the new 6. The multiplayer forms raise the plain event first, then a
    /// second one that carries the sender, here 3.
    /// </summary>
    public static TheoryData<string, ushort, string[], ushort> Edits => new()
    {
        // operation, voxel before, events in order ("event@block sees value inside the event"), voxel after
        { "DestroyBlock", 5, new[] { "OnBlockDestroy@5 sees 5" }, 0 },
        { "PlaceBlock", 5, new[] { "OnBlockPlace@6 sees 6" }, 6 },
        { "ChangeBlock", 5, new[] { "OnBlockChange@6 sees 6" }, 6 },
        { "DestroyBlockMultiplayer", 5, new[] { "OnBlockDestroy@5 sees 5", "OnBlockDestroyMultiplayer@5 sees 5 from 3" }, 0 },
        { "PlaceBlockMultiplayer", 5, new[] { "OnBlockPlace@6 sees 6", "OnBlockPlaceMultiplayer@6 sees 6 from 3" }, 6 },
        { "ChangeBlockMultiplayer", 5, new[] { "OnBlockChange@6 sees 6", "OnBlockChangeMultiplayer@6 sees 6 from 3" }, 6 },
        // Block 100 resists only the local destroy.
        { "DestroyBlock", 100, Array.Empty<string>(), 100 },
        { "DestroyBlockMultiplayer", 100, new[] { "OnBlockDestroy@100 sees 100", "OnBlockDestroyMultiplayer@100 sees 100 from 3" }, 0 },
        // A template without a handler: the voxel changes, no event.
        { "PlaceBlock", 0, Array.Empty<string>(), 3 },
    };

    /// <summary>
    /// Destroy edits ignore the data argument. The multiplayer forms use the fixed sender 3 that
    /// the expected events name, and an unknown name throws, so a misspelt row cannot pass as an
    /// edit that does nothing.
    /// </summary>
    private static void Apply(string op, VoxelInfo vi, ushort data)
    {
        switch (op)
        {
            case "DestroyBlock": Voxel.DestroyBlock(vi); break;
            case "PlaceBlock": Voxel.PlaceBlock(vi, data); break;
            case "ChangeBlock": Voxel.ChangeBlock(vi, data); break;
            case "DestroyBlockMultiplayer": Voxel.DestroyBlockMultiplayer(vi, 3); break;
            case "PlaceBlockMultiplayer": Voxel.PlaceBlockMultiplayer(vi, data, 3); break;
            case "ChangeBlockMultiplayer": Voxel.ChangeBlockMultiplayer(vi, data, 3); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edit_raises_its_events_in_order_on_the_right_block_around_the_write(string op, ushort before, string[] events, ushort after)
    {
        _chunk.SetVoxelSimple(4, 5, 6, before);
        // An empty voxel before the edit selects block 3, the template without a handler; the
        // other rows place block 6, which records.
        ushort data = before == 0 ? (ushort)3 : (ushort)6;

        Apply(op, At(4, 5, 6), data);

        Assert.Equal(events, RecordingEvents.Events);
        Assert.Equal(after, _chunk.GetVoxelSimple(4, 5, 6));
        // SetVoxelSimple does not raise the flag, so the flag reflects the edit alone: it stays
        // false for the local destroy of block 100, where the voxel is 100 before and after.
        Assert.Equal(after != before, _chunk.FlaggedToUpdate);
    }

    [Theory]
    [InlineData("PlaceBlock", 6)]
    [InlineData("PlaceBlock", 3)]       // template without a handler: copied and destroyed all the same
    [InlineData("DestroyBlockMultiplayer", 5)]
    public void Event_copy_is_marked_never_starts_and_is_gone_by_the_end_of_the_frame(string op, ushort data)
    {
        _chunk.SetVoxelSimple(4, 5, 6, 5);
        // Made between frames, as an edit from the network step would be: the next start step must skip the copy.
        Apply(op, At(4, 5, 6), data);
        var copies = _world.Runtime.Objects.Where(o => o.name.StartsWith("block_", StringComparison.Ordinal) && !o.IsDestroyed).ToList();
        // Exactly one copy is alive, even for the multiplayer destroy, which raises two events:
        // both go through the same copy.
        Assert.Single(copies);

        _world.Step(2);

        Assert.True(copies[0].IsDestroyed);
        // The mark must already be set when Awake runs on the copy; setting it after instantiation
        // would be too late for this check.
        Assert.All(RecordingEvents.EventCopyInAwake, Assert.True);
        Assert.Null(RecordingEvents.Claimed);
        Assert.Equal(0, RecordingEvents.Starts);
        Assert.Equal(0, RecordingEvents.Updates);
        // The template itself must stay unmarked, or later copies and placed blocks could inherit
        // the mark. The null handling covers block 3, which has no VoxelEvents component.
        Assert.False(Engine.Blocks[data]!.GetComponent<VoxelEvents>()?.IsEventCopy ?? false);
    }

    [Fact]
    public void Edit_made_from_the_network_step_leaves_no_started_copy()
    {
        // The frame test limits the hook to a single edit within the three steps, so the exact
        // event list below also shows that it ran once.
        _world.Runtime.NetworkPoll += () => { if (Time.frameCount == 3) Voxel.PlaceBlockMultiplayer(At(1, 1, 1), 6, 2); };
        _world.Step(3);
        Assert.Equal(new[] { "OnBlockPlace@6 sees 6", "OnBlockPlaceMultiplayer@6 sees 6 from 2" }, RecordingEvents.Events);
        Assert.Equal(0, RecordingEvents.Starts);
        Assert.All(RecordingEvents.Objects, o => Assert.True(o.IsDestroyed));
    }

    [Theory]
    [InlineData(true, -1, 5, 6)]   // one step left of the chunk: written into the linked neighbour's last column
    [InlineData(false, -1, 5, 6)]  // no neighbour: dropped, the event all the same
    [InlineData(true, 0, 5, 6)]    // on the border: the neighbour is flagged as well
    public void Place_across_or_on_the_left_border(bool linked, int x, int y, int z)
    {
        var left = linked ? _world.SpawnBareChunk(-1, 0, 0) : null;
        if (left != null)
        {
            // Neighbours are looked up from both sides, since the first chunk existed before the
            // left one. The flags are cleared afterwards so that the flags asserted below come
            // from the placement.
            left.GetNeighbors();
            _chunk.GetNeighbors();
            left.FlaggedToUpdate = _chunk.FlaggedToUpdate = false;
        }

        Voxel.PlaceBlock(At(x, y, z), 5);

        // The event reads the voxel back through its index: with a linked neighbour, x -1 gives
        // the 5 just written there, and without one the read yields 65535.
        Assert.Equal(new[] { $"OnBlockPlace@5 sees {(linked || x >= 0 ? 5 : 65535)}" }, RecordingEvents.Events);
        if (x >= 0)
        {
            Assert.Equal(5, _chunk.GetVoxelSimple(x, y, z));
            Assert.True(_chunk.FlaggedToUpdate);
        }
        if (left != null)
        {
            // For x -1 the block lands in column 15 of the left chunk. For x 0 that column stays
            // empty, yet the left chunk must still be flagged, because its border face now touches
            // a changed voxel.
            Assert.Equal(x < 0 ? 5 : 0, left.GetVoxelSimple(S - 1, y, z));
            Assert.True(left.FlaggedToUpdate);
        }
        // A position outside the chunk must not wrap round to some other voxel of this chunk's
        // array.
        if (x < 0) Assert.DoesNotContain(_chunk.VoxelData, v => v != 0);
    }

    /// <summary>
    /// A destroy travels as a place request with block 0, so only ChangeBlock uses the change hook.
    /// The local resistance of block 100 does not stop the request.
    /// </summary>
    [Theory]
    [InlineData("DestroyBlock", 100, 0, false)]   // sent even for the indestructible block
    [InlineData("PlaceBlock", 0, 6, false)]
    [InlineData("ChangeBlock", 0, 6, true)]
    public void Multiplayer_edit_is_sent_to_the_server_and_changes_nothing_here(string op, ushort before, ushort sent, bool change)
    {
        var requests = new List<string>();
        // Sending takes all three: multiplayer switched on, a network object, and a hook that
        // reports a client. The next test removes one of the last two at a time.
        Engine.EnableMultiplayer = true;
        Engine.QuarrixNetwork = new GameObject("network");
        WorldNetworkHooks.HasClient = () => true;
        WorldNetworkHooks.SendPlaceBlock = (vi, d) => requests.Add($"place {vi.index} {d}");
        WorldNetworkHooks.SendChangeBlock = (vi, d) => requests.Add($"change {vi.index} {d}");
        _chunk.SetVoxelSimple(4, 5, 6, before);

        Apply(op, At(4, 5, 6), 6);

        // The local voxel, the flag and the events must stay untouched, and no event copy may be
        // made, since the edit has only been requested.
        Assert.Equal(new[] { $"{(change ? "change" : "place")} 4,5,6 {sent}" }, requests);
        Assert.Equal(before, _chunk.GetVoxelSimple(4, 5, 6));
        Assert.False(_chunk.FlaggedToUpdate);
        Assert.Empty(RecordingEvents.Events);
        Assert.DoesNotContain(_world.Runtime.Objects, o => o.name.StartsWith("block_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true)]   // no network object
    [InlineData(true, false)]   // a network object without a client
    public void Multiplayer_without_a_client_edits_locally_and_warns_once(bool networkObject, bool hasClient)
    {
        int sent = 0;
        Engine.EnableMultiplayer = true;
        if (networkObject) Engine.QuarrixNetwork = new GameObject("network");
        WorldNetworkHooks.HasClient = () => hasClient;
        WorldNetworkHooks.SendPlaceBlock = (_, _) => sent++;
        WorldNetworkHooks.SendChangeBlock = (_, _) => sent++;

        // Three edits in a row on one voxel: it becomes 6, then 5, then 0, and the destroy event
        // still sees 5. All three run locally, but the log may hold just one warning.
        Voxel.PlaceBlock(At(1, 1, 1), 6);
        Voxel.ChangeBlock(At(1, 1, 1), 5);
        Voxel.DestroyBlock(At(1, 1, 1));

        Assert.Equal(0, sent);
        Assert.Equal(new[] { "OnBlockPlace@6 sees 6", "OnBlockChange@5 sees 5", "OnBlockDestroy@5 sees 5" }, RecordingEvents.Events);
        Assert.Equal(0, _chunk.GetVoxelSimple(1, 1, 1));
        Assert.Single(WorldFixture.Messages(LogLevel.Warning), m => m.Contains("QuarrixClient", StringComparison.Ordinal));
    }
}
