/*
 * Checks TouchInput, the layer through which game code reads keys, axes, pointer and cursor. Most
 * tests write raw state into Input and read it back through TouchInput at once, with no step
 * between. Tests that depend on frame boundaries, such as button edges and on-screen presses, step
 * the runtime, and a Probe component records what an update sees.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Platform;

/// <summary>The touch-controls layer over the input state: axes, keys, pointer, cursor and the on-screen controls' values.</summary>
public sealed class TouchInputTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Names must match KeyCode members exactly, or parsing throws. The keys stay down, since
    /// nothing here releases them.
    /// </summary>
    private static void Hold(string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Input.SetKey(Enum.Parse<KeyCode>(k), true);
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction still give 1 or -1, not 2.
    /// </summary>
    [Theory]
    [InlineData("D", 1f, 0f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("A D", 0f, 0f)]
    [InlineData("RightArrow", 1f, 0f)]
    [InlineData("LeftArrow A", -1f, 0f)]
    [InlineData("W", 0f, 1f)]
    [InlineData("S DownArrow", 0f, -1f)]
    [InlineData("UpArrow D", 1f, 1f)]
    [InlineData("Space E", 0f, 0f)]
    public void Movement_keys_give_the_horizontal_and_vertical_axes(string keys, float horizontal, float vertical)
    {
        Hold(keys);
        Assert.Equal(horizontal, TouchInput.GetAxis("Horizontal"));
        Assert.Equal(vertical, TouchInput.GetAxis("Vertical"));
    }

    /// <summary>
    /// The scale is 0.024 units a pixel with y reversed: 50 pixels give 1.2, and -25 give 0.6. A
    /// single pixel would give 0.024 but is dropped to 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, -1f, 0f, 0f)]          // a pixel of tremor
    [InlineData(true, 50f, -25f, 1.2f, 0.6f)]    // moving up turns the view up
    [InlineData(true, -1000f, 0f, -24f, 0f)]     // 1000 pixels: 24 units, a full turn at 15 degrees a unit
    [InlineData(false, 50f, -25f, 0f, 0f)]       // a free cursor turns nothing
    public void Mouse_motion_gives_the_look_axes_only_while_locked(bool locked, float dx, float dy, float mouseX, float mouseY)
    {
        TouchInput.lockCursor = locked;
        Input.SetPointer(new Vector2(100, 100), new Vector2(dx, dy));
        Assert.Equal(mouseX, TouchInput.GetAxis("Mouse X"), 4);
        Assert.Equal(mouseY, TouchInput.GetAxis("Mouse Y"), 4);
    }

    /// <summary>
    /// The mapping goes one way: E answers for Escape, but Escape does not answer for E. Names are
    /// matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, "Escape", true)]
    [InlineData(KeyCode.E, "Escape", true)]      // E opens the inventory too
    [InlineData(KeyCode.E, "escape", true)]
    [InlineData(KeyCode.E, "E", true)]
    [InlineData(KeyCode.Space, "Space", true)]
    [InlineData(KeyCode.T, "T", true)]
    [InlineData(KeyCode.Alpha3, "3", true)]
    [InlineData(KeyCode.T, "Escape", false)]
    [InlineData(KeyCode.Escape, "E", false)]
    public void Key_downs_pass_through_by_name_and_code_and_E_counts_as_Escape(KeyCode pressed, string asked, bool down)
    {
        Input.SetKey(pressed, true);
        Assert.Equal(down, TouchInput.GetKeyDown(asked));
        Assert.Equal(down, TouchInput.GetKey(asked));
        // Enum.Parse would take "3" as a numeric value rather than a key name, so the digit is
        // spelled out as Alpha3.
        Assert.Equal(down, TouchInput.GetKeyDown(Enum.Parse<KeyCode>(asked == "3" ? "Alpha3" : asked, true)));
    }

    [Theory]
    [InlineData(true, 640f, 360f)]
    [InlineData(false, 200f, 150f)]
    public void Pointer_is_the_crosshair_while_locked_and_the_mouse_while_free(bool locked, float x, float y)
    {
        // Setting the lock also has to reach Input.cursorLocked, which is checked at the end.
        TouchInput.lockCursor = locked;
        Input.SetPointer(new Vector2(200, 150), Vector2.Zero);
        Assert.Equal(new Vector2(x, y), TouchInput.mousePosition);
        Assert.Equal(new Vector2(x, y), TouchInput.rawMousePosition);
        Assert.Equal(locked, Input.cursorLocked);
    }

    [Fact]
    public void Buttons_and_cursor_visibility_map_onto_the_input_state()
    {
        Input.SetMouseButton(1, true);
        Assert.True(TouchInput.GetMouseButtonDown(1) && TouchInput.GetMouseButton(1) && !TouchInput.GetMouseButtonUp(1));
        Assert.False(TouchInput.GetMouseButton(0) || TouchInput.GetMouseButton(2));
        // Down and up last for one frame, so this step ends the frame of the press before the
        // release is set.
        _world.Runtime.Step(0.016f);
        Input.SetMouseButton(1, false);
        Assert.True(TouchInput.GetMouseButtonUp(1) && !TouchInput.GetMouseButtonDown(1));

        TouchInput.cursorVisible = false;
        Assert.False(Input.cursorVisible);
    }

    /// <summary>Records what one frame's update reads.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Frames = new();

        public override void Update()
            => Frames.Add($"{(TouchInput.GetKeyDown("Space") ? "jump" : "-")} {TouchInput.GetAxis("Horizontal")} {TouchInput.GetAxis("Mouse X")}");
    }

    /// <summary>
    /// In the first row the held D key gives 1 and the on-screen axis adds -0.5, which makes 0.5.
    /// By the second row the on-screen key and both on-screen axis values are gone, and only D
    /// still counts.
    /// </summary>
    [Fact]
    public void On_screen_presses_count_in_the_next_frame_only_and_axes_add_for_two_frames()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        TouchInput.PressVirtualKey("Space");
        TouchInput.PressVirtualKey(KeyCode.Space);   // twice before the frame is still one press
        TouchInput.SetVirtualAxis("Horizontal", -0.5f);
        TouchInput.SetVirtualAxis("Mouse X", 2f);
        Input.SetKey(KeyCode.D, true);

        _world.Runtime.Run(3);

        Assert.Equal(new[] { "jump 0.5 2", "- 1 0", "- 1 0" }, probe.Frames);
    }

    [Fact]
    public void On_screen_values_of_an_earlier_runtime_are_dropped()
    {
        TouchInput.PressVirtualKey(KeyCode.T);
        TouchInput.SetVirtualAxis("Vertical", 1f);
        using var next = new WorldFixture();
        // On-screen values take effect in a following frame, so a zero read before this step would
        // not prove that they were dropped.
        next.Runtime.Step(0.016f);
        Assert.Equal(0f, TouchInput.GetAxis("Vertical"));
        Assert.False(TouchInput.GetKey(KeyCode.T));
    }
}
