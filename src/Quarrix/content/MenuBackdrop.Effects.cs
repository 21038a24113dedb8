using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Particles;

namespace Quarrix;

public static partial class MenuBackdrop
{
    /// <summary>Names of the effects in the row, in their order.</summary>
    public static readonly string[] EffectNames = { "Sparks", "Fire", "Smoke", "Magic", "Fountain" };

    // The effects blend by alpha, with saturated colours: added light would vanish against the bright menu sky.

    /// <summary>
    /// The effects as children of <paramref name="parent"/>, in <see cref="EffectNames"/> order, each at the parent's
    /// origin; all but the first start hidden, as the row shows one at a time.
    /// </summary>
    public static GameObject[] CreateEffects(Transform parent)
    {
        var effects = new[] { Sparks(), Fire(), Smoke(), Magic(), Fountain() };
        for (int i = 0; i < effects.Length; i++)
        {
            effects[i].transform.SetParent(parent);
            effects[i].transform.localPosition = Vector3.Zero;
            effects[i].transform.localRotation = Quaternion.Identity;
            effects[i].SetActive(i == 0);
        }
        return effects;
    }

    /// <summary>Hot sparks thrown up in bursts, falling back under gravity.</summary>
    public static GameObject Sparks()
    {
        var go = new GameObject("Sparks");
        var ps = Emitter(go, rate: 12, lifetime: (0.6f, 1.3f), speed: (2.5f, 5f), spread: 110, size: (0.22f, 0.06f),
            new Color(1f, 0.85f, 0.2f), new Color(0.9f, 0.25f, 0.02f, 0f));
        ps.blend = ParticleBlend.Alpha;
        ps.burstCount = 24;
        ps.burstInterval = 1.2f;
        ps.gravity = new Vector3(0, -9.81f, 0);
        ps.maxParticles = 160;
        return go;
    }

    /// <summary>Flames licking up from a small patch, with a thin smoke above them.</summary>
    public static GameObject Fire()
    {
        var go = new GameObject("Fire");
        var flames = Emitter(go, rate: 45, lifetime: (0.5f, 1.0f), speed: (0.8f, 1.8f), spread: 25, size: (0.6f, 0.15f),
            new Color(1f, 0.7f, 0.1f, 1f), new Color(0.85f, 0.1f, 0.02f, 0f));
        flames.blend = ParticleBlend.Alpha;
        flames.radius = 0.3f;
        flames.gravity = new Vector3(0, 0.8f, 0);
        var smoke = Child(go, "Fire smoke", new Vector3(0, 1.1f, 0));
        var s = Emitter(smoke, rate: 6, lifetime: (1.5f, 2.2f), speed: (0.4f, 0.8f), spread: 30, size: (0.35f, 0.9f),
            new Color(0.3f, 0.3f, 0.3f, 0.45f), new Color(0.5f, 0.5f, 0.5f, 0f));
        s.blend = ParticleBlend.Alpha;
        return go;
    }

    /// <summary>Grey smoke rising and spreading slowly.</summary>
    public static GameObject Smoke()
    {
        var go = new GameObject("Smoke");
        var ps = Emitter(go, rate: 10, lifetime: (2.5f, 3.5f), speed: (0.5f, 1.0f), spread: 30, size: (0.4f, 1.6f),
            new Color(0.3f, 0.3f, 0.32f, 0.85f), new Color(0.55f, 0.55f, 0.58f, 0f));
        ps.blend = ParticleBlend.Alpha;
        ps.radius = 0.2f;
        ps.gravity = new Vector3(0.15f, 0.25f, 0);
        ps.drag = 0.3f;
        return go;
    }

    /// <summary>A slow swirl of violet and cyan motes around a point, drifting upwards.</summary>
    public static GameObject Magic()
    {
        var go = new GameObject("Magic");
        var violet = Emitter(go, rate: 30, lifetime: (1.5f, 2.5f), speed: (0.2f, 0.6f), spread: 360, size: (0.3f, 0.04f),
            new Color(0.65f, 0.2f, 0.95f), new Color(0.35f, 0.1f, 0.9f, 0f));
        violet.blend = ParticleBlend.Alpha;
        violet.radius = 0.8f;
        violet.gravity = new Vector3(0, 0.4f, 0);
        var cyan = Emitter(Child(go, "Magic glints", new Vector3(0, 0.6f, 0)), rate: 10, lifetime: (0.8f, 1.4f),
            speed: (0.05f, 0.2f), spread: 360, size: (0.3f, 0.06f), new Color(0.1f, 0.8f, 0.9f), new Color(0.2f, 0.5f, 1f, 0f));
        cyan.blend = ParticleBlend.Alpha;
        cyan.radius = 1f;
        return go;
    }

    /// <summary>A jet of water drops going up and falling back.</summary>
    public static GameObject Fountain()
    {
        var go = new GameObject("Fountain");
        var ps = Emitter(go, rate: 70, lifetime: (1.1f, 1.4f), speed: (4.6f, 5.4f), spread: 14, size: (0.22f, 0.12f),
            new Color(0.2f, 0.5f, 0.95f, 1f), new Color(0.1f, 0.3f, 0.8f, 0.2f));
        ps.blend = ParticleBlend.Alpha;
        ps.gravity = new Vector3(0, -9.81f, 0);
        ps.maxParticles = 128;
        return go;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = at;
        return go;
    }

    private static ParticleSystem Emitter(GameObject go, float rate, (float min, float max) lifetime, (float min, float max) speed,
        float spread, (float start, float end) size, Color start, Color end)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        (ps.lifetimeMin, ps.lifetimeMax) = lifetime;
        (ps.speedMin, ps.speedMax) = speed;
        ps.spreadAngle = spread;
        (ps.startSize, ps.endSize) = size;
        ps.startColor = start;
        ps.endColor = end;
        return ps;
    }
}
