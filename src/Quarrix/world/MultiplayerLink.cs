using System.Numerics;

namespace Quarrix;

/// <summary>
/// What the menu and the game ask of the network layer, and what the network layer tells the game about other
/// players. The network classes fill in the calls when they start; until then hosting and joining are unavailable.
/// </summary>
public static class MultiplayerLink
{
    /// <summary>Default UDP port of a server.</summary>
    public const int DefaultPort = 7777;

    /// <summary>Starts a server on the given port with the given password for the current world; null when it
    /// started, else the reason it did not.</summary>
    public static Func<int, string, string?> Host = static (_, _) => "Multiplayer is not available";

    /// <summary>Starts joining the server at host and port with the password; null when the attempt started, else
    /// the reason it could not.</summary>
    public static Func<string, int, string, string?> Join = static (_, _, _) => "Multiplayer is not available";

    /// <summary>Stops hosting or leaves the server; the world goes on without networking.</summary>
    public static Action Leave = static () => { };

    /// <summary>One line for the menu and the overlay: "", "Connecting to …", "Connected", "Refused: …".</summary>
    public static Func<string> Status = static () => "";

    /// <summary>Another player's body moved (player id, name, feet position, body yaw in degrees).</summary>
    public static event Action<int, string, Vector3, float>? RemotePlayerMoved;

    /// <summary>Another player left or the connection ended (player id).</summary>
    public static event Action<int>? RemotePlayerLeft;

    /// <summary>Called by the network layer for each position report of another player.</summary>
    public static void ReportRemotePlayer(int id, string name, Vector3 feet, float yawDegrees) =>
        RemotePlayerMoved?.Invoke(id, name, feet, yawDegrees);

    /// <summary>Called by the network layer when another player is gone.</summary>
    public static void ReportRemotePlayerLeft(int id) => RemotePlayerLeft?.Invoke(id);

    /// <summary>Back to "no network" with no listeners, as in a fresh process.</summary>
    public static void Reset()
    {
        Host = static (_, _) => "Multiplayer is not available";
        Join = static (_, _, _) => "Multiplayer is not available";
        Leave = static () => { };
        Status = static () => "";
        RemotePlayerMoved = null;
        RemotePlayerLeft = null;
    }
}
