using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>Pieces that windows built by code share: a text on an element, and a framed panel.</summary>
public static class UiParts
{
    /// <summary>Adds a text to the element and returns it.</summary>
    public static Text AddText(RectTransform rt, string text, int size, Color color, TextAnchor alignment)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// A panel of the given size, centred in its parent: a two-pixel frame in <paramref name="border"/> around a fill
    /// of <paramref name="fill"/>. It takes the presses that land on it, so nothing behind it sees them.
    /// </summary>
    public static RectTransform FramedPanel(string name, Transform parent, Vector2 size, Color border, Color fill)
    {
        var panel = RectTransform.Create(name, parent);
        panel.sizeDelta = size;
        var frame = panel.gameObject.AddComponent<Image>();
        frame.color = border;
        frame.blocksPointer = true;
        var back = RectTransform.Create("Background", panel.transform);
        back.FillParent();
        back.offsetMin = new Vector2(2, 2);
        back.offsetMax = new Vector2(-2, -2);
        back.gameObject.AddComponent<Image>().color = fill;
        return panel;
    }
}
