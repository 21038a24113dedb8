/*
 * Collects the duration of each tick and sums them up in one line of text when the server stops.
 */
using System.Globalization;

namespace Quarrix.Server;

/// <summary>Durations of the server's ticks, as shares of the tick budget.</summary>
internal sealed class TickStats(int tickRate)
{
    private readonly List<double> _seconds = new();

    public void Add(double seconds) => _seconds.Add(seconds);

    public string Summary()
    {
        if (_seconds.Count == 0) return "no ticks";
        var sorted = _seconds.OrderBy(s => s).ToArray();
        double budget = 1.0 / tickRate;
        // At 30 ticks a second the budget is 33.3 ms, so a 10 ms tick shows as 30.0%.
        string Share(double s) => (100 * s / budget).ToString("F1", CultureInfo.InvariantCulture) + "%";
        // The p99 index is rounded down: with 200 ticks 0.99 × 199 gives 197, the third longest.
        return sorted.Length + " ticks, mean " + Share(sorted.Average()) + ", p99 " + Share(sorted[(int)(0.99 * (sorted.Length - 1))])
            + ", max " + Share(sorted[^1]) + " of the tick budget";
    }
}
