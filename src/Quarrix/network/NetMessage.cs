namespace Quarrix;

/// <summary>One decoded remote call: the procedure and its arguments, already checked against its schema.</summary>
/// <param name="Procedure">The procedure called.</param>
/// <param name="Args">The integer arguments, exactly as many as the procedure takes.</param>
/// <param name="Data">The byte array argument; empty for procedures without one.</param>
public sealed record NetMessage(Procedure Procedure, int[] Args, byte[] Data);
