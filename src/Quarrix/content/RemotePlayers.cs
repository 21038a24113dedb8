using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The bodies of the other players in the world scene, one per player id the network layer reports: made on the
/// first report, moved by each later one, removed when the player leaves. When the world unloads, the bodies go
/// with it and the session ends (<see cref="MultiplayerLink.Leave"/>): a connection without a world has nothing to show.
/// </summary>
public sealed class RemotePlayers : Component
{
    /// <summary>Name of the object carrying the registry; the bodies are its children.</summary>
    public const string ObjectName = "Remote players";

    /// <summary>Longest name shown on a tag; a longer one is cut.</summary>
    public const int MaxNameLength = 32;

    private readonly Dictionary<int, RemotePlayer> _bodies = new();
    private bool _listening;

    /// <summary>The body of each player id now shown.</summary>
    public IReadOnlyDictionary<int, RemotePlayer> Bodies => _bodies;

    /// <summary>Adds the registry to the current scene.</summary>
    public static RemotePlayers Create() => new GameObject(ObjectName).AddComponent<RemotePlayers>();

    /// <inheritdoc/>
    public override void Awake()
    {
        MultiplayerLink.RemotePlayerMoved += Moved;
        MultiplayerLink.RemotePlayerLeft += Left;
        _listening = true;
    }

    /// <inheritdoc/>
    public override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        MultiplayerLink.RemotePlayerMoved -= Moved;
        MultiplayerLink.RemotePlayerLeft -= Left;
        _bodies.Clear();
        try { MultiplayerLink.Leave(); }
        catch (Exception e) { Log.Error($"Multiplayer: leaving failed: {e.Message}"); }
    }

    /// <summary>Removes every body (the connection ended without a leave report for each player).</summary>
    public void RemoveAll()
    {
        foreach (var body in _bodies.Values)
            if (!body.IsDestroyed) GameObject.Destroy(body.gameObject);
        _bodies.Clear();
    }

    private void Moved(int id, string name, Vector3 feet, float yawDegrees)
    {
        if (IsDestroyed || !float.IsFinite(feet.X) || !float.IsFinite(feet.Y) || !float.IsFinite(feet.Z) || !float.IsFinite(yawDegrees))
            return;
        string shown = Clean(name);
        if (!_bodies.TryGetValue(id, out var body) || body.IsDestroyed)
        {
            var go = RemotePlayerModel.Create($"Remote player {id}", id, transform);
            body = go.AddComponent<RemotePlayer>();
            body.id = id;
            _bodies[id] = body;
        }
        body.Report(shown, feet, yawDegrees);
    }

    private void Left(int id)
    {
        if (!_bodies.Remove(id, out var body)) return;
        if (!body.IsDestroyed) GameObject.Destroy(body.gameObject);
    }

    // Names come from other machines: no control characters, no line breaks, bounded length.
    private static string Clean(string? name)
    {
        var s = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (s.Length > MaxNameLength) s = s[..MaxNameLength];
        return s;
    }
}
