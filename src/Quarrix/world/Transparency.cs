namespace Quarrix;

/// <summary>How a block lets its neighbours' faces show, and whether a ray may pass it.</summary>
public enum Transparency
{
    /// <summary>Opaque cube: hides the faces of neighbours against it.</summary>
    solid = 0,
    /// <summary>Drawn like a cube but lets its neighbours' faces show (leaves).</summary>
    semiTransparent = 1,
    /// <summary>See-through: faces between two transparent blocks are not built (glass, plants).</summary>
    transparent = 2,
}
