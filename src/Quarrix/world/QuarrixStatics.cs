namespace Quarrix;

/// <summary>Placeholder so the game assembly builds before its first subsystem lands.</summary>
internal static class QuarrixStatics
{
}
