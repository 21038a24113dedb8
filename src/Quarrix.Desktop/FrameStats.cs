/*
 * Keeps both times of each added frame, since a median or 99th percentile needs the whole set,
 * while triangles and draw calls are only summed as they arrive.
 */
using System.Globalization;

namespace Quarrix.Desktop;

/// <summary>Collects per-frame times and drawing figures of a session for the closing log line.</summary>
internal sealed class FrameStats
{
    private readonly List<float> _frame = new(), _work = new();
    private long _triangles, _drawCalls;
    private int _maxTriangles;

    public void Add(float frameMs, float workMs, int triangles, int drawCalls)
    {
        _frame.Add(frameMs);
        _work.Add(workMs);
        _triangles += triangles;
        _drawCalls += drawCalls;
        _maxTriangles = Math.Max(_maxTriangles, triangles);
    }

    public string Summary()
    {
        int n = _frame.Count;
        // Max would throw on the empty lists, and the averages would divide by zero.
        if (n == 0) return "no frames";
        return string.Create(CultureInfo.InvariantCulture,
            $"{n} frames; frame ms median {Pct(_frame, 0.5f):0.00} p99 {Pct(_frame, 0.99f):0.00} max {_frame.Max():0.00}; " +
            $"work ms median {Pct(_work, 0.5f):0.00} p99 {Pct(_work, 0.99f):0.00} max {_work.Max():0.00}; " +
            $"triangles avg {_triangles / n} max {_maxTriangles}; draw calls avg {_drawCalls / n}");
    }

    /// <summary>
    /// Takes the nearest rank from a sorted copy, leaving the list in frame order: of 10 values,
    /// 0.5 picks index 4 and 0.99 index 9, the largest.
    /// </summary>
    private static float Pct(List<float> values, float p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)MathF.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
