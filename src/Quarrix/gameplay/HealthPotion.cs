using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A spinning health potion: the player walking into it gets <see cref="Strength"/> health points and it disappears.</summary>
public sealed class HealthPotion : ItemRot
{
    /// <summary>Health points given.</summary>
    public const int Strength = 3;

    /// <summary>Whose health is restored; looked up before the first frame.</summary>
    public Character? character;

    private bool _taken;

    /// <summary>Finds the character and schedules the holder's removal.</summary>
    public override void Start()
    {
        character = GameObject.FindObjectOfType<Character>();
        Pickups.ScheduleExpiry(this);
    }

    /// <summary>The player collects the potion; anything else leaves it in place.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || !Pickups.IsPlayer(other)) return;
        _taken = true;
        character = Pickups.Find(character);
        character?.RestoreHealth(Strength);
        Destroy(gameObject);
    }
}
