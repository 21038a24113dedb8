using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Gameplay;

/// <summary>
/// A world scene with a pause state and a player controller whose inventory is the real window; helpers to open it,
/// press its buttons through the pointer and read its grid.
/// </summary>
public sealed class InventoryRig : IDisposable
{
    public WorldFixture World { get; }
    public CharControl Player { get; }
    public GameObject Window { get; }
    public InventoryScript Script { get; }

    public InventoryRig(WorldFixture world)
    {
        World = world;
        new GameObject("Pause").AddComponent<GameState>();
        var player = new GameObject("Inventory player");
        var hand = new GameObject("Hand");
        hand.transform.SetParent(player.transform);
        Window = InventoryWindow.Build(Atlas.Texture);
        Player = player.AddComponent<CharControl>();
        Player.Inventory = Window;
        Player.texture = Atlas.Texture;
        Player.Hand = hand.transform;
        Script = Window.GetComponent<InventoryScript>()!;
        world.Step();
    }

    /// <summary>A world without a player loader (nothing spawns) and the rig in it.</summary>
    public static InventoryRig Create() => new(WorldFixture.Create());

    public void Dispose() => World.Dispose();

    /// <summary>Presses the inventory key for one frame.</summary>
    public void PressEscape()
    {
        TouchInput.PressVirtualKey("Escape");
        World.Step();
    }

    /// <summary>Opens the window with the inventory key, then runs one more frame, in which the shown cursor is freed.</summary>
    public void Open()
    {
        Assert.False(Window.activeSelf);
        PressEscape();
        Assert.True(Window.activeSelf);
        World.Step();
    }

    /// <summary>Presses and releases pointer button 0 at the centre of a laid-out rectangle (two frames).</summary>
    public void ClickAt(Rect r)
    {
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Input.SetPointer(centre, Vector2.Zero);
        Input.SetMouseButton(0, true);
        World.Step();
        Input.SetMouseButton(0, false);
        World.Step();
    }

    /// <summary>The menu button with this label.</summary>
    public Button MenuButton(string label)
        => Window.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == label);

    /// <summary>Clicks a menu button through the pointer.</summary>
    public void Click(string label) => ClickAt(MenuButton(label).rectTransform.rect);

    /// <summary>The rows of the grid that are still alive.</summary>
    public List<GameObject> Rows()
        => Script.InvList!.transform.children.Select(t => t.gameObject).Where(g => !g.IsDestroyed && g.activeSelf).ToList();

    /// <summary>The cells of the grid in order, row by row.</summary>
    public List<CellInfo> Cells()
        => Rows().SelectMany(r => r.transform.children).Select(t => t.gameObject.GetComponent<CellInfo>()!).ToList();

    /// <summary>Whether a cell shows its lock overlay.</summary>
    public static bool Locked(CellInfo c) => c.blockObj!.activeSelf;
}
