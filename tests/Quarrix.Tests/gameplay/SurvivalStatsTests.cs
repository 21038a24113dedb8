using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>Health and hunger: the minute step on its game-time timer, pausing, clamping, and no death at health 0.</summary>
public sealed class SurvivalStatsTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly Character _character;

    public SurvivalStatsTests()
    {
        var player = new GameObject("Player") { tag = "Player" };
        _character = PickupTemplates.AddSurvival(player);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        _world.Dispose();
    }

    // Frames of the longest game time step the loop takes (0.1 s).
    private void RunSeconds(float seconds) => _world.Step((int)MathF.Round(seconds * 10), 0.1f);

    [Fact]
    public void Without_food_hunger_falls_a_point_a_minute_and_health_follows_the_thresholds()
    {
        RunSeconds(59);
        Assert.Equal((20, 20), (_character.Hunger, _character.Health));
        RunSeconds(0.5f);
        for (int t = 1; t <= 40; t++)
        {
            RunSeconds(60);
            // Hunger 20 − t down to 0; health held at 20 (regeneration clamped) until minute 15, then −1 a minute to 0.
            int hunger = Math.Max(0, 20 - t), health = t < 15 ? 20 : Math.Max(0, 34 - t);
            Assert.True((hunger, health) == (_character.Hunger, _character.Health),
                $"minute {t}: expected hunger {hunger}, health {health}; got {_character.Hunger}, {_character.Health}");
        }
        // Health 0 ends nothing: the player is still there and no error was logged.
        Assert.False(_character.gameObject.IsDestroyed);
        Assert.True(_character.gameObject.activeInHierarchy);
        Assert.Empty(WorldFixture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_minute_timer_practically_stops_while_paused()
    {
        RunSeconds(30);
        GameState.IsPause = true;
        RunSeconds(600);
        Assert.Equal(20, _character.Hunger);
        GameState.IsPause = false;
        RunSeconds(29.5f);
        Assert.Equal(20, _character.Hunger);
        RunSeconds(1);
        Assert.Equal(19, _character.Hunger);
    }

    [Theory]
    [InlineData(16, 10, 15, 11)] // still at the regeneration threshold after the decrease
    [InlineData(15, 10, 14, 10)] // just below it
    [InlineData(7, 10, 6, 10)]
    [InlineData(6, 10, 5, 9)]    // at the starvation threshold
    [InlineData(20, 20, 19, 20)] // regeneration clamped at the maximum
    [InlineData(0, 0, 0, 0)]     // both stay at 0
    public void Minute_step(int hunger, int health, int hungerAfter, int healthAfter)
    {
        _character.Hunger = hunger;
        _character.Health = health;
        _character.LifeCycle();
        Assert.Equal((hungerAfter, healthAfter), (_character.Hunger, _character.Health));
    }

    public static TheoryData<string, int, int, int> Changes => new()
    {
        { nameof(Character.RestoreHunger), 19, 3, 20 },
        { nameof(Character.RestoreHunger), 10, 3, 13 },
        { nameof(Character.RestoreHealth), 20, 3, 20 },
        { nameof(Character.RestoreHealth), 4, -9, 0 },
        { nameof(Character.TakeDamage), 0, 1, 0 },
        { nameof(Character.TakeDamage), 5, int.MinValue, 20 }, // no overflow into the negative
        { nameof(Character.TakeDamage), 5, int.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Stat_changes_are_clamped_to_the_bounds(string change, int before, int amount, int after)
    {
        bool hunger = change == nameof(Character.RestoreHunger);
        if (hunger) _character.Hunger = before; else _character.Health = before;
        typeof(Character).GetMethod(change)!.Invoke(_character, new object[] { amount });
        Assert.Equal(after, hunger ? _character.Hunger : _character.Health);
    }
}
