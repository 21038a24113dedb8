using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The game's generator: a hilly world with plants, tall decorations, trees, animals and loose objects, standing
/// on an indestructible floor (id 100) at world height −72 and below; or a flat grass world.
/// </summary>
public class ExampleTerrainGeneratorWithTrees : TerrainGenerator
{
    /// <summary>Animal templates.</summary>
    public GameObject[] Mobs = Array.Empty<GameObject>();

    /// <summary>Templates of loose objects placed on the ground.</summary>
    public GameObject[] Objects = Array.Empty<GameObject>();

    /// <summary>0 hilly world, 1 flat world, any other value: nothing is generated.</summary>
    public int CurrentWorldType;

    /// <summary>Highest world height that holds the floor block.</summary>
    public const int FloorTop = -72;

    /// <summary>The floor block id.</summary>
    public const ushort FloorBlock = 100;

    private static readonly ushort[] TrunkIds = { 6, 151, 153 };
    private static readonly ushort[] LeavesIds = { 9, 152, 154 };

    // Perlin stays within [0, 1], so hill ≤ 30.1 and level ≥ world height: a chunk whose lowest layer lies above
    // this height holds no ground, and one whose highest layer lies below the lowest possible surface is all ground.
    private const float HillScale = 30.1f;
    private const float LevelScale = 59.1f;

    /// <summary>Reads the world type chosen in the main menu.</summary>
    public override void Awake() => CurrentWorldType = Preferences.GetInt("WorldType", 0);

    /// <summary>Fills the chunk for the current world type.</summary>
    public override void GenerateVoxelData()
    {
        if (CurrentWorldType == 0) GenerateHills();
        else if (CurrentWorldType == 1) FlatTerrainGenerator.FillSlab(chunk!, BaseHeight, 2);
    }

    private void GenerateHills()
    {
        var c = chunk!;
        int s = c.SideLength, ss = c.SquaredSideLength;
        int baseY = BaseHeight;
        int topY = baseY + s - 1;
        var data = c.VoxelData;

        if (baseY > HillScale)
            return; // above every possible surface, and far above the floor

        if (topY + LevelScale + 1 < 0)
        {
            // Below every possible surface: all ground, with the floor where it reaches.
            data.AsSpan().Fill(1);
            if (baseY <= FloorTop) FillFloor(c, baseY);
            return;
        }

        GetColumnFrame(out var origin, out var ex, out var ez);
        float fs = seed;
        int columns = s * s;
        // Per column (x·S + z): the highest layer of ground and the highest non-empty layer (−1 for none). The
        // height rules are monotonic in the layer — ground below, then the surface, then air — so two thresholds
        // describe a column exactly.
        if (_groundTop.Length != columns)
        {
            _groundTop = new int[columns];
            _solidTop = new int[columns];
        }
        var groundTop = _groundTop;
        var solidTop = _solidTop;
        int minSurface = int.MaxValue, maxSurface = int.MinValue;
        for (int x = 0; x < s; x++)
        {
            for (int z = 0; z < s; z++)
            {
                float px = origin.X + x * ex.X + z * ez.X + fs;
                float pz = origin.Z + x * ex.Z + z * ez.Z + fs;
                float hill = Perlin.Noise(0.003f * px, 0.003f * pz) * HillScale;
                float lv = Perlin.Noise(0.015f * px, 0.015f * pz) * LevelScale;
                int g = Threshold(hill, lv, baseY, s, 1f);
                int t = Threshold(hill, lv, baseY, s, 0f);
                int col = x * s + z;
                groundTop[col] = g;
                solidTop[col] = t;
                if (t > g)
                {
                    if (g + 1 < minSurface) minSurface = g + 1;
                    if (t > maxSurface) maxSurface = t;
                }
                int cell = x + z * ss;
                for (int y = 0; y <= g; y++) data[cell + y * s] = 1;
                for (int y = g + 1; y <= t; y++) data[cell + y * s] = 2;
            }
        }
        int floorLayers = Math.Min(FloorTop - baseY + 1, s);
        if (floorLayers > 0) FillFloor(c, baseY);

        if (maxSurface < minSurface) return;
        _floorLayers = floorLayers;
        if (_order.Length < s) _order = new int[s * 4];
        try
        {
            // Decorations run in the generator's visiting order: x, then y, then z. For each x the surface voxels
            // of its columns are gathered as y·S + z and sorted, which is that order.
            for (int x = 0; x < s; x++)
            {
                int count = 0;
                for (int z = 0; z < s; z++)
                {
                    int col = x * s + z;
                    for (int y = groundTop[col] + 1; y <= solidTop[col]; y++)
                    {
                        if (count == _order.Length) Array.Resize(ref _order, count * 2);
                        int key = y * s + z, i = count++;
                        while (i > 0 && _order[i - 1] > key) { _order[i] = _order[i - 1]; i--; }
                        _order[i] = key;
                    }
                }
                for (int i = 0; i < count; i++)
                {
                    int key = _order[i];
                    int y = key / s, z = key - y * s;
                    _current = x * s * s + key;
                    Decorate(x, y, z);
                }
            }
        }
        finally
        {
            _current = -1;
        }
    }

