namespace Quarrix.Runtime;

/// <summary>Names of the 32 layers and the layer collision matrix.</summary>
public static class Layers
{
    /// <summary>The layer ray casts skip.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string[] Names = new string[32];
    private static readonly uint[] Ignore = new uint[32];

    static Layers() => Reset();

    /// <summary>Restores the default names and a matrix in which every layer collides with every layer.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        Array.Clear(Ignore);
    }

    /// <summary>The name of a layer ("" when unnamed).</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>Names a layer.</summary>
    public static void SetName(int layer, string name) => Names[layer] = name ?? "";

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>Makes collisions between two layers ignored (or not). Symmetric.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { Ignore[a] |= 1u << b; Ignore[b] |= 1u << a; }
        else { Ignore[a] &= ~(1u << b); Ignore[b] &= ~(1u << a); }
    }

    /// <summary>Whether collisions between two layers are ignored.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b) => (Ignore[a] & (1u << b)) != 0;
}
