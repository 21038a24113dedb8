namespace Quarrix;

/// <summary>A token bucket: <see cref="Rate"/> messages a second on average, up to <see cref="Burst"/> at once.</summary>
public sealed class RateBudget
{
    /// <summary>Messages a second a peer may send on average.</summary>
    public const double Rate = 250;

    /// <summary>Messages a peer may send at once after a quiet time.</summary>
    public const double Burst = 500;

    private double _tokens = Burst;
    private double _last;

    /// <summary>A full bucket at time <paramref name="now"/> (seconds).</summary>
    public RateBudget(double now) => _last = now;

    /// <summary>Takes one message's token at time <paramref name="now"/>; false when the budget is spent.</summary>
    public bool TryTake(double now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(Burst, _tokens + (now - _last) * Rate);
            _last = now;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
