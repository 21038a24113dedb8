/*
 * Feeds reports to the static MultiplayerLink, as a network session would, and checks the bodies
 * that a RemotePlayers object keeps in response. Tests read both the Bodies dictionary and the
 * live scene objects, so an entry without a body, or a body without an entry, is noticed. CameraAt
 * supplies cameras for the projection and name tag tests. The constructor replaces the link's
 * Leave handler with a counter, so each test sees only its own leaves.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Content;

/// <summary>Other players' bodies: one per reported id, following the reports smoothly, with a name tag, and gone when they leave.</summary>
public sealed class RemotePlayerTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly RemotePlayers _players;
    private int _leaves;

    public RemotePlayerTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        MultiplayerLink.Leave = () => _leaves++;
        _players = RemotePlayers.Create();
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Yaw 0 looks along +Z, and a forward of (1, 0, 0) gives yaw 90. Pitch is negated because a
    /// positive pitch looks down: a forward Y of -1 gives pitch 90. The direction is normalised
    /// first, as Asin needs a Y between -1 and 1, so the two points must differ.
    /// </summary>
    private static Camera CameraAt(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = at;
        var forward = Vector3.Normalize(lookAt - at);
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg, pitch = -MathF.Asin(forward.Y) * MathUtil.Rad2Deg;
        go.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
        return go.AddComponent<Camera>();
    }

    private RemotePlayer Body(int id) => _players.Bodies[id];

    /// <summary>
    /// Searches the scene rather than the dictionary, so a body that was forgotten but not
    /// destroyed is still counted.
    /// </summary>
    private static GameObject[] BodyObjects() =>
        GameObject.FindObjectsOfType<RemotePlayer>().Where(b => !b.IsDestroyed).Select(b => b.gameObject).ToArray();

    [Fact]
    public void Each_id_gets_one_body_placed_at_its_first_report_with_its_own_shirt_and_name()
    {
        MultiplayerLink.ReportRemotePlayer(1, "Ada", new Vector3(3, 10, 4), 90);
        MultiplayerLink.ReportRemotePlayer(2, "Bo\n\u0007b", new Vector3(-5, 12, 0), 0);
        MultiplayerLink.ReportRemotePlayer(1, "Ada", new Vector3(3.5f, 10, 4), 90);

        Assert.Equal(2, BodyObjects().Length);
        Assert.Equal(new Vector3(3, 10, 4), Body(1).transform.position);    // the first report places, later ones lead
        Assert.Equal(new Vector3(3.5f, 10, 4), Body(1).targetPosition);
        Assert.Equal(new Vector3(-5, 12, 0), Body(2).transform.position);
        Assert.Equal(("Ada", "Bob"), (Body(1).playerName, Body(2).playerName));   // no control characters from the wire
        Assert.NotEqual(RemotePlayerModel.ShirtOf(1), RemotePlayerModel.ShirtOf(2));
        Assert.NotNull(Body(1).transform.Find("Head"));
    }

    /// <summary>
    /// The cases put the jump limit somewhere between 7.5 and 20 units without fixing it exactly.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(7.5f, false)]
    [InlineData(20f, true)]
    public void A_body_follows_a_near_report_over_several_frames_and_jumps_to_a_far_one(float distance, bool jumps)
    {
        var start = new Vector3(0, 10, 0);
        MultiplayerLink.ReportRemotePlayer(7, "Cy", start, 0);
        var target = start + new Vector3(distance, 0, 0);
        MultiplayerLink.ReportRemotePlayer(7, "Cy", target, 0);
        var body = Body(7);
        // No step has run since the report, so a far report has to move the body by itself and not
        // in the next frame.
        if (jumps)
        {
            Assert.Equal(target, body.transform.position);
            return;
        }
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _world.Step();
            seen.Add(body.transform.position.X);
        }
        // For a distance of 2 the first frame must cover between 0.1 and 1 unit.
        Assert.InRange(seen[0], 0.05f * distance, 0.5f * distance);                   // part of the way in one frame, not all
        // Zip pairs each position with the next one, so a single step backwards or past the target
        // fails.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First && p.Second <= distance), "moves steadily towards the report");
        // The comparison is exact, so easing that only came ever closer to the target would not
        // pass; the body has to arrive.
        Assert.Equal(target, body.transform.position);                                 // there after a second
    }

    /// <summary>
    /// In the last case the plain difference is 810, and taking off two full turns leaves 90. The
    /// half turn pins down a tie: it must come out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void The_body_turns_the_short_way(float from, float to, float turn)
        => Assert.Equal(turn, RemotePlayer.DeltaAngle(from, to), 3);

    [Fact]
    public void A_body_goes_when_its_player_leaves_and_all_go_with_the_world_which_ends_the_session()
    {
        MultiplayerLink.ReportRemotePlayer(1, "Ada", new Vector3(0, 10, 0), 0);
        MultiplayerLink.ReportRemotePlayer(2, "Bob", new Vector3(2, 10, 0), 0);
        MultiplayerLink.ReportRemotePlayerLeft(1);
        MultiplayerLink.ReportRemotePlayerLeft(99);   // never seen: nothing happens
        _world.Step();
        // Compares the remaining keys, so the report for the unknown id 99 must neither add an
        // entry nor remove player 2.
        Assert.Equal(new[] { 2 }, _players.Bodies.Keys);
        Assert.Single(BodyObjects());

        GameObject.Destroy(_players.gameObject);      // as the world scene unloading does
        _world.Step();
        Assert.Empty(BodyObjects());
        // Exactly one leave: player 1's departure earlier must not have ended the local session,
        // and destroying the owner must do so only once.
        Assert.Equal(1, _leaves);

        MultiplayerLink.ReportRemotePlayer(3, "Late", new Vector3(0, 10, 0), 0);   // no longer listening
        _world.Step();
        Assert.Empty(BodyObjects());
    }

    [Fact]
    public void Reports_that_are_not_numbers_are_ignored()
    {
        // One bad component is enough to drop a report, here x of the position and, in the next
        // line, the yaw. Since neither id has a body yet, an accepted report would show up as an
        // entry.
        MultiplayerLink.ReportRemotePlayer(1, "Ada", new Vector3(float.NaN, 10, 0), 0);
        MultiplayerLink.ReportRemotePlayer(2, "Bob", new Vector3(0, 10, 0), float.PositiveInfinity);
        _world.Step();
        Assert.Empty(_players.Bodies);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(10f, 700f)]
    [InlineData(1200f, 40f)]
    public void A_world_point_projects_back_onto_the_screen_point_whose_ray_passes_through_it(float x, float y)
    {
        var camera = CameraAt(new Vector3(1, 12, -3), new Vector3(6, 9, 8));
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Each point along the ray projects to the same screen point, so the distance of 17 does
        // not matter. The cases near the edges would reveal a wrong aspect ratio or a flipped
        // axis, which the screen centre alone would hide.
        var back = RemotePlayer.WorldToScreen(camera, ray.GetPoint(17f))!.Value;
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void The_name_tag_sits_centred_over_the_head_and_is_hidden_behind_the_camera_and_far_away()
    {
        var feet = new Vector3(0, 10, 10);
        MultiplayerLink.ReportRemotePlayer(1, "Ada", feet, 0);
        // Camera and body share x = 0, so the tag must be centred at half the screen width, 640.
        var camera = CameraAt(new Vector3(0, 11.5f, 4), feet + new Vector3(0, 1, 0));
        _world.Step();
        var body = Body(1);

        var tag = body.NameTagRect(camera)!.Value;
        var head = RemotePlayer.WorldToScreen(camera, feet + new Vector3(0, RemotePlayerModel.Height, 0))!.Value;
        Assert.Equal(Screen.width / 2f, tag.x + tag.width / 2, 1);
        // Screen y grows downwards, so the tag's lower edge has to have the smaller value to be
        // above the head.
        Assert.True(tag.y + tag.height <= head.Y, "the tag is above the head");
        Assert.Contains(Gui.Frame, c => c.text == "Ada");

        // The loading screen hides the world, the tags too.
        RuntimeHost.Current!.WorldHidden = true;
        _world.Step();
        Assert.DoesNotContain(Gui.Frame, c => c.text == "Ada");
        RuntimeHost.Current!.WorldHidden = false;

        Assert.Null(body.NameTagRect(CameraAt(new Vector3(0, 11.5f, 4), new Vector3(0, 11.5f, -10))));   // looking away
        // The feet start 6 units in front of the camera, so this puts them NameTagRange + 16
        // ahead. No step follows, so the check relies on a far report moving the body at once.
        body.Report("Ada", feet + new Vector3(0, 0, RemotePlayer.NameTagRange + 10), 0);
        Assert.Null(body.NameTagRect(camera));
    }

    [Fact]
    public void The_in_game_status_line_shows_a_leave_button_only_when_connected_and_leaving_forgets_the_bodies()
    {
        string status = "";
        // The lambda captures the local variable, so assigning a new text to it below changes what
        // the status line reads on the next step.
        MultiplayerLink.Status = () => status;
        var root = RectTransform.Create("window");
        root.PlaceTopLeft(0, 0, 400, 400);
        var line = MultiplayerStatus.AddTo(root.transform, 10, 10, 200);
        MultiplayerLink.ReportRemotePlayer(1, "Ada", new Vector3(0, 10, 0), 0);
        _world.Step();
        Assert.False(line.leaveButton!.activeSelf);     // playing alone: nothing to leave

        status = "Connected";
        _world.Step();
        Assert.Equal("Connected", line.status!.text);
        Assert.True(line.leaveButton.activeSelf);

        var r = line.leaveButton.GetComponent<RectTransform>()!.rect;
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
        // An extra step after the release leaves a frame for the removal to finish before bodies
        // are counted.
        _world.Step();

        Assert.Equal(1, _leaves);
        // The Leave handler installed by the constructor only counts, so the bodies must be
        // cleared by something other than that handler.
        Assert.Empty(_players.Bodies);
        Assert.Empty(BodyObjects());
    }
}
