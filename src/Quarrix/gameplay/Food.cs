using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A spinning food pickup: the player walking into it gets <see cref="Restore"/> hunger points and it disappears.</summary>
public sealed class Food : ItemRot
{
    /// <summary>Hunger points given.</summary>
    public int Restore = 3;

    /// <summary>Whose hunger is restored; looked up before the first frame.</summary>
    public Character? character;

    private bool _taken;

    /// <summary>Finds the character and schedules the holder's removal.</summary>
    public override void Start()
    {
        character = GameObject.FindObjectOfType<Character>();
        Pickups.ScheduleExpiry(this);
    }

    /// <summary>The player collects the food; anything else leaves it in place.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || !Pickups.IsPlayer(other)) return;
        _taken = true;
        character = Pickups.Find(character);
        character?.RestoreHunger(Restore);
        Destroy(gameObject);
    }
}
