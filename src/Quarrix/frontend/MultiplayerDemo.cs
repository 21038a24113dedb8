using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A debugging aid: with the environment variable QUARRIX_DEMO_REMOTE_PLAYER set to a name, a pretend remote player of
/// that name walks a small circle a few blocks in front of the player, reported ten times a second through
/// <see cref="MultiplayerLink.ReportRemotePlayer"/> as the network layer would, so the body, its smoothing and its name
/// tag can be looked at without a server.
/// </summary>
public sealed class MultiplayerDemo : Component
{
    /// <summary>The environment variable that turns the pretend player on.</summary>
    public const string Variable = "QUARRIX_DEMO_REMOTE_PLAYER";

    /// <summary>Id of the pretend player.</summary>
    public const int DemoId = 1000;

    private const float ReportSeconds = 0.1f, Ahead = 4f, Radius = 1.2f, BlocksPerSecond = 1.5f;

    /// <summary>The pretend player's name.</summary>
    public string playerName = "";

    private float _sinceReport = ReportSeconds, _angle;

    /// <summary>Adds the pretend player to the current scene when the variable asks for one.</summary>
    public static void AddIfAsked()
    {
        string? name = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(name)) return;
        new GameObject("Multiplayer demo").AddComponent<MultiplayerDemo>().playerName = name.Trim();
        Log.Info($"Multiplayer: a pretend remote player \"{name.Trim()}\" walks in front of the player ({Variable})");
    }

    /// <inheritdoc/>
    public override void Update()
    {
        _angle += BlocksPerSecond / Radius * Time.deltaTime;
        _sinceReport += Time.deltaTime;
        if (_sinceReport < ReportSeconds) return;
        _sinceReport = 0;
        var player = GameObject.Find(WorldScene.PlayerObjectName);
        if (player == null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, player.transform.rotation);
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0, 0, 1e-4f));
        var feet = player.transform.position - new Vector3(0, PlayerObject.Height / 2, 0);
        var centre = feet + forward * Ahead;
        var at = centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius;
        // Walking anticlockwise seen from above: the direction of travel is the circle's tangent.
        var tangent = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
        float yaw = MathF.Atan2(tangent.X, tangent.Z) * MathUtil.Rad2Deg;
        MultiplayerLink.ReportRemotePlayer(DemoId, playerName, at, yaw);
    }
}
