using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The far-mesh setting and the tile-repeating materials that far meshes are drawn with. Chunks farther than the
/// near ring from the player's chunk show a far mesh; the near ring keeps the full render mesh and the colliders.
/// </summary>
public static class FarView
{
    /// <summary>The preference that turns far meshes on (1, the default) or off (0); read when a world starts.</summary>
    public const string PreferenceKey = "FarMeshes";

    /// <summary>Near ring distance in chunks, unless the spawn distance is smaller (then every chunk is near).</summary>
    public const int DefaultNearDistance = 3;

    /// <summary>
    /// Ring distance in chunks beyond which far meshes merge cells of 2 × 2 × 2 blocks (about 70 blocks out, where a
    /// cell of 2 spans about 20 pixels of a 720-pixel-high view). The cell doubles where the distance doubles (4 beyond
    /// 8, 8 beyond 16), so a cell covers about as many pixels in every ring: the software renderer pays for every
    /// triangle it sets up, however few pixels it covers. Between the near ring and this one, far meshes keep cells of
    /// one block.
    /// </summary>
    public const int DefaultCoarseDistance = 4;

    /// <summary>
    /// Far chunks with cells of this many blocks or more (beyond 4 chunks) are drawn by region, 16 chunk columns in one
    /// draw: they have few triangles each, and the software renderer pays for each draw.
    /// </summary>
    public const int DefaultBatchCell = 2;

    /// <summary>The largest far cell in blocks.</summary>
    public const int LargestCell = 8;

    /// <summary>Prefix of the shader names of far materials; the rest is the near material's shader name.</summary>
    public const string ShaderPrefix = "TileRepeat/";

    /// <summary>The command line's choice for this run (null: the preference decides).</summary>
    public static bool? LaunchChoice { get; set; }

    /// <summary>Whether far meshes are on, from the command line, else the preference.</summary>
    public static bool ReadSetting() => LaunchChoice ?? Preferences.GetInt(PreferenceKey, 1) != 0;

    private static Material[]? s_near, s_far;

    /// <summary>
    /// The far materials of a chunk's near materials: the same textures, colours and cut-offs under the
    /// tile-repeating variant of each shader. Chunks share one set while their near materials and the atlas tile size
    /// stay the same.
    /// </summary>
    public static Material[] MaterialsFor(Material[] near)
    {
        float repeat = Engine.TextureUnit * (1f - 2f * Engine.TexturePadding);
        if (s_near is not null && s_far is not null && SameElements(s_near, near) && s_far.All(m => m is null || m.tileRepeat == repeat))
            return s_far;
        var far = new Material[near.Length];
        for (int i = 0; i < near.Length; i++)
        {
            var m = near[i];
            if (m is null) continue;
            far[i] = new Material(ShaderPrefix + m.shader)
            {
                mainTexture = m.mainTexture,
                color = m.color,
                cutoff = m.cutoff,
                name = m.name + " (far)",
                tileRepeat = repeat,
            };
        }
        s_near = (Material[])near.Clone();
        s_far = far;
        return far;
    }

    private static bool SameElements(Material[] a, Material[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }
}