    private static void FillFloor(Chunk c, int baseY)
    {
        int s = c.SideLength;
        int layers = Math.Min(FloorTop - baseY + 1, s);
        var data = c.VoxelData.AsSpan();
        for (int z = 0; z < s; z++) data.Slice(z * c.SquaredSideLength, layers * s).Fill(FloorBlock);
    }

    /// <summary>
    /// The highest layer y (−1 for none) with hill &gt; (world height + level noise) + <paramref name="offset"/>,
    /// evaluated exactly as the per-voxel rule does.
    /// </summary>
    private static int Threshold(float hill, float lv, int baseY, int s, float offset)
    {
        int y = (int)MathF.Floor(hill - lv - offset) - baseY;
        if (y > s - 1) y = s - 1;
        if (y < -1) y = -1;
        while (y >= 0 && !(hill > (baseY + y) + lv + offset)) y--;
        while (y + 1 < s && hill > (baseY + y + 1) + lv + offset) y++;
        return y;
    }

    // Column thresholds and the decoration order of the chunk being generated. Generation runs on the main thread
    // one chunk at a time, so one scratch set serves every generator.
    private static int[] _groundTop = Array.Empty<int>();
    private static int[] _solidTop = Array.Empty<int>();
    private static int[] _order = Array.Empty<int>();

    // The floor layers of the chunk being generated, and the visiting position of the surface voxel being
    // decorated (−1 outside decoration).
    private int _floorLayers;
    private int _current = -1;

    /// <summary>
    /// Writes a decoration voxel of this chunk. Every voxel has its height rule applied when the visiting order
    /// reaches it, so a decoration voxel that a later position's height rule fills with ground (or floor) ends as
    /// that ground: such writes are dropped, since the ground is already in place.
    /// </summary>
    private void WriteDecoration(int x, int y, int z, ushort id)
    {
        var c = chunk!;
        int s = c.SideLength;
        if (_current >= 0 && (x * s + y) * s + z > _current && (y <= _solidTop[x * s + z] || y < _floorLayers)) return;
        c.VoxelData[x + y * s + z * c.SquaredSideLength] = id;
    }

    /// <summary>A tree voxel: inside this chunk as a decoration write, elsewhere through the neighbour links.</summary>
    private void WriteTree(int x, int y, int z, ushort id, bool updateMesh)
    {
        var c = chunk!;
        int s = c.SideLength;
        if (_current < 0 || (uint)x >= (uint)s || (uint)y >= (uint)s || (uint)z >= (uint)s)
        {
            c.SetTerrainVoxel(x, y, z, id, updateMesh);
            return;
        }
        WriteDecoration(x, y, z, id);
        if (updateMesh)
        {
            c.UpdateNeighborsIfNeeded(x, y, z);
            c.FlaggedToUpdate = true;
        }
    }

