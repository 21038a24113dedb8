using System.Runtime.CompilerServices;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Resets every process-wide static of the world engine, as in a fresh process.</summary>
public static class QuarrixStatics
{
    /// <summary>Every new runtime starts the game's statics afresh (tests and benchmarks make many runtimes).</summary>
#pragma warning disable CA2255 // The game assembly owns this state; resetting it with each runtime is its purpose.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookRuntime() => Quarrix.Runtime.RuntimeHost.Creating += ResetForNewRuntime;

    /// <summary>
    /// Engine settings and world, chunk registries, persistence caches, network hooks, a pending screenshot, and
    /// the window's display settings.
    /// </summary>
    public static void ResetAll()
    {
        ResetForNewRuntime();
        DisplaySettings.Reset();
    }

    // A new runtime starts a new game, but in the same window: the display settings the window was opened with
    // (stored or from the command line, set before the runtime exists) stay, a screenshot asked of the old game goes.
    private static void ResetForNewRuntime()
    {
        ScreenshotRequest.Take();
        Engine.ResetStatics();
        ChunkMeshCreator.SmoothLighting = true;
        CloudLayer.Shown = true;
        ChunkManager.ResetStatics();
        Chunk.CurrentChunkDataRequests = 0;
        ChunkDataFiles.SavingChunks = false;
        ChunkDataFiles.TempChunkData = new Dictionary<string, string>();
        ChunkDataFiles.LoadedRegions = new Dictionary<string, string[]>();
        ChunkDataFiles.ResetSharedState();
        WorldLock.Release();
        WorldNetworkHooks.Reset();
        MultiplayerLink.Reset();
        NetworkSession.Reset();
        NetworkSession.InstallMenuLinks();
        CharControl.charControlScript = null;
        GameState._instance = null;
        MouseLook.ResetStatics();
        Ads.Reset();
        myAds.ResetStatics();
    }
}
