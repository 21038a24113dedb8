using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A client's side of the network: connects to a server with the connection request, learns its own player
/// identifier from the server's first message, decodes every received message (refusing malformed ones) and hands
/// valid ones to <see cref="MessageReceived"/>.
/// </summary>
public sealed class ClientTransport : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private NetPeer? _server;

    /// <summary>The message codec of this client's chunk side.</summary>
    public MessageCodec Codec { get; }

    /// <summary>"", "Connecting to …", "Connected", "Refused: …" or "Disconnected: …".</summary>
    public string Status { get; private set; } = "";

    /// <summary>The own player identifier, −1 until the server has assigned it.</summary>
    public int PlayerId { get; private set; } = -1;

    /// <summary>Connected and the own identifier is known.</summary>
    public bool IsReady => _server is { ConnectionState: ConnectionState.Connected } && PlayerId >= 0;

    /// <summary>Messages from the server that did not decode.</summary>
    public long Malformed { get; private set; }

    /// <summary>Bytes received from the server.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Bytes sent to the server.</summary>
    public long BytesSent { get; private set; }

    /// <summary>The server assigned the own identifier: the connection is ready.</summary>
    public event Action? Ready;

    /// <summary>A valid message from the server (after the identifier assignment).</summary>
    public event Action<NetMessage>? MessageReceived;

    /// <summary>The connection ended or was refused (reason).</summary>
    public event Action<string>? Disconnected;

    /// <summary>A client for chunks of side <paramref name="chunkSide"/>.</summary>
    public ClientTransport(int chunkSide)
    {
        Codec = new MessageCodec(chunkSide);
        _net = new NetManager(this) { AutoRecycle = true, DisconnectTimeout = 10000 };
    }

    /// <summary>Starts connecting; false with <see cref="Status"/> set when the address cannot be used.</summary>
    public bool Connect(string host, int port, ConnectionRequestData request)
    {
        if (!_net.IsRunning && !_net.Start()) { Status = "Refused: no local socket"; return false; }
        Status = "Connecting to " + host + ":" + port;
        try
        {
            var writer = new LiteNetLib.Utils.NetDataWriter();
            writer.Put(request.Encode());
            _server = _net.Connect(host, port, writer);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            _server = null;
        }
        if (_server is null) { Status = "Refused: cannot reach " + host + ":" + port; return false; }
        return true;
    }

    /// <summary>Delivers the network events that arrived (call on the main thread once a frame).</summary>
    public void Poll() => _net.PollEvents();

    /// <summary>Sends a message to the server, reliable and ordered; nothing while not connected.</summary>
    public void Send(byte[] message)
    {
        if (_server is not { ConnectionState: ConnectionState.Connected }) return;
        _server.Send(message, DeliveryMethod.ReliableOrdered);
        BytesSent += message.Length;
    }

    /// <summary>Sends queued packets now rather than at the next update tick.</summary>
    public void Flush() => _net.TriggerUpdate();

    /// <summary>Leaves the server and closes the socket.</summary>
    public void Stop()
    {
        _net.Stop();
        _server = null;
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer) => Status = "Connected";

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string reason = info.Reason.ToString();
        if (info.AdditionalData is { AvailableBytes: > 0 and <= 512 } data)
        {
            try { reason = new UTF8Encoding(false, true).GetString(data.GetRemainingBytes()); }
            catch (DecoderFallbackException) { }
        }
        Status = (info.Reason == DisconnectReason.ConnectionRejected ? "Refused: " : "Disconnected: ") + reason;
        _server = null;
        PlayerId = -1;
        Disconnected?.Invoke(reason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning("QuarrixClient: Network error " + socketError);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        BytesReceived += bytes.Length;
        var message = Codec.TryDecode(bytes, out _);
        if (message is null) { Malformed++; return; }
        if (message.Procedure == Procedure.AssignPlayerId)
        {
            if (PlayerId >= 0 || message.Args[0] <= 0) { Malformed++; return; }
            PlayerId = message.Args[0];
            Ready?.Invoke();
            return;
        }
        MessageReceived?.Invoke(message);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
