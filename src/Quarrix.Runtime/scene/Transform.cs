using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject gameObject { get; }

    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; HierarchyChanged(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; HierarchyChanged(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; HierarchyChanged(); }
    }

    /// <summary>
    /// Tells the static colliders on this object and its descendants that their world pose (or, after a reparent,
    /// their active state) may have changed, so the physics world looks at them at its next sync.
    /// </summary>
    internal void HierarchyChanged()
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) c.SceneChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].HierarchyChanged();
    }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, false);
    }

    /// <summary>The children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> children => _children;

    /// <summary>Number of children.</summary>
    public int childCount => _children.Count;

    /// <summary>Child number <paramref name="i"/>.</summary>
    public Transform GetChild(int i) => _children[i];

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    /// <summary>Attaches this transform to a new parent; keeps the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 wp = position; Quaternion wr = rotation;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays) { position = wp; rotation = wr; }
        HierarchyChanged();
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>Scale of the whole chain of parents times the own scale (ignores skew).</summary>
    public Vector3 lossyScale => _parent == null ? localScale : _parent.lossyScale * localScale;

    /// <summary>Local rotation as Euler angles in degrees, each in 0…360 (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The object's forward (+z) axis in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The object's right (+x) axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The object's up (+y) axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Transforms a local point into world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var w = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return _parent == null ? w : _parent.TransformPoint(w);
    }

    /// <summary>Transforms a world point into local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        return Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)) / localScale;
    }

    /// <summary>Transforms a local direction into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Transforms a world direction into local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * MathUtil.FromEulerDegrees(eulerDegrees));

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates around a world-space point and axis by an angle in degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => position += offset;

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    internal void DetachAllForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