    /// <summary>The decoration chain of one surface voxel, tier by tier.</summary>
    private void Decorate(int x, int y, int z)
    {
        var c = chunk!;
        int s = c.SideLength;
        if (y + 1 < s)
        {
            if (GameRandom.Range(0f, 1f) < 0.04f)
            {
                WriteDecoration(x, y + 1, z, GameRandom.Range(0, 5) == 0 ? (ushort)134 : (ushort)8);
                return;
            }
            if (GameRandom.Range(0f, 1f) < 0.01f)
            {
                WriteDecoration(x, y + 1, z, (ushort)GameRandom.Range(200, 210));
                return;
            }
        }
        if (y + 2 < s && GameRandom.Range(0f, 1f) < 0.0075f)
        {
            int k = GameRandom.Range(230, 233);
            ushort bottom = k == 232 ? (ushort)232 : (ushort)230;
            WriteDecoration(x, y + 1, z, bottom);
            WriteDecoration(x, y + 2, z, (ushort)(bottom + 1));
            return;
        }
        if (y + 3 < s)
        {
            if (GameRandom.Range(0f, 1f) < 0.003f)
            {
                WriteDecoration(x, y + 1, z, 12);
                return;
            }
            if (GameRandom.Range(0f, 1f) < 0.003f)
            {
                WriteDecoration(x, y + 1, z, 11);
                WriteDecoration(x, y + 2, z, 11);
                WriteDecoration(x, y + 3, z, 11);
                return;
            }
        }
        if (GameRandom.Range(0f, 1f) < 0.002f)
        {
            AddTree(x, y - 1, z);
            return;
        }
        if (GameRandom.Range(0, 10000) == 10)
        {
            if (Mobs.Length > 0) Spawn(Mobs, c.VoxelIndexToPosition(x, y + 45, z));
            return;
        }
        if (GameRandom.Range(0, 2000) == 10 && Objects.Length > 0 && Spawn(Objects, c.VoxelIndexToPosition(x, y + 1, z)) is { } placed)
            (c.Props ??= new List<GameObject>()).Add(placed);
    }

    /// <summary>Creates one template of the list, any entry including the last, upright and unparented.</summary>
    internal static GameObject? Spawn(GameObject[] templates, Vector3 position)
    {
        var template = templates[GameRandom.Range(0, templates.Length)];
        if (template is null) return null;
        var created = Instantiate(template, position, Quaternion.Identity);
        Spawned?.Invoke(created);
        return created;
    }

    /// <summary>Told of every animal and object the generator creates (diagnostics and tests).</summary>
    internal static Action<GameObject>? Spawned;

    /// <summary>Grows one tree whose trunk starts at local index (x, y, z).</summary>
    public void AddTree(int x, int y, int z)
    {
        int w = GameRandom.Range(1, 3);
        int d = GameRandom.Range(1, 3);
        int kind = GameRandom.Range(0, 3);
        ushort trunk = TrunkIds[kind], leaves = LeavesIds[kind];

        for (int i = -w + 1; i <= w - 1; i++)
            for (int k = -d + 1; k <= d - 1; k++)
                WriteTree(x + i, y + 10, z + k, leaves, true);

        for (int layer = 4; layer <= 9; layer++)
        {
            int a = GameRandom.Range(2, 4);
            int cz = GameRandom.Range(2, 4);
            for (int i = -a + 1; i <= a - 1; i++)
                for (int k = -cz + 1; k <= cz - 1; k++)
                    WriteTree(x + i, y + layer, z + k, leaves, true);
        }

        for (int t = 0; t <= 6; t++) WriteTree(x, y + t, z, trunk, true);

        WriteTree(x - 1, y + 4, z, trunk, false);
        WriteTree(x + 1, y + 4, z, trunk, false);
        WriteTree(x, y + 4, z + 1, trunk, false);
        WriteTree(x, y + 4, z - 1, trunk, false);
    }
}
