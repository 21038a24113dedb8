using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Nine block slots at the bottom centre, just above the health and hunger rows. The digit keys 1–9 and the mouse
/// wheel choose a slot, and its block goes into the hand; a block taken in the hand any other way (a click in the
/// inventory) goes into the chosen slot. The slots start with the inventory's first nine unlocked blocks.
/// </summary>
public sealed class Hotbar : Component
{
    /// <summary>Number of slots.</summary>
    public const int SlotCount = 9;

    /// <summary>Side of a slot on screen, and the gap between slots, in pixels.</summary>
    public const float SlotSize = 40f, SlotGap = 4f;

    /// <summary>Gap between the hotbar and the health and hunger rows below it, in pixels.</summary>
    public const float GapAboveStats = 8f;

    /// <summary>Block id in each slot; 0 for an empty slot.</summary>
    public ushort[] slots = new ushort[SlotCount];

    /// <summary>The chosen slot, 0…8; −1 (none) while the hand still holds its tool and no block.</summary>
    public int selected = -1;

    /// <summary>The loading screen; no hotbar while it shows.</summary>
    public LoadingScreen? loading;

    // The hand's block as last seen, so that a change made elsewhere is told from one made here.
    private ushort _handSeen;

    /// <summary>Fills the slots from the inventory's order.</summary>
    public override void Start()
    {
        var first = DefaultBlocks();
        for (int i = 0; i < SlotCount; i++) slots[i] = i < first.Count ? first[i] : (ushort)0;
        _handSeen = CharControl.charControlScript?.lastIDBlock ?? 0;
        // A hand that already holds a block shows the slot that has it (the first slot when none has); the tool, none.
        selected = _handSeen == 0 ? -1 : Math.Max(0, Array.IndexOf(slots, _handSeen));
    }

    /// <inheritdoc/>
    public override void Update()
    {
        var control = CharControl.charControlScript;
        if (control is { IsDestroyed: false } && control.lastIDBlock != _handSeen)
        {
            _handSeen = control.lastIDBlock;
            if (_handSeen != 0)
            {
                // With no slot chosen yet, the block shows in the slot that has it, else in the first empty one.
                if (selected < 0) selected = SlotFor(_handSeen);
                slots[selected] = _handSeen;
            }
        }

        int choice = -1;
        for (int d = 1; d <= SlotCount; d++)
            if (TouchInput.GetKeyDown(KeyCode.Alpha0 + d)) choice = d - 1;
        float wheel = Input.mouseScroll;
        // The wheel turned up chooses the slot to the left, down the one to the right, round the ends.
        // With no slot chosen, up starts at the last slot and down at the first.
        if (choice < 0 && wheel != 0)
            choice = selected < 0 ? (wheel > 0 ? SlotCount - 1 : 0) : ((selected + (wheel > 0 ? -1 : 1)) % SlotCount + SlotCount) % SlotCount;
        if (choice >= 0) Select(choice);
    }

    /// <summary>Chooses slot <paramref name="slot"/> and puts its block in the hand (an empty slot leaves the hand as it is).</summary>
    public void Select(int slot)
    {
        selected = Math.Clamp(slot, 0, SlotCount - 1);
        var control = CharControl.charControlScript;
        ushort block = slots[selected];
        if (block == 0 || control is not { IsDestroyed: false }) return;
        control.ChangeBlockOnHand(block);
        _handSeen = control.lastIDBlock;
    }

    // The slot holding the block, else the first empty slot, else the first slot.
    private int SlotFor(ushort block)
    {
        int at = Array.IndexOf(slots, block);
        if (at < 0) at = Array.IndexOf(slots, (ushort)0);
        return Math.Max(0, at);
    }

    /// <summary>
    /// The inventory's first blocks that can be chosen, in its order: block ids from 1 that have a type with a
    /// texture, no more than the unlocked count, at most <see cref="SlotCount"/>.
    /// </summary>
    public static List<ushort> DefaultBlocks()
    {
        int unlocked = Preferences.HasKey(InventoryScript.UnlockKey) ? Preferences.GetInt(InventoryScript.UnlockKey) : SlotCount;
        var blocks = Engine.Blocks;
        var ids = new List<ushort>(SlotCount);
        for (int i = 1; i < blocks.Length && ids.Count < Math.Min(SlotCount, unlocked); i++)
            if (blocks[i] is { IsDestroyed: false } b && b.GetComponent<Voxel>() is { VTexture.Length: > 0 } type) ids.Add(type.GetID());
        return ids;
    }

    /// <summary>Screen rectangle of slot <paramref name="slot"/>: the row centred, its bottom just above the stats rows.</summary>
    public static Rect SlotRect(int slot)
    {
        float width = SlotCount * SlotSize + (SlotCount - 1) * SlotGap;
        float left = (Screen.width - width) / 2f;
        float bottom = Screen.height - PickupTemplates.BottomMargin - PickupTemplates.IconSize - GapAboveStats;
        return new Rect(left + slot * (SlotSize + SlotGap), bottom - SlotSize, SlotSize, SlotSize);
    }

    /// <inheritdoc/>
    public override void OnGui()
    {
        if (loading is { Showing: true }) return;
        var atlas = CharControl.charControlScript?.texture ?? Atlas.Texture;
        for (int i = 0; i < SlotCount; i++)
        {
            var r = SlotRect(i);
            if (i == selected) Gui.Box(new Rect(r.x - 3, r.y - 3, r.width + 6, r.height + 6), Color.white);
            Gui.Box(r, new Color(0f, 0f, 0f, 0.45f));
            if (slots[i] is var id and not 0 && Icon(atlas, id) is { } sprite)
                Gui.DrawTexture(new Rect(r.x + 4, r.y + 4, r.width - 8, r.height - 8), sprite.texture, sprite.uv);
        }
    }

    // The block's first tile cut from the atlas, as the inventory cells show it.
    private static Sprite? Icon(Texture2D? atlas, ushort id)
    {
        if (atlas is null || id >= Engine.Blocks.Length || Engine.Blocks[id]?.GetComponent<Voxel>() is not { VTexture.Length: > 0 } type) return null;
        var tile = type.VTexture[0];
        int px = InventoryScript.IconPixels;
        return Sprite.Create(atlas, new Rect(px * tile.X, px * tile.Y, px, px), Vector2.Zero);
    }
}
