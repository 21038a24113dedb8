using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The server's half of the protocol, on the network object: keeps each player's chunk position and range, checks
/// every message a client sends before it acts on it, applies edits to the server's world and relays them to the
/// players in range, answers chunk data requests with the chunk's voxels, and autosaves.
/// </summary>
public class QuarrixServer : Component
{
    /// <summary>The server's own player identifier.</summary>
    public const int ServerPlayerId = 0;

    /// <summary>Largest spawn range a player may report.</summary>
    public const int MaxPlayerRange = 32;

    /// <summary>Largest absolute horizontal chunk index accepted, far from integer overflow in voxel arithmetic.</summary>
    public const int MaxHorizontalChunk = 1 << 20;

    /// <summary>Chunk data requests a player may have waiting on the server.</summary>
    public const int MaxOpenDataRequests = 128;

    /// <summary>Chunk data requests answered per frame, over all players.</summary>
    public const int DataAnswersPerFrame = 256;

    /// <summary>Refusals within <see cref="StrikeWindowSeconds"/> after which a player is disconnected.</summary>
    public const int StrikesToDisconnect = 200;

    /// <summary>Window of the refusal count.</summary>
    public const double StrikeWindowSeconds = 10;

    /// <summary>Log connection and edit traffic.</summary>
    public bool EnableDebugLog;

    /// <summary>Autosave interval in seconds; 0.0001 or less switches autosave off.</summary>
    public float AutosaveTime;

    /// <summary>Time since the last autosave.</summary>
    public float autosaveTimer;

    /// <summary>Last reported chunk index of each player.</summary>
    public Dictionary<int, Index> PlayerPositions = new();

    /// <summary>Reported spawn range of each player.</summary>
    public Dictionary<int, int> PlayerChunkSpawnDistances = new();

    /// <summary>The transport, or null while this program runs no server.</summary>
    public IServerSender? Sender;

    /// <summary>The codec of the world's chunk side.</summary>
    public MessageCodec? Codec;

    /// <summary>Seconds, for rate budgets and refusal logging.</summary>
    public Func<double> Clock = DefaultClock();

    /// <summary>Refused client messages.</summary>
    public RefusalCounter? Refusals;

    /// <summary>Edits accepted from clients or made on the server.</summary>
    public long EditsApplied;

    /// <summary>Chunk data requests answered.</summary>
    public long DataAnswered;

    private readonly Dictionary<int, PeerState> _peers = new();
    private readonly List<int> _order = new();
    private int _nextDataPeer;

    private sealed class PeerState(string name, double now)
    {
        public readonly string Name = name;
        public readonly RateBudget Budget = new(now);
        public readonly Queue<Index> PendingData = new();
        public readonly HashSet<(int, int, int)> PendingSet = new();
        public int Strikes;
        public double StrikeWindowStart = now;
        public bool Disconnecting;
    }

