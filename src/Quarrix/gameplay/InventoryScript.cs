using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The inventory window: rebuilds its grid of block cells each time it opens, and carries the in-play menu buttons.</summary>
public class InventoryScript : Component
{
    /// <summary>Rebuilds the grid (a frame task the player controller starts when the window opens).</summary>
    public IEnumerator<Wait> ChangeInventory()
    {
        yield return Wait.NextFrame;
    }
}
