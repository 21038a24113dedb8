using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A position or scale key of a <see cref="Curve"/>: the value at a clip time in seconds.</summary>
public readonly record struct VectorKey(float time, Vector3 value);