    private static Func<double> DefaultClock()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }

    /// <summary>This program runs the server.</summary>
    public bool IsServer => Sender is not null;

    /// <summary>Players connected to this server (the server's own player not included).</summary>
    public IReadOnlyList<int> ConnectedPlayers => _order;

    /// <summary>When created: the network object becomes the engine's, the player data starts empty.</summary>
    public override void Awake()
    {
        if (!Engine.EnableMultiplayer) Log.Warning("Quarrix: Multiplayer is disabled. Unexpected behavior may occur.");
        Engine.QuarrixNetwork = gameObject;
        ResetPlayerData();
    }

    /// <summary>Starts serving through <paramref name="sender"/>.</summary>
    public void Begin(IServerSender sender, MessageCodec codec)
    {
        Sender = sender;
        Codec = codec;
        Refusals = new RefusalCounter("QuarrixServer: ", Clock);
        Log.Info("QuarrixServer: Server initialized.");
    }

    /// <summary>Replaces both player dictionaries with empty ones.</summary>
    public void ResetPlayerData()
    {
        PlayerPositions = new Dictionary<int, Index>();
        PlayerChunkSpawnDistances = new Dictionary<int, int>();
    }

    /// <summary>A player has been admitted.</summary>
    public void OnPlayerConnected(int player, string name)
    {
        _peers[player] = new PeerState(name, Clock());
        if (!_order.Contains(player)) _order.Add(player);
        if (EnableDebugLog) Log.Info("QuarrixServer: Player connected to server.");
    }

    /// <summary>A player's connection ended: the server forgets the player and tells the others.</summary>
    public void OnPlayerDisconnected(int player)
    {
        _peers.Remove(player);
        _order.Remove(player);
        if (Engine.MultiplayerTrackPosition)
        {
            PlayerPositions.Remove(player);
            PlayerChunkSpawnDistances.Remove(player);
        }
        if (Codec is not null && Sender is not null)
        {
            var left = Codec.Encode(Procedure.ReceivePlayerLeft, [player]);
            foreach (int other in _order) Sender.Send(other, left);
        }
        MultiplayerLink.ReportRemotePlayerLeft(player);
        if (EnableDebugLog) Log.Info("QuarrixServer: Player disconnected from server.");
    }

    /// <summary>Records a player's chunk position.</summary>
    public void UpdatePlayerPosition(int player, int chunkx, int chunky, int chunkz)
    {
        PlayerPositions[player] = new Index(chunkx, chunky, chunkz);
        if (EnableDebugLog)
            Log.Info("QuarrixServer: Updated player position. Player " + player + ", position: " + FormatVector(chunkx, chunky, chunkz));
    }

    /// <summary>Records a player's spawn range.</summary>
    public void UpdatePlayerRange(int player, int range)
    {
        PlayerChunkSpawnDistances[player] = range;
        if (EnableDebugLog) Log.Info("QuarrixServer: Updated player range. Player: " + player + ", range: " + range);
    }

    /// <summary>A place (0 removes the block) from a player: applied and relayed.</summary>
    public void ServerPlaceBlock(int sender, int x, int y, int z, int chunkx, int chunky, int chunkz, int data)
    {
        if (EnableDebugLog) Log.Info("QuarrixServer: Received PlaceBlock from player " + sender);
        DistributeChange(sender, x, y, z, chunkx, chunky, chunkz, data, false);
    }

    /// <summary>A change from a player: applied and relayed.</summary>
    public void ServerChangeBlock(int sender, int x, int y, int z, int chunkx, int chunky, int chunkz, int data)
    {
        if (EnableDebugLog) Log.Info("QuarrixServer: Received ChangeBlock from player " + sender);
        DistributeChange(sender, x, y, z, chunkx, chunky, chunkz, data, true);
    }

    /// <summary>Applies an edit on the server, then sends it to every connected player in range of its chunk.</summary>
    public void DistributeChange(int sender, int x, int y, int z, int chunkx, int chunky, int chunkz, int data, bool isChangeBlock)
    {
        ApplyOnServer(x, y, z, chunkx, chunky, chunkz, data, isChangeBlock);
        EditsApplied++;
        if (Sender is null || Codec is null) return;
        var chunk = new Index(chunkx, chunky, chunkz);
        byte[]? message = null;
        foreach (int player in _order)
        {
            if (player == ServerPlayerId) continue;
            if (Engine.MultiplayerTrackPosition && !IsWithinRange(player, chunk)) continue;
            if (EnableDebugLog) Log.Info("QuarrixServer: Sending voxel change to player " + player);
            message ??= Codec.Encode(isChangeBlock ? Procedure.ReceiveChangeBlock : Procedure.ReceivePlaceBlock,
                [sender, x, y, z, chunkx, chunky, chunkz, data]);
            Sender.Send(player, message);
        }
        int s = Engine.ChunkSideLength;
        if (y == 0 || y == s - 1) SendBorderOutcome(x, y, z, chunk);
    }

    /// <summary>
    /// The block rules that run with an edit read and write the voxels above and below it; on a chunk's top or
    /// bottom layer those lie in the next chunk, which a client may not hold, so its outcome could differ from the
    /// server's. The server's resulting ids of the three voxels follow the edit as changes from the server.
    /// </summary>
    private void SendBorderOutcome(int x, int y, int z, Index chunk)
    {
        int s = Engine.ChunkSideLength;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ly = y + dy, cy = chunk.y;
            if (ly < 0) { ly += s; cy--; }
            else if (ly >= s) { ly -= s; cy++; }
            var c = ChunkManager.GetChunkComponent(chunk.x, cy, chunk.z);
            if (c is not { VoxelsDone: true, IsDestroyed: false }) continue;
            var at = new Index(chunk.x, cy, chunk.z);
            var message = Codec!.Encode(Procedure.ReceiveChangeBlock, [ServerPlayerId, x, ly, z, chunk.x, cy, chunk.z, c.GetVoxelSimple(x, ly, z)]);
            foreach (int player in _order)
                if (player != ServerPlayerId && (!Engine.MultiplayerTrackPosition || IsWithinRange(player, at))) Sender!.Send(player, message);
        }
    }

    /// <summary>Gives the chunk its voxels if it has none, restarts its timeout and writes the edit into it.</summary>
    public void ApplyOnServer(int x, int y, int z, int chunkx, int chunky, int chunkz, int data, bool isChangeBlock)
    {
        var chunk = ServedChunk(chunkx, chunky, chunkz);
        if (chunk is null) return;
        var client = GetComponent<QuarrixClient>();
        if (client is null) return;
        if (isChangeBlock) client.ReceiveChangeBlock(ServerPlayerId, x, y, z, chunkx, chunky, chunkz, data);
        else client.ReceivePlaceBlock(ServerPlayerId, x, y, z, chunkx, chunky, chunkz, data);
    }

    /// <summary>
    /// True when the chunk lies within the player's reported range plus the despawn distance on every axis (clients
    /// keep chunks out to that sum); a player who has not reported a position or range yet counts as in range.
    /// </summary>
    public bool IsWithinRange(int player, Index chunkIndex)
    {
        if (!PlayerPositions.TryGetValue(player, out var p) || !PlayerChunkSpawnDistances.TryGetValue(player, out int range)) return true;
        long r = (long)range + Math.Max(0, Engine.ChunkDespawnDistance);
        if (Math.Abs((long)p.x - chunkIndex.x) > r) return false;
        if (Math.Abs((long)p.y - chunkIndex.y) > r) return false;
        if (Math.Abs((long)p.z - chunkIndex.z) > r) return false;
        return true;
    }

    /// <summary>Sends a chunk's voxels (loaded or generated first when it has none) to the player.</summary>
    public void SendVoxelData(int player, int chunkx, int chunky, int chunkz)
    {
        var chunk = ServedChunk(chunkx, chunky, chunkz);
        if (chunk is null || Sender is null || Codec is null) return;
        var data = GetBytes(ChunkDataFiles.CompressData(chunk));
        Sender.Send(player, Codec.Encode(Procedure.ReceiveVoxelData, [chunkx, chunky, chunkz], data));
        DataAnswered++;
    }

    /// <summary>The chunk record as bytes: each code unit as two bytes, low byte first.</summary>
    public static byte[] GetBytes(string str)
    {
        var bytes = new byte[str.Length * 2];
        for (int i = 0; i < str.Length; i++)
        {
            bytes[2 * i] = (byte)str[i];
            bytes[2 * i + 1] = (byte)(str[i] >> 8);
        }
        return bytes;
    }

    /// <summary>The registered or newly spawned chunk at the index, with voxels (its saved record, else generated).</summary>
    private Chunk? ServedChunk(int chunkx, int chunky, int chunkz)
    {
        var chunk = ChunkManager.SpawnChunkFromServer(chunkx, chunky, chunkz)?.GetComponent<Chunk>();
        if (chunk is null) return null;
        if (!chunk.VoxelsDone) GiveVoxels(chunk);
        chunk.Lifetime = 0;
        return chunk;
    }

    private readonly List<ushort[]> _snapshotPool = new();
    private readonly List<(Chunk Chunk, ushort[] Before)> _snapshots = new();

    /// <summary>
    /// Loads or generates the chunk's voxels. Generation can write into surrounding chunks that hold only generated
    /// voxels (tree crowns across borders, diagonals included); players may hold those already, so each voxel it
    /// changes there is relayed to the players in range as a place from the server.
    /// </summary>
    private void GiveVoxels(Chunk chunk)
    {
        chunk.GetNeighbors();
        _snapshots.Clear();
        var i0 = chunk.ChunkIndex;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dy == 0 && dz == 0) continue;
                    // Terrain writes reach only chunks that still hold just their generated voxels.
                    if (ChunkManager.GetChunkComponent(i0.x + dx, i0.y + dy, i0.z + dz) is not { VoxelsDone: true, GeneratedUnchanged: true, IsDestroyed: false } near) continue;
                    int k = _snapshots.Count;
                    if (k == _snapshotPool.Count) _snapshotPool.Add(new ushort[near.VoxelData.Length]);
                    var copy = _snapshotPool[k];
                    if (copy.Length != near.VoxelData.Length) _snapshotPool[k] = copy = new ushort[near.VoxelData.Length];
                    near.VoxelData.CopyTo(copy, 0);
                    _snapshots.Add((near, copy));
                }
        chunk.CreateVoxel();
        if (Sender is null || Codec is null) return;
        int side = Engine.ChunkSideLength, ss = side * side;
        foreach (var (near, before) in _snapshots)
        {
            if (near.IsDestroyed) continue;
            var now = near.VoxelData;
            var c = near.ChunkIndex;
            int i = now.AsSpan().CommonPrefixLength(before);
            while (i < now.Length)
            {
                var message = Codec.Encode(Procedure.ReceivePlaceBlock, [ServerPlayerId, i % side, i / side % side, i / ss, c.x, c.y, c.z, now[i]]);
                foreach (int player in _order)
                    if (!Engine.MultiplayerTrackPosition || IsWithinRange(player, c)) Sender.Send(player, message);
                i++;
                i += now.AsSpan(i).CommonPrefixLength(before.AsSpan(i));
            }
        }
        _snapshots.Clear();
    }

    /// <summary>
    /// Every message a client sends enters here: its direction, sender, rate and arguments are checked, and it is
    /// acted on only when all hold. A refused message is dropped and counted; a player who keeps sending refused
    /// messages is disconnected.
    /// </summary>
    public void Receive(int player, NetMessage message)
    {
        if (!_peers.TryGetValue(player, out var peer)) { Refuse(player, null, "message from an unknown player"); return; }
        var schema = ProcedureSchema.Of((int)message.Procedure);
        if (schema is null || !schema.ToServer) { Refuse(player, peer, "procedure not callable on the server"); return; }
        // Data requests are bounded by the open-request cap instead: a client keeps that many open and sends the
        // next as answers arrive, faster than the message rate allows when the server answers quickly.
        if (message.Procedure != Procedure.SendVoxelData && !peer.Budget.TryTake(Clock())) { Refuse(player, peer, "message rate budget exceeded"); return; }
        var a = message.Args;
        if (schema.CarriesOwnId && a[0] != player) { Refuse(player, peer, "player identifier is not the sender's"); return; }
        string? reason = message.Procedure switch
        {
            Procedure.UpdatePlayerPosition => CheckChunk(a[1], a[2], a[3]),
            Procedure.UpdatePlayerRange => a[1] is >= 0 and <= MaxPlayerRange ? null : "range out of bounds",
            Procedure.ServerPlaceBlock or Procedure.ServerChangeBlock => CheckEdit(player, a, message.Procedure == Procedure.ServerChangeBlock),
            Procedure.SendVoxelData => CheckDataRequest(player, peer, a),
            Procedure.UpdatePlayerBody => CheckBody(a),
            _ => "procedure not callable on the server",
        };
        if (reason is not null) { Refuse(player, peer, reason); return; }
        switch (message.Procedure)
        {
            case Procedure.UpdatePlayerPosition: UpdatePlayerPosition(player, a[1], a[2], a[3]); break;
            case Procedure.UpdatePlayerRange: UpdatePlayerRange(player, a[1]); break;
            case Procedure.ServerPlaceBlock: ServerPlaceBlock(player, a[1], a[2], a[3], a[4], a[5], a[6], a[7]); break;
            case Procedure.ServerChangeBlock: ServerChangeBlock(player, a[1], a[2], a[3], a[4], a[5], a[6], a[7]); break;
            case Procedure.SendVoxelData:
                // A request sent again after the client's time-out while the first still waits here is answered once.
                if (peer.PendingSet.Add((a[1], a[2], a[3]))) peer.PendingData.Enqueue(new Index(a[1], a[2], a[3]));
                break;
            case Procedure.UpdatePlayerBody: RelayBody(player, peer.Name, a); break;
        }
    }

    private static string? CheckChunk(int cx, int cy, int cz)
    {
        if (Math.Abs((long)cy) > Engine.HeightRange) return "chunk index outside the height range";
        if (Math.Abs((long)cx) > MaxHorizontalChunk || Math.Abs((long)cz) > MaxHorizontalChunk) return "chunk index outside the world";
        return null;
    }

    private string? CheckEdit(int player, int[] a, bool change)
    {
        int s = Engine.ChunkSideLength;
        if ((uint)a[1] >= (uint)s || (uint)a[2] >= (uint)s || (uint)a[3] >= (uint)s) return "voxel index outside the chunk";
        if (CheckChunk(a[4], a[5], a[6]) is { } bad) return bad;
        int data = a[7];
        if (data < 0 || data >= Engine.Blocks.Length || (data != 0 && Engine.Blocks[data] is null)) return "unknown block id";
        if (change && data == 0) return "change to the empty block";
        if (Engine.MultiplayerTrackPosition)
        {
            if (!PlayerPositions.TryGetValue(player, out var p)) return "edit before any position report";
            if (Math.Abs((long)p.x - a[4]) > 1 || Math.Abs((long)p.y - a[5]) > 1 || Math.Abs((long)p.z - a[6]) > 1) return "edit out of reach";
        }
        var chunk = ChunkManager.GetChunkComponent(a[4], a[5], a[6]);
        bool loaded = chunk is { VoxelsDone: true, IsDestroyed: false };
        // The indestructible block keeps its place: nothing overwrites it with another id.
        if (loaded && chunk!.GetVoxelSimple(a[1], a[2], a[3]) == Voxel.IndestructibleBlock && data != Voxel.IndestructibleBlock)
            return "block 100 cannot be removed";
        if (!loaded && data != Voxel.IndestructibleBlock)
        {
            var served = ServedChunk(a[4], a[5], a[6]);
            if (served is not null && served.GetVoxelSimple(a[1], a[2], a[3]) == Voxel.IndestructibleBlock) return "block 100 cannot be removed";
        }
        return null;
    }

    private string? CheckDataRequest(int player, PeerState peer, int[] a)
    {
        if (CheckChunk(a[1], a[2], a[3]) is { } bad) return bad;
        if (Engine.MultiplayerTrackPosition)
        {
            if (!PlayerPositions.TryGetValue(player, out var p) || !PlayerChunkSpawnDistances.TryGetValue(player, out int range))
                return "data request before any position report";
            long r = (long)range + Math.Max(0, Engine.ChunkDespawnDistance);
            if (Math.Abs((long)p.x - a[1]) > r || Math.Abs((long)p.y - a[2]) > r || Math.Abs((long)p.z - a[3]) > r)
                return "data request outside the player's range";
        }
        if (peer.PendingData.Count >= MaxOpenDataRequests && !peer.PendingSet.Contains((a[1], a[2], a[3]))) return "too many open data requests";
        return null;
    }

    private static string? CheckBody(int[] a)
    {
        for (int i = 1; i <= 4; i++)
        {
            float f = BitConverter.Int32BitsToSingle(a[i]);
            if (!float.IsFinite(f) || Math.Abs(f) > 1e8f) return "player body out of bounds";
        }
        return null;
    }

    private void RelayBody(int player, string name, int[] a)
    {
        var feet = new Vector3(BitConverter.Int32BitsToSingle(a[1]), BitConverter.Int32BitsToSingle(a[2]), BitConverter.Int32BitsToSingle(a[3]));
        float yaw = BitConverter.Int32BitsToSingle(a[4]);
        MultiplayerLink.ReportRemotePlayer(player, name, feet, yaw);
        SendBody(player, name, feet, yaw);
    }

    /// <summary>Sends a player's body to every other connected player.</summary>
    public void SendBody(int player, string name, Vector3 feet, float yaw)
    {
        if (Sender is null || Codec is null) return;
        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > ProcedureSchema.MaxNameBytes) nameBytes = nameBytes[..ProcedureSchema.MaxNameBytes];
        var message = Codec.Encode(Procedure.ReceivePlayerBody,
            [player, BitConverter.SingleToInt32Bits(feet.X), BitConverter.SingleToInt32Bits(feet.Y), BitConverter.SingleToInt32Bits(feet.Z), BitConverter.SingleToInt32Bits(yaw)],
            nameBytes);
        foreach (int other in _order)
            if (other != player) Sender.Send(other, message);
    }

    private void Refuse(int player, PeerState? peer, string reason)
    {
        Refusals ??= new RefusalCounter("QuarrixServer: ", Clock);
        Refusals.Refuse(player, reason);
        if (peer is null || peer.Disconnecting) return;
        double now = Clock();
        if (now - peer.StrikeWindowStart > StrikeWindowSeconds)
        {
            peer.StrikeWindowStart = now;
            peer.Strikes = 0;
        }
        if (++peer.Strikes >= StrikesToDisconnect)
        {
            peer.Disconnecting = true;
            Sender?.Disconnect(player, "Too many refused messages");
        }
    }

    /// <summary>Answers waiting data requests (a bounded number per frame, taking players in turn).</summary>
    public void AnswerDataRequests()
    {
        int answered = 0;
        int idle = 0;
        while (answered < DataAnswersPerFrame && _order.Count > 0 && idle < _order.Count)
        {
            _nextDataPeer %= _order.Count;
            int player = _order[_nextDataPeer++];
            if (!_peers.TryGetValue(player, out var peer) || peer.PendingData.Count == 0) { idle++; continue; }
            idle = 0;
            var i = peer.PendingData.Dequeue();
            peer.PendingSet.Remove((i.x, i.y, i.z));
            SendVoxelData(player, i.x, i.y, i.z);
            answered++;
        }
    }

    /// <summary>Restarts the timeout of every server-held chunk that some player has in range, so only the others expire.</summary>
    public void KeepChunksInRange()
    {
        if (_order.Count == 0) return;
        foreach (var chunk in ChunkManager.Chunks.Values)
        {
            if (!chunk.EnableTimeout) continue;
            foreach (int player in _order)
            {
                if (PlayerPositions.ContainsKey(player) && IsWithinRange(player, chunk.ChunkIndex))
                {
                    chunk.Lifetime = 0;
                    break;
                }
            }
        }
    }

    /// <summary>Once per frame on the server: data answers, chunk expiry, autosave.</summary>
    public override void Update()
    {
        if (!IsServer) return;
        AnswerDataRequests();
        KeepChunksInRange();
        Autosave(Time.deltaTime);
        SendOwnBody(Time.unscaledDeltaTime);
    }

    /// <summary>Name of the server's own player on the others' name tags.</summary>
    public string HostName = "Host";

    private float _bodyTimer;

    // A server with a player in it (the game hosting) shows that player to the clients.
    private void SendOwnBody(float dt)
    {
        _bodyTimer += dt;
        if (_bodyTimer < 0.1f || _order.Count == 0) return;
        _bodyTimer = 0;
        if (CharControl.charControlScript is not { IsDestroyed: false } cc) return;
        SendBody(ServerPlayerId, HostName, cc.transform.position, cc.transform.eulerAngles.Y);
    }

    /// <summary>
    /// Starts a paced world save every <see cref="AutosaveTime"/> seconds of frame time; a save that is due while
    /// another save still runs waits for it rather than starting a second one.
    /// </summary>
    public void Autosave(float deltaTime)
    {
        if (AutosaveTime <= 0.0001f) return;
        if (autosaveTimer >= AutosaveTime)
        {
            if (ChunkDataFiles.SavingChunks) return;
            autosaveTimer = 0;
            Engine.SaveWorld();
        }
        else
        {
            autosaveTimer += deltaTime;
        }
    }

    private static string FormatVector(int x, int y, int z) =>
        "(" + ((float)x).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + ((float)y).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + ((float)z).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
