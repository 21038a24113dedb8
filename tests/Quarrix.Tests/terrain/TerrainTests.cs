/*
 * Checks the terrain generators by running them on single chunks of a headless world and comparing
 * the voxel ids they leave. Most tests go through Generate, which fills a bare chunk before it
 * returns, so voxels can be read without stepping frames; one test steps the real chunk loader
 * instead, and two set the generator's fields by hand. ReferenceHills works out the hilly world
 * voxel by voxel and is compared with the generator under equal random seeds. World type, world
 * seed and random state are static, so a test that changes them does so after creating its fixture
 * and before generating.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class TerrainTests
{
    /// <summary>
    /// Must equal the chunk side length of the default settings, since loops and array indices are
    /// built on it; the floor test sets its own side of 12.
    /// </summary>
    private const int S = 16;

    /// <summary>
    /// Runs the generator of a newly spawned chunk directly, outside the frame loop, with whatever
    /// world type and seed are set at that moment.
    /// </summary>
    private static Chunk Generate(WorldFixture f, int x, int y, int z)
    {
        var c = f.SpawnBareChunk(x, y, z);
        c.GetComponent<TerrainGenerator>()!.InitializeGenerator();
        return c;
    }

    [Theory]
    [InlineData(typeof(ExampleTerrainGeneratorWithTrees), 2)]
    [InlineData(typeof(FlatTerrainGenerator), 1)]
    public void FlatWorldsFillEverythingUpToHeightSeven(Type generator, ushort id)
    {
        using var f = WorldFixture.Create(s => s.TerrainGenerator = generator);
        // Set before the first Generate call, since the generator picks its rules from it while
        // filling.
        Preferences.SetInt("WorldType", 1);
        // The three chunks cover heights 0 to 15, −16 to −1 and 16 to 31, so the surface at 7 cuts
        // only the first. They stand three apart in x and share no side.
        var middle = Generate(f, 0, 0, 0);
        var below = Generate(f, 3, -1, 0);
        var above = Generate(f, 6, 1, 0);
        // Each height is checked, but only some columns: x takes 0, 5, 10, 15 and z takes 0, 3, …
        // 15, so both edges are included.
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x += 5)
                for (int z = 0; z < S; z += 3)
                    Assert.Equal(y <= 7 ? id : 0, middle.GetVoxelSimple(x, y, z));
        Assert.All(below.VoxelData, v => Assert.Equal(id, v));
        Assert.All(above.VoxelData, v => Assert.Equal(0, v));
        Assert.False(middle.Empty);
        Assert.False(below.Empty);
        // Empty and VoxelsDone are separate states: a chunk of pure air is empty yet still counts
        // as generated.
        Assert.True(above.Empty);
        Assert.True(above.VoxelsDone);
    }

    [Fact]
    public void UnknownWorldTypeGeneratesNothing()
    {
        using var f = WorldFixture.Create();
        Preferences.SetInt("WorldType", 7);
        // This chunk covers heights −32 to −17, well under the flat world's surface, so its
        // emptiness comes from the unknown type and not from its height.
        var c = Generate(f, 0, -2, 0);
        Assert.True(c.Empty);
        Assert.True(c.VoxelsDone);
    }

    [Fact]
    public void HillyWorldStandsOnTheFloorAtMinus72()
    {
        // With a side of 12 the top of the floor falls on a chunk's bottom layer, as −6 × 12 =
        // −72; with 16 it would lie in the middle of chunk −5.
        using var f = WorldFixture.Create(s => s.ChunkSideLength = 12);
        // Chunk y −6 spans world heights −72 … −61: only its bottom layer is floor; chunk −7 is all floor.
        var c = Generate(f, 2, -6, 1);
        var deep = Generate(f, 2, -7, 1);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
                for (int z = 0; z < 12; z++)
                {
                    ushort v = c.GetVoxelSimple(x, y, z);
                    if (y == 0) Assert.Equal(100, v);
                    else Assert.NotEqual(100, v);
                }
        Assert.All(deep.VoxelData, v => Assert.Equal(100, v));
        Assert.True(Engine.WorldSeed != 0);
    }

    [Fact]
    public void WithTheDefaultHeightRangeTheFloorLayerGetsItsMeshWhenThePlayerIsDown()
    {
        // A chunk gets its mesh only when its neighbours have voxels: the floor's layer −5 needs layer −6 spawned.
        // A player standing on the floor is in loader chunk −4 (the conversion truncates towards zero).
        using var f = WorldFixture.Create(s => s.ChunkSpawnDistance = 2, withPlayer: true);
        // A spawn distance of 2 around loader chunk −4 reaches down to layer −6, just enough to
        // give layer −5 its lower neighbours.
        f.Player!.transform.position = new Vector3(0.5f, -70.5f, 0.5f);
        // Done alone is not enough: Create has already run a frame at the old position, so the
        // origin check makes sure the finished pass is one that started from the floor.
        Assert.True(f.StepUntil(() => f.Manager.Done && f.Manager.LastPassOrigin?.y == -4 && ChunkManager.ChunkUpdateQueue.Count == 0));
        f.Step(2);
        var floorChunk = ChunkManager.GetChunkComponent(0, -5, 0)!;
        Assert.True(floorChunk.VoxelsDone);
        Assert.True(floorChunk.RebuildCount > 0);
        Assert.Equal(100, floorChunk.GetVoxelSimple(3, 8, 5)); // world height −80 + 8 = −72
    }

    [Fact]
    public void HillyChunksAboveTheHillsAreEmptyAndHillsHaveGrassOverDirt()
    {
        using var f = WorldFixture.Create();
        // Chunk 2 starts at height 32, while the hill term is 30.1 times the noise, so noise up to
        // 1 cannot reach it.
        var air = Generate(f, 0, 2, 0);
        Assert.True(air.Empty);
        Assert.All(air.VoxelData, v => Assert.Equal(0, v));

        int grassOverDirt = 0;
        // The surface lies where the hill term minus the 59.1 term falls, between −59.1 and 30.1
        // for noise from 0 to 1. Chunks −4 to 1 cover −64 to 31 and so hold all of it.
        for (int cy = -4; cy <= 1; cy++)
        {
            var c = Generate(f, 1, cy, 1);
            // y starts at 1 because the voxel below is read from the same chunk; pairs across a
            // chunk border are not compared.
            for (int x = 0; x < S; x++)
                for (int z = 0; z < S; z++)
                    for (int y = 1; y < S; y++)
                    {
                        ushort v = c.GetVoxelSimple(x, y, z), under = c.GetVoxelSimple(x, y - 1, z);
                        if (v == 2 && under == 1) grassOverDirt++;
                        // Trunk ids are allowed below as well, because a trunk or branch block may
                        // have replaced the ground there.
                        if (v == 1) Assert.Contains(under, new ushort[] { 1, 6, 151, 153 }); // ground is never above air
                    }
        }
        // Guards against a pass on chunks that held hardly any surface.
        Assert.True(grassOverDirt > 100);
    }

    /// <summary>
    /// Trunk and leaf ids in pairs, one pair for each kind of tree: 6 with 9, 151 with 152, 153
    /// with 154.
    /// </summary>
    private static readonly ushort[] TreeIds = { 6, 9, 151, 152, 153, 154 };

    /// <summary>
    /// Hash of the ground (ids 1 and 2) of each chunk of a run, leaving out the columns that hold a tree block in
    /// any of the runs compared: trees replace ground voxels with trunk and leaves, and they differ between runs.
    /// </summary>
    private static ulong[] GroundHashes(List<ushort[]> run, params List<ushort[]>[] all)
    {
        var hashes = new ulong[run.Count];
        for (int k = 0; k < run.Count; k++)
        {
            // FNV-1a style hash: each voxel is xored in, then multiplied with wrap-around. The
            // result depends on order, so the same ids at other heights give another hash.
            ulong h = 14695981039346656037UL;
            for (int x = 0; x < S; x++)
                for (int z = 0; z < S; z++)
                {
                    // The column is looked up in all runs, not just this one, so that each run
                    // skips the same columns. Otherwise a tree in one run alone would change the
                    // hash even over equal ground.
                    bool tree = false;
                    foreach (var other in all)
                        for (int y = 0; y < S; y++) tree |= TreeIds.Contains(other[k][x + y * S + z * S * S]);
                    if (tree) continue;
                    for (int y = 0; y < S; y++)
                    {
                        ushort v = run[k][x + y * S + z * S * S];
                        // Ids other than 1 and 2 count as 0, so plants standing on the grass do
                        // not affect the result.
                        h = (h ^ (v is 1 or 2 ? v : 0UL)) * 1099511628211UL;
                    }
                }
            hashes[k] = h;
        }
        return hashes;
    }

    [Fact]
    public void SameSeedGivesTheSameWorldWhateverTheOrderAndTheGlobalDraws()
    {
        // Six layers of four columns, 24 chunks. Neighbouring columns differ by 3 in z, so chunks
        // touch only above and below.
        var positions = new List<(int x, int y, int z)>();
        for (int cy = -4; cy <= 1; cy++)
            for (int cx = -2; cx <= 1; cx++) positions.Add((cx, cy, cx * 3));

        // Builds a new world for each call and returns the voxels by position, so runs made in
        // different orders can be compared directly.
        Dictionary<(int, int, int), ushort[]> Run(int seed, int randomSeed, bool reversed)
        {
            using var f = WorldFixture.Create();
            // Seeded after Create, because the fixture's constructor seeds the same global
            // generator with 12345.
            GameRandom.Seed(randomSeed);
            Engine.WorldSeed = seed;
            var chunks = new Dictionary<(int, int, int), ushort[]>();
            foreach (var p in reversed ? Enumerable.Reverse(positions) : positions)
            {
                // The voxels are cloned because the results are compared after this run's fixture
                // has been disposed.
                chunks[p] = (ushort[])Generate(f, p.x, p.y, p.z).VoxelData.Clone();
                GameRandom.Range(0, 100); // someone else drawing in between
            }
            return chunks;
        }

        var a = Run(4242, 1, reversed: false);
        var b = Run(4242, 99, reversed: true);
        var other = Run(4243, 1, reversed: false);
        foreach (var p in positions) Assert.Equal(a[p], b[p]); // decorations included
        var list = positions.Select(p => a[p]).ToList();
        var otherList = positions.Select(p => other[p]).ToList();
        // Compares the ground alone, since different trees or plants would not prove that the seed
        // shapes the hills. Both calls get the same two runs, so they leave out the same columns.
        Assert.NotEqual(GroundHashes(list, list, otherList), GroundHashes(otherList, list, otherList));
    }

    /// <summary>
    /// Fills the same chunk twice, first by the reference and then by the generator, from the same
    /// random seed. Voxels, update flag and the number of random draws must all agree, so changing
    /// the order of draws in the generator needs the same change in ReferenceHills.
    /// </summary>
    [Fact]
    public void HillyGeneratorMatchesThePlainPerVoxelRules()
    {
        using var f = WorldFixture.Create();
        Engine.WorldSeed = 917;
        int trees = 0;
        for (int cy = -4; cy <= 1; cy++)
            for (int cx = 0; cx < 12; cx++)
            {
                var c = f.SpawnBareChunk(cx, cy, 2 * cx);
                var g = c.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
                // With no templates nothing is spawned, which matches the reference: it only takes
                // the draws for animals and objects.
                g.Mobs = Array.Empty<GameObject>();
                g.Objects = Array.Empty<GameObject>();
                g.seed = Engine.WorldSeed;
                g.chunk = c;

                // Gives each chunk its own sequence: cy spans only six values, fewer than the
                // factor 31, so no two chunks get the same seed.
                GameRandom.Seed(cx * 31 + cy);
                var reference = new ReferenceHills(c, g.seed);
                reference.Generate();
                var expected = (ushort[])c.VoxelData.Clone();
                // One more draw serves as a fingerprint of the random state; a draw too many or
                // too few in either version would shift it.
                int expectedNext = GameRandom.Range(0, int.MaxValue);
                bool expectedFlag = c.FlaggedToUpdate;
                trees += reference.Trees;

                // Voxels, flag and random seed all go back to their starting state, or traces of
                // the reference run would hide or cause differences.
                c.ClearVoxelData();
                c.FlaggedToUpdate = false;
                GameRandom.Seed(cx * 31 + cy);
                g.GenerateVoxelData();
                Assert.Equal(expected, c.VoxelData);
                Assert.Equal(expectedFlag, c.FlaggedToUpdate);
                Assert.Equal(expectedNext, GameRandom.Range(0, int.MaxValue)); // the same draws were taken
            }
        Assert.True(trees >= 3, "the comparison should cover trees");
    }

    [Fact]
    public void AnimalsAndObjectsAreUprightAndAnyTemplateCanBePicked()
    {
        using var f = WorldFixture.Create();
        var templates = PropTemplates.CreateMobs(Cube.Create());
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var go = ExampleTerrainGeneratorWithTrees.Spawn(templates, new Vector3(1, 2, 3))!;
            Assert.Equal(Quaternion.Identity, go.transform.rotation);
            Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
            Assert.Null(go.transform.parent);
            seen.Add(go.name);
        }
        // Set equality works both ways: each template must have come up within the 200 picks, and
        // no other name may appear.
        Assert.Equal(templates.Select(t => t.name).ToHashSet(), seen);
        var one = new[] { templates[1] };
        Assert.Equal(templates[1].name, ExampleTerrainGeneratorWithTrees.Spawn(one, Vector3.Zero)!.name);
    }

    [Fact]
    public void TreeAtTheBottomLayerStartsInTheLinkedChunkBelowOrLosesThatVoxel()
    {
        using var f = WorldFixture.Create();
        var c = f.SpawnBareChunk(0, 0, 0);
        var below = f.SpawnBareChunk(0, -1, 0);
        // Spawned chunks are not linked, so both look up their neighbours before the tree reaches
        // across the border.
        c.GetNeighbors();
        below.GetNeighbors();
        var g = c.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
        g.chunk = c;
        // The base is one layer under this chunk: of the trunk's heights −1 to 5, the lowest lands
        // in layer 15 of the chunk below.
        g.AddTree(5, -1, 5);
        ushort trunk = below.GetVoxelSimple(5, S - 1, 5);
        Assert.Contains(trunk, new ushort[] { 6, 151, 153 });
        Assert.True(below.FlaggedToUpdate);
        Assert.Equal(trunk, c.GetVoxelSimple(5, 5, 5));        // the top of the seven trunk voxels
        Assert.Contains(c.GetVoxelSimple(5, 6, 5), new ushort[] { 9, 152, 154 }); // crown above the trunk
        Assert.Equal(trunk, c.GetVoxelSimple(4, 3, 5));        // a branch stub
        Assert.NotEqual(0, c.GetVoxelSimple(5, 9, 5));         // the cap
        Assert.True(c.FlaggedToUpdate);

        // Stands four chunks away and is never linked, so the voxel at height −1 has nowhere to
        // go.
        var alone = f.SpawnBareChunk(4, 0, 0);
        var h = alone.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
        h.chunk = alone;
        h.AddTree(5, -1, 5);
        // Six trunk voxels (the lowest is lost with the missing chunk below) and four branch stubs.
        Assert.Equal(10, alone.VoxelData.Count(v => v is 6 or 151 or 153));
    }

    [Fact]
    public void PlainHillsHaveAGrassSkinAndNoFloor()
    {
        using var f = WorldFixture.Create(s => s.TerrainGenerator = typeof(ExampleTerrainGenerator));
        int grass = 0, dirt = 0;
        for (int cy = -1; cy <= 4; cy++)
        {
            var c = Generate(f, 0, cy, 0);
            foreach (var v in c.VoxelData)
            {
                Assert.Contains(v, new ushort[] { 0, 1, 2 });
                if (v == 1) dirt++;
                if (v == 2) grass++;
            }
        }
        Assert.True(grass > 100 && dirt > grass);
        // Covers heights −96 to −81, where the hilly world would be solid floor.
        var deep = Generate(f, 0, -6, 0);
        Assert.DoesNotContain((ushort)100, deep.VoxelData);
    }

    /// <summary>The hilly rules written voxel by voxel in their visiting order, as a reference.</summary>
    private sealed class ReferenceHills
    {
        private readonly Chunk _c;
        /// <summary>
        /// Added to the world x and z before the noise is sampled, so another seed reads another
        /// region of the same noise.
        /// </summary>
        private readonly float _seed;
        public int Trees;

        public ReferenceHills(Chunk c, int seed)
        {
            _c = c;
            _seed = seed;
        }

        private static float U() => GameRandom.Range(0f, 1f);

        /// <summary>
        /// The upper bound is exclusive: I(0, 3) picks an index into arrays of three.
        /// </summary>
        private static int I(int a, int b) => GameRandom.Range(a, b);

        public void Generate()
        {
            // The x, y, z nesting is part of the rules: decorations draw random numbers as they
            // are met, so another order would hand them to other voxels.
            for (int x = 0; x < S; x++)
                for (int y = 0; y < S; y++)
                    for (int z = 0; z < S; z++)
                    {
                        var p = _c.VoxelIndexToPosition(x, y, z);
                        float px = p.X + _seed, pz = p.Z + _seed;
                        int wy = y + S * _c.ChunkIndex.y;
                        float hill = Perlin.Noise(0.003f * px, 0.003f * pz) * 30.1f;
                        float level = wy + Perlin.Noise(0.015f * px, 0.015f * pz) * 59.1f;
                        // Dirt lies more than one block under the surface and the next block up is
                        // grass, so a column has at most one grass voxel. With a hill of 20.4 and
                        // a second term of 12, heights up to 7 are dirt, 8 is grass and 9 is air.
                        if (hill > level + 1) _c.SetVoxelSimple(x, y, z, 1);
                        else if (hill > level)
                        {
                            _c.SetVoxelSimple(x, y, z, 2);
                            Decorate(x, y, z);
                        }
                        // Comes last, so the floor replaces whatever was set at heights of −72 and
                        // lower.
                        if (wy + 1 <= -71) _c.SetVoxelSimple(x, y, z, 100);
                    }
        }

        /// <summary>
        /// Tries the decorations in a fixed order and stops at the first that succeeds; a failed
        /// try still uses up its draw. A try that would not fit under the chunk's top is skipped
        /// without drawing: at y = 15 the first draw is the tree's.
        /// </summary>
        private void Decorate(int x, int y, int z)
        {
            if (y + 1 < S)
            {
                if (U() < 0.04f) { _c.SetVoxelSimple(x, y + 1, z, I(0, 5) == 0 ? (ushort)134 : (ushort)8); return; }
                if (U() < 0.01f) { _c.SetVoxelSimple(x, y + 1, z, (ushort)I(200, 210)); return; }
            }
            if (y + 2 < S && U() < 0.0075f)
            {
                // 230 and 231 both give the lower block 230, so the pair 230/231 comes up two
                // times in three and 232/233 once. The upper block is always the lower id plus
                // one.
                int k = I(230, 233);
                ushort b = k == 232 ? (ushort)232 : (ushort)230;
                _c.SetVoxelSimple(x, y + 1, z, b);
                _c.SetVoxelSimple(x, y + 2, z, (ushort)(b + 1));
                return;
            }
            if (y + 3 < S)
            {
                if (U() < 0.003f) { _c.SetVoxelSimple(x, y + 1, z, 12); return; }
                if (U() < 0.003f)
                {
                    for (int i = 1; i <= 3; i++) _c.SetVoxelSimple(x, y + i, z, 11);
                    return;
                }
            }
            if (U() < 0.002f) { Tree(x, y - 1, z); return; }
            if (I(0, 10000) == 10) return; // an animal (none configured here)
            // The result is dropped, but the draw keeps the sequence in step with the generator.
            I(0, 2000);
        }

        /// <summary>
        /// The base is one below the grass, so the trunk replaces the grass and the block under it.
        /// Cap and crown are set first and the trunk afterwards, which puts wood in the middle of
        /// crown layers 4 to 6. A tree takes 15 draws: three here and two for each of six crown
        /// layers.
        /// </summary>
        private void Tree(int x, int y, int z)
        {
            Trees++;
            ushort[] trunks = { 6, 151, 153 }, leaves = { 9, 152, 154 };
            int w = I(1, 3), d = I(1, 3), kind = I(0, 3);
            for (int i = -w + 1; i <= w - 1; i++)
                for (int k = -d + 1; k <= d - 1; k++)
                    _c.SetVoxel(x + i, y + 10, z + k, leaves[kind], true);
            for (int l = 4; l <= 9; l++)
            {
                // Each layer draws its own half-widths: 2 spans −1 to 1 and 3 spans −2 to 2.
                int a = I(2, 4), c = I(2, 4);
                for (int i = -a + 1; i <= a - 1; i++)
                    for (int k = -c + 1; k <= c - 1; k++)
                        _c.SetVoxel(x + i, y + l, z + k, leaves[kind], true);
            }
            for (int t = 0; t <= 6; t++) _c.SetVoxel(x, y + t, z, trunks[kind], true);
            _c.SetVoxel(x - 1, y + 4, z, trunks[kind], false);
            _c.SetVoxel(x + 1, y + 4, z, trunks[kind], false);
            _c.SetVoxel(x, y + 4, z + 1, trunks[kind], false);
            _c.SetVoxel(x, y + 4, z - 1, trunks[kind], false);
        }
    }
}
