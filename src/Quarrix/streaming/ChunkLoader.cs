using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Makes the world follow its object: requests a spawn pass whenever the object enters another chunk.</summary>
public class ChunkLoader : Component
{
    /// <summary>The chunk index seen in the previous frame.</summary>
    public Index? LastPos;

    /// <summary>The chunk index computed in the current frame.</summary>
    public Index? currentPos;

    /// <summary>Per-frame update: a spawn pass on the first active frame and on every chunk border crossing.</summary>
    public override void Update()
    {
        if (!Engine.Initialized || !ChunkManager.Initialized) return;
        if (Engine.EnableMultiplayer && !WorldNetworkHooks.IsConnectedClient() && !WorldNetworkHooks.IsServerRunning()) return;

        currentPos = Engine.PositionToChunkIndex(transform.position);
        if (LastPos is null || !LastPos.IsEqual(currentPos))
        {
            ChunkManager.SpawnChunks(currentPos.x, currentPos.y, currentPos.z);
            if (Engine.EnableMultiplayer && Engine.MultiplayerTrackPosition && Engine.QuarrixNetwork is not null)
                WorldNetworkHooks.UpdatePlayerPosition(currentPos);
        }
        LastPos = currentPos;
    }

    /// <summary>Called when this program has connected to a server as a client.</summary>
    public void OnConnectedToServer()
    {
        if (Engine.EnableMultiplayer && Engine.MultiplayerTrackPosition) StartTask(InitialPositionAndRangeUpdate());
    }

    private IEnumerator<Wait> InitialPositionAndRangeUpdate()
    {
        while (Engine.QuarrixNetwork is null) yield return Wait.EndOfFrame;
        // The loader's first active frame computes the position; until then the connection reports the loader's
        // own chunk directly, so the server never receives an empty position.
        var position = currentPos ?? Engine.PositionToChunkIndex(transform.position);
        WorldNetworkHooks.UpdatePlayerPosition(position);
        WorldNetworkHooks.UpdatePlayerRange(Engine.ChunkSpawnDistance);
    }
}
