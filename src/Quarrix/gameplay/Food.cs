namespace Quarrix;

/// <summary>A spinning food pickup: the player walking into it gets <see cref="Restore"/> hunger points and it disappears.</summary>
public sealed class Food : Pickup
{
    /// <summary>Hunger points given.</summary>
    public int Restore = 3;

    /// <inheritdoc/>
    protected override void Give(Character to) => to.RestoreHunger(Restore);
}
