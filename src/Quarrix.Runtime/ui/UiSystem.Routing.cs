using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>Who a pointer press belongs to, from the moment it goes down until it is released.</summary>
internal enum PressOwner { None, World, Ui, Gui }

internal sealed partial class UiSystem
{
    /// <summary>One press in progress (or just released) of a pointer button or a touch.</summary>
    private struct Press
    {
        public PressOwner owner;
        public Button? button;
        public long serial;
        public Vector2 start;
    }

    private readonly Press[] _buttons = new Press[3];
    private readonly PressOwner[] _downOwner = new PressOwner[3];
    private readonly PressOwner[] _upOwner = new PressOwner[3];
    private readonly Dictionary<int, Press> _touches = new();
    private readonly List<Touch> _worldTouches = new();
    private readonly List<(Button button, long serial)> _clicks = new();
    private long _serial;

    /// <summary>Immediate-mode presses released this frame (start and end points), for the picture buttons.</summary>
    internal readonly List<(Vector2 start, Vector2 end)> GuiReleases = new();

    /// <summary>The world's touches this frame: those whose press no UI element or window took.</summary>
    public IReadOnlyList<Touch> WorldTouches => _worldTouches;

    /// <summary>Whether the world owns the press of pointer button <paramref name="b"/> that went down this frame.</summary>
    public bool WorldOwnsDown(int b) => IsWorld(_downOwner[b]);

    /// <summary>Whether the world owned the press of pointer button <paramref name="b"/> released this frame.</summary>
    public bool WorldOwnsUp(int b) => IsWorld(_upOwner[b]);

    /// <summary>Whether the world owns the press of pointer button <paramref name="b"/> now held.</summary>
    public bool WorldOwnsHeld(int b) => IsWorld(_buttons[b].owner);

    // A press seen without its start (held before this runtime began) belongs to the world, as it did before.
    private static bool IsWorld(PressOwner o) => o is PressOwner.World or PressOwner.None;

    /// <summary>
    /// The routing step, right after the scene load: lays out, then gives every press that went down this frame an
    /// owner (last frame's immediate-mode windows and buttons first, then the retained UI from the top), and turns
    /// releases inside the button that owns the press into queued clicks.
    /// </summary>
    public void Route()
    {
        Layout();
        GuiReleases.Clear();
        var pointer = Input.mousePosition;
        for (int b = 0; b < 3; b++)
        {
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b), held = Input.GetMouseButton(b);
            _downOwner[b] = _upOwner[b] = PressOwner.None;
            ref var press = ref _buttons[b];
            // A release in a frame whose press began earlier ends that press first.
            if (up && press.owner != PressOwner.None && (!down || held))
            {
                _upOwner[b] = press.owner;
                Release(ref press, pointer, clicks: b == 0);
            }
            if (down)
            {
                press = Begin(pointer);
                _downOwner[b] = press.owner;
                if (up && !held)
                {
                    // Pressed and released between two frames: both edges belong to the same press.
                    _upOwner[b] = press.owner;
                    Release(ref press, pointer, clicks: b == 0);
                }
            }
            else if (!held && !up) press = default;
        }
        RouteTouches();
    }

    private void RouteTouches()
    {
        _worldTouches.Clear();
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            _touches.TryGetValue(t.fingerId, out var press);
            if (t.phase == TouchPhase.Began) press = Begin(t.position);
            if (IsWorld(press.owner)) _worldTouches.Add(t);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(ref press, t.position, clicks: t.phase == TouchPhase.Ended);
                _touches.Remove(t.fingerId);
            }
            else _touches[t.fingerId] = press;
        }
    }

    private Press Begin(Vector2 p)
    {
        var press = new Press { serial = ++_serial, start = p };
        if (Gui.HitsArea(p)) press.owner = PressOwner.Gui;
        else if (HitTest(p) is { } element)
        {
            press.owner = PressOwner.Ui;
            press.button = element.GetComponentInParent<Button>();
        }
        else press.owner = PressOwner.World;
        return press;
    }

    private void Release(ref Press press, Vector2 p, bool clicks)
    {
        if (clicks)
        {
            if (press.owner == PressOwner.Gui) GuiReleases.Add((press.start, p));
            else if (press.owner == PressOwner.Ui && press.button != null && !press.button.IsDestroyed
                     && HitTest(p)?.GetComponentInParent<Button>() == press.button)
                _clicks.Add((press.button, press.serial));
        }
        press = default;
    }

    /// <summary>Calls the queued clicks in press order; a button destroyed, hidden or disabled meanwhile is skipped.</summary>
    private void DeliverClicks()
    {
        if (_clicks.Count == 0) return;
        if (_clicks.Count > 1) _clicks.Sort(static (a, b) => a.serial.CompareTo(b.serial));
        foreach (var (button, _) in _clicks) button.Click();
        _clicks.Clear();
    }
}
