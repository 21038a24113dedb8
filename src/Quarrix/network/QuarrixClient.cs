using System.Numerics;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The client's half of the protocol, on the network object: sends the player's position, range, edits and chunk
/// data requests to the server, and applies what the server relays. Voxel data that is not exactly one chunk of
/// known block ids is refused and asked for again; a request without an answer is sent again after a time-out.
/// </summary>
public class QuarrixClient : Component
{
    /// <summary>Seconds after which an unanswered chunk data request is sent again.</summary>
    public float RequestTimeout = 5f;

    /// <summary>Seconds between two reports of the player's body.</summary>
    public float BodyInterval = 0.1f;

    /// <summary>The connection to the server, or null when this program is the server.</summary>
    public ClientTransport? Link;

    /// <summary>Voxel data refused since connecting.</summary>
    public long RefusedVoxelData;

    /// <summary>Chunk data requests sent again after their time-out.</summary>
    public long RequestsResent;

    /// <summary>The object whose position is reported as this player's body; the player controller's when null.</summary>
    public Transform? Body;

    private readonly Dictionary<(int, int, int), float> _open = new();
    private float _clock;
    private float _bodyTimer;

    /// <summary>Chunk data requests sent and not yet answered.</summary>
    public int OpenRequests => _open.Count;

    /// <summary>Chunk data requests waiting for room among the open ones.</summary>
    public int WaitingRequests => _waiting.Count;

    /// <summary>The own player identifier: the server's when this program is the server.</summary>
    public int PlayerId => Link?.PlayerId ?? QuarrixServer.ServerPlayerId;

    private QuarrixServer? LocalServer => GetComponent<QuarrixServer>() is { IsServer: true } s ? s : null;

    /// <summary>When this program has connected: saving is switched off, as a client never saves chunk data.</summary>
    public void OnConnected()
    {
        Log.Info("QuarrixClient: Connected to server.");
        if (!Engine.EnableMultiplayer) Log.Warning("Quarrix: Multiplayer is disabled. Unexpected behavior may occur.");
        Engine.SaveVoxelData = false;
    }

    /// <summary>Sends the chunk position to the server.</summary>
    public void UpdatePlayerPosition(Index index)
    {
        if (LocalServer is { } s) { s.UpdatePlayerPosition(PlayerId, index.x, index.y, index.z); return; }
        Send(Procedure.UpdatePlayerPosition, [PlayerId, index.x, index.y, index.z]);
        DropChunksOutOfRelayRange(index);
    }

    /// <summary>
    /// From this position on, the server relays no edits in chunks farther than the spawn range plus the despawn
    /// distance. A chunk held beyond that (the spawn pass that would remove it was cut short by the next one) would
    /// go stale and could come back into range with old blocks, so it is removed now; a later pass that needs it
    /// again asks the server for its current voxels.
    /// </summary>
    private static void DropChunksOutOfRelayRange(Index index)
    {
        if (!Engine.MultiplayerTrackPosition) return;
        long r = (long)Engine.ChunkSpawnDistance + Math.Max(0, Engine.ChunkDespawnDistance);
        foreach (var chunk in ChunkManager.Chunks.Values)
        {
            var c = chunk.ChunkIndex;
            if (Math.Abs((long)c.x - index.x) > r || Math.Abs((long)c.y - index.y) > r || Math.Abs((long)c.z - index.z) > r)
                chunk.FlagToRemove();
        }
    }

    /// <summary>Sends the spawn range to the server.</summary>
    public void UpdatePlayerRange(int range)
    {
        if (LocalServer is { } s) { s.UpdatePlayerRange(PlayerId, range); return; }
        Send(Procedure.UpdatePlayerRange, [PlayerId, Math.Clamp(range, 0, QuarrixServer.MaxPlayerRange)]);
    }

    /// <summary>Sends a place (0 removes the block) to the server, or hands it to the own server.</summary>
    public void SendPlaceBlock(VoxelInfo info, ushort data) => SendEdit(info, data, false);

    /// <summary>Sends a change to the server, or hands it to the own server.</summary>
    public void SendChangeBlock(VoxelInfo info, ushort data) => SendEdit(info, data, true);

    private void SendEdit(VoxelInfo info, ushort data, bool change)
    {
        var c = info.chunk.ChunkIndex;
        var i = info.index;
        if (LocalServer is { } s)
        {
            if (change) s.ServerChangeBlock(PlayerId, i.x, i.y, i.z, c.x, c.y, c.z, data);
            else s.ServerPlaceBlock(PlayerId, i.x, i.y, i.z, c.x, c.y, c.z, data);
            return;
        }
        Send(change ? Procedure.ServerChangeBlock : Procedure.ServerPlaceBlock, [PlayerId, i.x, i.y, i.z, c.x, c.y, c.z, data]);
    }

