namespace Quarrix;

/// <summary>
/// The remote procedures of the client/server protocol, by the number that travels in a message's first byte.
/// 1–8 are the edit relay, position tracking and chunk data procedures; 20 and up carry the player's own identifier
/// and the other players' bodies.
/// </summary>
public enum Procedure : byte
{
    /// <summary>client → server: own id, chunkx, chunky, chunkz.</summary>
    UpdatePlayerPosition = 1,

    /// <summary>client → server: own id, range.</summary>
    UpdatePlayerRange = 2,

    /// <summary>client → server: own id, x, y, z, chunkx, chunky, chunkz, data.</summary>
    ServerPlaceBlock = 3,

    /// <summary>client → server: as <see cref="ServerPlaceBlock"/>.</summary>
    ServerChangeBlock = 4,

    /// <summary>server → one player: sender id, x, y, z, chunkx, chunky, chunkz, data.</summary>
    ReceivePlaceBlock = 5,

    /// <summary>server → one player: as <see cref="ReceivePlaceBlock"/>.</summary>
    ReceiveChangeBlock = 6,

    /// <summary>client → server: own id, chunkx, chunky, chunkz.</summary>
    SendVoxelData = 7,

    /// <summary>server → requesting player: chunkx, chunky, chunkz, voxel data bytes.</summary>
    ReceiveVoxelData = 8,

    /// <summary>server → one player, first message after connecting: the player's own id.</summary>
    AssignPlayerId = 20,

    /// <summary>client → server: own id, feet x, y, z and yaw in degrees as float bits.</summary>
    UpdatePlayerBody = 21,

    /// <summary>server → one player: another player's id, feet x, y, z, yaw (float bits), name bytes (UTF-8).</summary>
    ReceivePlayerBody = 22,

    /// <summary>server → one player: id of a player who left.</summary>
    ReceivePlayerLeft = 23,
}
