using System.Numerics;
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime.Tests.UI;

/// <summary>Counts the clicks its buttons deliver.</summary>
internal sealed class ClickProbe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";

    public void Pressed() => Journal.Add(label);
}

/// <summary>Counts what the world would do with the pointer: presses it sees go down, stay held and come up.</summary>
internal sealed class WorldProbe : Component
{
    public int downs, ups, heldFrames, rightDowns, rawRightDowns;

    public override void Update()
    {
        if (WorldInput.GetMouseButtonDown(0)) downs++;
        if (WorldInput.GetMouseButtonUp(0)) ups++;
        if (WorldInput.GetMouseButton(0)) heldFrames++;
        if (WorldInput.GetKeyDown(KeyCode.Mouse1) || WorldInput.GetMouseButtonDown(1)) rightDowns++;
        if (Input.GetMouseButtonDown(1)) rawRightDowns++;
    }
}

/// <summary>A fresh headless runtime on a 1280 × 720 screen, with helpers to build UI and drive the pointer.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly RuntimeHost Runtime;

    protected UiFixture()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Runtime = new RuntimeHost();
        ClickProbe.Journal.Clear();
        Log.ClearCapture();
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>A UI object placed at a fixed top-left rectangle of its parent (or of the screen).</summary>
    protected static RectTransform Panel(string name, Rect r, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        return rt;
    }

    /// <summary>A button whose clicks add <paramref name="label"/> to <see cref="ClickProbe.Journal"/>.</summary>
    protected static Button ButtonAt(string label, Rect r, Transform? parent = null)
    {
        var rt = Panel(label, r, parent);
        var probe = rt.gameObject.AddComponent<ClickProbe>();
        probe.label = label;
        var b = rt.gameObject.AddComponent<Button>();
        b.SetTarget(probe, nameof(ClickProbe.Pressed));
        return b;
    }

    protected static void PointerTo(float x, float y) => Input.SetPointer(new Vector2(x, y), Vector2.Zero);

    protected void Down(float x, float y)
    {
        PointerTo(x, y);
        Input.SetMouseButton(0, true);
    }

    protected void Up(float x, float y)
    {
        PointerTo(x, y);
        Input.SetMouseButton(0, false);
    }

    protected void Frame() => Runtime.Step(1f / 60f);
}
