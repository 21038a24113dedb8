using Quarrix.Runtime;

namespace Quarrix;

/// <summary>What the food and potion pickups share: their lifetime, who collects them, and whose stats they restore.</summary>
public static class Pickups
{
    /// <summary>Seconds of game time from a pickup's first frame until its holder is removed.</summary>
    public const float Lifetime = 120f;

    /// <summary>Tag of the scene object whose collider collects a pickup.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Schedules the removal of the pickup's holder (its parent, with all its children); a pickup without a holder goes itself.</summary>
    public static void ScheduleExpiry(Component pickup)
    {
        var holder = pickup.transform.parent?.gameObject ?? pickup.gameObject;
        Component.Destroy(holder, Lifetime);
    }

    /// <summary>Whether <paramref name="other"/> belongs to the player.</summary>
    public static bool IsPlayer(Collider other) => other.gameObject is { } go && go.CompareTag(PlayerTag);

    /// <summary><paramref name="current"/> while it lives, else the scene's first <see cref="Character"/> (or none).</summary>
    public static Character? Find(Character? current)
        => current is { IsDestroyed: false } ? current : GameObject.FindObjectOfType<Character>();
}
