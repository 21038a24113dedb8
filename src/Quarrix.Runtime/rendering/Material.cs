namespace Quarrix.Runtime;

/// <summary>A shader, looked up by name, with a main texture and a colour.</summary>
public sealed class Material
{
    /// <summary>Creates a material for the named shader ("Mobile/Diffuse", a cutout or a transparent variant).</summary>
    public Material(string shaderName) => shader = shaderName;

    /// <summary>The shader's name.</summary>
    public string shader;

    /// <summary>The main texture, or null.</summary>
    public Texture2D? mainTexture;

    /// <summary>Tint colour.</summary>
    public Color color = Color.white;

    /// <summary>Optional name.</summary>
    public string name = "";

    /// <summary>Alpha below which a cutout shader discards texels.</summary>
    public float cutoff = 0.5f;

    /// <summary>Tile-repeating shaders: the size in texture coordinates of the tile area shown once per cell (0: off).</summary>
    public float tileRepeat;
}

/// <summary>Shader names the renderer understands.</summary>
public static class Shaders
{
    /// <summary>Lit, one texture, opaque.</summary>
    public const string Diffuse = "Mobile/Diffuse";
    /// <summary>Lit, one texture, texels below the cutoff discarded (leaves, plants).</summary>
    public const string Cutout = "Cutout/Diffuse";
    /// <summary>Lit, one texture, alpha blended (glass, water).</summary>
    public const string Transparent = "Transparent/Diffuse";
    /// <summary>Unlit, one texture.</summary>
    public const string Unlit = "Unlit/Texture";
}
