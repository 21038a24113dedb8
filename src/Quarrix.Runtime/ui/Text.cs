namespace Quarrix.Runtime.UI;

/// <summary>A line (or lines, split at '\n') of text placed in the object's rectangle by <see cref="alignment"/>.</summary>
public sealed class Text : UiElement
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>Font size in pixels; 14 from construction.</summary>
    public int fontSize = 14;

    /// <summary>Text colour; white from construction.</summary>
    public Color color = Color.white;

    /// <summary>Where the text sits in the rectangle; upper left from construction.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Width of the text as drawn, in pixels (measured the same way headless and in the window).</summary>
    public float preferredWidth => string.IsNullOrEmpty(text) ? 0 : Gui.MeasureText(text, fontSize);

    /// <summary>Height of the text as drawn: one font size per line.</summary>
    public float preferredHeight => string.IsNullOrEmpty(text) ? 0 : fontSize * Gui.LineCount(text);

    internal override void Record(Rect rect)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var at = alignment.Place(rect, preferredWidth, preferredHeight);
        Gui.Label(at, text, color, fontSize);
    }
}
