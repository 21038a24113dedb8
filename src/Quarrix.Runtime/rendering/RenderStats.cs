namespace Quarrix.Runtime;

/// <summary>
/// Figures of the last drawn frame, written by the window's renderer (all stay 0 in headless runs), so a debug
/// overlay or a soak can report them.
/// </summary>
public static class RenderStats
{
    /// <summary>Triangles submitted in the last frame.</summary>
    public static int Triangles { get; set; }

    /// <summary>Draw calls (one per drawn submesh) in the last frame.</summary>
    public static int DrawCalls { get; set; }

    /// <summary>Renderers drawn in the last frame.</summary>
    public static int RenderersDrawn { get; set; }

    /// <summary>Renderers skipped in the last frame because their bounds lay outside the view (renderers the visibility walk passed or does not know).</summary>
    public static int RenderersCulled { get; set; }

    /// <summary>Renderers of chunks the visibility walk did not reach in the last frame: outside the view or hidden by terrain.</summary>
    public static int RenderersHidden { get; set; }

    /// <summary>Meshes uploaded to the graphics card in the last frame.</summary>
    public static int MeshUploads { get; set; }

    /// <summary>Wall-clock time of the last whole frame, in milliseconds (including the wait for the frame cap).</summary>
    public static float FrameMilliseconds { get; set; }

    /// <summary>Time the last frame spent in updates and drawing, in milliseconds (without the wait for the cap).</summary>
    public static float WorkMilliseconds { get; set; }

    /// <summary>Sets every figure to 0.</summary>
    public static void Reset()
    {
        Triangles = DrawCalls = RenderersDrawn = RenderersCulled = RenderersHidden = MeshUploads = 0;
        FrameMilliseconds = WorkMilliseconds = 0;
    }
}
