namespace Quarrix;

/// <summary>The shape of one procedure's message: its name, direction, integer arguments and optional byte array.</summary>
/// <param name="Name">The procedure's name.</param>
/// <param name="ToServer">Sent by clients to the server (else by the server to one player).</param>
/// <param name="IntCount">Number of 32-bit integer arguments, which come first.</param>
/// <param name="HasBytes">A byte array follows the integers as the last argument.</param>
/// <param name="CarriesOwnId">The first integer is the sending player's own identifier.</param>
public sealed record ProcedureSchema(string Name, bool ToServer, int IntCount, bool HasBytes, bool CarriesOwnId)
{
    /// <summary>Longest player name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 48;

    private static readonly ProcedureSchema?[] Table = Build();

    private static ProcedureSchema?[] Build()
    {
        var t = new ProcedureSchema?[256];
        t[(int)Procedure.UpdatePlayerPosition] = new("UpdatePlayerPosition", true, 4, false, true);
        t[(int)Procedure.UpdatePlayerRange] = new("UpdatePlayerRange", true, 2, false, true);
        t[(int)Procedure.ServerPlaceBlock] = new("ServerPlaceBlock", true, 8, false, true);
        t[(int)Procedure.ServerChangeBlock] = new("ServerChangeBlock", true, 8, false, true);
        t[(int)Procedure.ReceivePlaceBlock] = new("ReceivePlaceBlock", false, 8, false, false);
        t[(int)Procedure.ReceiveChangeBlock] = new("ReceiveChangeBlock", false, 8, false, false);
        t[(int)Procedure.SendVoxelData] = new("SendVoxelData", true, 4, false, true);
        t[(int)Procedure.ReceiveVoxelData] = new("ReceiveVoxelData", false, 3, true, false);
        t[(int)Procedure.AssignPlayerId] = new("AssignPlayerId", false, 1, false, false);
        t[(int)Procedure.UpdatePlayerBody] = new("UpdatePlayerBody", true, 5, false, true);
        t[(int)Procedure.ReceivePlayerBody] = new("ReceivePlayerBody", false, 5, true, false);
        t[(int)Procedure.ReceivePlayerLeft] = new("ReceivePlayerLeft", false, 1, false, false);
        return t;
    }

    /// <summary>The schema of a procedure number, or null for a number no procedure has.</summary>
    public static ProcedureSchema? Of(int procedure) => procedure is >= 0 and < 256 ? Table[procedure] : null;
}
