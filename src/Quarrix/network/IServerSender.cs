namespace Quarrix;

/// <summary>What the server's handlers need of the transport: sending to one player and disconnecting one.</summary>
public interface IServerSender
{
    /// <summary>Sends a message to a player, reliable and ordered; nothing when the player is not connected.</summary>
    void Send(int player, byte[] message);

    /// <summary>Ends a player's connection with a reason the client is told.</summary>
    void Disconnect(int player, string reason);
}
