namespace Quarrix;

/// <summary>
/// Slows down password guessing: after a few failed attempts from one address, further attempts from it are refused
/// unread until a wait that doubles with each failure (up to a minute) has passed. A success clears the address.
/// </summary>
public sealed class AttemptThrottle
{
    /// <summary>Failures allowed before the waits begin.</summary>
    public const int FreeFailures = 3;

    /// <summary>Longest wait in seconds.</summary>
    public const double MaxWaitSeconds = 60;

    private const int MaxTrackedAddresses = 4096;

    private readonly Dictionary<string, (int Failures, double NextAllowed)> _addresses = new();
    private readonly Func<double> _now;

    /// <summary>A throttle reading the time in seconds from <paramref name="now"/>.</summary>
    public AttemptThrottle(Func<double> now) => _now = now;

    /// <summary>Whether an attempt from the address may be checked now.</summary>
    public bool Allowed(string address) => !_addresses.TryGetValue(address, out var e) || _now() >= e.NextAllowed;

    /// <summary>Records a failed attempt from the address.</summary>
    public void Failed(string address)
    {
        if (_addresses.Count >= MaxTrackedAddresses && !_addresses.ContainsKey(address)) Prune();
        _addresses.TryGetValue(address, out var e);
        int failures = e.Failures + 1;
        double wait = failures <= FreeFailures ? 0 : Math.Min(MaxWaitSeconds, Math.Pow(2, failures - FreeFailures));
        _addresses[address] = (failures, _now() + wait);
    }

    /// <summary>Forgets the address after a successful attempt.</summary>
    public void Succeeded(string address) => _addresses.Remove(address);

    private void Prune()
    {
        double now = _now();
        foreach (var key in _addresses.Where(kv => kv.Value.NextAllowed + MaxWaitSeconds < now).Select(kv => kv.Key).ToList())
            _addresses.Remove(key);
        if (_addresses.Count >= MaxTrackedAddresses) _addresses.Clear();
    }
}
