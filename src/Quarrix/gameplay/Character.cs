using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The player's health and hunger, with the minute step that makes the player hungrier.</summary>
public sealed class Character : Component
{
    /// <summary>Game seconds before the first minute step, and between two steps.</summary>
    public const float LifeCyclePeriod = 60f;

    /// <summary>Hunger at or above which the minute step gives back one health point.</summary>
    public const int RegenerationThreshold = 15;

    /// <summary>Hunger at or below which the minute step costs one health point.</summary>
    public const int StarvationThreshold = 5;

    /// <summary>The icon display; may be absent.</summary>
    public HUD? hud;

    /// <summary>Current health, 0 … <see cref="MaxHealth"/>.</summary>
    public int Health = 20;

    /// <summary>Upper bound of <see cref="Health"/>.</summary>
    public int MaxHealth = 20;

    /// <summary>Current fill of the stomach, 0 … <see cref="MaxHunger"/> (higher is better fed).</summary>
    public int Hunger = 20;

    /// <summary>Upper bound of <see cref="Hunger"/>.</summary>
    public int MaxHunger = 20;

    /// <summary>The repeating "LifeCycle" timer, in game time, so that it practically stops while paused.</summary>
    public override void Start() => InvokeRepeating(LifeCycle, LifeCyclePeriod, LifeCyclePeriod);

    /// <summary>Takes <paramref name="dmg"/> health points, down to 0.</summary>
    public void TakeDamage(int dmg)
    {
        Health = Clamp((long)Health - dmg, MaxHealth);
        ShowHealth();
    }

    /// <summary>Gives <paramref name="health"/> health points, up to <see cref="MaxHealth"/>.</summary>
    public void RestoreHealth(int health)
    {
        Health = Clamp((long)Health + health, MaxHealth);
        ShowHealth();
    }

    /// <summary>Gives <paramref name="hunger"/> hunger points, up to <see cref="MaxHunger"/>.</summary>
    public void RestoreHunger(int hunger)
    {
        Hunger = Clamp((long)Hunger + hunger, MaxHunger);
        ShowHunger();
    }

    /// <summary>One health point back.</summary>
    public void HealthRegeneration()
    {
        Health = Clamp((long)Health + 1, MaxHealth);
        ShowHealth();
    }

    /// <summary>One hunger point less.</summary>
    public void DecreaseHunger()
    {
        Hunger = Clamp((long)Hunger - 1, MaxHunger);
        ShowHunger();
    }

    /// <summary>
    /// The minute step: hungrier by one; then a well-fed player (hunger 15 or more) regains a health point and a
    /// starving one (hunger 5 or less) loses one. Health 0 has no further consequence.
    /// </summary>
    public void LifeCycle()
    {
        DecreaseHunger();
        if (Hunger >= RegenerationThreshold) HealthRegeneration();
        else if (Hunger <= StarvationThreshold) TakeDamage(1);
    }

    private void ShowHealth()
    {
        if (hud is { IsDestroyed: false }) hud.UpdateHealth();
    }

    private void ShowHunger()
    {
        if (hud is { IsDestroyed: false }) hud.UpdateHunger();
    }

    // Below 0 gives 0, else above max gives max; wide arithmetic so that no argument overflows the stat.
    private static int Clamp(long value, int max) => value < 0 ? 0 : value > max ? max : (int)value;
}
