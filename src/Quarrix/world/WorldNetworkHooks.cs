namespace Quarrix;

/// <summary>
/// The network facts and calls the world core and the block edits need, filled in by the multiplayer classes; until
/// then this program is never a connected client and has no client to send edits through.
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

    /// <summary>Whether the network object carries a client that block edits can be sent through.</summary>
    public static Func<bool> HasClient = static () => false;

    /// <summary>Sends a place (a destroy is a place of 0) to the server through the client.</summary>
    public static Action<VoxelInfo, ushort> SendPlaceBlock = static (_, _) => { };

    /// <summary>Sends a change to the server through the client.</summary>
    public static Action<VoxelInfo, ushort> SendChangeBlock = static (_, _) => { };

    /// <summary>Back to "no network".</summary>
    public static void Reset()
    {
        IsConnectedClient = static () => false;
        SendVoxelDataRequest = static _ => { };
        IsServerRunning = static () => false;
        UpdatePlayerPosition = static _ => { };
        UpdatePlayerRange = static _ => { };
        HasClient = static () => false;
        SendPlaceBlock = static (_, _) => { };
        SendChangeBlock = static (_, _) => { };
    }
}
