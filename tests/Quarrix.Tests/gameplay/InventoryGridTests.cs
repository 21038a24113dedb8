/*
 * Checks the grid of block cells that the inventory window builds, by opening it through
 * InventoryRig and reading back rows, cells and rectangles. Most tests put a made-up block table
 * into Engine.Blocks and choose the grid's columns and rows, while the others use the game's own
 * table and the window's constants. Table, grid size and stored unlock count have to be in place
 * before Open, because the grid is made from them at that moment. A window that is already open
 * must be closed with Escape and opened again to show a change.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Gameplay;

/// <summary>The grid the inventory window builds at each opening: cells, order, locks, container size, presses.</summary>
public sealed class InventoryGridTests : IDisposable
{
    private readonly InventoryRig _rig = InventoryRig.Create();

    public void Dispose() => _rig.Dispose();

    /// <summary>A block table of <paramref name="length"/> entries, each textured, except the ids given.</summary>
    private static GameObject?[] Table(int length, int? missing = null, int? untextured = null)
    {
        var t = new GameObject?[length];
        for (int i = 0; i < length; i++)
        {
            if (i == missing) continue;
            var go = GameObject.CreateTemplate("block_" + i);
            var v = go.AddComponent<Voxel>();
            if (i != 0 && i != untextured) v.VTexture = new[] { new Vector2(i % 16, i / 16 % 16) };
            t[i] = go;
        }
        return t;
    }

    private void UseTable(GameObject?[] table, int x, int y)
    {
        Engine.Blocks = table;
        _rig.Script.cellCountX = x;
        _rig.Script.cellCountY = y;
    }

    private static ushort[] Ids(IEnumerable<CellInfo> cells) => cells.Select(c => c.IDblock).ToArray();

    /// <summary>
    /// Both ends are included: Range(1, 3) is 1, 2, 3.
    /// </summary>
    private static ushort[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => (ushort)i).ToArray();

    [Fact]
    public void Ids_1_to_23_in_rows_of_6_fill_three_rows_and_five_cells_and_size_the_container()
    {
        UseTable(Table(24), 6, 10);
        _rig.Open();
        var rows = _rig.Rows();
        Assert.Equal(new[] { 6, 6, 6, 5 }, rows.Select(r => r.transform.childCount));
        Assert.Equal(Range(1, 23), Ids(_rig.Cells()));
        // 438 is 73 for each of 6 columns, and 128 is 32 for each of 4 rows, the last of them only
        // partly filled.
        Assert.Equal(new Vector2(438, 128), _rig.Script.InvList!.GetComponent<RectTransform>()!.sizeDelta);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_id_without_a_type_or_textures_leaves_no_gap(bool missing, bool untextured)
    {
        // Ids 1 to 9 without id 5 are eight blocks, exactly two rows of 4. Id 6 moves up into the
        // place id 5 would have had, so a cell's position does not give its id.
        UseTable(Table(10, missing ? 5 : null, untextured ? 5 : null), 4, 10);
        _rig.Open();
        Assert.Equal(new ushort[] { 1, 2, 3, 4, 6, 7, 8, 9 }, Ids(_rig.Cells()));
        Assert.Equal(new[] { 4, 4 }, _rig.Rows().Select(r => r.transform.childCount));
    }

    [Fact]
    public void Block_types_beyond_the_last_row_are_not_shown_and_a_row_may_be_left_empty()
    {
        UseTable(Table(10), 3, 2);
        _rig.Open();
        Assert.Equal(Range(1, 6), Ids(_rig.Cells()));
        // The scan stopped at id 7: 73 × 3 by 32 × ⌈7 / 3⌉.
        Assert.Equal(new Vector2(219, 96), _rig.Script.InvList!.GetComponent<RectTransform>()!.sizeDelta);

        // Ids 1 … 9 fill three rows; id 10 has no textures, but a fourth row is made before the scan finds that out.
        _rig.PressEscape();
        // The new table and grid size are set while the window is closed, so the next opening
        // builds from them.
        UseTable(Table(11, untextured: 10), 3, 5);
        _rig.Open();
        Assert.Equal(new[] { 3, 3, 3, 0 }, _rig.Rows().Select(r => r.transform.childCount));
    }

    [Theory]
    [InlineData(null, false, 24)]      // no stored count: the window's own fallback
    [InlineData(null, true, 40)]       // no stored count, everything unlocked
    [InlineData(16, true, 16)]         // a stored count rules whatever the flag says
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    [InlineData(1000, false, 40)]
    public void The_first_cells_up_to_the_unlock_count_are_open_and_the_rest_locked(int? stored, bool allUnlocked, int open)
    {
        // Ids 1 to 40 in a grid with room for 80, so the grid's size does not limit the result.
        // The stored count is held between 0 and those 40 blocks: -3 opens none and 1000 opens all
        // 40.
        UseTable(Table(41), 8, 10);
        if (stored is { } v) Preferences.SetInt(InventoryScript.UnlockKey, v);
        _rig.Script.ItemsUnblocked = allUnlocked;
        _rig.Open();
        var cells = _rig.Cells();
        Assert.Equal(40, cells.Count);
        // Compares the whole sequence and not just a total, so open cells must come first without
        // a break.
        Assert.Equal(Enumerable.Range(0, 40).Select(k => k >= open), cells.Select(InventoryRig.Locked));
    }

    [Fact]
    public void A_reward_before_any_stored_count_unlocks_eight_cells_more_at_the_next_opening()
    {
        UseTable(Table(41), 8, 10);
        _rig.Open();
        Assert.Equal(24, _rig.Cells().Count(c => !InventoryRig.Locked(c)));
        _rig.PressEscape();
        // The reward is given while the window is closed. With nothing stored it counts on from
        // the fallback of 24, and the next opening reads the 32 it stored.
        new GameObject("Ads").AddComponent<myAds>().onRewardedVideoFinished(1, "reward");
        _rig.Open();
        Assert.Equal(32, _rig.Cells().Count(c => !InventoryRig.Locked(c)));
    }

    [Fact]
    public void Reopening_rebuilds_the_same_grid_with_nothing_left_from_before()
    {
        _rig.Open();
        var first = Ids(_rig.Cells());
        int rows = _rig.Rows().Count;
        _rig.PressEscape();
        _rig.Open();
        _rig.World.Step();
        Assert.Equal(first, Ids(_rig.Cells()));
        // childCount takes in every child of the container, so a row left from the first opening
        // would push it above the earlier number.
        Assert.Equal(rows, _rig.Script.InvList!.transform.childCount);
    }

    [Fact]
    public void The_whole_block_table_fits_in_order_with_each_icon_cut_from_its_top_tile()
    {
        _rig.Open();
        // The same rule the grid is expected to follow, worked out from the table itself: an id
        // above 0 whose prefab has a Voxel with at least one texture. Blocks added to the game are
        // therefore covered without changing the test, as long as they still fit the window's
        // capacity, checked below.
        var expected = Engine.Blocks.Select((b, i) => (b, i))
            .Where(e => e.i > 0 && e.b?.GetComponent<Voxel>() is { VTexture.Length: > 0 }).ToArray();
        var cells = _rig.Cells();
        Assert.Equal(expected.Select(e => (ushort)e.i), Ids(cells));
        Assert.True(cells.Count <= InventoryWindow.CellCountX * InventoryWindow.CellCountY);
        for (int k = 0; k < cells.Count; k++)
        {
            var tile = expected[k].b!.GetComponent<Voxel>()!.VTexture[0];
            var sprite = cells[k].image!.sprite!;
            Assert.Same(Atlas.Texture, sprite.texture);
            // An atlas tile is 16 pixels square, so tile (2, 1) is cut from x = 32, y = 16.
            Assert.Equal((16 * tile.X, 16 * tile.Y, 16f, 16f), sprite.rect);
        }
    }

    [Fact]
    public void Cell_k_sits_in_row_k_div_columns_inside_the_window_and_the_container_keeps_its_size()
    {
        _rig.Open();
        // Kept to compare at the end, after the rectangles have been read, because working out the
        // layout must not resize the container.
        var size = _rig.Script.InvList!.GetComponent<RectTransform>()!.sizeDelta;
        var window = _rig.Window.GetComponent<RectTransform>()!.rect;
        var cells = _rig.Cells();
        var first = cells[0].GetComponent<RectTransform>()!.rect;
        // Distance from one cell's edge to the same edge of the next. Measuring from the first
        // cell keeps the check independent of the window's margins.
        float pitchX = InventoryWindow.CellSize + InventoryWindow.CellSpacing, pitchY = InventoryWindow.CellSize + InventoryWindow.RowSpacing;
        for (int k = 0; k < cells.Count; k++)
        {
            var r = cells[k].GetComponent<RectTransform>()!.rect;
            // Cells fill a row before starting the next: the cell with k equal to CellCountX is
            // the first of row 1, one vertical pitch from cell 0.
            int col = k % InventoryWindow.CellCountX, row = k / InventoryWindow.CellCountX;
            Assert.Equal(first.x + col * pitchX, r.x, 3);
            Assert.Equal(first.y + row * pitchY, r.y, 3);
            Assert.Equal(InventoryWindow.CellSize, r.width);
            Assert.True(r.x >= window.x && r.y >= window.y && r.x + r.width <= window.x + window.width && r.y + r.height <= window.y + window.height);
        }
        // The window is centred on the screen and lies on it.
        Assert.Equal(Screen.width / 2f, window.x + window.width / 2, 3);
        Assert.Equal(Screen.height / 2f, window.y + window.height / 2, 3);
        Assert.True(window.x >= 0 && window.y >= 0 && window.width <= Screen.width && window.height <= Screen.height);
        Assert.Equal(size, _rig.Script.InvList!.GetComponent<RectTransform>()!.sizeDelta);
    }

    [Fact]
    public void Pressing_an_unlocked_cell_puts_its_block_in_the_hand_and_a_locked_one_does_nothing()
    {
        // With three unlocked, cell 2 is the last open one and cell 5 is locked.
        Preferences.SetInt(InventoryScript.UnlockKey, 3);
        _rig.Open();
        var cells = _rig.Cells();
        _rig.ClickAt(cells[2].GetComponent<RectTransform>()!.rect);
        Assert.Equal(cells[2].IDblock, _rig.Player.lastIDBlock);
        Assert.Equal("Block", _rig.Player.lastObjectOnHand!.name);
        Assert.True(_rig.Window.activeSelf);

        _rig.ClickAt(cells[5].GetComponent<RectTransform>()!.rect);
        Assert.True(InventoryRig.Locked(cells[5]));
        // The block in the hand is still the one from the earlier press, which shows that the
        // locked cell changed nothing.
        Assert.Equal(cells[2].IDblock, _rig.Player.lastIDBlock);
        Assert.True(_rig.Window.activeSelf);
    }

    [Fact]
    public void The_open_window_takes_presses_so_they_never_reach_the_world()
    {
        _rig.Open();
        var r = _rig.Window.GetComponent<RectTransform>()!.rect;
        // A point on the panel's left margin, on no cell or button.
        Input.SetPointer(new Vector2(r.x + 6, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _rig.World.Step();
        // The raw input does see the button down, so the false from WorldInput below comes from
        // the window taking the press and not from a press that failed to register.
        Assert.True(Input.GetMouseButton(0));
        Assert.False(WorldInput.GetMouseButton(0));
        // Input state is static, so the button is released and a frame run before the test ends.
        Input.SetMouseButton(0, false);
        _rig.World.Step();
    }
}
