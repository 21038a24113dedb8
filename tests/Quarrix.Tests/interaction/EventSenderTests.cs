/*
 * Drives the camera sender and the collider sender frame by frame and compares the events they
 * send with exact expected lists. The constructor builds a world, one chunk and a camera looking
 * straight down; a test then places blocks, creates a sender and steps the world. Events end up in
 * the static lists of RecordingEvents, which outlive a single test, so they are cleared before
 * each one. The camera tests put the recorder on the player, while the collider test relies on the
 * one on block type 5.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Interaction;

/// <summary>The camera sender's look and cursor steps against a block under a downward camera, and the collider sender's cells.</summary>
public sealed class EventSenderTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create();
    private readonly Chunk _chunk;

    public EventSenderTests()
    {
        RecordingEvents.Clear();
        // The field initialiser has already created the world, so the block table is filled by
        // now. Only type 5 is given the recorder here; the camera tests place block 3 and record
        // through the player instead.
        Engine.Blocks[5]!.AddComponent<RecordingEvents>();
        _chunk = _world.SpawnBareChunk(0, 0, 0);
        _chunk.VoxelsDone = true;
        // A camera above (3, 4, 5) looking straight down; the pointer is locked at the centre of the screen.
        var camera = new GameObject("camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(3.1f, 8f, 5.1f);
        // A quarter turn about X takes the forward axis +Z to -Y. The ray then meets block (3, 4,
        // 5) 0.1 off its centre, on the top face at height 4.5, which is 3.5 below the camera.
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Input.cursorLocked = true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Writes the voxel and gives the chunk a one-cube collider by hand, without a mesh rebuild.
    /// Each call replaces the collider mesh, so a ray can hit only the latest block.
    /// </summary>
    private void Block(int x, int y, int z, ushort id)
    {
        _chunk.SetVoxelSimple(x, y, z, id);
        _chunk.GetComponent<MeshCollider>()!.sharedMesh = BlockCubeMesh.Create(AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone, AtlasTiles.Tile.Stone,
            new[] { new Vector3(x, y, z) });
    }

    /// <summary>A player with the recording handler and a camera sender, made from a template so Range is set before creation.</summary>
    private static CameraEventsSender Player(float range, bool handler = true)
    {
        var template = GameObject.CreateTemplate("player");
        if (handler) template.AddComponent<RecordingEvents>();
        template.AddComponent<CameraEventsSender>().Range = range;
        return GameObject.Instantiate(template).GetComponent<CameraEventsSender>()!;
    }

    private static GameObject Highlight()
    {
        var h = new GameObject(CameraEventsSender.SelectedBlockGraphicsName);
        h.AddComponent<MeshRenderer>();
        return h;
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 2)]   // each step casts its own ray and sends its own events
    public void Button_0_down_and_held_then_up_over_a_block(bool look, bool cursor, int steps)
    {
        Engine.SendCameraLookEvents = look;
        Engine.SendCursorEvents = cursor;
        Block(3, 4, 5, 3);
        Player(10f);
        _world.Step();
        // Drops the look events of the frame that ran without a button.
        RecordingEvents.Events.Clear();

        Input.SetMouseButton(0, true);
        _world.Step();
        // Copied, because the same list is cleared and refilled for the next frame.
        var downFrame = RecordingEvents.Events.ToArray();
        RecordingEvents.Events.Clear();
        Input.SetMouseButton(0, false);
        _world.Step();

        // The frame of the press sends down and hold together; the frame of the release sends up
        // and no hold. With both steps on, the whole sequence comes twice in a row, not
        // interleaved.
        Assert.Equal(Repeat(steps, "OnLook@player sees 3", "OnMouseDown0@player sees 3", "OnMouseHold0@player sees 3"), downFrame);
        Assert.Equal(Repeat(steps, "OnLook@player sees 3", "OnMouseUp0@player sees 3"), RecordingEvents.Events);
    }

    private static string[] Repeat(int n, params string[] events) => Enumerable.Repeat(events, n).SelectMany(e => e).ToArray();

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Range_not_above_zero_warns_once_and_looks_5_far(float range)
    {
        Engine.SendCursorEvents = false;
        Block(3, 2, 5, 3);   // top face 5.5 below the camera: beyond 5
        var sender = Player(range);
        // Several frames, so that a warning given per frame would show up more than once.
        _world.Step(3);

        Assert.Equal(5f, sender.Range);
        Assert.Single(WorldFixture.Messages(LogLevel.Warning), "Quarrix: CameraEventSender.Range must be greater than 0. Setting Range to 5.");
        Assert.Empty(RecordingEvents.Events);
    }

    [Fact]
    public void Nothing_hit_sends_nothing_and_switches_the_highlight_off_every_frame()
    {
        var highlight = Highlight().GetComponent<MeshRenderer>()!;
        var sender = Player(5f);
        // Checked before any frame has run, so the highlight must exist before the sender is
        // created.
        Assert.Same(highlight.gameObject, sender.SelectedBlockGraphics);
        Input.SetMouseButton(0, true);

        _world.Step();
        Assert.False(highlight.enabled);
        // Switched on again by hand: only a sender that switches it off in each frame, not just on
        // a change, passes the second check.
        highlight.enabled = true;
        _world.Step();

        Assert.False(highlight.enabled);
        Assert.Empty(RecordingEvents.Events);
    }

    [Fact]
    public void A_hit_leaves_the_highlight_to_the_handler_and_a_missing_handler_is_reported_once()
    {
        var highlight = Highlight().GetComponent<MeshRenderer>()!;
        Block(3, 4, 5, 3);
        Player(10f, handler: false);
        Input.SetMouseButton(0, true);

        _world.Step(3);

        Assert.True(highlight.enabled);
        Assert.Single(WorldFixture.Messages(LogLevel.Warning), m => m.Contains("no VoxelEvents", StringComparison.Ordinal));
    }

    [Fact]
    public void Collider_sender_enters_stays_and_enters_again_in_a_new_cell_or_a_new_chunk()
    {
        _chunk.SetVoxelSimple(3, 4, 5, 5);
        _chunk.SetVoxelSimple(4, 4, 5, 5);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(3.2f, 4f, 5f);
        walker.AddComponent<ColliderEventsSender>();
        var seen = new List<string>();
        // Runs one frame and adds one entry to the list; a frame without events adds an empty
        // string.
        void Frame()
        {
            RecordingEvents.Events.Clear();
            _world.Step();
            seen.Add(string.Join(", ", RecordingEvents.Events));
        }

        // Cells are centred on whole coordinates: x = 3.2 lies in cell 3 and x = 4.1 in cell 4. So
        // the first frame enters, two stay, and the move enters again.
        Frame(); Frame(); Frame();
        walker.transform.position = new Vector3(4.1f, 4f, 5f);
        Frame(); Frame();
        // Outside every chunk: nothing, and coming back into the same cell is no new entry.
        walker.transform.position = new Vector3(-40f, 4f, 5f);
        Frame();
        walker.transform.position = new Vector3(4f, 4.2f, 5f);
        Frame();
        // The chunk is destroyed and made again at the same place.
        GameObject.Destroy(_chunk.gameObject);
        // This frame carries out the destruction before a new chunk takes the place. Whatever it
        // records is not counted, since Frame clears the list first.
        _world.Step();
        _world.SpawnBareChunk(0, 0, 0).SetVoxelSimple(4, 4, 5, 5);
        Frame();

        Assert.Equal(new[]
        {
            "OnBlockEnter@5 sees 5 by walker", "OnBlockStay@5 sees 5 by walker", "OnBlockStay@5 sees 5 by walker",
            "OnBlockEnter@5 sees 5 by walker", "OnBlockStay@5 sees 5 by walker",
            "",
            "OnBlockStay@5 sees 5 by walker",
            "OnBlockEnter@5 sees 5 by walker",
        }, seen);
        // Events run on short-lived copies: none gets as far as Start, and each recorded object is
        // gone by the end.
        Assert.Equal(0, RecordingEvents.Starts);
        Assert.All(RecordingEvents.Objects, o => Assert.True(o.IsDestroyed));
    }
}
