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
        Span<float> hills = columns <= 1024 ? stackalloc float[columns] : new float[columns];
        Span<float> levels = columns <= 1024 ? stackalloc float[columns] : new float[columns];
        for (int x = 0; x < s; x++)
        {
            for (int z = 0; z < s; z++)
            {
                float px = origin.X + x * ex.X + z * ez.X + fs;
                float pz = origin.Z + x * ex.Z + z * ez.Z + fs;
                hills[x * s + z] = Perlin.Noise(0.003f * px, 0.003f * pz) * HillScale;
                levels[x * s + z] = Perlin.Noise(0.015f * px, 0.015f * pz) * LevelScale;
            }
        }

        for (int x = 0; x < s; x++)
        {
            for (int y = 0; y < s; y++)
            {
                int wy = baseY + y;
                int row = x + y * s;
                for (int z = 0; z < s; z++)
                {
                    float hill = hills[x * s + z];
                    float level = wy + levels[x * s + z];
                    if (hill > level + 1)
                    {
                        data[row + z * ss] = 1;
                    }
                    else if (hill > level)
                    {
                        data[row + z * ss] = 2;
                        Decorate(x, y, z);
                    }
                    if (wy + 1 <= -71) data[row + z * ss] = FloorBlock;
                }
            }
        }
    }

    private static void FillFloor(Chunk c, int baseY)
    {
        int s = c.SideLength;
        int layers = Math.Min(FloorTop - baseY + 1, s);
        var data = c.VoxelData.AsSpan();
        for (int z = 0; z < s; z++) data.Slice(z * c.SquaredSideLength, layers * s).Fill(FloorBlock);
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
                c.SetVoxelSimple(x, y + 1, z, GameRandom.Range(0, 5) == 0 ? (ushort)134 : (ushort)8);
                return;
            }
            if (GameRandom.Range(0f, 1f) < 0.01f)
            {
                c.SetVoxelSimple(x, y + 1, z, (ushort)GameRandom.Range(200, 210));
                return;
            }
        }
        if (y + 2 < s && GameRandom.Range(0f, 1f) < 0.0075f)
        {
            int k = GameRandom.Range(230, 233);
            ushort bottom = k == 232 ? (ushort)232 : (ushort)230;
            c.SetVoxelSimple(x, y + 1, z, bottom);
            c.SetVoxelSimple(x, y + 2, z, (ushort)(bottom + 1));
            return;
        }
        if (y + 3 < s)
        {
            if (GameRandom.Range(0f, 1f) < 0.003f)
            {
                c.SetVoxelSimple(x, y + 1, z, 12);
                return;
            }
            if (GameRandom.Range(0f, 1f) < 0.003f)
            {
                c.SetVoxelSimple(x, y + 1, z, 11);
                c.SetVoxelSimple(x, y + 2, z, 11);
                c.SetVoxelSimple(x, y + 3, z, 11);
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
        if (GameRandom.Range(0, 2000) == 10 && Objects.Length > 0)
            Spawn(Objects, c.VoxelIndexToPosition(x, y + 1, z));
    }

    /// <summary>Creates one template of the list, any entry including the last, upright and unparented.</summary>
    private static void Spawn(GameObject[] templates, Vector3 position)
    {
        var template = templates[GameRandom.Range(0, templates.Length)];
        if (template is not null) Instantiate(template, position, Quaternion.Identity);
    }

    /// <summary>Grows one tree whose trunk starts at local index (x, y, z).</summary>
    public void AddTree(int x, int y, int z)
    {
        var c = chunk!;
        int w = GameRandom.Range(1, 3);
        int d = GameRandom.Range(1, 3);
        int kind = GameRandom.Range(0, 3);
        ushort trunk = TrunkIds[kind], leaves = LeavesIds[kind];

        for (int i = -w + 1; i <= w - 1; i++)
            for (int k = -d + 1; k <= d - 1; k++)
                c.SetVoxel(x + i, y + 10, z + k, leaves, true);

        for (int layer = 4; layer <= 9; layer++)
        {
            int a = GameRandom.Range(2, 4);
            int cz = GameRandom.Range(2, 4);
            for (int i = -a + 1; i <= a - 1; i++)
                for (int k = -cz + 1; k <= cz - 1; k++)
                    c.SetVoxel(x + i, y + layer, z + k, leaves, true);
        }

        for (int t = 0; t <= 6; t++) c.SetVoxel(x, y + t, z, trunk, true);

        c.SetVoxel(x - 1, y + 4, z, trunk, false);
        c.SetVoxel(x + 1, y + 4, z, trunk, false);
        c.SetVoxel(x, y + 4, z + 1, trunk, false);
        c.SetVoxel(x, y + 4, z - 1, trunk, false);
    }
}
