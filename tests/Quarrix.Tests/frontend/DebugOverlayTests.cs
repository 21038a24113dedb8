/*
 * Drives the overlay and the screenshot key inside a WorldFixture, without opening a window. Press
 * queues a virtual key and steps one frame, after which the tests read the labels in Gui.Frame,
 * the pending ScreenshotRequest or the logged messages. HasWindow on the fixture's runtime decides
 * whether F2 makes a request or only logs.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>The F3 debug overlay and the F2 screenshot key.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create();

    /// <summary>
    /// ScreenshotRequest is static, so Take discards a request that a failed assertion left pending
    /// before it can reach another test.
    /// </summary>
    public void Dispose()
    {
        _world.Runtime.HasWindow = false;
        ScreenshotRequest.Take();
        _world.Dispose();
    }

    private void Press(string key)
    {
        TouchInput.PressVirtualKey(key);
        _world.Step(dt: 0.02f);
    }

    private static List<string> Drawn() => Gui.Frame.Where(c => c.kind == GuiCommandKind.Label).Select(c => c.text!).ToList();

    [Fact]
    public void F3_shows_and_hides_the_player_chunk_frame_chunk_triangle_and_world_lines()
    {
        Engine.WorldSeed = 4242;
        Preferences.SetInt(MenuManager.WorldTypeKey, 1);
        RenderStats.Triangles = 1234;
        var player = new GameObject("player");
        player.transform.position = new Vector3(17.5f, 40.25f, -3f);
        var overlay = new GameObject("overlay").AddComponent<DebugOverlay>();
        overlay.player = player.transform;
        // 300 steps of 0.02 s make 6 s of steady game time, which is where the expected 50 fps and
        // 20.0 ms come from.
        _world.Step(300, 0.02f);
        Assert.DoesNotContain(Drawn(), t => t.StartsWith("position", StringComparison.Ordinal));

        Press("F3");
        var expected = new[]
        {
            "position 17.50, 40.25, -3.00",
            "chunk " + Engine.PositionToChunkIndex(player.transform.position),
            "facing +Z (yaw 0.0, pitch 0.0)",
            "50 fps, frame 20.0 ms",
            $"chunks {ChunkManager.Chunks.Count} loaded, {ChunkManager.ChunkUpdateQueue.Count} queued",
            "triangles 1234",
            "seed 4242, world flat",
        };
        Assert.Equal(expected, overlay.Lines());
        // Filtering drops unrelated labels but keeps drawing order and repeats, so a line that is
        // missing, doubled or out of place fails.
        Assert.Equal(expected, Drawn().Where(expected.Contains));
        // Below the frame rate's line in the top-left corner.
        var first = Gui.Frame.First(c => c.text == expected[0]);
        Assert.True(first.rect.y >= Screen.height * 2 / 100 && first.rect.x < Screen.width / 4);

        Press("F3");
        Assert.False(overlay.shown);
        Assert.DoesNotContain(Drawn(), expected.Contains);
    }

    /// <summary>
    /// Height does not affect the axis. For (0.6, -1, -0.5), x outweighs z, giving +X; the yaw is
    /// atan2(0.6, -0.5) = 129.8 degrees, and the pitch is atan2(-1, 0.781) = -52.0, with 0.781 the
    /// horizontal length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, "facing +Z (yaw 0.0, pitch 0.0)")]
    [InlineData(1f, 0f, 0f, "facing +X (yaw 90.0, pitch 0.0)")]
    [InlineData(0f, 0f, -1f, "facing -Z (yaw 180.0, pitch 0.0)")]
    [InlineData(-1f, 1f, 0f, "facing -X (yaw 270.0, pitch 45.0)")]
    [InlineData(0.6f, -1f, -0.5f, "facing +X (yaw 129.8, pitch -52.0)")]
    public void Facing_names_the_nearest_axis_the_yaw_and_the_pitch(float x, float y, float z, string text)
        => Assert.Equal(text, DebugOverlay.Facing(new Vector3(x, y, z)));

    [Fact]
    public void The_world_view_hud_carries_the_overlay_following_the_player_camera()
    {
        // Options are reset first so that values set earlier do not shape the scene; it is then
        // registered, loaded and stepped once before its objects are looked up.
        LaunchOptions.Reset();
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();
        var overlay = GameObject.Find(WorldView.HudObjectName)!.GetComponent<DebugOverlay>()!;
        Assert.NotNull(GameObject.Find(WorldView.HudObjectName)!.GetComponent<ScreenshotKey>());
        Assert.Same(GameObject.FindWithTag("Player")!.transform, overlay.player);
        Assert.Equal(PlayerObject.CameraName, overlay.view!.gameObject.name);
    }

    [Fact]
    public void F2_asks_the_window_for_a_screenshot_in_the_data_folder_and_headless_runs_only_log()
    {
        new GameObject("keys").AddComponent<ScreenshotKey>();
        Press("F2");
        Assert.Null(ScreenshotRequest.Pending);
        Assert.Contains(WorldFixture.Messages(LogLevel.Info), m => m.Contains("no window", StringComparison.Ordinal));

        _world.Runtime.HasWindow = true;
        Press("F2");
        // The request names the folder, not a file; Take hands it over and clears it, as the next
        // assertion checks.
        Assert.Equal(Path.Combine(_world.DataDir, "Screenshots"), Path.GetFullPath(ScreenshotRequest.Take()!));
        Assert.Null(ScreenshotRequest.Pending);
    }

    [Fact]
    public void Screenshot_files_are_dated_and_a_second_in_the_same_second_gets_a_number()
    {
        string folder = Path.Combine(_world.DataDir, "Screenshots");
        Directory.CreateDirectory(folder);
        // Single-digit parts show the zero padding: 7 March, 9:05:02 becomes 0307-090502.
        var when = new DateTime(2026, 3, 7, 9, 5, 2);
        string first = ScreenshotRequest.FileIn(folder, when);
        Assert.Equal(Path.Combine(folder, "quarrix-20260307-090502.png"), first);
        // The file must exist on disk for the second call to move on to "-2"; its content does not
        // matter.
        File.WriteAllBytes(first, [1]);
        Assert.Equal(Path.Combine(folder, "quarrix-20260307-090502-2.png"), ScreenshotRequest.FileIn(folder, when));
    }
}
