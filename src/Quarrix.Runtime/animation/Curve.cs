using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// The keys that drive one transform of an animated hierarchy: local position, rotation and scale, each optional. Keys
/// are kept in time order; between two keys a value is interpolated linearly (rotations by spherical interpolation),
/// before the first key and after the last one the nearest key holds.
/// </summary>
public sealed class Curve
{
    private string _path = "";
    private string[] _segments = Array.Empty<string>();

    /// <summary>Creates a curve for the transform at <paramref name="path"/> below the animated object.</summary>
    public Curve(string path = "") => this.path = path;

    /// <summary>
    /// Child path from the animated object to the driven transform, names separated by '/' ("Arm/Hand"); empty for the
    /// animated object itself. A path that names no transform leaves the curve without effect.
    /// </summary>
    public string path
    {
        get => _path;
        set
        {
            _path = value ?? "";
            _segments = _path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>Local position keys in time order; empty leaves the position alone.</summary>
    public readonly List<VectorKey> positionKeys = new();

    /// <summary>Local rotation keys in time order; empty leaves the rotation alone.</summary>
    public readonly List<RotationKey> rotationKeys = new();

    /// <summary>Local scale keys in time order; empty leaves the scale alone.</summary>
    public readonly List<VectorKey> scaleKeys = new();

    /// <summary>Adds a local position key, keeping the keys in time order. Returns this curve.</summary>
    public Curve Position(float time, Vector3 value)
    {
        Insert(positionKeys, new VectorKey(time, value), static k => k.time);
        return this;
    }

    /// <summary>Adds a local rotation key, keeping the keys in time order. Returns this curve.</summary>
    public Curve Rotation(float time, Quaternion value)
    {
        Insert(rotationKeys, new RotationKey(time, value), static k => k.time);
        return this;
    }

    /// <summary>Adds a local scale key, keeping the keys in time order. Returns this curve.</summary>
    public Curve Scale(float time, Vector3 value)
    {
        Insert(scaleKeys, new VectorKey(time, value), static k => k.time);
        return this;
    }

    /// <summary>The transform this curve drives below <paramref name="root"/>, or null when the path names none.</summary>
    public Transform? Resolve(Transform root)
    {
        var t = root;
        foreach (var name in _segments)
        {
            t = t.Find(name);
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>Sets the driven transform's local pose to the curve's values at <paramref name="time"/>.</summary>
    public void Apply(Transform root, float time)
    {
        var target = Resolve(root);
        if (target == null || target.gameObject.IsDestroyed) return;
        if (positionKeys.Count > 0) target.localPosition = SampleVector(positionKeys, time);
        if (rotationKeys.Count > 0) target.localRotation = SampleRotation(rotationKeys, time);
        if (scaleKeys.Count > 0) target.localScale = SampleVector(scaleKeys, time);
    }

    /// <summary>The value of vector keys at a time (linear between keys, held outside them).</summary>
    public static Vector3 SampleVector(IReadOnlyList<VectorKey> keys, float time)
    {
        int i = Span(keys, static k => k.time, time, out float f);
        return f <= 0 ? keys[i].value : Vector3.Lerp(keys[i].value, keys[i + 1].value, f);
    }

    /// <summary>The value of rotation keys at a time (spherical interpolation between keys, held outside them).</summary>
    public static Quaternion SampleRotation(IReadOnlyList<RotationKey> keys, float time)
    {
        int i = Span(keys, static k => k.time, time, out float f);
        return f <= 0 ? keys[i].value : Quaternion.Normalize(Quaternion.Slerp(keys[i].value, keys[i + 1].value, f));
    }

    // The key at or before the time and the fraction towards the next one (0 when the time lies outside the keys).
    private static int Span<T>(IReadOnlyList<T> keys, Func<T, float> keyTime, float time, out float fraction)
    {
        int count = keys.Count;
        float timeOf(int i) => keyTime(keys[i]);
        fraction = 0;
        if (count == 0) throw new InvalidOperationException("A curve channel without keys has no value.");
        if (time <= timeOf(0)) return 0;
        if (time >= timeOf(count - 1)) return count - 1;
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (timeOf(mid) <= time) lo = mid; else hi = mid;
        }
        float span = timeOf(hi) - timeOf(lo);
        fraction = span > 0 ? (time - timeOf(lo)) / span : 0;
        return lo;
    }

    private static void Insert<T>(List<T> keys, T key, Func<T, float> timeOf)
    {
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > timeOf(key)) i--;
        keys.Insert(i, key);
    }
}
