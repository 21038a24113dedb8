using Quarrix.Runtime;

namespace Quarrix.Server;

/// <summary>A world scene without a window: the engine and chunk registry, and optionally the loader the world follows.</summary>
internal static class HeadlessWorld
{
    /// <summary>Builds the world into the current runtime and runs its first frame; the player object or null.</summary>
    public static GameObject? Build(WorldSettings settings, bool withPlayer, string? worldName)
    {
        if (worldName is not null && int.TryParse(worldName, out int counter) && counter >= 0)
        {
            Preferences.SetInt("worldInt", counter);
            worldName = null;
        }
        WorldScene.Build(settings);
        var player = GameObject.Find(WorldScene.PlayerObjectName);
        if (!withPlayer && player is not null)
        {
            player.SetActive(false);
            GameObject.Destroy(player);
            player = null;
        }
        if (worldName is not null)
        {
            // A named world: its own folder, locked before any chunk exists.
            WorldLock.Release();
            Engine.WorldName = worldName;
            Engine.UpdateWorldPath();
            if (Engine.SaveVoxelData) WorldLock.Acquire(Engine.WorldPath);
        }
        return player;
    }
}
