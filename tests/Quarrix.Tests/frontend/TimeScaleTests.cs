using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>The --time-scale option: play runs at its speed, the pause still stops time, and resuming returns to it.</summary>
public sealed class TimeScaleTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose()
    {
        LaunchOptions.Reset();
        _world.Dispose();
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(20f, 20f)]
    [InlineData(0.5f, 0.5f)]
    public void Play_runs_at_the_options_speed_before_and_after_a_pause(float? option, float running)
    {
        LaunchOptions.TimeScale = option;
        new GameObject("Game State").AddComponent<GameState>();
        _world.Step();
        Assert.Equal(running, Time.timeScale);

        GameState.IsPause = true;
        Assert.Equal(GameState.PausedTimeScale, Time.timeScale);
        GameState.IsPause = false;
        Assert.Equal(running, Time.timeScale);
        Assert.True(GameState.IsPlaying);
    }
}
