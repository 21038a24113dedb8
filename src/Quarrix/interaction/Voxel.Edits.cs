using Quarrix.Runtime;

namespace Quarrix;

public partial class Voxel
{
    /// <summary>Id that <see cref="DestroyBlock"/> leaves in place: the bottom layer of the hilly world.</summary>
    public const ushort IndestructibleBlock = 100;

    // The runtime in which the missing client was reported, so the warning comes once per session.
    private static RuntimeHost? _missingClientReportedIn;

    /// <summary>
    /// Removes the block at <c>voxelInfo.index</c>: raises <see cref="VoxelEvents.OnBlockDestroy"/> for the old block,
    /// then writes 0 with a mesh update. Block 100 stays. With multiplayer on the request goes to the server instead.
    /// </summary>
    public static void DestroyBlock(VoxelInfo voxelInfo)
    {
        if (SentToServer(voxelInfo, 0, change: false)) return;
        ushort old = voxelInfo.GetVoxel();
        if (old == IndestructibleBlock) return;
        var copy = VoxelEvents.CreateEventCopy(old);
        Handler(copy)?.OnBlockDestroy(voxelInfo);
        voxelInfo.chunk.SetVoxel(voxelInfo.index, 0, true);
        VoxelEvents.DestroyEventCopy(copy);
    }

    /// <summary>
    /// Writes block <paramref name="data"/> at <c>voxelInfo.index</c> with a mesh update, then raises
    /// <see cref="VoxelEvents.OnBlockPlace"/> for it. With multiplayer on the request goes to the server instead.
    /// </summary>
    public static void PlaceBlock(VoxelInfo voxelInfo, ushort data)
    {
        if (SentToServer(voxelInfo, data, change: false)) return;
        voxelInfo.chunk.SetVoxel(voxelInfo.index, data, true);
        var copy = VoxelEvents.CreateEventCopy(data);
        Handler(copy)?.OnBlockPlace(voxelInfo);
        VoxelEvents.DestroyEventCopy(copy);
    }

    /// <summary>
    /// As <see cref="PlaceBlock"/>, raising <see cref="VoxelEvents.OnBlockChange"/>; the change request goes to the
    /// server with multiplayer on.
    /// </summary>
    public static void ChangeBlock(VoxelInfo voxelInfo, ushort data)
    {
        if (SentToServer(voxelInfo, data, change: true)) return;
        voxelInfo.chunk.SetVoxel(voxelInfo.index, data, true);
        var copy = VoxelEvents.CreateEventCopy(data);
        Handler(copy)?.OnBlockChange(voxelInfo);
        VoxelEvents.DestroyEventCopy(copy);
    }

    /// <summary>
    /// Applies a destroy received from the network: <see cref="VoxelEvents.OnBlockDestroy"/> and
    /// <see cref="VoxelEvents.OnBlockDestroyMultiplayer"/> for the old block, then 0 is written (block 100 too).
    /// </summary>
    public static void DestroyBlockMultiplayer(VoxelInfo voxelInfo, int sender)
    {
        var copy = VoxelEvents.CreateEventCopy(voxelInfo.GetVoxel());
        if (Handler(copy) is { } h)
        {
            h.OnBlockDestroy(voxelInfo);
            h.OnBlockDestroyMultiplayer(voxelInfo, sender);
        }
        voxelInfo.chunk.SetVoxel(voxelInfo.index, 0, true);
        VoxelEvents.DestroyEventCopy(copy);
    }

    /// <summary>
    /// Applies a place received from the network: writes <paramref name="data"/>, then raises
    /// <see cref="VoxelEvents.OnBlockPlace"/> and <see cref="VoxelEvents.OnBlockPlaceMultiplayer"/> for it.
    /// </summary>
    public static void PlaceBlockMultiplayer(VoxelInfo voxelInfo, ushort data, int sender)
    {
        voxelInfo.chunk.SetVoxel(voxelInfo.index, data, true);
        var copy = VoxelEvents.CreateEventCopy(data);
        if (Handler(copy) is { } h)
        {
            h.OnBlockPlace(voxelInfo);
            h.OnBlockPlaceMultiplayer(voxelInfo, sender);
        }
        VoxelEvents.DestroyEventCopy(copy);
    }

    /// <summary>
    /// Applies a change received from the network: writes <paramref name="data"/>, then raises
    /// <see cref="VoxelEvents.OnBlockChange"/> and <see cref="VoxelEvents.OnBlockChangeMultiplayer"/> for it.
    /// </summary>
    public static void ChangeBlockMultiplayer(VoxelInfo voxelInfo, ushort data, int sender)
    {
        voxelInfo.chunk.SetVoxel(voxelInfo.index, data, true);
        var copy = VoxelEvents.CreateEventCopy(data);
        if (Handler(copy) is { } h)
        {
            h.OnBlockChange(voxelInfo);
            h.OnBlockChangeMultiplayer(voxelInfo, sender);
        }
        VoxelEvents.DestroyEventCopy(copy);
    }

    private static VoxelEvents? Handler(GameObject? copy) => copy?.GetComponent<VoxelEvents>();

    /// <summary>
    /// With multiplayer on, hands the edit to the client (a destroy is a place of 0) and says so. Without a network
    /// object or client the edit is applied here as in single play, and that is reported once per session.
    /// </summary>
    private static bool SentToServer(VoxelInfo voxelInfo, ushort data, bool change)
    {
        if (!Engine.EnableMultiplayer) return false;
        if (Engine.QuarrixNetwork is { IsDestroyed: false } && WorldNetworkHooks.HasClient())
        {
            if (change) WorldNetworkHooks.SendChangeBlock(voxelInfo, data);
            else WorldNetworkHooks.SendPlaceBlock(voxelInfo, data);
            return true;
        }
        var runtime = RuntimeHost.Current;
        if (!ReferenceEquals(_missingClientReportedIn, runtime))
        {
            _missingClientReportedIn = runtime;
            Log.Warning("Quarrix: Multiplayer is enabled but there is no QuarrixClient to send block edits to; applying them locally.");
        }
        return false;
    }
}
