namespace Quarrix;

/// <summary>The six sides of a block, with the values of <see cref="Direction"/>; selects a side's tile and a face.</summary>
public enum Facing
{
    /// <summary>Top side (+y).</summary>
    up = 0,
    /// <summary>Bottom side (−y).</summary>
    down = 1,
    /// <summary>+x side.</summary>
    right = 2,
    /// <summary>−x side.</summary>
    left = 3,
    /// <summary>+z side.</summary>
    forward = 4,
    /// <summary>−z side.</summary>
    back = 5,
}
