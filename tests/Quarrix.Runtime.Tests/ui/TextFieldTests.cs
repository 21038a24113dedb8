/*
 * Drives TextField through clicks, typed text and keys, and checks the text it keeps, the labels
 * it draws and which field is focused. Field builds one on a panel, Click gives or takes the
 * keyboard with the pointer, and Press sends text or a key for one frame. Typing reaches only the
 * field in TextField.focused, so the tests click a field or call Focus() first. The last test
 * needs no focus, as it looks only at what is drawn.
 */
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime.Tests.UI;

/// <summary>The one-line text field: what typing keeps, what it shows, and who has the keyboard.</summary>
public sealed class TextFieldTests : UiFixture
{
    private TextField Field(string name, Rect r, string text = "")
    {
        var f = Panel(name, r).gameObject.AddComponent<TextField>();
        f.text = text;
        return f;
    }

    /// <summary>
    /// Press and release get a frame each, so focus has been settled by the time the method
    /// returns.
    /// </summary>
    private void Click(float x, float y)
    {
        Down(x, y);
        Frame();
        Up(x, y);
        Frame();
    }

    /// <summary>
    /// Text is queued and the key set before the frame that reads them. The key is let go only
    /// after that frame, so it is down for exactly one; KeyCode.None sends text alone.
    /// </summary>
    private void Press(KeyCode key, string typed = "")
    {
        if (typed.Length > 0) Input.AddTypedText(typed);
        if (key != KeyCode.None) Input.SetKey(key, true);
        Frame();
        if (key != KeyCode.None) Input.SetKey(key, false);
    }

    [Theory]
    [InlineData("", 10, "", "abc", "abc")]
    [InlineData("ab", 3, "", "cdef", "abc")]                 // at most maxLength characters
    [InlineData("", 5, "0123456789", "7a7-7", "777")]       // only the allowed ones
    [InlineData("", 10, "", "a\tb\u0001c", "abc")]          // control characters never
    [InlineData("x", 2, "", "\U0001F600\U0001F600", "x\U0001F600")] // a character outside the basic plane counts once, whole
    public void Typing_keeps_only_what_fits_and_is_allowed(string start, int max, string allowed, string typed, string kept)
    {
        var f = Field("f", new Rect(0, 0, 200, 40), start);
        f.maxLength = max;
        f.allowedCharacters = allowed;
        Frame();
        Click(10, 10);
        Assert.True(f.isFocused);

        // The limit applies to the whole text: "ab" with a maximum of 3 takes only the c of
        // "cdef". In the last row x and one emoji make two characters, though the string is three
        // chars long.
        Press(KeyCode.None, typed);

        Assert.Equal(kept, f.text);
    }

    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("a\U0001F600", "a")]   // both halves go
    [InlineData("", "")]
    public void Backspace_removes_one_whole_character(string start, string left)
    {
        var f = Field("f", new Rect(0, 0, 200, 40), start);
        Frame();
        f.Focus();
        Frame();
        Press(KeyCode.Backspace);
        Assert.Equal(left, f.text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause_and_stops_when_released()
    {
        var f = Field("f", new Rect(0, 0, 200, 40), new string('x', 40));
        Frame();
        f.Focus();
        Frame();
        Input.SetKey(KeyCode.Backspace, true);
        for (int i = 0; i < 20; i++) Frame();          // a third of a second: the first removal only
        Assert.Equal(39, f.text.Length);
        for (int i = 0; i < 40; i++) Frame();          // a second in all: half a second of repeats at 20 a second
        // After the first removal leaves 39, about ten repeats give 29; the range allows for the
        // frame on which repeating starts.
        Assert.InRange(f.text.Length, 27, 30);
        Input.SetKey(KeyCode.Backspace, false);
        int left = f.text.Length;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(left, f.text.Length);
    }

    [Fact]
    public void Only_the_field_with_the_keyboard_takes_typing_and_tab_press_elsewhere_and_return_move_or_end_it()
    {
        var a = Field("a", new Rect(0, 0, 200, 40));
        var b = Field("b", new Rect(0, 100, 200, 40));
        a.next = b;
        Frame();
        Click(10, 10);
        Press(KeyCode.None, "1");
        Press(KeyCode.Tab);                   // the Tab moves on once, not through both fields
        Assert.True(b.isFocused);
        Press(KeyCode.None, "2");
        Assert.Equal(("1", "2"), (a.text, b.text));

        Click(600, 600);                      // a press elsewhere
        Assert.Null(TextField.focused);
        Press(KeyCode.None, "3");
        Assert.Equal(("1", "2"), (a.text, b.text));

        // Focus was lost above, so b is clicked again to show that Return ends it too.
        Click(10, 110);
        Press(KeyCode.Return);
        Assert.Null(TextField.focused);
    }

    [Fact]
    public void A_masked_field_draws_stars_only_and_a_long_text_keeps_its_end_in_view()
    {
        var f = Field("f", new Rect(0, 0, 120, 40), "secret");
        f.masked = true;
        var g = Field("g", new Rect(0, 100, 120, 40), "a-very-long-host-name.example");
        Frame();

        var labels = Gui.Frame.Where(c => c.kind == GuiCommandKind.Label).Select(c => c.text!).ToList();
        Assert.Contains("******", labels);
        Assert.DoesNotContain(labels, t => t.Contains("secret", StringComparison.Ordinal));
        // Single also requires the second field to draw exactly one label.
        var shown = labels.Single(t => t != "******");
        Assert.EndsWith(shown, g.text, StringComparison.Ordinal);
        // The visible part must be a real cut of the text, and must fit the field's width of 120
        // less 16, which is 104.
        Assert.True(shown.Length < g.text.Length && Gui.MeasureText(shown, g.fontSize) <= 120 - 16);
    }
}
