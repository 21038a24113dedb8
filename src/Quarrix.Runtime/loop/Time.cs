using System.Diagnostics;

namespace Quarrix.Runtime;

/// <summary>Frame timing. Scaled values follow <see cref="timeScale"/>; unscaled and real clocks do not.</summary>
public static class Time
{
    private static readonly Stopwatch Real = Stopwatch.StartNew();
    private static double _realOffset;

    /// <summary>Longest frame step fed to the game, in seconds, before scaling.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>Length of one physics step, in scaled seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>Scaled duration of the current frame: min(real frame time, 0.1 s) × <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Unscaled, unclamped duration of the current frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the runtime started.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Scaled game time, double precision.</summary>
    public static double timeAsDouble { get; private set; }

    /// <summary>Unscaled time since the runtime started (sum of unscaled frame times).</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Unscaled time, double precision.</summary>
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Wall-clock seconds since the runtime started (monotonic).</summary>
    public static float realtimeSinceStartup => (float)(Real.Elapsed.TotalSeconds - _realOffset);

    /// <summary>Multiplier of scaled time. The game pauses by setting 0.0001.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Frames begun since the runtime started.</summary>
    public static int frameCount { get; private set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        timeScale = 1f;
        frameCount = 0;
        _realOffset = Real.Elapsed.TotalSeconds;
    }

    internal static void BeginFrame(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        frameCount++;
        unscaledDeltaTime = realDt;
        unscaledTimeAsDouble += realDt;
        deltaTime = MathF.Min(realDt, MaximumDeltaTime) * timeScale;
        timeAsDouble += deltaTime;
    }
}
