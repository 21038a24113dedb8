namespace Quarrix.Runtime;

/// <summary>A parameter of an <see cref="AnimatorGraph"/>; each animator starts with <paramref name="defaultValue"/> (ints only).</summary>
public readonly record struct AnimatorParameter(string name, AnimatorParameterType type, int defaultValue = 0);
