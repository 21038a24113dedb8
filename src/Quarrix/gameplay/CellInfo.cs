using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>One cell of the inventory grid: the block's icon, its lock overlay and the block it puts in the hand.</summary>
public class CellInfo : Component
{
    /// <summary>Shows the block's icon.</summary>
    public Image? image;

    /// <summary>The lock overlay; active means the cell is locked.</summary>
    public GameObject? blockObj;

    /// <summary>The block id the cell selects.</summary>
    public ushort IDblock;

    /// <summary>Shows <paramref name="sp"/> and locks the cell when <paramref name="block"/> is true.</summary>
    public void SetImage(Sprite? sp, bool block)
    {
        if (image is not null) image.sprite = sp;
        blockObj?.SetActive(block);
    }

    /// <summary>The cell's button: an unlocked cell puts its block in the player's hand; the window stays open.</summary>
    public void ButtonPress()
    {
        if (blockObj is { activeSelf: true }) return;
        CharControl.charControlScript?.ChangeBlockOnHand(IDblock);
    }
}
