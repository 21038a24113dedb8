/*
 * Checks the hotbar against the player's hand: which block each slot holds, which slot is
 * selected, and which block id CharControl has in lastIDBlock. Make builds the player and the bar
 * and runs one frame, in which the slots are filled; an unlock count must therefore be in
 * Preferences before it is called. Press and Wheel then feed one input and run one frame, after
 * which the result can be read. Choices flow both ways, from a slot to the hand and from
 * ChangeBlockOnHand back to a slot.
 */
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Frontend;

/// <summary>The hotbar: its first blocks, the digit keys and the wheel, the inventory's choice, and where it is drawn.</summary>
public sealed class HotbarTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create();
    private GameObject? _player;

    public void Dispose() => _world.Dispose();

    private (Hotbar bar, CharControl control) Make()
    {
        _player = new GameObject("player");
        PlayerObject.Equip(_player, Atlas.Texture);
        PickupTemplates.AddSurvival(_player);
        var bar = new GameObject("hud").AddComponent<Hotbar>();
        _world.Step();
        return (bar, CharControl.charControlScript!);
    }

    private void Press(string key)
    {
        TouchInput.PressVirtualKey(key);
        _world.Step();
    }

    private void Wheel(float amount)
    {
        Input.SetScroll(amount);
        _world.Step();
    }

    /// <summary>
    /// Gives the expected inventory order: ascending ids from 1, leaving out missing blocks and
    /// those without a texture entry. Id 0 is skipped because it marks an empty slot.
    /// </summary>
    private static ushort[] Textured() => Enumerable.Range(1, Engine.Blocks.Length - 1)
        .Where(i => Engine.Blocks[i]?.GetComponent<Voxel>() is { VTexture.Length: > 0 }).Select(i => (ushort)i).ToArray();

    /// <summary>
    /// An unlocked count of -1 means the preference is not stored at all. With 24 unlocked the nine
    /// slots cap the row; with 4, the other five hold 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 9)]
    [InlineData(24, 9)]
    [InlineData(4, 4)]
    public void The_slots_start_with_the_first_unlocked_blocks_of_the_inventory(int unlocked, int filled)
    {
        if (unlocked >= 0) Preferences.SetInt(InventoryScript.UnlockKey, unlocked);
        var (bar, control) = Make();
        Assert.Equal(Textured().Take(filled).Concat(Enumerable.Repeat((ushort)0, 9 - filled)), bar.slots);
        Assert.Equal(-1, bar.selected);        // the hand holds its tool: no slot is shown as chosen
        Assert.Equal(0, control.lastIDBlock); // nothing goes into the hand until a slot is chosen
        _world.Step();
        Assert.DoesNotContain(Gui.Frame, c => c.kind == GuiCommandKind.Box && c.color == Color.white);
    }

    /// <summary>
    /// Keys count from 1 and slots from 0, so "3" selects index 2 and "9" index 8.
    /// </summary>
    [Fact]
    public void Digit_keys_and_the_wheel_choose_the_slot_whose_block_goes_in_the_hand()
    {
        var (bar, control) = Make();
        Press("3");
        Assert.Equal(2, bar.selected);
        Assert.Equal(bar.slots[2], control.lastIDBlock);
        Press("9");
        Assert.Equal((8, bar.slots[8]), (bar.selected, control.lastIDBlock));
        Wheel(-1); // down: to the right, round the end
        Assert.Equal((0, bar.slots[0]), (bar.selected, control.lastIDBlock));
        Wheel(1); // up: to the left, round the end
        Assert.Equal((8, bar.slots[8]), (bar.selected, control.lastIDBlock));
        Wheel(1);
        Assert.Equal((7, bar.slots[7]), (bar.selected, control.lastIDBlock));
    }

    [Fact]
    public void A_block_taken_from_the_inventory_goes_into_the_chosen_slot_only()
    {
        var (bar, control) = Make();
        Press("2");
        // Copied before the change, so that the comparison does not follow later writes to the
        // bar's own array.
        var before = bar.slots.ToArray();
        // Index 12 is the thirteenth textured block, so it is not among the nine the row starts
        // with.
        ushort picked = Textured()[12];
        control.ChangeBlockOnHand(picked); // what an inventory cell's button does
        _world.Step();
        Assert.Equal(before.Select((b, i) => i == 1 ? picked : b), bar.slots);
        // Leaving the slot and coming back shows that the new block was stored in slot 1 and that
        // slot 4 kept its own.
        Press("5");
        Assert.Equal(before[4], control.lastIDBlock);
        Press("2");
        Assert.Equal(picked, control.lastIDBlock);
    }

    [Theory]
    [InlineData(-1f, 0)]   // down: the first slot
    [InlineData(1f, 8)]    // up: the last slot
    public void The_first_turn_of_the_wheel_with_the_tool_in_hand_starts_at_an_end_of_the_row(float wheel, int slot)
    {
        var (bar, control) = Make();
        Wheel(wheel);
        Assert.Equal((slot, bar.slots[slot]), (bar.selected, control.lastIDBlock));
    }

    [Theory]
    [InlineData(3, 3)]     // a block a slot holds: that slot
    [InlineData(12, 4)]    // another block: the first empty slot
    public void A_block_taken_from_the_inventory_with_no_slot_chosen_shows_in_its_slot_or_the_first_empty_one(int textured, int slot)
    {
        // Four unlocked blocks fill slots 0 to 3. Textured block 3 is thus already in slot 3,
        // while block 12 is in none and goes to slot 4, the first empty one.
        Preferences.SetInt(InventoryScript.UnlockKey, 4);
        var (bar, control) = Make();
        var before = bar.slots.ToArray();
        ushort picked = Textured()[textured];
        control.ChangeBlockOnHand(picked);
        _world.Step();
        Assert.Equal(slot, bar.selected);
        // For the block already held, the replacement equals the old content, so this row demands
        // an unchanged bar.
        Assert.Equal(before.Select((b, i) => i == slot ? picked : b), bar.slots);
    }

    [Fact]
    public void An_empty_slot_leaves_the_hand_as_it_is()
    {
        // With two blocks unlocked, "2" picks the last filled slot and "7" an empty one. The
        // selection moves to index 6, but the hand keeps the block of slot 1.
        Preferences.SetInt(InventoryScript.UnlockKey, 2);
        var (bar, control) = Make();
        Press("2");
        Press("7");
        Assert.Equal((6, bar.slots[1]), (bar.selected, control.lastIDBlock));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    public void Nine_icons_are_drawn_centred_just_above_the_health_and_hunger_rows(int width, int height)
    {
        (Screen.width, Screen.height) = (width, height);
        // The screen size is static and outlives the test, so it is put back even when an
        // assertion throws.
        try
        {
            Make();
            _world.Step();
            var stats = GameObject.Find(PickupTemplates.HudObjectName)!.GetComponent<RectTransform>()!.rect;
            var slots = Enumerable.Range(0, Hotbar.SlotCount).Select(Hotbar.SlotRect).ToArray();
            float left = slots[0].x, right = slots[^1].x + slots[^1].width;
            Assert.Equal(width / 2f, (left + right) / 2f, 0.01f);
            // The lower edge of the slots must end 1 to 16 pixels above the top of the stats rows,
            // so the two neither touch nor drift apart.
            Assert.All(slots, r => Assert.InRange(r.y + r.height, stats.y - 16, stats.y - 1));
            // Icons are told from other drawing by their atlas texture.
            var icons = Gui.Frame.Where(c => c.kind == GuiCommandKind.Texture && c.texture == Atlas.Texture).ToArray();
            Assert.Equal(Hotbar.SlotCount, icons.Length);
            Assert.All(icons, c => Assert.Contains(slots, s => s.Contains(new(c.rect.x, c.rect.y))));
        }
        finally
        {
            (Screen.width, Screen.height) = (1280, 720);
        }
    }
}
