/*
 * Builds the real menu scene in a WorldFixture and watches it through stepped frames. The motion
 * test compares readings taken before and after a known number of steps, and the effects test
 * works the row through simulated pointer clicks. The layout test compares screen rectangles.
 * Named finds props by object name and throws when one is missing, so renaming a prop breaks these
 * tests.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Particles;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Content;

/// <summary>The main menu's backdrop: its props move as they should and its effects row works beside the menu.</summary>
public sealed class MenuBackdropTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when
    /// MenuScene.Build adds its objects.
    /// </summary>
    private readonly WorldFixture _world = new();

    public MenuBackdropTests() => MenuScene.Build();

    public void Dispose() => _world.Dispose();

    private static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    private static float YawOf(Transform t) => MathUtil.ToEulerDegrees(t.rotation).Y;

    /// <summary>
    /// The angle in degrees around a vertical axis, measured in the x-z plane; height plays no
    /// part.
    /// </summary>
    private static float AngleAround(Vector3 p, Vector3 axis) => MathF.Atan2(p.Z - axis.Z, p.X - axis.X) * 180f / MathF.PI;

    /// <summary>
    /// The signed turn between two angles, wrapped into -180 up to but not including 180. From 350
    /// to 10 the difference is -340, adding 540 gives 200, and subtracting 180 leaves 20.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void The_island_turns_slowly_the_tornado_whirls_round_its_axis_and_the_glow_fades()
    {
        var island = Named(MenuBackdrop.IslandName).transform;
        var block = Named("Tornado block 0").transform;
        var light = Named("Island glow").GetComponent<Light>()!;
        float yaw0 = YawOf(island);
        var b0 = block.position;
        _world.Step();
        Assert.Equal(4f, light.intensity, 1);

        // With the step above this makes 60 since the yaw and position were read, which the speed
        // checks below treat as one second.
        _world.Step(59);
        Assert.Equal(RotateObject.DegreesPerSecond, Turned(yaw0, YawOf(island)), 0);
        var b1 = block.position;
        var axis = MenuBackdrop.TornadoAt;
        Assert.Equal(b0.Y, b1.Y, 3);
        // An unchanged horizontal distance from the axis shows that the block circles it rather
        // than drifting in or out.
        Assert.Equal(Vector2.Distance(new(b0.X, b0.Z), new(axis.X, axis.Z)), Vector2.Distance(new(b1.X, b1.Z), new(axis.X, axis.Z)), 3);
        float speed = block.gameObject.GetComponent<RotateTornado>()!.speed;
        // The absolute value accepts either direction of whirl. Turned wraps at half a circle, so
        // this works only for speeds below 180 degrees per second.
        Assert.Equal(speed, Math.Abs(Turned(AngleAround(b0, axis), AngleAround(b1, axis))), 0);

        // Brings the total to 900 steps, or 15 s, where the glow is at half of its initial 4. The
        // next 960 steps reach 31 s, where it must be exactly 0 and not below.
        _world.Step(14 * 60);
        Assert.Equal(2f, light.intensity, 1);
        _world.Step(16 * 60);
        Assert.Equal(0f, light.intensity);
    }

    [Fact]
    public void The_effects_row_steps_through_real_effects_and_a_shown_effect_starts_afresh()
    {
        var manager = Named(MenuBackdrop.EffectsName).GetComponent<ParticleManager>()!;
        _world.Step(30);
        Assert.Equal(MenuBackdrop.EffectNames.Length, manager.pLength);
        Assert.Equal("Sparks", manager.pText!.text);
        var sparks = manager.particles[0].GetComponent<ParticleSystem>()!;
        Assert.True(sparks.particleCount > 0);

        var shown = new List<string>();
        // One click per effect goes once round the row, so the last click must wrap from the final
        // effect back to the sparks.
        for (int i = 0; i < manager.pLength; i++)
        {
            Click("Next effect");
            _world.Step(6);
            shown.Add(manager.pText.text);
            var current = manager.particles[manager.pCurrent];
            Assert.Equal(current.name, manager.pText.text);
            // Compares the whole list of active effects, so an earlier effect left switched on
            // fails as well.
            Assert.Equal(new[] { current }, manager.particles.Where(p => p.activeSelf));
            Assert.All(current.GetComponentsInChildren<ParticleSystem>(), ps => Assert.True(ps.isPlaying));
            Assert.True(current.GetComponentsInChildren<ParticleSystem>().Sum(ps => ps.particleCount) > 0, current.name + " shows nothing");
        }
        Assert.Equal(MenuBackdrop.EffectNames.Skip(1).Append("Sparks"), shown);
        // Back on the sparks, a tenth of a second later: the old particles are gone and the opening burst is fresh.
        Assert.True(sparks.particleCount >= sparks.burstCount);
        // Six steps after the click are 0.1 s, and the rest is slack. Particles surviving from the
        // first half second of showing would be older.
        Assert.All(sparks.Particles.ToArray(), p => Assert.True(p.age <= 0.11f, $"a particle {p.age} s old"));

        Click("Previous effect");
        // Going back from the first effect wraps to the last.
        Assert.Equal(MenuBackdrop.EffectNames[^1], manager.pText.text);
    }

    [Fact]
    public void The_effects_row_lies_on_screen_and_clear_of_every_menu_button()
    {
        _world.Step();
        var row = Named(MenuBackdrop.EffectsRowName).GetComponent<RectTransform>()!.rect;
        Assert.True(row.x >= 0 && row.y >= 0 && row.x + row.width <= Screen.width && row.y + row.height <= Screen.height, $"row {row}");
        var rowButtons = Named(MenuBackdrop.EffectsRowName).GetComponentsInChildren<Button>();
        var others = GameObject.FindObjectsOfType<Button>().Where(b => b.isActiveAndEnabled && !rowButtons.Contains(b)).ToList();
        // Without this, a menu that showed no buttons would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(others);
        foreach (var b in others)
        {
            var r = b.rectTransform.rect;
            // The comparisons are strict, so a button ending at x 100 beside a row starting at x
            // 100 does not overlap it.
            bool overlap = r.x < row.x + row.width && row.x < r.x + r.width && r.y < row.y + row.height && row.y < r.y + r.height;
            Assert.False(overlap, $"the effects row {row} covers {b.name} {r}");
        }
    }

    /// <summary>
    /// Presses and releases over the button's centre with one step after each change, because the
    /// UI sees only the state at a step. Each click therefore advances the world by two frames,
    /// which counts towards any timing in the calling test.
    /// </summary>
    private void Click(string name)
    {
        var r = Named(name).GetComponent<Button>()!.rectTransform.rect;
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }
}
