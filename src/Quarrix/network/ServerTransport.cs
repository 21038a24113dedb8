using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The server's side of the network: listens on a UDP port, admits clients whose protocol version, chunk side and
/// password match (slowing down repeated failures from one address), gives each a small player identifier of its own
/// (the server itself is 0), decodes every received message and hands valid ones to <see cref="MessageReceived"/>.
/// </summary>
public sealed class ServerTransport : INetEventListener, IServerSender, IDisposable
{
    private readonly NetManager _net;
    private readonly string _password;
    private readonly int _maxConnections;
    private readonly int _chunkSide;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<NetPeer, int> _ids = new();
    private readonly Dictionary<int, string> _names = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextId = 1;

    /// <summary>The message codec of this server's chunk side.</summary>
    public MessageCodec Codec { get; }

    /// <summary>Failed connection attempts by address.</summary>
    public AttemptThrottle Throttle { get; }

    /// <summary>Messages that did not decode, and other refusals of the transport.</summary>
    public RefusalCounter Refusals { get; }

    /// <summary>A valid message from a player (player id, message).</summary>
    public event Action<int, NetMessage>? MessageReceived;

    /// <summary>A player was admitted (player id, name).</summary>
    public event Action<int, string>? PlayerConnected;

    /// <summary>A player's connection ended (player id).</summary>
    public event Action<int>? PlayerDisconnected;

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => _net.LocalPort;

    /// <summary>Bytes sent to clients since start.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Bytes received from clients since start.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>A server for <paramref name="maxConnections"/> clients with chunks of side <paramref name="chunkSide"/>.</summary>
    public ServerTransport(string password, int maxConnections, int chunkSide)
    {
        _password = password;
        _maxConnections = maxConnections;
        _chunkSide = chunkSide;
        Codec = new MessageCodec(chunkSide);
        Throttle = new AttemptThrottle(Now);
        Refusals = new RefusalCounter("QuarrixServer: ", Now);
        _net = new NetManager(this) { AutoRecycle = true, UnconnectedMessagesEnabled = false, DisconnectTimeout = 10000 };
    }

    private double Now() => _clock.Elapsed.TotalSeconds;

    /// <summary>Starts listening; on loopback only when <paramref name="loopbackOnly"/>. False when the port is taken.</summary>
    public bool Start(int port, bool loopbackOnly)
        => loopbackOnly ? _net.Start(IPAddress.Loopback, IPAddress.IPv6None, port) : _net.Start(IPAddress.Any, IPAddress.IPv6Any, port);

    /// <summary>Delivers the network events that arrived (call on the main thread once a frame).</summary>
    public void Poll() => _net.PollEvents();

    /// <summary>Identifiers of the connected players.</summary>
    public IReadOnlyCollection<int> Players => _peers.Keys;

    /// <summary>A connected player's name, or "".</summary>
    public string NameOf(int player) => _names.GetValueOrDefault(player, "");

    /// <inheritdoc/>
    public void Send(int player, byte[] message)
    {
        if (!_peers.TryGetValue(player, out var peer)) return;
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        BytesSent += message.Length;
    }

    /// <summary>Sends queued packets now rather than at the next update tick (keeps loopback round trips short).</summary>
    public void Flush() => _net.TriggerUpdate();

    /// <inheritdoc/>
    public void Disconnect(int player, string reason)
    {
        if (!_peers.TryGetValue(player, out var peer)) return;
        Log.Warning("QuarrixServer: Disconnecting player " + player + ": " + reason);
        peer.Disconnect(Encoding.UTF8.GetBytes(reason));
    }

    /// <summary>Disconnects everyone and closes the socket.</summary>
    public void Stop() => _net.Stop();

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        string address = request.RemoteEndPoint.Address.ToString();
        if (!Throttle.Allowed(address)) { Reject(request, "Too many failed attempts; try again later"); return; }
        if (request.Data.AvailableBytes > ConnectionRequestData.MaxBytes) { Reject(request, "Malformed connection request"); return; }
        var data = ConnectionRequestData.TryDecode(request.Data.GetRemainingBytes());
        if (data is null) { Throttle.Failed(address); Reject(request, "Malformed connection request"); return; }
        if (data.ProtocolVersion != ConnectionRequestData.CurrentProtocolVersion)
        {
            Reject(request, "Protocol version " + data.ProtocolVersion + " differs from the server's " + ConnectionRequestData.CurrentProtocolVersion);
            return;
        }
        if (data.ChunkSide != _chunkSide)
        {
            Reject(request, "Chunk side " + data.ChunkSide + " differs from the server's " + _chunkSide);
            return;
        }
        if (!ConnectionRequestData.PasswordMatches(data.Password, _password))
        {
            Throttle.Failed(address);
            Reject(request, "Wrong password");
            return;
        }
        if (_peers.Count >= _maxConnections) { Reject(request, "Server is full"); return; }
        Throttle.Succeeded(address);
        var peer = request.Accept();
        int id = _nextId++;
        _peers[id] = peer;
        _ids[peer] = id;
        _names[id] = data.Name.Length > 0 ? data.Name : "Player " + id;
    }

    private static void Reject(ConnectionRequest request, string reason)
    {
        Log.Info("QuarrixServer: Refused a connection from " + request.RemoteEndPoint.Address + ": " + reason);
        request.Reject(Encoding.UTF8.GetBytes(reason));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!_ids.TryGetValue(peer, out int id)) return;
        Send(id, Codec.Encode(Procedure.AssignPlayerId, [id]));
        PlayerConnected?.Invoke(id, _names[id]);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (!_ids.Remove(peer, out int id)) return;
        _peers.Remove(id);
        _names.Remove(id);
        PlayerDisconnected?.Invoke(id);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning("QuarrixServer: Network error " + socketError);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!_ids.TryGetValue(peer, out int id)) return;
        var bytes = reader.GetRemainingBytesSpan();
        BytesReceived += bytes.Length;
        var message = Codec.TryDecode(bytes, out string reason);
        if (message is null)
        {
            Refusals.Refuse(id, reason);
            return;
        }
        MessageReceived?.Invoke(id, message);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
