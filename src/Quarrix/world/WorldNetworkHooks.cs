namespace Quarrix;

/// <summary>
/// The two network facts the world core needs in client mode, filled in by the multiplayer classes; until then
/// this program is never a connected client.
/// </summary>
public static class WorldNetworkHooks
{
    /// <summary>Whether this program is connected to a server as a client.</summary>
    public static Func<bool> IsConnectedClient = static () => false;

    /// <summary>Sends the remote call "SendVoxelData" for a chunk index to the server.</summary>
    public static Action<Index> SendVoxelDataRequest = static _ => { };

    /// <summary>Whether this program runs a server (the chunk loader works then too).</summary>
    public static Func<bool> IsServerRunning = static () => false;

    /// <summary>Reports the loader's chunk index to the server.</summary>
    public static Action<Index> UpdatePlayerPosition = static _ => { };

    /// <summary>Reports the spawn range to the server.</summary>
    public static Action<int> UpdatePlayerRange = static _ => { };

    /// <summary>Back to "no network".</summary>
    public static void Reset()
    {
        IsConnectedClient = static () => false;
        SendVoxelDataRequest = static _ => { };
        IsServerRunning = static () => false;
        UpdatePlayerPosition = static _ => { };
        UpdatePlayerRange = static _ => { };
    }
}
