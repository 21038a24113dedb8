using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Counts refused messages, in all and by reason, and logs them at most once a second, so a flood of bad messages
/// cannot flood the log.
/// </summary>
public sealed class RefusalCounter
{
    private readonly Func<double> _now;
    private readonly string _prefix;
    private double _lastLog = double.NegativeInfinity;
    private int _sinceLog;

    /// <summary>Refusals since creation.</summary>
    public long Total { get; private set; }

    /// <summary>Refusals since creation by reason.</summary>
    public Dictionary<string, long> ByReason { get; } = new();

    /// <summary>A counter logging with <paramref name="prefix"/>, reading the time in seconds from <paramref name="now"/>.</summary>
    public RefusalCounter(string prefix, Func<double> now)
    {
        _prefix = prefix;
        _now = now;
    }

    /// <summary>Counts one refusal, and logs it unless a refusal was logged in the last second.</summary>
    public void Refuse(int player, string reason)
    {
        Total++;
        _sinceLog++;
        ByReason[reason] = ByReason.GetValueOrDefault(reason) + 1;
        double now = _now();
        if (now - _lastLog < 1) return;
        Log.Warning(_prefix + "Refused " + _sinceLog + " message(s); latest from player " + player + ": " + reason);
        _lastLog = now;
        _sinceLog = 0;
    }
}
