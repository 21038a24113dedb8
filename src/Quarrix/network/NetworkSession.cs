using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The running network of this program: at most one server or one client, the network object that carries
/// <see cref="QuarrixServer"/> and <see cref="QuarrixClient"/>, and the world engine's network hooks and the menu's
/// multiplayer calls that lead to them. Everything runs on the main thread; network events are delivered in the
/// frame's network step.
/// </summary>
public static class NetworkSession
{
    /// <summary>The server transport while this program runs a server.</summary>
    public static ServerTransport? Server { get; private set; }

    /// <summary>The client transport while this program is (or is becoming) a client.</summary>
    public static ClientTransport? Client { get; private set; }

    /// <summary>The network object, while it exists.</summary>
    public static GameObject? NetworkObject { get; private set; }

    /// <summary>Template of the network object (its server's settings are kept); a bare object when null.</summary>
    public static GameObject? Template;

    /// <summary>Name sent with a connection request, shown on the others' name tags.</summary>
    public static string PlayerName = "Player";

    private static string _status = "";
    private static RuntimeHost? _pollingRuntime;
    private static readonly HashSet<int> RemotePlayers = new();

    /// <summary>The server component of the network object, or null.</summary>
    public static QuarrixServer? ServerComponent => NetworkObject is { IsDestroyed: false } n ? n.GetComponent<QuarrixServer>() : null;

    /// <summary>The client component of the network object, or null.</summary>
    public static QuarrixClient? ClientComponent => NetworkObject is { IsDestroyed: false } n ? n.GetComponent<QuarrixClient>() : null;

    /// <summary>"", "Connecting to …", "Connected", "Hosting on port …", "Refused: …" or "Disconnected: …".</summary>
    public static string Status => Client?.Status ?? _status;

    /// <summary>Lets the menu host, join, leave and read the status through <see cref="MultiplayerLink"/>.</summary>
    public static void InstallMenuLinks()
    {
        MultiplayerLink.Host = static (port, password) => WhenWorldRuns(() => StartServer(port, 16, password, loopbackOnly: false, autosaveTime: 60f));
        MultiplayerLink.Join = static (host, port, password) =>
            System.Text.Encoding.UTF8.GetByteCount(password) > ConnectionRequestData.MaxPasswordBytes ? "Password too long"
            : WhenWorldRuns(() => Connect(host, port, password));
        MultiplayerLink.Leave = Stop;
        MultiplayerLink.Status = static () => Status;
    }

    private static Func<string?>? _pending;

    /// <summary>
    /// Runs a host or join request now when a world runs, else at the first network step of the world that loads
    /// next (before its chunk loader's first update, so that a joining client's world is the server's from the
    /// start). Null when it ran or waits; the reason when it ran and failed.
    /// </summary>
    private static string? WhenWorldRuns(Func<string?> start)
    {
        if (WorldRuns) return start();
        Stop();
        _pending = start;
        _status = "Waiting for the world";
        StartPolling();
        return null;
    }

    private static bool WorldRuns => Engine.EngineInstance is { IsDestroyed: false } && Engine.ChunkSideLength > 0;

    /// <summary>
    /// Starts a server on the current world; null when it started, else the reason. Chunks held only for clients
    /// expire again: the chunk timeout is switched on if the world has none.
    /// </summary>
    public static string? StartServer(int port, int maxConnections, string password, bool loopbackOnly, float autosaveTime)
    {
        if (Engine.EngineInstance is not { IsDestroyed: false }) return "No world is running";
        Stop();
        var transport = new ServerTransport(password, Math.Max(1, maxConnections), Engine.ChunkSideLength);
        if (!transport.Start(port, loopbackOnly))
        {
            _status = "Refused: port " + port + " is not free";
            return "Port " + port + " is not free";
        }
        Server = transport;
        Engine.EnableMultiplayer = true;
        if (!Engine.EnableChunkTimeout)
        {
            Engine.EnableChunkTimeout = true;
            Engine.ChunkTimeout = 30f;
        }
        CreateNetworkObject();
        var server = ServerComponent!;
        server.AutosaveTime = autosaveTime;
        server.HostName = PlayerName;
        server.Begin(transport, transport.Codec);
        transport.MessageReceived += server.Receive;
        transport.PlayerConnected += server.OnPlayerConnected;
        transport.PlayerDisconnected += server.OnPlayerDisconnected;
        InstallHooks();
        StartPolling();
        _status = "Hosting on port " + transport.Port;
        return null;
    }

    /// <summary>Starts joining a server; null when the attempt started, else the reason.</summary>
    public static string? Connect(string host, int port, string password)
    {
        if (Engine.ChunkSideLength <= 0) return "No world is running";
        if (System.Text.Encoding.UTF8.GetByteCount(password) > ConnectionRequestData.MaxPasswordBytes) return "Password too long";
        Stop();
        var transport = new ClientTransport(Engine.ChunkSideLength);
        Client = transport;
        transport.Ready += OnClientReady;
        transport.MessageReceived += OnClientMessage;
        transport.Disconnected += OnClientDisconnected;
        StartPolling();
        var request = new ConnectionRequestData(ConnectionRequestData.CurrentProtocolVersion, Engine.ChunkSideLength, password, PlayerName);
        if (!transport.Connect(host, port, request))
        {
            _status = transport.Status;
            Client = null;
            transport.Stop();
            return _status;
        }
        return null;
    }

