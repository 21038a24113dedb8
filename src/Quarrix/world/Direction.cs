namespace Quarrix;

/// <summary>The six neighbour directions; neighbour arrays are indexed in this order.</summary>
public enum Direction
{
    /// <summary>y + 1.</summary>
    up = 0,
    /// <summary>y − 1.</summary>
    down = 1,
    /// <summary>x + 1.</summary>
    right = 2,
    /// <summary>x − 1.</summary>
    left = 3,
    /// <summary>z + 1.</summary>
    forward = 4,
    /// <summary>z − 1.</summary>
    back = 5,
}
