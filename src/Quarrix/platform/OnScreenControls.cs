using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// On-screen touch controls drawn in the window: a movement stick at the bottom left ("Horizontal"/"Vertical"), a look
/// pad on the right half ("Mouse X"/"Mouse Y") and round buttons for Jump (Space), Inventory (Escape) and Tool (T). They
/// answer to touches and to pointer button 0 while the cursor is free, feed <see cref="TouchInput"/>'s virtual axes
/// and keys, and take the presses that land on them, so the world never digs or places under a control. While the
/// game is paused only the Inventory button stays (it closes the inventory window).
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>Name of the object made by <see cref="AddTo"/> when it is given none.</summary>
    public const string ObjectName = "Touch Controls";

    /// <summary>The controls' parts, topmost first in hit order: the buttons, then the stick, then the look pad.</summary>
    public enum Part
    {
        /// <summary>Nothing.</summary>
        None,

        /// <summary>The Inventory button (Escape).</summary>
        Inventory,

        /// <summary>The Tool button (T).</summary>
        Tool,

        /// <summary>The Jump button (Space).</summary>
        Jump,

        /// <summary>The movement stick.</summary>
        Stick,

        /// <summary>The look pad.</summary>
        LookPad,
    }

    /// <summary>Look-axis units per pixel of drag on the look pad; as the mouse's by default, so both turn alike.</summary>
    public float lookUnitsPerPixel = TouchInput.MouseUnitsPerPixel;

    /// <summary>Keep the cursor shown and free so the mouse can reach the controls (the look pad turns the view instead).</summary>
    public bool keepCursorFree = true;

    /// <summary>The stick's round base.</summary>
    public RectTransform? stickBase;

    /// <summary>The stick's knob, which follows the drag inside the base.</summary>
    public RectTransform? stickKnob;

    /// <summary>The look pad.</summary>
    public RectTransform? lookPad;

    /// <summary>The Jump button.</summary>
    public RectTransform? jumpButton;

    /// <summary>The Inventory button.</summary>
    public RectTransform? inventoryButton;

    /// <summary>The Tool button.</summary>
    public RectTransform? toolButton;

    private static readonly Color PartColor = new(0.08f, 0.10f, 0.14f, 0.42f);
    private static readonly Color HeldColor = new(0.95f, 0.95f, 1f, 0.55f);
    private static readonly Color PadColor = new(1f, 1f, 1f, 0.12f);
    private static readonly Color KnobColor = new(1f, 1f, 1f, 0.62f);
    private static Texture2D? _disc;

    // Presses in progress: pointer id (−1 the mouse, else a touch's finger id) → the part it holds and its last point.
    private readonly Dictionary<int, (Part part, Vector2 last)> _presses = new();
    private readonly HashSet<int> _worldTouches = new();
    private bool _mouseFree;
    private int _screenW = -1, _screenH = -1;

    /// <summary>The stick's value: x right, y up, within the unit circle; zero while it is not held.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The part pointer <paramref name="pointerId"/> holds (−1 the mouse, else a touch's finger id).</summary>
    public Part Holding(int pointerId) => _presses.TryGetValue(pointerId, out var p) ? p.part : Part.None;

    /// <summary>
    /// Adds the controls to <paramref name="host"/> (a new object when null) when the touch controls are asked for
    /// (<see cref="LaunchOptions.TouchControls"/>); null otherwise.
    /// </summary>
    public static OnScreenControls? AddTo(GameObject? host)
    {
        if (!LaunchOptions.TouchControls) return null;
        return (host ?? new GameObject(ObjectName)).AddComponent<OnScreenControls>();
    }

    /// <summary>Builds the parts under a UI root of their own.</summary>
    public override void Awake()
    {
        var root = RectTransform.Create("Touch Controls UI", transform);
        root.FillParent();
        lookPad = RectTransform.Create("Look pad", root.transform);
        var pad = Fill(lookPad, PadColor, null);
        Caption(lookPad, "Look", 22, new Color(1f, 1f, 1f, 0.55f));
        pad.blocksPointer = true;
        Edges(lookPad, new Color(1f, 1f, 1f, 0.35f));

        stickBase = RectTransform.Create("Stick", root.transform);
        Fill(stickBase, PartColor, Disc()).blocksPointer = true;
        stickKnob = RectTransform.Create("Knob", stickBase.transform);
        Fill(stickKnob, KnobColor, Disc());

        jumpButton = RoundButton(root.transform, "Jump");
        toolButton = RoundButton(root.transform, "Tool");
        inventoryButton = RoundButton(root.transform, "Inventory");
        _mouseFree = !Input.cursorLocked;
        PlaceParts();
    }

    /// <summary>Reads this frame's presses on the parts and feeds the virtual axes and keys.</summary>
    public override void Update()
    {
        PlaceParts();
        ShowParts(!GameState.IsPause);
        _worldTouches.Clear();
        foreach (var t in WorldInput.touches) _worldTouches.Add(t.fingerId);

        // The mouse counts while the cursor was free when the frame began (its presses were routed from the pointer).
        if (_mouseFree || !Input.cursorLocked)
        {
            var p = Input.rawMousePosition;
            if (Input.GetMouseButtonDown(0) && !WorldInput.GetMouseButtonDown(0)) Begin(-1, p);
            if (Input.GetMouseButton(0)) Move(-1, p);
            else End(-1);
        }
        else End(-1);

        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Began && !_worldTouches.Contains(t.fingerId)) Begin(t.fingerId, t.position);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) End(t.fingerId);
            else Move(t.fingerId, t.position);
        }
        DropVanishedTouches(touches);
        Tint();
    }

    /// <summary>After every update: keeps the cursor free, and notes whether it is free for the next frame's presses.</summary>
    public override void LateUpdate()
    {
        if (keepCursorFree)
        {
            TouchInput.cursorVisible = true;
            TouchInput.lockCursor = false;
        }
        _mouseFree = !Input.cursorLocked;
    }

    /// <summary>Lets go of everything when the controls go.</summary>
    public override void OnDestroy()
    {
        foreach (var id in _presses.Keys.ToArray()) End(id);
    }

    /// <summary>The part under a screen point, topmost first; an immediate-mode window or button over it wins.</summary>
    public Part PartAt(Vector2 p)
    {
        var areas = Gui.PointerAreas;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].Contains(p)) return Part.None;
        if (Hits(inventoryButton, p)) return Part.Inventory;
        if (Hits(toolButton, p)) return Part.Tool;
        if (Hits(jumpButton, p)) return Part.Jump;
        if (Hits(stickBase, p)) return Part.Stick;
        if (Hits(lookPad, p)) return Part.LookPad;
        return Part.None;
    }

    private void Begin(int id, Vector2 p)
    {
        var part = PartAt(p);
        if (part == Part.None || _presses.Values.Any(v => v.part == part)) return;
        _presses[id] = (part, p);
        switch (part)
        {
            case Part.Jump: TouchInput.PressVirtualKey(KeyCode.Space); break;
            case Part.Inventory: TouchInput.PressVirtualKey(KeyCode.Escape); break;
            case Part.Tool: TouchInput.PressVirtualKey(KeyCode.T); break;
        }
    }

    private void Move(int id, Vector2 p)
    {
        if (!_presses.TryGetValue(id, out var press)) return;
        switch (press.part)
        {
            case Part.Stick:
                var r = stickBase!.rect;
                float radius = r.width / 2f;
                var v = (p - new Vector2(r.x + radius, r.y + radius)) / Math.Max(1f, radius);
                if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
                Stick = new Vector2(v.X, -v.Y);
                TouchInput.SetVirtualAxis("Horizontal", Stick.X);
                TouchInput.SetVirtualAxis("Vertical", Stick.Y);
                stickKnob!.anchoredPosition = v * radius;
                break;
            case Part.LookPad:
                var d = p - press.last;
                TouchInput.SetVirtualAxis("Mouse X", d.X * lookUnitsPerPixel);
                TouchInput.SetVirtualAxis("Mouse Y", -d.Y * lookUnitsPerPixel);
                break;
        }
        _presses[id] = (press.part, p);
    }

    private void End(int id)
    {
        if (!_presses.Remove(id, out var press)) return;
        switch (press.part)
        {
            case Part.Stick:
                Stick = Vector2.Zero;
                TouchInput.SetVirtualAxis("Horizontal", 0f);
                TouchInput.SetVirtualAxis("Vertical", 0f);
                if (stickKnob is { IsDestroyed: false }) stickKnob.anchoredPosition = Vector2.Zero;
                break;
            case Part.LookPad:
                TouchInput.SetVirtualAxis("Mouse X", 0f);
                TouchInput.SetVirtualAxis("Mouse Y", 0f);
                break;
        }
    }

    // A touch that is no longer reported (the backend lost it) lets go of its part.
    private void DropVanishedTouches(IReadOnlyList<Touch> touches)
    {
        foreach (var id in _presses.Keys.ToArray())
        {
            if (id < 0) continue;
            bool seen = false;
            for (int i = 0; i < touches.Count && !seen; i++) seen = touches[i].fingerId == id;
            if (!seen) End(id);
        }
    }

    /// <summary>Shows or hides what only play needs; a hidden part lets go of its press.</summary>
    private void ShowParts(bool playing)
    {
        foreach (var part in new[] { lookPad, stickBase, jumpButton, toolButton })
        {
            if (part == null || part.gameObject.activeSelf == playing) continue;
            part.gameObject.SetActive(playing);
        }
        if (playing) return;
        foreach (var (id, press) in _presses.ToArray())
            if (press.part != Part.Inventory) End(id);
    }

    /// <summary>Sizes and places the parts for the current screen (only when its size changed).</summary>
    private void PlaceParts()
    {
        if (Screen.width == _screenW && Screen.height == _screenH) return;
        _screenW = Screen.width;
        _screenH = Screen.height;
        float w = _screenW, h = _screenH, u = Math.Max(0.25f, Math.Min(h / 720f, w / 1280f));
        float m = 28f * u, stick = 210f * u, jump = 100f * u, small = 84f * u, gap = 20f * u;
        Put(stickBase, m, h - m - stick, stick, stick);
        if (stickKnob != null)
        {
            stickKnob.sizeDelta = new Vector2(stick * 0.42f, stick * 0.42f);
            stickKnob.anchoredPosition = Stick * new Vector2(1, -1) * (stick / 2f);
        }
        Put(jumpButton, w - m - jump, h - m - jump, jump, jump);
        Put(toolButton, w - m - jump + (jump - small) / 2f, h - m - jump - gap - small, small, small);
        Put(inventoryButton, w - m - small, m, small, small);
        float padLeft = w / 2f + m / 2f, padRight = w - m - jump - gap;
        Put(lookPad, padLeft, h * 0.42f, Math.Max(0, padRight - padLeft), Math.Max(0, h - m - h * 0.42f));
    }

    private void Tint()
    {
        TintPart(jumpButton, Part.Jump);
        TintPart(toolButton, Part.Tool);
        TintPart(inventoryButton, Part.Inventory);
        TintPart(stickBase, Part.Stick);
    }

    private void TintPart(RectTransform? rt, Part part)
    {
        var image = rt?.gameObject.GetComponent<Image>();
        if (image != null) image.color = _presses.Values.Any(v => v.part == part) && part != Part.Stick ? HeldColor : PartColor;
    }

    // By rectangle, as the press routing tests them: every press the routing keeps from the world here is the part's.
    private static bool Hits(RectTransform? rt, Vector2 p)
        => rt != null && !rt.IsDestroyed && rt.gameObject.activeInHierarchy && rt.rect.Contains(p);

    private static void Put(RectTransform? rt, float x, float y, float width, float height)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
    }

    private static Image Fill(RectTransform rt, Color color, Texture2D? texture)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        if (texture != null) image.sprite = new Sprite(texture, 0, 0, texture.width, texture.height, new Vector2(0.5f, 0.5f));
        return image;
    }

    /// <summary>A thin frame along the inside of a rectangle.</summary>
    private static void Edges(RectTransform parent, Color color)
    {
        const float t = 2f;
        var sides = new (Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)[]
        {
            (Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, t)),
            (new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(0, t)),
            (Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(t, 0)),
            (new Vector2(1, 0), Vector2.One, new Vector2(1, 0), new Vector2(t, 0)),
        };
        foreach (var (min, max, pivot, size) in sides)
        {
            var rt = RectTransform.Create("Edge", parent.transform);
            rt.anchorMin = min;
            rt.anchorMax = max;
            rt.pivot = pivot;
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = size;
            rt.gameObject.AddComponent<Image>().color = color;
        }
    }

    private static void Caption(RectTransform parent, string text, int size, Color color)
    {
        var rt = RectTransform.Create("Caption", parent.transform);
        rt.FillParent();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
    }

    private static RectTransform RoundButton(Transform parent, string caption)
    {
        var rt = RectTransform.Create(caption, parent);
        Fill(rt, PartColor, Disc()).blocksPointer = true;
        Caption(rt, caption, caption.Length > 5 ? 13 : 18, Color.white);
        return rt;
    }

    /// <summary>A white disc with a soft edge (tinted by each image).</summary>
    private static Texture2D Disc()
    {
        if (_disc != null) return _disc;
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "touch disc", filterMode = FilterMode.Bilinear };
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * n / 2f, 0f, 1f);
                pixels[y * n + x] = new Color(1f, 1f, 1f, a).ToColor32();
            }
        tex.SetPixels(pixels);
        return _disc = tex;
    }
}
