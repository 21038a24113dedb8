namespace Quarrix.Runtime;

/// <summary>
/// Switches for the window's renderer savings, on by default but for the draw layers; turning one off draws the same
/// picture the plain way, for comparing figures and pictures. The environment variable QUARRIX_RENDER may switch
/// them at start: a comma-separated list of "nowalk", "nogroups", "noorder", "nooffsets", "layers", "nolayers",
/// "noflush" and "flush=N" (triangles between flushes).
/// </summary>
public static class RenderOptions
{
    /// <summary>Skip chunks that terrain hides from the camera (<see cref="VisibilityWalk"/>).</summary>
    public static bool SkipHidden { get; set; } = true;

    /// <summary>Skip the triangle groups of a mesh that face away from the camera (<see cref="FaceGroups"/>).</summary>
    public static bool SkipBackGroups { get; set; } = true;

    /// <summary>Draw opaque and cut-out surfaces nearest first, so hidden pixels fail the depth test early.</summary>
    public static bool FrontToBack { get; set; } = true;

    /// <summary>
    /// Place a mesh that is only moved by a vec3 offset on top of one shared model matrix, instead of setting its
    /// whole model matrix and transform for each draw.
    /// </summary>
    public static bool MoveByOffset { get; set; } = true;

    /// <summary>
    /// Share the opaque surfaces with drawing contexts on threads of their own where the platform allows it. Off by
    /// default: the software renderer this was built for (Mesa 22.3) has crashed, rarely, with several contexts
    /// drawing at once.
    /// </summary>
    public static bool Layers { get; set; }

    /// <summary>
    /// Hand the drawing so far to the rasterizer after about this many triangles (0: only at the end of the frame). A
    /// software renderer sets up triangles on the thread that draws and rasterizes them on threads of its own once
    /// it is handed a batch, so batches handed on while the frame is still being set up rasterize alongside it.
    /// </summary>
    public static int FlushEvery { get; set; } = 4000;

    /// <summary>Whether a drawing that has set up <paramref name="triangles"/>, and last flushed at <paramref name="flushedAt"/>, is due a flush.</summary>
    public static bool FlushDue(int triangles, int flushedAt) => FlushEvery > 0 && triangles - flushedAt >= FlushEvery;

    /// <summary>Reads QUARRIX_RENDER.</summary>
    public static void FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("QUARRIX_RENDER");
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var word in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (word.ToLowerInvariant())
            {
                case "nowalk": SkipHidden = false; break;
                case "nogroups": SkipBackGroups = false; break;
                case "noorder": FrontToBack = false; break;
                case "nooffsets": MoveByOffset = false; break;
                case "layers": Layers = true; break;
                case "nolayers": Layers = false; break;
                case "noflush": FlushEvery = 0; break;
                case var w when w.StartsWith("flush=", StringComparison.Ordinal) && int.TryParse(w.AsSpan(6), out int n) && n >= 0: FlushEvery = n; break;
                default: Log.Warning($"Renderer: QUARRIX_RENDER word '{word}' is not known; it is ignored."); break;
            }
        }
    }
}
