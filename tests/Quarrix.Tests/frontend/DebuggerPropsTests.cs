/*
 * Exercises scene-prop components by building small object trees in a fresh world, stepping its
 * clock by a fixed dt and comparing transforms, lights, materials or captions with values worked
 * out by hand. Components get their settings between AddComponent and the first Step, because
 * their start-up work runs in that step. Elapsed time is frames times dt, so 20 steps of 0.1 s
 * stand for 2 s. PingPong is checked on its own as a plain function, and the expected positions of
 * TranslateObject build on its shape.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>The scene props that spin, slide, fade or switch their objects.</summary>
public sealed class DebuggerPropsTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RotateObject_turns_7_degrees_a_second_about_its_own_up_axis_until_switched_off()
    {
        var o = new GameObject("Spinner");
        o.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)); // its up axis is not the world's
        var spin = o.AddComponent<RotateObject>();
        // Start-up in the first step sets this back to true, so this false must not stop the
        // turning. The later false, set after start-up, must.
        spin.rotate = false; // switched on again when it starts
        _world.Step(20, 0.1f);
        // Twenty steps last 2 s, so 7 degrees a second gives 14. The spin is the right-hand
        // factor, which applies it in the object's own frame; the other order would turn about the
        // world's up axis.
        var expected = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 14f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // above 0.99999 leaves room for about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.transform.localRotation)) > 0.99999f, $"rotation {o.transform.localRotation}");

        spin.rotate = false;
        var held = o.transform.localRotation;
        _world.Step(10, 0.1f);
        Assert.Equal(held, o.transform.localRotation);
    }

    [Fact]
    public void RotateTornado_swings_around_its_pivot_about_the_world_up_axis()
    {
        var o = new GameObject("Tornado");
        o.transform.position = new Vector3(10, 3, 0);
        o.AddComponent<RotateTornado>();
        _world.Step(30, 0.1f); // 3 s at 30 degrees a second: a quarter turn
        var p = o.transform.position;
        Assert.Equal(3f, p.Y, 3);
        // The object has no parent and starts 10 units from the world's vertical axis, so a pure
        // swing keeps that distance as well as the height.
        Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 3);
        Assert.Equal(0f, p.X, 2); // a quarter turn from +x lies on the z axis
    }

    /// <summary>
    /// The wave repeats after twice the length, here 28. At 21 it is on its way down, 28 - 21 = 7;
    /// 30 wraps to 2; -3.5 wraps to 24.5, which gives 3.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.5f, 3.5f)]
    [InlineData(14f, 14f)]
    [InlineData(21f, 7f)]
    [InlineData(28f, 0f)]
    [InlineData(30f, 2f)]
    [InlineData(-3.5f, 3.5f)]
    public void PingPong_rises_to_the_length_and_falls_back(float t, float expected)
        => Assert.Equal(expected, TranslateObject.PingPong(t, 14f), 4);

    [Fact]
    public void TranslateObject_slides_x_between_minus_7_and_7_and_keeps_y_and_z()
    {
        var o = new GameObject("Slider");
        // The starting x of 100 is thrown away rather than used as the centre of the slide, while
        // y and z must survive every frame.
        o.transform.position = new Vector3(100, 4, 5);
        o.AddComponent<TranslateObject>();
        var xs = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            _world.Step(dt: 0.1f);
            xs.Add(o.transform.position.X);
            Assert.Equal((4f, 5f), (o.transform.position.Y, o.transform.position.Z));
        }
        Assert.Equal(15f, Time.time, 3);
        // Thirty units in 15 s is 2 units a second. PingPong(30, 14) is 2, and moving the range
        // down by 7 gives -5.
        Assert.Equal(-5f, xs[^1], 3); // 30 units of travel: out to 7, back to -7, and 2 units on
        // Samples lie 0.2 units apart and may miss the turning points, so the ends get a margin of
        // 0.3.
        Assert.InRange(xs.Min(), -7f, -6.7f);
        Assert.InRange(xs.Max(), 6.7f, 7f);
    }

    [Fact]
    public void FadeLight_dims_from_4_to_0_over_its_time_and_stays_at_0()
    {
        var light = new GameObject("Lamp").AddComponent<Light>();
        var fade = new GameObject("Fader").AddComponent<FadeLight>();
        fade.lightToDim = light;
        float start = Time.time;
        var seen = new List<(float at, float intensity)>();
        // 400 frames make 40 s, 10 s longer than the fade, so the stretch after its end is covered
        // too.
        for (int i = 0; i < 400; i++)
        {
            _world.Step(dt: 0.1f);
            seen.Add((Time.time - start, light.intensity));
        }
        Assert.Equal(30f, fade.mEndTime - fade.mStartTime);
        // At 15 s the line gives 4 - 60 / 30 = 2. At 36 s it would give -0.8, which Max holds at
        // 0.
        foreach (var (at, intensity) in seen) Assert.Equal(Math.Max(0f, 4f - 4f * at / 30f), intensity, 3);
        // Summed steps of 0.1 may land just under 15, hence the small slack in the search.
        Assert.Equal(2f, seen.First(s => s.at >= 15f - 1e-3f).intensity, 1);
        Assert.Equal(0f, seen[^1].intensity);
    }

    [Fact]
    public void FadeLight_without_a_light_does_nothing()
    {
        new GameObject("Fader").AddComponent<FadeLight>();
        _world.Step(5);
        Assert.Empty(WorldFixture.Messages(LogLevel.Error));
    }

    [Fact]
    public void ObjectLamp_takes_the_first_material_below_it_and_switches_off_while_seen()
    {
        var lamp = new GameObject("Lamp");
        var shade = new GameObject("Shade");
        shade.transform.SetParent(lamp.transform);
        var bulb = new GameObject("Bulb");
        bulb.transform.SetParent(lamp.transform);
        var material = new Material(Shaders.Diffuse);
        var renderer = bulb.AddComponent<MeshRenderer>();
        renderer.material = material;
        var deeper = new GameObject("Deeper");
        deeper.transform.SetParent(shade.transform);
        var first = new Material(Shaders.Diffuse);
        // This material lies one level deeper than Bulb's and is created later, so a search by
        // level or by age would return the wrong one.
        deeper.AddComponent<MeshRenderer>().material = first;
        var component = lamp.AddComponent<ObjectLamp>();
        _world.Step();
        Assert.Same(first, component.material); // depth-first: Shade's child comes before Bulb

        // Lamp gets its own renderer after the component has picked its material, so it cannot be
        // the one found. The switch is immediate: enabled is read with no step in between.
        var own = lamp.AddComponent<MeshRenderer>();
        own.SetVisible(true);
        Assert.False(component.enabled);
        own.SetVisible(false);
        Assert.True(component.enabled);
    }

    [Fact]
    public void ParticleManager_steps_through_its_effects_round_both_ends_and_names_the_current_one()
    {
        var root = new GameObject("Effects");
        var effects = new[] { "Smoke", "Sparks", "Rain" }.Select(n =>
        {
            var e = new GameObject(n);
            e.transform.SetParent(root.transform);
            e.SetActive(false);
            return e;
        }).ToArray();
        effects[2].SetActive(true); // a later effect the scene left shown stays shown until stepped past
        var hidden = new GameObject("Hidden");
        var manager = root.AddComponent<ParticleManager>();
        manager.pText = new GameObject("Caption").AddComponent<Quarrix.Runtime.UI.Text>();
        manager.disableObject = true;
        manager.goToDisable = hidden;
        _world.Step();

        Assert.Equal((3, 0, 3), (manager.pLength, manager.pCurrent, manager.pTest));
        Assert.Equal(new[] { true, false, true }, effects.Select(e => e.activeSelf));
        Assert.Equal("Smoke", manager.pText.text);
        Assert.False(hidden.activeSelf);

        var names = new List<string>();
        // From index 0 the steps go to 1, 2 and back to 0. Rain is hidden when the manager steps
        // off it, which leaves Smoke alone.
        for (int i = 0; i < 3; i++)
        {
            manager.GoForward();
            names.Add(manager.pText.text);
        }
        Assert.Equal(new[] { "Sparks", "Rain", "Smoke" }, names);
        Assert.Equal(new[] { true, false, false }, effects.Select(e => e.activeSelf));

        // Going back from index 0 wraps to the last effect, index 2.
        manager.GoBackward();
        Assert.Equal((2, "Rain"), (manager.pCurrent, manager.pText.text));
        Assert.Equal(new[] { false, false, true }, effects.Select(e => e.activeSelf));
    }
}