    /// <summary>Stops hosting or leaves the server; the world goes on without networking.</summary>
    public static void Stop()
    {
        _pending = null;
        var server = Server;
        var client = Client;
        Server = null;
        Client = null;
        server?.Stop();
        if (client is not null)
        {
            _status = "";
            client.Stop();
        }
        EndNetworkObject();
    }

    private static void OnClientReady()
    {
        Engine.EnableMultiplayer = true;
        CreateNetworkObject();
        var client = ClientComponent!;
        client.Link = Client;
        client.OnConnected();
        InstallHooks();
        foreach (var loader in GameObject.FindObjectsOfType<ChunkLoader>()) loader.OnConnectedToServer();
    }

    private static void OnClientMessage(NetMessage message)
    {
        if (message.Procedure == Procedure.ReceivePlayerBody) RemotePlayers.Add(message.Args[0]);
        if (message.Procedure == Procedure.ReceivePlayerLeft) RemotePlayers.Remove(message.Args[0]);
        ClientComponent?.Receive(message);
    }

    private static void OnClientDisconnected(string reason)
    {
        Log.Info("QuarrixClient: Disconnected from server: " + reason);
        _status = Client?.Status ?? ("Disconnected: " + reason);
        var client = Client;
        Client = null;
        client?.Stop();
        EndNetworkObject();
    }

    private static void CreateNetworkObject()
    {
        EndNetworkObject();
        var n = Template is { IsDestroyed: false } t ? GameObject.Instantiate(t) : new GameObject("QuarrixNetwork");
        if (n.GetComponent<QuarrixServer>() is null) n.AddComponent<QuarrixServer>();
        if (n.GetComponent<QuarrixClient>() is null) n.AddComponent<QuarrixClient>();
        NetworkObject = n;
        Engine.QuarrixNetwork = n;
    }

    // The connection ended: the network object goes, the other players' bodies go, and the world engine is told
    // that there is no network any more (the client keeps its world).
    private static void EndNetworkObject()
    {
        foreach (int id in RemotePlayers) MultiplayerLink.ReportRemotePlayerLeft(id);
        RemotePlayers.Clear();
        if (NetworkObject is { IsDestroyed: false } n) GameObject.Destroy(n);
        NetworkObject = null;
        if (Engine.QuarrixNetwork is not null) Engine.QuarrixNetwork = null;
        Chunk.CurrentChunkDataRequests = 0;
        WorldNetworkHooks.Reset();
    }

    private static void InstallHooks()
    {
        WorldNetworkHooks.IsConnectedClient = static () => Client is { IsReady: true } && NetworkObject is { IsDestroyed: false };
        WorldNetworkHooks.IsServerRunning = static () => Server is not null;
        WorldNetworkHooks.HasClient = static () => ClientComponent is not null;
        WorldNetworkHooks.SendVoxelDataRequest = static i => ClientComponent?.SendVoxelDataRequest(i);
        WorldNetworkHooks.UpdatePlayerPosition = static i => ClientComponent?.UpdatePlayerPosition(i);
        WorldNetworkHooks.UpdatePlayerRange = static r => ClientComponent?.UpdatePlayerRange(r);
        WorldNetworkHooks.SendPlaceBlock = static (info, data) => ClientComponent?.SendPlaceBlock(info, data);
        WorldNetworkHooks.SendChangeBlock = static (info, data) => ClientComponent?.SendChangeBlock(info, data);
    }

    private static void StartPolling()
    {
        var runtime = RuntimeHost.Current;
        if (runtime is null || ReferenceEquals(runtime, _pollingRuntime)) return;
        _pollingRuntime = runtime;
        runtime.NetworkPoll += Poll;
    }

    /// <summary>Delivers the events that arrived for the server or client, and sends what they queued.</summary>
    public static void Poll()
    {
        if (!ReferenceEquals(RuntimeHost.Current, _pollingRuntime)) return;
        if (_pending is { } start && WorldRuns)
        {
            _pending = null;
            Engine.EnableMultiplayer = true;
            if (start() is { } failed) _status = failed.StartsWith("Refused", StringComparison.Ordinal) ? failed : "Refused: " + failed;
        }
        Server?.Poll();
        Server?.Flush();
        Client?.Poll();
    }

    /// <summary>Forgets everything, as in a fresh process (tests make many runtimes).</summary>
    public static void Reset()
    {
        Server?.Stop();
        Client?.Stop();
        Server = null;
        Client = null;
        NetworkObject = null;
        _status = "";
        _pending = null;
        Template = null;
        _pollingRuntime = null;
        RemotePlayers.Clear();
    }
}
