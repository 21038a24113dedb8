namespace Quarrix.Runtime;

/// <summary>One condition of an <see cref="AnimatorTransition"/>: a parameter tested by <paramref name="mode"/>.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, int threshold = 0);
