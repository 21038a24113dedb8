namespace Quarrix;

/// <summary>A spinning health potion: the player walking into it gets <see cref="Strength"/> health points and it disappears.</summary>
public sealed class HealthPotion : Pickup
{
    /// <summary>Health points given.</summary>
    public const int Strength = 3;

    /// <inheritdoc/>
    protected override void Give(Character to) => to.RestoreHealth(Strength);
}