    /// <summary>Asks the server for a chunk's voxels and keeps the request open until the answer or the time-out.</summary>
    public void SendVoxelDataRequest(Index index) => SendVoxelDataRequest(index, again: false);

    // A chunk that a later spawn pass handles again asks again while its first request is open: that one stands.
    private void SendVoxelDataRequest(Index index, bool again)
    {
        var key = (index.x, index.y, index.z);
        if (!again && (_open.ContainsKey(key) || _waitingSet.Contains(key)))
        {
            Chunk.CurrentChunkDataRequests = _open.Count + _waiting.Count;
            return;
        }
        if (!_open.ContainsKey(key) && _open.Count >= QuarrixServer.MaxOpenDataRequests)
        {
            // The server holds at most that many requests of one player: the rest wait here, in order.
            if (_waitingSet.Add(key)) _waiting.Enqueue(key);
            Chunk.CurrentChunkDataRequests = _open.Count + _waiting.Count;
            return;
        }
        _open[key] = _clock;
        Chunk.CurrentChunkDataRequests = _open.Count + _waiting.Count;
        Send(Procedure.SendVoxelData, [PlayerId, index.x, index.y, index.z]);
    }

    private readonly Queue<(int, int, int)> _waiting = new();
    private readonly HashSet<(int, int, int)> _waitingSet = new();

    // Sends waiting requests while there is room; those whose chunk has gone or got voxels are dropped.
    private void SendWaiting()
    {
        while (_waiting.Count > 0 && _open.Count < QuarrixServer.MaxOpenDataRequests)
        {
            var key = _waiting.Dequeue();
            _waitingSet.Remove(key);
            var chunk = ChunkManager.GetChunkComponent(key.Item1, key.Item2, key.Item3);
            if (chunk is null || chunk.IsDestroyed || chunk.VoxelsDone) continue;
            _open[key] = _clock;
            Send(Procedure.SendVoxelData, [PlayerId, key.Item1, key.Item2, key.Item3]);
        }
        Chunk.CurrentChunkDataRequests = _open.Count + _waiting.Count;
    }

    /// <summary>A relayed place: applied to the registered chunk (0 removes the block); ignored without one.</summary>
    public void ReceivePlaceBlock(int sender, int x, int y, int z, int chunkx, int chunky, int chunkz, int data)
    {
        if (Target(x, y, z, chunkx, chunky, chunkz, data) is not { } info) return;
        if (data == 0) Voxel.DestroyBlockMultiplayer(info, sender);
        else Voxel.PlaceBlockMultiplayer(info, (ushort)data, sender);
    }

    /// <summary>A relayed change: applied to the registered chunk; ignored without one.</summary>
    public void ReceiveChangeBlock(int sender, int x, int y, int z, int chunkx, int chunky, int chunkz, int data)
    {
        if (Target(x, y, z, chunkx, chunky, chunkz, data) is not { } info) return;
        Voxel.ChangeBlockMultiplayer(info, (ushort)data, sender);
    }

    private static VoxelInfo? Target(int x, int y, int z, int chunkx, int chunky, int chunkz, int data)
    {
        int s = Engine.ChunkSideLength;
        if ((uint)x >= (uint)s || (uint)y >= (uint)s || (uint)z >= (uint)s || (uint)data > ushort.MaxValue) return null;
        var chunk = ChunkManager.GetChunkComponent(chunkx, chunky, chunkz);
        if (chunk is null || chunk.IsDestroyed) return null;
        return new VoxelInfo(new Index(x, y, z), chunk);
    }

    /// <summary>
    /// Voxel data for a requested chunk: written into the registered chunk when it is exactly one chunk of known
    /// block ids, else refused and asked for again. Answers to requests this client has no open, and data for chunks
    /// it no longer has, are dropped (the latter closing the request).
    /// </summary>
    public void ReceiveVoxelData(int chunkx, int chunky, int chunkz, byte[] data)
    {
        var key = (chunkx, chunky, chunkz);
        if (!_open.ContainsKey(key)) return;
        var chunk = ChunkManager.GetChunkComponent(chunkx, chunky, chunkz);
        if (chunk is null || chunk.IsDestroyed)
        {
            Close(key);
            return;
        }
        var record = GetString(data);
        if (data.Length % 2 != 0 || !RecordIsChunkOfKnownBlocks(record, chunk.GetDataLength()))
        {
            RefusedVoxelData++;
            if (RefusedVoxelData == 1 || RefusedVoxelData % 100 == 0)
                Log.Warning("QuarrixClient: Refused voxel data for chunk " + chunk.ChunkIndex + " (" + RefusedVoxelData + " refused so far); asking again.");
            SendVoxelDataRequest(chunk.ChunkIndex, again: true);
            return;
        }
        Array.Clear(chunk.VoxelData);
        ChunkDataFiles.DecompressData(chunk, record);
        chunk.VoxelsDone = true;
        Close(key);
    }

