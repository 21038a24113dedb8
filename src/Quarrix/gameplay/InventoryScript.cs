using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>The inventory window: rebuilds its grid of block cells each time it opens, and carries the in-play menu buttons.</summary>
public class InventoryScript : Component
{
    /// <summary>Preference key of the number of cells, counted from the first, that can be pressed.</summary>
    public const string UnlockKey = "unblock";

    /// <summary>Side of an atlas tile in pixels (the icon cut for each cell).</summary>
    public const int IconPixels = 16;

    /// <summary>Width of the container per cell of a row.</summary>
    public const int ContainerWidthPerCell = 73;

    /// <summary>Height of the container per <see cref="cellCountX"/> ids scanned.</summary>
    public const int ContainerHeightPerRow = 32;

    /// <summary>Index of the main-menu scene.</summary>
    public const int MenuSceneIndex = 0;

    /// <summary>One grid cell: a <see cref="CellInfo"/>, a UI image and a lock overlay.</summary>
    public GameObject? cellPref;

    /// <summary>One row of the grid; the cells of a row become its children and it lays them out.</summary>
    public GameObject? panelPref;

    /// <summary>Cells per row; at least 1.</summary>
    public int cellCountX;

    /// <summary>Most rows built.</summary>
    public int cellCountY;

    /// <summary>Unlock count while the preference key does not exist.</summary>
    public int ItemToUnblock = 24;

    /// <summary>While the preference key does not exist, unlock the whole block table instead of <see cref="ItemToUnblock"/>.</summary>
    public bool ItemsUnblocked;

    /// <summary>The grid container: the rows become its children and it stacks them; its size is set after each build.</summary>
    public GameObject? InvList;

    // Set by DeleteWorld; the new world name is taken when the world scene is torn down.
    private bool _newWorldOnLeave;

    /// <summary>Rebuilds the grid (a frame task the player controller starts when the window opens).</summary>
    public IEnumerator<Wait> ChangeInventory()
    {
        BuildGrid();
        yield return Wait.NextFrame;
    }

    /// <summary>The unlock count: the stored value, else this window's own fallback.</summary>
    public int UnlockCount()
    {
        if (Preferences.HasKey(UnlockKey)) return Preferences.GetInt(UnlockKey);
        return ItemsUnblocked ? Engine.Blocks.Length : ItemToUnblock;
    }

    private void BuildGrid()
    {
        if (InvList is null || InvList.IsDestroyed) return;
        var list = InvList.transform;
        // The old rows go at the frame's destruction step; hidden now, so no layout pass meanwhile counts them.
        for (int c = 0; c < list.childCount; c++)
        {
            var old = list.GetChild(c).gameObject;
            old.SetActive(false);
            Destroy(old);
        }

        int unlocked = UnlockCount();
        var blocks = Engine.Blocks;
        var atlas = CharControl.charControlScript?.texture;
        int k = 0, i = 1;
        for (int r = 0; r < cellCountY && i < blocks.Length && panelPref is not null; r++)
        {
            var row = Instantiate(panelPref, Vector3.Zero, Quaternion.Identity, list);
            for (int c = 0; c < cellCountX; )
            {
                if (i >= blocks.Length) break;
                if (blocks[i] is { IsDestroyed: false } element && element.GetComponent<Voxel>() is { VTexture.Length: > 0 } type
                    && cellPref is not null)
                {
                    var cell = Instantiate(cellPref, Vector3.Zero, Quaternion.Identity, row.transform);
                    var tile = type.VTexture[0];
                    var sprite = atlas is null ? null
                        : Sprite.Create(atlas, new Rect(IconPixels * tile.X, IconPixels * tile.Y, IconPixels, IconPixels), Vector2.Zero);
                    if (cell.GetComponent<CellInfo>() is { } info)
                    {
                        info.SetImage(sprite, k >= unlocked);
                        info.IDblock = type.GetID();
                    }
                    k++;
                    c++;
                }
                i++;
            }
        }

        if (InvList.GetComponent<RectTransform>() is { } rect)
        {
            int perRow = Math.Max(1, cellCountX);
            int rows = i / perRow + (i % perRow != 0 ? 1 : 0);
            rect.sizeDelta = new Vector2(ContainerWidthPerCell * cellCountX, ContainerHeightPerRow * rows);
        }
    }

    /// <summary>Button: starts a paced world save.</summary>
    public void SaveGame() => Engine.SaveWorld();

    /// <summary>Button: back to the main menu. The world saves itself as its scene is torn down.</summary>
    public void MainMenu() => LeaveWorld();

    /// <summary>
    /// Button: play moves to a new, empty world and the main menu is shown; the previous world's files stay. The new
    /// name is taken as the world scene is torn down, after the world's last frame: chunks made in the rest of this
    /// frame still belong to the old world and its seed, and the old world is saved into its own folder.
    /// </summary>
    public void DeleteWorld()
    {
        _newWorldOnLeave = true;
        LeaveWorld();
    }

    /// <summary>Button: asks for a rewarded video, then closes the window (the grid shows a new unlock count at its next opening).</summary>
    public void Reward()
    {
        Ads.Sdk.show(AdTypes.REWARDED_VIDEO);
        CharControl.charControlScript?.setActiveInventory(false);
    }

    /// <summary>Button: no effect.</summary>
    public void MoreGames() { }

    /// <inheritdoc/>
    public override void OnDestroy()
    {
        if (!_newWorldOnLeave) return;
        _newWorldOnLeave = false;
        Engine.NewWorldName();
    }

    private static void LeaveWorld()
    {
        // The window pauses the game; the menu has no pause state of its own, so it must not inherit the pause.
        Time.timeScale = 1f;
        SceneManager.LoadScene(MenuSceneIndex);
    }
}
