namespace Quarrix;

/// <summary>Helpers on directions: the opposite side and the unit step.</summary>
public static class DirectionExtensions
{
    /// <summary>The opposite direction: d + 1 for even d, d − 1 for odd d.</summary>
    public static Direction Opposite(this Direction d) => ((int)d & 1) == 0 ? d + 1 : d - 1;

    /// <summary>Unit steps along x for the directions in order.</summary>
    internal static readonly int[] StepX = { 0, 0, 1, -1, 0, 0 };

    /// <summary>Unit steps along y for the directions in order.</summary>
    internal static readonly int[] StepY = { 1, -1, 0, 0, 0, 0 };

    /// <summary>Unit steps along z for the directions in order.</summary>
    internal static readonly int[] StepZ = { 0, 0, 0, 0, 1, -1 };
}
