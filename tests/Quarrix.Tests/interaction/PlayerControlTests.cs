using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// The player in a small flat world (ground top at height 7): taps build, still holds dig, movement cancels, the
/// inventory key toggles with the pause and every third toggle asks for an advertisement, tools cycle, the body waits
/// for solid ground, and event copies of block templates never take the player's place.
/// </summary>
public sealed class PlayerControlTests : IDisposable
{
    private readonly WorldFixture _f;
    private readonly GameObject _player;
    private readonly GameObject _camera;
    private readonly CharControl _control;
    private readonly RecordingAdSdk _ads = new();

    public PlayerControlTests()
    {
        _f = WorldFixture.Create(s => { s.TerrainGenerator = typeof(FlatTerrainGenerator); s.ChunkSpawnDistance = 2; s.SaveVoxelData = false; }, withPlayer: true);
        _player = _f.Player!;
        _player.transform.position = new Vector3(0, 7.5f + PlayerObject.Height / 2 + 0.02f, 0);
        _camera = PlayerObject.Equip(_player, Atlas.Texture);
        _camera.AddComponent<Camera>();
        _control = _player.GetComponent<CharControl>()!;
        _control.Inventory = new GameObject("Inventory window");
        _control.Inventory.SetActive(false);
        new GameObject("Game State").AddComponent<GameState>();
        Ads.Sdk = _ads;
        TouchInput.lockCursor = true;
        Assert.True(_f.StepUntil(() => ChunkManager.GetChunkComponent(0, 0, 0) is { Fresh: false } && !_player.GetComponent<Rigidbody>()!.isKinematic, 600));
        _f.Step(30); // settle on the ground
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Turns the view down by <paramref name="pitch"/> degrees and returns the block the crosshair is on.</summary>
    private VoxelInfo LookDown(float pitch)
    {
        var look = _camera.GetComponent<MouseLook>()!;
        look.rotationY = -pitch;
        _camera.transform.localEulerAngles = new Vector3(pitch, 0, 0);
        _f.Step(2); // the turn itself counts as a view movement for a frame
        var ray = Camera.main!.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        return Engine.VoxelRaycast(ray, 5, false)!;
    }

    private void Press(int frames)
    {
        Input.SetMouseButton(0, true);
        _f.Step(frames);
        Input.SetMouseButton(0, false);
        _f.Step();
    }

    private static ushort At(VoxelInfo v, Index i) => v.chunk.GetVoxel(i);

    [Theory]
    [InlineData(0, 5, "place")]        // an ordinary block: the held block goes on the touched face's side
    [InlineData(8, 5, "replace")]      // tall grass is replaced by the held block
    [InlineData(70, 5, "toggle")]      // lamp off ↔ on
    [InlineData(7, 5, "toggle")]
    public void A_tap_builds_replaces_or_toggles(ushort touched, ushort held, string outcome)
    {
        var hit = LookDown(40);
        if (touched != 0) hit.chunk.SetVoxel(hit.index, touched, true);
        _f.Step();
        ushort before = At(hit, hit.index);
        _control.ChangeBlockOnHand(held);
        Press(2);

        switch (outcome)
        {
            case "place":
                Assert.Equal(held, At(hit, hit.adjacentIndex!));
                Assert.Equal(before, At(hit, hit.index));
                break;
            case "replace":
                Assert.Equal(held, At(hit, hit.index));
                break;
            default:
                Assert.Equal(touched == 70 ? 7 : 70, At(hit, hit.index));
                break;
        }
    }

    [Fact]
    public void A_tap_on_the_block_underfoot_or_into_the_body_builds_nothing()
    {
        _control.ChangeBlockOnHand(5);
        var under = LookDown(89); // right under the player: within 1.5 of the body's centre
        Press(2);
        Assert.Equal(0, At(under, under.adjacentIndex!));

        // A block just above the head is farther than 1.5 from the body's centre, but the cell below it is the head's.
        var c = under.chunk;
        c.SetVoxel(new Index(0, 10, 0), 3, true);
        _f.Step();
        var overhead = LookDown(-89);
        Assert.Equal(new Index(0, 10, 0).ToString(), overhead.index.ToString());
        Press(2);
        Assert.Equal(0, c.GetVoxel(new Index(0, 9, 0)));
    }

    [Fact]
    public void A_press_taken_by_a_button_over_the_crosshair_never_builds_behind_it()
    {
        var hit = LookDown(40);
        _control.ChangeBlockOnHand(5);
        var go = new GameObject("button over the crosshair");
        var rt = go.AddComponent<Quarrix.Runtime.UI.RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(Screen.width / 2f - 50, Screen.height / 2f - 50);
        rt.sizeDelta = new Vector2(100, 100);
        go.AddComponent<Quarrix.Runtime.UI.Button>();
        _f.Step();
        Press(2);
        Assert.Equal(0, At(hit, hit.adjacentIndex!));

        GameObject.Destroy(go);
        _f.Step();
        Press(2);
        Assert.Equal(5, At(hit, hit.adjacentIndex!));
    }

    [Fact]
    public void Holding_still_digs_one_block_per_swing_and_moving_cancels()
    {
        var hit = LookDown(40);
        Input.SetMouseButton(0, true);
        _f.Step(66); // 1.1 s: the swing starts
        var animator = _control.animator!;
        Assert.Equal(3, animator.GetInteger("shoot_type"));
        Assert.True(_control.lastVoxelInfo);
        _f.Step(30); // through the swing
        Assert.Equal(0, At(hit, hit.index));
        var next = LookDown(40);
        _f.Step(40); // still held: the next swing takes the next block
        Assert.Equal(0, At(next, next.index));

        Input.SetKey(KeyCode.W, true); // walking during the hold
        _f.Step();
        Input.SetKey(KeyCode.W, false);
        Assert.Equal(CharControl.CancelledTimer, _control.secs, 1);
        Input.SetMouseButton(0, false);
        _f.Step();
        Assert.Equal(0, _control.secs);
    }

    [Fact]
    public void Escape_toggles_the_inventory_with_the_pause_and_every_third_toggle_asks_for_an_advertisement()
    {
        var states = new List<(bool open, bool paused)>();
        for (int i = 0; i < 3; i++)
        {
            Input.SetKey(KeyCode.Escape, true);
            _f.Step();
            Input.SetKey(KeyCode.Escape, false);
            _f.Step();
            states.Add((_control.Inventory!.activeSelf, GameState.IsPause));
        }
        Assert.Equal(new[] { (true, true), (false, false), (true, true) }, states);
        Assert.Equal(new[] { "show:131" }, _ads.Calls);

        _control.setActiveInventory(false); // another way to close it (the reward button) resumes too
        Assert.False(GameState.IsPause);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Tools_cycle_and_the_chosen_block_takes_the_tools_place_in_the_hand()
    {
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Input.SetKey(KeyCode.T, true);
            _f.Step();
            Input.SetKey(KeyCode.T, false);
            _f.Step();
            seen.Add(_control.CurrentItem);
            Assert.Single(_control.ItemInHand, r => r.enabled);
        }
        Assert.Equal(new[] { 1, 2, 0 }, seen);

        _control.ChangeBlockOnHand(1);
        _control.ChangeBlockOnHand(1);
        _f.Step();
        var hand = _control.Hand!;
        var blocks = Enumerable.Range(0, hand.childCount).Select(hand.GetChild).Where(c => !c.gameObject.IsDestroyed && c.gameObject.name == "Block").ToList();
        var mesh = Assert.Single(blocks).gameObject.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(("ScriptedMesh", 24, 36), (mesh.name, mesh.vertexCount, mesh.IndexCount));
        Assert.All(_control.ItemInHand, r => Assert.False(r.enabled));
        Assert.Equal(1, _control.lastIDBlock);

        _control.ChangeBlockOnHand(8); // a plant shows its own mesh
        Assert.Same(Engine.GetVoxelType(8)!.VMesh, _control.lastObjectOnHand!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void Space_jumps_only_from_rest()
    {
        var body = _player.GetComponent<Rigidbody>()!;
        Input.SetKey(KeyCode.Space, true);
        _f.Step();
        Input.SetKey(KeyCode.Space, false);
        Assert.True(body.velocity.Y > 3f, $"vy {body.velocity.Y}");
        _f.Step(40); // falling back faster than 0.5
        while (body.velocity.Y > -0.6f) _f.Step();
        Input.SetKey(KeyCode.Space, true);
        _f.Step();
        Input.SetKey(KeyCode.Space, false);
        Assert.True(body.velocity.Y < 0);
    }

    [Fact]
    public void The_body_waits_while_the_chunk_under_it_has_no_collider()
    {
        var body = _player.GetComponent<Rigidbody>()!;
        var chunk = ChunkManager.GetChunkComponent(0, 0, 0)!;
        chunk.Fresh = true; // as a chunk whose first mesh has not been built
        _f.Step();
        Assert.True(body.isKinematic);
        float y = _player.transform.position.Y;
        _f.Step(30);
        Assert.Equal(y, _player.transform.position.Y);
        chunk.Fresh = false;
        _f.Step();
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void Natural_ground_follows_the_surface_and_plant_rules_and_its_event_copies_never_become_the_player()
    {
        var c = ChunkManager.GetChunkComponent(0, 0, 0)!;
        Index At3(int x, int y, int z) => new(x, y, z);
        // Flat ground: grass at height 7. Dirt placed on grass turns the grass into dirt.
        c.SetVoxel(At3(4, 7, 4), 2, true);
        Voxel.PlaceBlock(new VoxelInfo(At3(4, 8, 4), c), 1);
        Assert.Equal((1, 1), (c.GetVoxel(At3(4, 7, 4)), c.GetVoxel(At3(4, 8, 4))));
        // Grass placed under a block becomes dirt; a building block placed under one stays itself.
        c.SetVoxel(At3(6, 10, 6), 3, true);
        Voxel.PlaceBlock(new VoxelInfo(At3(6, 9, 6), c), 2);
        Assert.Equal(1, c.GetVoxel(At3(6, 9, 6)));
        c.SetVoxel(At3(8, 10, 8), 3, true);
        Voxel.PlaceBlock(new VoxelInfo(At3(8, 9, 8), c), 14);
        Assert.Equal(14, c.GetVoxel(At3(8, 9, 8)));
        // Tall grass goes with the ground under it; a flower stays.
        c.SetVoxel(At3(2, 8, 2), 8, true);
        c.SetVoxel(At3(3, 8, 3), 134, true);
        Voxel.DestroyBlock(new VoxelInfo(At3(2, 7, 2), c));
        Voxel.DestroyBlock(new VoxelInfo(At3(3, 7, 3), c));
        Assert.Equal((0, 134), (c.GetVoxel(At3(2, 8, 2)), c.GetVoxel(At3(3, 8, 3))));

        _f.Step(2); // the copies, made before the frame's start step, are gone and never ran it
        Assert.Same(_control, CharControl.charControlScript);
        Assert.True(_control.enabled);
    }
}
