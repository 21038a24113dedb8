using System.Numerics;

namespace Quarrix.Runtime.Particles;

/// <summary>
/// An emitter of camera-facing quads. While playing it emits <see cref="emissionRate"/> particles a second and a burst
/// of <see cref="burstCount"/> every <see cref="burstInterval"/> seconds (once, at <see cref="Play"/>, when the interval
/// is 0). Each particle leaves the object's position (within <see cref="radius"/>) inside a cone of
/// <see cref="spreadAngle"/> degrees around the object's <see cref="direction"/>, falls by <see cref="gravity"/>, slows
/// by <see cref="drag"/>, and goes from <see cref="startSize"/> and <see cref="startColor"/> to <see cref="endSize"/>
/// and <see cref="endColor"/> over its lifetime. Particles live in world space, in game time, in a pool of
/// <see cref="maxParticles"/> allocated once: a full pool emits nothing more until particles die.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 128;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10f;

    /// <summary>Particles emitted at once by a burst.</summary>
    public int burstCount;

    /// <summary>Seconds between bursts while playing; 0 fires one burst when play begins.</summary>
    public float burstInterval;

    /// <summary>Shortest lifetime, seconds.</summary>
    public float lifetimeMin = 1f;

    /// <summary>Longest lifetime, seconds.</summary>
    public float lifetimeMax = 1f;

    /// <summary>Slowest start speed, units per second.</summary>
    public float speedMin = 1f;

    /// <summary>Fastest start speed, units per second.</summary>
    public float speedMax = 1f;

    /// <summary>Main direction of emission in the object's own space.</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Full opening angle of the emission cone, degrees (360 emits in every direction).</summary>
    public float spreadAngle = 30f;

    /// <summary>Particles start anywhere within this distance of the object's position.</summary>
    public float radius;

    /// <summary>World acceleration, units per second squared (down is negative y).</summary>
    public Vector3 gravity;

    /// <summary>Share of velocity lost per second.</summary>
    public float drag;

    /// <summary>Quad size at emission, world units.</summary>
    public float startSize = 0.2f;

    /// <summary>Quad size at the end of life.</summary>
    public float endSize = 0.2f;

    /// <summary>Colour at emission.</summary>
    public Color startColor = Color.white;

    /// <summary>Colour at the end of life (alpha 0 fades the particle out).</summary>
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>How the quads blend.</summary>
    public ParticleBlend blend = ParticleBlend.Additive;

    /// <summary>Picture on each quad; none draws a soft round dot.</summary>
    public Texture2D? texture;

    /// <summary>Whether play begins before the first frame.</summary>
    public bool playOnAwake = true;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _emitDebt;
    private float _burstClock;
    private uint _rng;
    private static uint _seeds = 0x9E3779B9u;

    /// <summary>Whether the system is emitting.</summary>
    public bool isPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int particleCount => _count;

    /// <summary>The live particles; valid until the next update or emission.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Seeds the system's own random sequence (repeatable tests; the global generator is left alone).</summary>
    public void Seed(uint seed) => _rng = seed == 0 ? 1u : seed;

    /// <inheritdoc/>
    public override void Awake()
    {
        _seeds = _seeds * 1664525u + 1013904223u;
        _rng = _seeds | 1u;
    }

    /// <summary>Begins play when <see cref="playOnAwake"/> is set.</summary>
    public override void Start()
    {
        if (playOnAwake && !_playing) Play();
    }

    /// <summary>Starts emitting; a burst goes out at once. Particles already alive carry on.</summary>
    public void Play()
    {
        _playing = true;
        _emitDebt = 0;
        _burstClock = burstInterval;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now, as many as the pool has room for; returns how many.</summary>
    public int Emit(int count)
    {
        EnsurePool();
        int n = Math.Clamp(count, 0, _pool.Length - _count);
        var origin = transform.position;
        var rotation = transform.rotation;
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _pool[_count++];
            p.age = 0;
            p.lifetime = Range(lifetimeMin, lifetimeMax);
            p.position = origin + (radius > 0 ? InBall() * radius : Vector3.Zero);
            p.velocity = Vector3.Transform(InCone(axis), rotation) * Range(speedMin, speedMax);
        }
        return n;
    }

    /// <summary>Ages, moves and retires particles, then emits this frame's share.</summary>
    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        float keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap-remove: order does not matter to additive quads, and blended smoke is soft enough not to show it.
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (!_playing) return;
        _emitDebt += emissionRate * dt;
        if (_emitDebt >= 1f)
        {
            int whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
        }
        if (burstInterval > 0 && burstCount > 0)
        {
            _burstClock -= dt;
            while (_burstClock <= 0)
            {
                _burstClock += burstInterval;
                Emit(burstCount);
            }
        }
    }

    /// <summary>Size of a particle at its share of life <paramref name="life"/>.</summary>
    public float SizeAt(float life) => startSize + (endSize - startSize) * life;

    /// <summary>Colour of a particle at its share of life <paramref name="life"/>.</summary>
    public Color ColorAt(float life) => new(
        startColor.r + (endColor.r - startColor.r) * life, startColor.g + (endColor.g - startColor.g) * life,
        startColor.b + (endColor.b - startColor.b) * life, startColor.a + (endColor.a - startColor.a) * life);

    private void EnsurePool()
    {
        int size = Math.Max(0, maxParticles);
        if (_pool.Length == size) return;
        var grown = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_pool, grown, _count);
        _pool = grown;
    }

    // xorshift32: the system's own sequence, so effects never shift the game's global random draws.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(float a, float b) => a + (b - a) * Next01();

    private Vector3 InBall()
    {
        var d = InCone(Vector3.UnitY, 360f);
        return d * MathF.Cbrt(Next01());
    }

    private Vector3 InCone(Vector3 axis) => InCone(axis, spreadAngle);

    // A direction uniform over the cap of half-angle spread/2 around the axis.
    private Vector3 InCone(Vector3 axis, float spread)
    {
        float half = Math.Clamp(spread, 0f, 360f) * 0.5f * MathF.PI / 180f;
        float cosMin = MathF.Cos(Math.Min(half, MathF.PI));
        float z = 1f - (1f - cosMin) * Next01();
        float phi = 2f * MathF.PI * Next01();
        float s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        // Turn +z onto the axis.
        var from = Vector3.UnitZ;
        float dot = Vector3.Dot(from, axis);
        if (dot > 0.99999f) return local;
        if (dot < -0.99999f) return new Vector3(local.X, -local.Y, -local.Z);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, axis)), MathF.Acos(dot));
        return Vector3.Transform(local, q);
    }
}
