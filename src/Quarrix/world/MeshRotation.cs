namespace Quarrix;

/// <summary>Turn of a block's custom mesh about the vertical axis.</summary>
public enum MeshRotation
{
    /// <summary>No turn.</summary>
    none = 0,
    /// <summary>Half turn.</summary>
    back = 1,
    /// <summary>Quarter turn counter-clockwise.</summary>
    left = 2,
    /// <summary>Quarter turn clockwise.</summary>
    right = 3,
}
