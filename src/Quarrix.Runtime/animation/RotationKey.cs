using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A rotation key of a <see cref="Curve"/>: the local rotation at a clip time in seconds.</summary>
public readonly record struct RotationKey(float time, Quaternion value);
