namespace Quarrix.Runtime.UI;

/// <summary>
/// A one-line text box. A click on it gives it the keyboard (at most one field has it at a time); while it has the
/// keyboard, typed text is added at the end, Backspace removes the last character (repeating while held), Tab hands the keyboard to
/// <see cref="next"/>, and Return, Escape or a press elsewhere lets it go. A masked field shows one '*' per character.
/// The field draws its own background, frame and text; when the text is wider than the box its end stays in view.
/// </summary>
public sealed class TextField : UiElement
{
    private const float Padding = 8f;

    /// <summary>The field that has the keyboard, or null.</summary>
    public static TextField? focused { get; private set; }

    /// <summary>The text entered.</summary>
    public string text = "";

    /// <summary>At most this many characters are kept; 64 from construction.</summary>
    public int maxLength = 64;

    /// <summary>The characters that may be typed; empty lets every printable character in.</summary>
    public string allowedCharacters = "";

    /// <summary>Whether the field shows '*' in place of each character (a password).</summary>
    public bool masked;

    /// <summary>Font size in pixels.</summary>
    public int fontSize = 22;

    /// <summary>Background colour.</summary>
    public Color backgroundColor = new(0.05f, 0.06f, 0.08f, 0.95f);

    /// <summary>Frame colour while the field has the keyboard.</summary>
    public Color focusColor = new(0.95f, 0.78f, 0.35f, 1f);

    /// <summary>Text colour.</summary>
    public Color textColor = Color.white;

    /// <summary>The field Tab moves to, or null.</summary>
    public TextField? next;

    /// <summary>Text fields take presses from construction.</summary>
    public TextField() => blocksPointer = true;

    /// <summary>Whether this field has the keyboard.</summary>
    public bool isFocused => ReferenceEquals(focused, this) && !IsDestroyed;

    /// <inheritdoc/>
    public override void Awake()
    {
        base.Awake();
        var button = GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        button.SetTarget(this, nameof(Focus));
    }

    /// <summary>Gives this field the keyboard (button action of the field's own click).</summary>
    public void Focus()
    {
        focused = this;
        // The keys of the frame that moved the keyboard here (a Tab) belong to the field that had it.
        _focusFrame = Time.frameCount;
    }

    private int _focusFrame = -1;
    private float _repeatIn;

    /// <summary>Seconds a held Backspace waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    /// <summary>Takes the keyboard away from this field, if it has it.</summary>
    public void Blur()
    {
        if (ReferenceEquals(focused, this)) focused = null;
    }

    /// <summary>What the field shows: the text, or one '*' per character when masked.</summary>
    public string shownText => masked ? new string('*', CharacterCount(text)) : text;

    /// <inheritdoc/>
    public override void Update()
    {
        if (!isFocused) return;
        if (!isActiveAndEnabled) { Blur(); return; }
        if (_focusFrame == Time.frameCount) return;
        // A press anywhere but on the field ends typing; a press on another field then hands it the keyboard.
        if (Input.GetMouseButtonDown(0) && !rectTransform.rect.Contains(Input.mousePosition)) { Blur(); return; }
        foreach (char c in Input.inputString) Type(c);
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            RemoveLast();
            _repeatIn = RepeatDelay;
        }
        else if (Input.GetKey(KeyCode.Backspace))
        {
            // A held Backspace goes on removing, as a keyboard repeats, in real time (the game may be paused).
            for (_repeatIn -= Time.unscaledDeltaTime; _repeatIn <= 0 && text.Length > 0; _repeatIn += RepeatInterval) RemoveLast();
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) Blur();
        else if (Input.GetKeyDown(KeyCode.Tab)) { if (next != null && !next.IsDestroyed) next.Focus(); else Blur(); }
    }

    /// <inheritdoc/>
    public override void OnDestroy() => Blur();

    // Surrogate halves arrive one after the other; only a whole character counts against the length.
    private void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (allowedCharacters.Length > 0 && !allowedCharacters.Contains(c)) return;
        if (!char.IsLowSurrogate(c) && CharacterCount(text) >= maxLength) return;
        if (char.IsLowSurrogate(c) && (text.Length == 0 || !char.IsHighSurrogate(text[^1]))) return;
        text += c;
    }

    private void RemoveLast()
    {
        if (text.Length == 0) return;
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text = text[..^cut];
    }

    private static int CharacterCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    internal override void Record(Rect rect)
    {
        if (isFocused)
        {
            Gui.Box(rect, focusColor);
            Gui.Box(new Rect(rect.x + 2, rect.y + 2, rect.width - 4, rect.height - 4), backgroundColor);
        }
        else Gui.Box(rect, backgroundColor);
        string shown = shownText + (isFocused ? "_" : "");
        float room = rect.width - 2 * Padding;
        // Keep the end in view: drop characters from the front until the rest fits.
        int start = 0;
        while (start < shown.Length && Gui.MeasureText(shown[start..], fontSize) > room) start++;
        if (start < shown.Length && char.IsLowSurrogate(shown[start])) start++;
        if (start >= shown.Length) return;
        var at = new Rect(rect.x + Padding, rect.y + (rect.height - fontSize) / 2, room, fontSize);
        Gui.Label(at, shown[start..], textColor, fontSize);
    }
}
