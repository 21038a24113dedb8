namespace Quarrix.Runtime;

/// <summary>
/// How immediate-mode text and boxes look: font size, text colour, alignment inside the padded rectangle and an
/// optional background fill. <c>new GuiStyle()</c> is a plain text style; <see cref="Gui.GetStyle"/> gives the named
/// ones ("Label", "Box", "Button", "Window").
/// </summary>
public sealed class GuiStyle
{
    /// <summary>The style's name ("" for a style made by code).</summary>
    public string name = "";

    /// <summary>Font size in pixels; 14 from construction.</summary>
    public int fontSize = 14;

    /// <summary>Text colour; white from construction.</summary>
    public Color textColor = Color.white;

    /// <summary>Where text sits inside the padded rectangle; upper left from construction.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Space between the rectangle's edges and its content.</summary>
    public RectOffset padding;

    /// <summary>Fill drawn under the content; clear (none) from construction.</summary>
    public Color background = Color.clear;

    /// <summary>A plain text style.</summary>
    public GuiStyle() { }

    /// <summary>A copy of another style, to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        name = other.name;
        fontSize = other.fontSize;
        textColor = other.textColor;
        alignment = other.alignment;
        padding = other.padding;
        background = other.background;
    }
}
