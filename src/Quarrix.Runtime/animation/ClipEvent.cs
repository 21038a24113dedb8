namespace Quarrix.Runtime;

/// <summary>
/// An event of a <see cref="Clip"/>: when playback crosses <paramref name="time"/> (seconds), the parameterless method
/// named <paramref name="method"/> is called on every component of the animated object that has one.
/// </summary>
public readonly record struct ClipEvent(float time, string method);
