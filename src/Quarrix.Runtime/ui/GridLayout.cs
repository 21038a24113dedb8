using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>
/// Places the object's active children in cells of <see cref="cellSize"/>, row by row from the top left: child k (in
/// sibling order, counting active children only) goes to column k mod c and row k div c, with c =
/// <see cref="columns"/> (or, when that is 0 or less, as many as fit the group's width).
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Size of every cell; (100, 100) from construction.</summary>
    public Vector2 cellSize = new(100, 100);

    /// <summary>Gap between neighbouring cells (x between columns, y between rows).</summary>
    public Vector2 spacing;

    /// <summary>Cells per row; 0 or less fits as many as the width allows.</summary>
    public int columns;

    /// <summary>Where the block of cells sits in the group's rectangle; upper left from construction.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Columns used for <paramref name="count"/> children in a content area <paramref name="width"/> wide.</summary>
    public int ColumnsFor(int count, float width)
    {
        if (columns > 0) return columns;
        if (count <= 0) return 1;
        if (float.IsInfinity(width)) return count;
        int fit = (int)MathF.Floor((width + spacing.X) / (cellSize.X + spacing.X));
        return Math.Clamp(fit, 1, count);
    }

    internal override Vector2 Measure(Transform self)
    {
        int n = CountParticipants(self);
        int cols = ColumnsFor(n, float.PositiveInfinity);
        return BlockSize(n, cols) + new Vector2(padding.horizontal, padding.vertical);
    }

    private Vector2 BlockSize(int n, int cols)
    {
        if (n == 0) return Vector2.Zero;
        int used = Math.Min(n, cols), rows = (n + cols - 1) / cols;
        return new Vector2(used * cellSize.X + (used - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
    }

    internal override void Arrange(Rect area, Transform self)
    {
        var content = padding.Shrink(area);
        int n = CountParticipants(self);
        if (n == 0) return;
        int cols = ColumnsFor(n, content.width);
        var block = BlockSize(n, cols);
        var start = childAlignment.Place(content, block.X, block.Y);
        int k = 0;
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Participant(children[i]);
            if (rt == null) continue;
            int col = k % cols, row = k / cols;
            rt.rect = new Rect(start.x + col * (cellSize.X + spacing.X), start.y + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            k++;
        }
    }
}
