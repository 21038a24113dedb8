using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Covers the screen with a progress bar while the chunks around the start have not yet got their meshes. Wanted are
/// the chunks the spawn pass around the loader's chunk fills that hold (or may still hold) voxels; meshed are those
/// of them the update queue has built. Shown once, at the start; it goes for good when every wanted chunk is meshed.
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The loader whose chunk is the centre of the start region.</summary>
    public ChunkLoader? loader;

    /// <summary>The start search; the screen stays until it has placed the camera.</summary>
    public StartPosition? start;

    /// <summary>Colour behind the bar.</summary>
    public Color background = new(0.10f, 0.13f, 0.18f);

    /// <summary>Real seconds after which the screen gives up waiting and goes (a safety net, with a warning).</summary>
    public float maxSeconds = 90f;

    /// <summary>Whether the screen is still shown.</summary>
    public bool Showing { get; private set; } = true;

    /// <summary>Wanted chunks counted in the latest frame.</summary>
    public int Wanted { get; private set; }

    /// <summary>Meshed chunks counted in the latest frame.</summary>
    public int Meshed { get; private set; }

    private float _started = -1;
    private bool _worldUnderCover;

    /// <summary>Counts the chunks and hides the screen once the start region is meshed.</summary>
    public override void Update()
    {
        if (!Showing) return;
        if (_started < 0) _started = Time.realtimeSinceStartup;
        if (loader?.currentPos is { } origin && Engine.Initialized)
        {
            Count(origin, out int wanted, out int meshed);
            Wanted = wanted;
            Meshed = meshed;
            // A region of nothing but air (a view high above the ground with a short range) wants no chunk at
            // all: it is ready once the pass around it has run.
            bool passDone = Engine.ChunkManagerInstance is { Done: true, LastPassOrigin: { } o } && o.IsEqual(origin);
            bool ready = (wanted > 0 || passDone) && meshed == wanted && (start is null || start.Placed);
            if (ready && _worldUnderCover) Hide();
            // The world is drawn once under the cover before it goes: that first drawing uploads the meshes loading
            // built and has the driver prepare its shaders, 40-55 ms that would otherwise be the first frame of play.
            else _worldUnderCover = ready;
        }
        // Otherwise the cover hides the world: the window skips drawing it, and chunk work gets nearly the whole frame.
        if (Showing && RuntimeHost.Current is { } runtime) runtime.WorldHidden = !_worldUnderCover;
        if (Showing && Time.realtimeSinceStartup - _started > maxSeconds)
        {
            Log.Warning($"View: the start region was not meshed after {maxSeconds:0} s ({Meshed} of {Wanted} chunks); showing the world anyway.");
            Hide();
        }
    }

    /// <summary>A cover that goes with its scene shows the world again.</summary>
    public override void OnDestroy()
    {
        if (Showing && RuntimeHost.Current is { } runtime) runtime.WorldHidden = false;
    }

    private void Hide()
    {
        Showing = false;
        if (RuntimeHost.Current is { } runtime) runtime.WorldHidden = false;
        Log.Info($"View: start region ready, {Meshed} chunks meshed after {Time.realtimeSinceStartup - _started:0.0} s");
    }

    /// <summary>
    /// Counts, over the chunks a spawn pass around <paramref name="origin"/> fills, those that hold voxels or do not
    /// have them yet (wanted) and those of them that the update queue has processed (meshed). A chunk at the edge of
    /// the region waits for a neighbour outside it that has no voxels; the queue takes it only once the world moves
    /// on, so it is not wanted.
    /// </summary>
    public static void Count(Index origin, out int wanted, out int meshed)
    {
        wanted = meshed = 0;
        int range = Engine.ChunkSpawnDistance, hr = Engine.HeightRange;
        for (int x = origin.x - range; x <= origin.x + range; x++)
        for (int z = origin.z - range; z <= origin.z + range; z++)
        for (int y = Math.Max(-hr, origin.y - range); y <= Math.Min(hr, origin.y + range); y++)
        {
            if (!InRegion(origin, x, y, z)) continue;
            var c = ChunkManager.GetChunkComponent(x, y, z);
            if (c is null || c.IsDestroyed || !c.VoxelsDone) { wanted++; continue; }
            if (c.Empty) continue;
            if (!c.Fresh) { wanted++; meshed++; continue; }
            if (WaitsOutside(origin, c)) continue;
            wanted++;
        }
    }

    /// <summary>Whether the spawn pass around <paramref name="origin"/> fills the chunk at (x, y, z).</summary>
    public static bool InRegion(Index origin, int x, int y, int z)
    {
        int range = Engine.ChunkSpawnDistance;
        int dx = Math.Abs(origin.x - x), dz = Math.Abs(origin.z - z);
        return Math.Abs(y) <= Engine.HeightRange && Math.Abs(y - origin.y) <= range && dx <= range && dz <= range
            && dx + dz < range * 1.3f;
    }

    private static bool WaitsOutside(Index origin, Chunk c)
    {
        foreach (var n in c.NeighborChunks)
        {
            if (n is null || n.VoxelsDone) continue;
            var i = n.ChunkIndex;
            if (!InRegion(origin, i.x, i.y, i.z)) return true;
        }
        return false;
    }

    /// <summary>Draws the cover, the title, the bar and the count.</summary>
    public override void OnGui()
    {
        if (!Showing) return;
        float w = Screen.width, h = Screen.height;
        Gui.Box(new Rect(0, 0, w, h), background);
        const string title = "Loading the world";
        float tw = Gui.MeasureText(title, 32);
        Gui.Label(new Rect((w - tw) / 2, h / 2 - 70, tw, 32), title, Color.white, 32);

        float barW = Math.Min(600, w - 80), barH = 24, x = (w - barW) / 2, y = h / 2 - barH / 2;
        float fraction = Wanted > 0 ? Math.Clamp(Meshed / (float)Wanted, 0f, 1f) : 0f;
        Gui.Box(new Rect(x - 3, y - 3, barW + 6, barH + 6), new Color(0.85f, 0.88f, 0.92f));
        Gui.Box(new Rect(x, y, barW, barH), new Color(0.18f, 0.21f, 0.27f));
        Gui.Box(new Rect(x, y, barW * fraction, barH), new Color(0.36f, 0.72f, 0.30f));

        string text = start is { Placed: false }
            ? $"finding the ground... {Meshed} of {Wanted} chunks meshed"
            : $"{Meshed} of {Wanted} chunks meshed";
        float lw = Gui.MeasureText(text, 20);
        Gui.Label(new Rect((w - lw) / 2, y + barH + 16, lw, 20), text, new Color(0.85f, 0.88f, 0.92f), 20);
    }
}
