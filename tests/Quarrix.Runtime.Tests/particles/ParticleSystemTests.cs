/*
 * Checks a particle system's emission, lifetimes, pool limit, launch directions and motion by
 * reading its count and its particles. Make builds a system with a fixed seed and sets its fields
 * before play begins. Tests of emission at start-up and of playOnAwake step the runtime, so that
 * Start decides whether play begins; the others call Play and Simulate themselves and so control
 * the time exactly. Expected counts follow from rate times time plus bursts, limited by
 * maxParticles and by lifetime.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Particles;

namespace Quarrix.Runtime.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The defaults emit nothing and let particles live 100 s, so a test switches on only what it
    /// checks. Equal minimum and maximum lifetimes take the chance out of when a particle dies.
    /// </summary>
    private static ParticleSystem Make(float rate = 0, int burst = 0, float interval = 0, float lifetime = 100, int max = 1000)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.burstCount = burst;
        ps.burstInterval = interval;
        ps.lifetimeMin = ps.lifetimeMax = lifetime;
        ps.maxParticles = max;
        ps.Seed(7);
        return ps;
    }

    private static void Run(ParticleSystem ps, float seconds)
    {
        // The small margin keeps rounding in t from adding a step: 1 s must give 20 steps of 0.05
        // s, not 21.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) ps.Simulate(0.05f);
    }

    [Theory]
    // rate per second, burst, burst interval, seconds run → particles alive (lifetimes longer than the run)
    [InlineData(10f, 0, 0f, 1.0f, 10)]
    [InlineData(25f, 0, 0f, 2.0f, 50)]
    [InlineData(0f, 6, 0f, 3.0f, 6)]      // one burst when play begins
    [InlineData(0f, 4, 0.5f, 1.0f, 12)]   // at play, at 0.5 s, at 1.0 s
    [InlineData(10f, 5, 0f, 1.0f, 15)]
    public void Emits_at_its_rate_and_in_bursts(float rate, int burst, float interval, float seconds, int expected)
    {
        var ps = Make(rate, burst, interval);
        _runtime.Step(0.05f); // Start begins play
        // The burst is taken off so that it stays in the final difference: rate 10 with burst 5
        // over 1 s must give 10 + 5 = 15.
        int before = ps.particleCount - burst; // the first frame's own share of the rate
        Run(ps, seconds);
        Assert.Equal(expected, ps.particleCount - before);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_steady_emission_holds_rate_times_lifetime()
    {
        var ps = Make(burst: 3, lifetime: 0.5f);
        ps.Play();
        ps.Simulate(0.45f);
        Assert.Equal(3, ps.particleCount);
        ps.Simulate(0.1f);
        Assert.Equal(0, ps.particleCount);

        var steady = Make(rate: 20, lifetime: 1f);
        steady.Play();
        for (int i = 0; i < 100; i++) steady.Simulate(0.05f);
        // 100 steps are 5 s, or five lifetimes, so births and deaths have evened out at 20 × 1 =
        // 20. One either way allows for where they fall within a step.
        Assert.InRange(steady.particleCount, 19, 21);
        foreach (var p in steady.Particles) Assert.InRange(p.age, 0f, 1f);
    }

    [Fact]
    public void A_full_pool_emits_no_more_until_particles_die_and_stepping_allocates_nothing()
    {
        var ps = Make(rate: 100, burst: 20, lifetime: 0.3f, max: 8);
        ps.Play();
        // The burst of 20 is cut to the limit of 8, and Emit then returns 0 because no slot is
        // free.
        Assert.Equal(8, ps.particleCount);
        Assert.Equal(0, ps.Emit(5));
        ps.Simulate(0.05f);
        Assert.Equal(8, ps.particleCount);

        // The first run of the loop pays the runtime's one-time costs (first calls, statics); the second is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers this thread only, so tests running in parallel on other threads
            // do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) ps.Simulate(0.05f);
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(8, ps.particleCount); // particles died and their slots were refilled
    }

    [Fact]
    public void Stop_ends_emission_live_particles_finish_and_play_starts_again()
    {
        var ps = Make(rate: 10, lifetime: 0.5f);
        ps.Play();
        Run(ps, 0.3f);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        Run(ps, 0.35f);
        // The three particles were born at about 0.1, 0.2 and 0.3 s. At 0.65 s the first is past
        // its 0.5 s lifetime and the others are not; the range leaves room for rounding.
        Assert.InRange(ps.particleCount, 1, 2);
        Run(ps, 0.3f);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Run(ps, 0.3f);
        Assert.Equal(3, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(180f)]
    public void Particles_leave_within_the_cone_around_the_turned_direction(float spread)
    {
        // Many particles are needed for the widest angle to come near the edge of the cone, which
        // the lower bound at the end demands.
        var ps = Make(burst: 200);
        ps.spreadAngle = spread;
        ps.speedMin = ps.speedMax = 2f;
        ps.direction = Vector3.UnitX;
        ps.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // +x turns to +y
        ps.transform.position = new Vector3(3, 4, 5);
        ps.Play();
        float widest = 0;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(new Vector3(3, 4, 5), p.position);
            Assert.Equal(2f, p.velocity.Length(), 3);
            // Rounding can push the dot product slightly past 1, where Acos would return NaN; the
            // clamp prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            widest = Math.Max(widest, angle);
        }
        // spreadAngle is the cone's full angle, so particles may lean by half of it. For 60 the
        // widest must lie between 23.9 and 30.1 degrees, which shows both that the cone is kept
        // and that it is filled.
        Assert.InRange(widest, spread / 2 * 0.8f - 0.1f, spread / 2 + 0.1f);
    }

    [Fact]
    public void Gravity_and_drag_move_particles_and_size_and_colour_follow_their_life()
    {
        var ps = Make(burst: 1, lifetime: 2f);
        ps.speedMin = ps.speedMax = 0;
        ps.gravity = new Vector3(0, -10, 0);
        ps.startSize = 1; ps.endSize = 3;
        ps.startColor = new Color(1, 0, 0, 1); ps.endColor = new Color(0, 0, 1, 0);
        ps.Play();
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        var p = ps.Particles[0];
        Assert.Equal(-10f, p.velocity.Y, 3);
        // The exact fall after 1 s is 5. Ten steps that update velocity before position give 0.1 ×
        // (1 + 2 + ... + 10) = 5.5, which the range also admits.
        Assert.InRange(p.position.Y, -5.6f, -5f); // ½·g·t² by explicit steps
        // An age of 1 s in a lifetime of 2 s is 0.5, so size and colour must be halfway: (1 + 3) /
        // 2 = 2, and alpha 0.5.
        Assert.Equal(0.5f, p.Life, 3);
        Assert.Equal(2f, ps.SizeAt(p.Life), 3);
        var c = ps.ColorAt(p.Life);
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 0.5f }, new[] { c.r, c.g, c.b, c.a }, (a, b) => Math.Abs(a - b) < 1e-4f);

        var slowed = Make(burst: 1);
        slowed.speedMin = slowed.speedMax = 4;
        slowed.drag = 0.5f;
        slowed.Play();
        slowed.Simulate(1f);
        // Drag 0.5 over a single 1 s step removes half the speed, 4 to 2. Exponential decay would
        // leave about 2.43, so this check depends on the step length.
        Assert.Equal(2f, slowed.Particles[0].velocity.Length(), 3);
    }

    [Fact]
    public void A_system_that_does_not_play_on_awake_waits_for_play()
    {
        var ps = Make(rate: 50);
        // Must be set before the first step, because Start reads it there. At rate 50 the two
        // steps would otherwise emit about 5 particles.
        ps.playOnAwake = false;
        _runtime.Step(0.05f);
        _runtime.Step(0.05f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
