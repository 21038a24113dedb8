using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A spinning pickup that the player collects by walking into it: it restores a stat of the player's character and
/// disappears; uncollected, its holder goes after <see cref="Pickups.Lifetime"/> seconds.
/// </summary>
public abstract class Pickup : ItemRot
{
    /// <summary>Whose stats are restored; looked up before the first frame.</summary>
    public Character? character;

    private bool _taken;

    /// <summary>Finds the character and schedules the holder's removal.</summary>
    public override void Start()
    {
        character = GameObject.FindObjectOfType<Character>();
        Pickups.ScheduleExpiry(this);
    }

    /// <summary>The player collects the pickup (once); anything else leaves it in place.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || !Pickups.IsPlayer(other)) return;
        _taken = true;
        character = Pickups.Find(character);
        if (character is not null) Give(character);
        Destroy(gameObject);
    }

    /// <summary>Restores this pickup's stat.</summary>
    protected abstract void Give(Character to);
}