    private void Close((int, int, int) key)
    {
        _open.Remove(key);
        SendWaiting();
    }

    /// <summary>Rebuilds the chunk record from bytes: bytes.Length / 2 code units, low byte first.</summary>
    public static string GetString(byte[] bytes)
    {
        return string.Create(bytes.Length / 2, bytes, static (span, b) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(b[2 * i] | (b[2 * i + 1] << 8));
        });
    }

    /// <summary>Whether a record's runs cover exactly <paramref name="voxelCount"/> voxels with ids of the block table.</summary>
    public static bool RecordIsChunkOfKnownBlocks(string record, int voxelCount)
    {
        if (ChunkDataFiles.RecordLength(record, voxelCount) != record.Length) return false;
        var blocks = Engine.Blocks;
        for (int p = 1; p < record.Length; p += 2)
        {
            int id = record[p];
            if (id != 0 && (id >= blocks.Length || blocks[id] is null)) return false;
        }
        return true;
    }

    /// <summary>Dispatches one message from the server.</summary>
    public void Receive(NetMessage m)
    {
        var a = m.Args;
        switch (m.Procedure)
        {
            case Procedure.ReceivePlaceBlock: ReceivePlaceBlock(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]); break;
            case Procedure.ReceiveChangeBlock: ReceiveChangeBlock(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]); break;
            case Procedure.ReceiveVoxelData: ReceiveVoxelData(a[0], a[1], a[2], m.Data); break;
            case Procedure.ReceivePlayerBody:
                var feet = new Vector3(BitConverter.Int32BitsToSingle(a[1]), BitConverter.Int32BitsToSingle(a[2]), BitConverter.Int32BitsToSingle(a[3]));
                float yaw = BitConverter.Int32BitsToSingle(a[4]);
                if (a[0] == PlayerId || !float.IsFinite(feet.X + feet.Y + feet.Z + yaw)) break;
                string name;
                try { name = new UTF8Encoding(false, true).GetString(m.Data); }
                catch (DecoderFallbackException) { name = "Player " + a[0]; }
                MultiplayerLink.ReportRemotePlayer(a[0], name, feet, yaw);
                break;
            case Procedure.ReceivePlayerLeft: MultiplayerLink.ReportRemotePlayerLeft(a[0]); break;
        }
    }

    /// <summary>Once per frame: time-outs of open requests, and the body report.</summary>
    public override void Update()
    {
        _clock += Time.unscaledDeltaTime;
        if (Link is not { IsReady: true }) return;
        ResendTimedOut();
        _bodyTimer += Time.unscaledDeltaTime;
        if (_bodyTimer >= BodyInterval)
        {
            _bodyTimer = 0;
            var body = Body ?? (CharControl.charControlScript is { IsDestroyed: false } cc ? cc.transform : null);
            if (body is not null)
            {
                var p = body.position;
                float yaw = body.eulerAngles.Y;
                Send(Procedure.UpdatePlayerBody, [PlayerId, BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z), BitConverter.SingleToInt32Bits(yaw)]);
            }
        }
    }

    /// <summary>Sends again each request older than the time-out whose chunk still waits; drops the others.</summary>
    public void ResendTimedOut()
    {
        List<(int, int, int)>? due = null;
        foreach (var (key, sent) in _open)
            if (_clock - sent >= RequestTimeout) (due ??= new()).Add(key);
        if (due is null) return;
        foreach (var key in due)
        {
            var chunk = ChunkManager.GetChunkComponent(key.Item1, key.Item2, key.Item3);
            if (chunk is null || chunk.IsDestroyed || chunk.VoxelsDone) { Close(key); continue; }
            RequestsResent++;
            SendVoxelDataRequest(chunk.ChunkIndex, again: true);
        }
    }

    /// <summary>Advances the request clock (tests and headless tools that do not run frames).</summary>
    public void AdvanceClock(float seconds) => _clock += seconds;

    private void Send(Procedure procedure, ReadOnlySpan<int> args)
    {
        if (Link is null) return;
        Link.Send(Link.Codec.Encode(procedure, args));
        Link.Flush();
    }
}
