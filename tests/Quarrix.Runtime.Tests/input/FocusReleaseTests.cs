using System.Numerics;

namespace Quarrix.Runtime.Tests.InputFeed;

/// <summary>Focus loss: everything held goes up and the cursor is freed, once, in the frame the focus goes.</summary>
public sealed class FocusReleaseTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private static void HoldEverything()
    {
        Quarrix.Runtime.Input.SetKey(KeyCode.W, true);
        Quarrix.Runtime.Input.SetKey(KeyCode.LeftShift, true);
        Quarrix.Runtime.Input.SetMouseButton(0, true);
        Quarrix.Runtime.Input.SetMouseButton(2, true);
        Quarrix.Runtime.Input.SetAxis("Vertical", 1f);
        Quarrix.Runtime.Input.SetPointer(new Vector2(5, 5), Vector2.Zero);
        Quarrix.Runtime.Input.cursorLocked = true;
        Quarrix.Runtime.Input.cursorVisible = false;
    }

    [Fact]
    public void Losing_focus_releases_every_held_key_and_button_and_frees_the_cursor()
    {
        var focus = new FocusRelease();
        HoldEverything();
        Assert.False(focus.Update(true));
        _runtime.Step(1f / 60f);

        Assert.True(focus.Update(false));
        // The frame after the loss sees the ups, and nothing is held any more.
        foreach (var k in new[] { KeyCode.W, KeyCode.LeftShift })
            Assert.True(Quarrix.Runtime.Input.GetKeyUp(k) && !Quarrix.Runtime.Input.GetKey(k), $"{k} was not released");
        foreach (int b in new[] { 0, 2 })
            Assert.True(Quarrix.Runtime.Input.GetMouseButtonUp(b) && !Quarrix.Runtime.Input.GetMouseButton(b), $"button {b} was not released");
        Assert.False(Quarrix.Runtime.Input.GetMouseButtonUp(1), "a button that was not held cannot go up");
        Assert.Equal(0f, Quarrix.Runtime.Input.GetAxis("Vertical"));
        Assert.False(Quarrix.Runtime.Input.cursorLocked);
        Assert.True(Quarrix.Runtime.Input.cursorVisible);
        // The pointer is where it is, no longer the screen centre.
        Assert.Equal(new Vector2(5, 5), Quarrix.Runtime.Input.mousePosition);
    }

    [Fact]
    public void Staying_unfocused_or_regaining_focus_releases_nothing_again()
    {
        var focus = new FocusRelease();
        Assert.True(focus.Update(false));
        _runtime.Step(1f / 60f);
        // A key pressed while unfocused (a script, a late event) and a cursor the game locks again are left alone.
        Quarrix.Runtime.Input.SetKey(KeyCode.E, true);
        Quarrix.Runtime.Input.cursorLocked = true;
        Assert.False(focus.Update(false));
        Assert.False(focus.Update(true));
        Assert.True(Quarrix.Runtime.Input.GetKey(KeyCode.E));
        Assert.True(Quarrix.Runtime.Input.cursorLocked);
        Assert.False(Quarrix.Runtime.Input.GetKeyUp(KeyCode.E));
        // A second loss after regaining focus releases again.
        Assert.True(focus.Update(false));
        Assert.True(Quarrix.Runtime.Input.GetKeyUp(KeyCode.E));
    }
}
