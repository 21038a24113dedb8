using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class FarMeshTests
{
    /// <summary>
    /// The cube sides a render mesh covers, one entry per cell side: facing, cell, submesh and the tile's lower-left
    /// texture coordinate. Near quads cover one cell each; a far quad covers every cell of its rectangle. Triangles
    /// that lie in no axis plane at a cell border (a plant's crossed quads) are left out. A cell side covered twice
    /// by far quads fails.
    /// </summary>
    private static HashSet<string> Sides(Mesh mesh, bool far)
    {
        var v = mesh.Vertices.ToArray();
        var uv = mesh.UV.ToArray();
        var n = mesh.Normals.ToArray();
        var set = new HashSet<string>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.GetIndices(s).ToArray();
            for (int t = 0; t < idx.Length; t += 3)
            {
                int[] tri = { idx[t], idx[t + 1], idx[t + 2] };
                var normal = n[tri[0]];
                int axis = MathF.Abs(normal.X) > 0.99f ? 0 : MathF.Abs(normal.Y) > 0.99f ? 1 : MathF.Abs(normal.Z) > 0.99f ? 2 : -1;
                if (axis < 0) continue;
                float plane = v[tri[0]][axis];
                if (tri.Any(i => MathF.Abs(v[i][axis] - plane) > 1e-4f) || MathF.Abs(plane - MathF.Floor(plane) - 0.5f) > 1e-4f) continue;
                var lo = Vector3.Min(Vector3.Min(v[tri[0]], v[tri[1]]), v[tri[2]]);
                var hi = Vector3.Max(Vector3.Max(v[tri[0]], v[tri[1]]), v[tri[2]]);
                var tile = Vector2.Min(Vector2.Min(uv[tri[0]], uv[tri[1]]), uv[tri[2]]);
                int cell = (int)MathF.Round(plane - 0.5f * normal[axis]);
                int[] a0 = new int[3], a1 = new int[3];
                for (int k = 0; k < 3; k++)
                {
                    if (k == axis) { a0[k] = a1[k] = cell; continue; }
                    a0[k] = (int)MathF.Round(lo[k] + 0.5001f);
                    a1[k] = (int)MathF.Round(hi[k] - 0.5001f);
                }
                // Each quad's two triangles span the same rectangle: count the first triangle of each quad only.
                bool first = t % 6 == 0;
                for (int x = a0[0]; x <= a1[0]; x++)
                for (int y = a0[1]; y <= a1[1]; y++)
                for (int z = a0[2]; z <= a1[2]; z++)
                {
                    string key = string.Create(CultureInfo.InvariantCulture,
                        $"{normal.X:0},{normal.Y:0},{normal.Z:0} {x},{y},{z} s{s} {tile.X:0.0000},{tile.Y:0.0000}");
                    bool added = set.Add(key);
                    if (far && first) Assert.True(added, "cell side covered twice: " + key);
                }
            }
        }
        return set;
    }

    private static int Quads(Mesh mesh)
    {
        int q = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) q += mesh.GetIndices(s).Length / 6;
        return q;
    }

    // A see-through cube (leaves): far meshes take it for solid, so a canopy shows only its hull.
    private static bool Leafy(ushort id) => ChunkMeshCreator.TypeOf(id) is { VCustomMesh: false, VTransparency: Transparency.semiTransparent };

    private static bool Solid(ushort id) => id != ushort.MaxValue && ChunkMeshCreator.TypeOf(id) is { VTransparency: Transparency.solid };

    /// <summary>Whether a near side is one the far mesh leaves out: a leaf side against a leaf or a solid cube, or a
    /// solid cube's side against a leaf.</summary>
    private static bool HiddenByLeaves(Chunk c, string side)
    {
        var parts = side.Split(' ');
        int[] n = parts[0].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        int[] p = parts[1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        ushort own = c.GetVoxel(p[0], p[1], p[2]), next = c.GetVoxel(p[0] + n[0], p[1] + n[1], p[2] + n[2]);
        return Leafy(next) && (Leafy(own) || Solid(own)) || Leafy(own) && Solid(next);
    }

    /// <summary>
    /// Rebuilds near, then far, and checks both cover the same cell sides with the same tiles, but for the sides
    /// that leaves hide in the far mesh.
    /// </summary>
    private static (int near, int far) AssertSameSilhouette(Chunk c)
    {
        var mc = c.MeshCreator!;
        mc.RebuildMesh();
        Assert.False(mc.FarForm);
        var near = MeshWorld.RenderMesh(c);
        var nearSides = Sides(near, far: false);
        int nearQuads = Quads(near);
        Assert.True(mc.RebuildFarMesh());
        Assert.True(mc.FarForm);
        var farMesh = MeshWorld.RenderMesh(c);
        var farSides = Sides(farMesh, far: true);
        Assert.NotEmpty(nearSides);
        nearSides.RemoveWhere(side => HiddenByLeaves(c, side));
        Assert.Empty(nearSides.Except(farSides));
        Assert.Empty(farSides.Except(nearSides));
        return (nearQuads, Quads(farMesh));
    }

    // A chunk at the surface of a world of the type (0 hilly, 1 flat) and seed.
    private static Chunk SurfaceChunk(WorldFixture f, int worldType, int seed)
    {
        Preferences.SetInt("WorldType", worldType);
        Engine.WorldSeed = seed;
        return MesherAgreementTests.SurfaceChunk(f);
    }

    [Theory]
    [InlineData(1, 5)] // flat
    [InlineData(0, 917)] // hilly
    [InlineData(0, 4242)]
    public void FarMeshCoversTheNearMeshesSidesOnRealTerrain(int worldType, int seed)
    {
        using var f = WorldFixture.Create();
        var c = SurfaceChunk(f, worldType, seed);
        var (near, far) = AssertSameSilhouette(c);
        Assert.True(far * 3 < near, $"far {far} quads, near {near}"); // the merging pays
    }

    // The cells whose up side a mesh shows, by column: the highest.
    private static Dictionary<(int x, int z), int> Tops(HashSet<string> sides)
    {
        var tops = new Dictionary<(int, int), int>();
        foreach (var side in sides.Where(k => k.StartsWith("0,1,0 ", StringComparison.Ordinal)))
        {
            int[] p = side.Split(' ')[1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            tops[(p[0], p[2])] = Math.Max(tops.GetValueOrDefault((p[0], p[2]), int.MinValue), p[1]);
        }
        return tops;
    }

    [Theory]
    // At most this share of the finer mesh's quads remains: at cells of 8 a chunk is two cells across, and its quads
    // are mostly the sides along its border.
    [InlineData(0, 917, 2, 50)]
    [InlineData(0, 4242, 2, 50)]
    [InlineData(0, 917, 4, 50)]
    [InlineData(0, 4242, 4, 50)]
    [InlineData(0, 917, 8, 66)]
    [InlineData(0, 4242, 8, 66)]
    public void ACoarseFarMeshCoversEveryColumnFromAboveWithFewerQuads(int worldType, int seed, int cell, int percentOfFiner)
    {
        using var f = WorldFixture.Create();
        var c = SurfaceChunk(f, worldType, seed);
        var mc = c.MeshCreator!;
        Assert.True(mc.RebuildFarMesh(cell / 2));
        var finer = MeshWorld.RenderMesh(c);
        var finerTops = Tops(Sides(finer, far: true));
        int finerQuads = Quads(finer);
        Assert.True(mc.RebuildFarMesh(cell));
        Assert.Equal(cell, mc.Form);
        var coarse = MeshWorld.RenderMesh(c);
        var coarseTops = Tops(Sides(coarse, far: true)); // no cell side covered twice
        Assert.NotEmpty(finerTops);
        // Every column seen from above is still covered, no lower than its ground one level finer (cells round up).
        foreach (var (column, y) in finerTops)
            Assert.True(coarseTops.TryGetValue(column, out int top) && top >= y, $"column {column}: finer top {y}, coarse {top}");
        Assert.True(Quads(coarse) * 100 < finerQuads * percentOfFiner, $"coarse {Quads(coarse)} quads, finer {finerQuads}");
    }

    [Theory]
    [InlineData("pit", false)]
    [InlineData("overhang", false)]
    [InlineData("glass and leaves", false)]
    [InlineData("glass and leaves", true)]
    public void FarMeshCoversTheNearMeshesSidesOnShapes(string shape, bool borderFaces)
    {
        using var w = new MeshWorld(borderFaces: borderFaces);
        var c = w.Chunk();
        for (int x = 0; x < 16; x++)
        for (int z = 0; z < 16; z++)
        {
            switch (shape)
            {
                case "pit":
                    for (int y = 0; y < 8; y++)
                        if (y < 3 || x < 5 || x > 9 || z < 4 || z > 11) c.SetVoxelSimple(x, y, z, MeshWorld.Stone);
                    c.SetVoxelSimple(x, 8, z, x % 3 == 0 ? MeshWorld.Grass : MeshWorld.Air);
                    break;
                case "overhang":
                    for (int y = 0; y < 11; y++)
                        if (x < 8 || (y >= 8 && y <= 9 && x < 13)) c.SetVoxelSimple(x, y, z, MeshWorld.Stone);
                    break;
                default:
                    c.SetVoxelSimple(x, 0, z, MeshWorld.Stone);
                    if (x < 8 && z < 8) c.SetVoxelSimple(x, 1 + (x + z) % 3, z, MeshWorld.Glass);
                    if (x >= 6 && z >= 4 && z < 12) c.SetVoxelSimple(x, 2, z, MeshWorld.Leaves);
                    if (x >= 10) c.SetVoxelSimple(x, 3, z, (x + z) % 2 == 0 ? MeshWorld.Glass : MeshWorld.Leaves);
                    if (x == 3 && z == 12) c.SetVoxelSimple(x, 1, z, MeshWorld.Ghost);
                    break;
            }
        }
        AssertSameSilhouette(c);
    }

    [Fact]
    public void FarFormHasNoCollidersAndTileRepeatingMaterialsUntilRebuiltNear()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++) c.SetVoxelSimple(x, 0, z, MeshWorld.Stone);
        c.SetVoxelSimple(4, 1, 4, MeshWorld.Ghost); // a ray-cast cube in a child
        var mc = c.MeshCreator!;
        var renderer = c.GetComponent<MeshRenderer>()!;
        var nearMaterials = renderer.materials;
        mc.RebuildMesh();
        Assert.NotEqual(0, MeshWorld.SolidCollider(c)!.vertexCount);
        Assert.Single(MeshWorld.ColliderChildren(c));

        Assert.True(mc.RebuildFarMesh());
        w.F.Step();
        Assert.Equal(0, MeshWorld.SolidCollider(c)!.vertexCount);
        Assert.Empty(MeshWorld.ColliderChildren(c));
        Assert.All(renderer.materials, m => Assert.StartsWith(FarView.ShaderPrefix, m.shader));
        Assert.All(renderer.materials, m => Assert.Equal(0.25f, m.tileRepeat));
        Assert.Equal(nearMaterials.Select(m => m.mainTexture), renderer.materials.Select(m => m.mainTexture));
        // The slab's top around the ghost block's cell is four rectangles; the ghost block shows five sides.
        Assert.Equal(4 + 5, Quads(MeshWorld.RenderMesh(c)));

        mc.RebuildMesh();
        Assert.False(mc.FarForm);
        Assert.Same(nearMaterials, renderer.materials);
        Assert.NotEqual(0, MeshWorld.SolidCollider(c)!.vertexCount);
        Assert.Single(MeshWorld.ColliderChildren(c));
    }

    [Fact]
    public void FarRebuildAllocatesNothingAfterWarmUp()
    {
        using var f = WorldFixture.Create();
        Engine.WorldSeed = 917;
        var c = MesherAgreementTests.SurfaceChunk(f);
        var mc = c.MeshCreator!;
        mc.RebuildFarMesh();
        mc.RebuildFarMesh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        mc.RebuildFarMesh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MoreSidesThanOneMeshHoldsKeepTheNearForm()
    {
        using var w = new MeshWorld(side: 32);
        var c = w.Chunk();
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                for (int z = 0; z < 32; z++)
                    if ((x + y + z) % 2 == 0) c.SetVoxelSimple(x, y, z, MeshWorld.Stone);
        var mc = c.MeshCreator!;
        Assert.False(mc.RebuildFarMesh());
        Assert.False(mc.FarForm);
        // A good chunk afterwards still meshes far: the refused build left no stale cells behind.
        var d = w.Chunk(1, 0, 0);
        d.SetVoxelSimple(0, 0, 0, MeshWorld.Stone);
        AssertSameSilhouette(d);
    }

    private static int Ring(Chunk c, Index o)
        => Math.Max(Math.Abs(c.ChunkIndex.x - o.x), Math.Abs(c.ChunkIndex.z - o.z));

    /// <summary>Every meshed chunk shows the form its distance from the player's chunk asks for, colliders only near.</summary>
    private static void AssertForms(WorldFixture f, int near)
    {
        var o = f.Manager.LastPassOrigin!;
        int farCount = 0, nearCount = 0;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            if (c.IsDestroyed || c.Fresh || !c.VoxelsDone || c.Empty) continue;
            bool far = Ring(c, o) > near;
            Assert.Equal(far, c.MeshCreator!.FarForm);
            var collider = MeshWorld.SolidCollider(c);
            if (far) { farCount++; Assert.True(collider is null || collider.vertexCount == 0); }
            else { nearCount++; Assert.NotEqual(0, collider!.vertexCount); }
        }
        Assert.True(farCount > 0 && nearCount > 0, $"far {farCount}, near {nearCount}, origin {o}");
    }

    // A flat world three chunks out with a near ring of one chunk, so it holds near and far chunks at once.
    private static WorldFixture FlatWorldWithANearRingOfOne(bool farMeshes)
    {
        var f = WorldFixture.Create(s =>
        {
            s.TerrainGenerator = typeof(FlatTerrainGenerator);
            s.ChunkSpawnDistance = 3;
            s.HeightRange = 1;
            s.ChunkDespawnDistance = 0;
            s.GenerateColliders = true;
        }, withPlayer: true);
        f.Manager.FarMeshes = farMeshes;
        f.Manager.FarNearDistance = 1;
        return f;
    }

    private static bool IsSettled(WorldFixture f) => f.Manager.Done && ChunkManager.ChunkUpdateQueue.Count == 0 && f.Manager.ReformsWaiting == 0;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChunksTakeTheirFormByDistanceAndChangeItAsThePlayerMoves(bool farMeshes)
    {
        using var f = FlatWorldWithANearRingOfOne(farMeshes);
        bool Settled() => IsSettled(f);
        Assert.True(f.StepUntil(Settled, 3000));
        f.Step(2);
        if (!farMeshes)
        {
            Assert.DoesNotContain(ChunkManager.Chunks.Values, c => c.MeshCreator!.FarForm);
            return;
        }
        AssertForms(f, 1);
        var before = ChunkManager.Chunks.Values.Where(c => !c.Fresh && !c.Empty).ToDictionary(c => c, c => c.MeshCreator!.FarForm);

        f.Player!.transform.position = new Vector3(2 * 16 + 8, f.Player.transform.position.Y, 8);
        Assert.True(f.StepUntil(() => f.Manager.LastPassOrigin!.x == 2, 10));
        Assert.True(f.StepUntil(Settled, 3000));
        f.Step(2);
        AssertForms(f, 1);
        var alive = before.Where(kv => !kv.Key.IsDestroyed).ToList();
        Assert.Contains(alive, kv => kv.Value && !kv.Key.MeshCreator!.FarForm); // came near
        Assert.Contains(alive, kv => !kv.Value && kv.Key.MeshCreator!.FarForm); // went far

        // A spawn distance within the near ring turns far meshes off: every chunk goes back to the near form.
        Engine.ChunkSpawnDistance = 1;
        Assert.True(f.StepUntil(() => f.Manager.ReformsWaiting == 0 && ChunkManager.Chunks.Values.All(c => !c.MeshCreator!.FarForm), 3000));
        Assert.All(ChunkManager.Chunks.Values.Where(c => !c.IsDestroyed && !c.Fresh && !c.Empty),
            c => Assert.NotEqual(0, MeshWorld.SolidCollider(c)!.vertexCount));
    }

    // The triangles a renderer draws, in world space: submesh, corners and tile, one text each.
    private static List<string> WorldTriangles(MeshRenderer r, Mesh mesh)
    {
        var m = r.transform.localToWorldMatrix;
        var v = mesh.Vertices.ToArray();
        var uv = mesh.UV.ToArray();
        var list = new List<string>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.GetIndices(s).ToArray();
            for (int t = 0; t < idx.Length; t += 3)
            {
                var corners = Enumerable.Range(0, 3).Select(k =>
                {
                    var p = Vector3.Transform(v[idx[t + k]], m);
                    var q = uv[idx[t + k]];
                    return string.Create(CultureInfo.InvariantCulture, $"{p.X:0.00},{p.Y:0.00},{p.Z:0.00}/{q.X:0.0000},{q.Y:0.0000}");
                });
                // Rotated to start at the least corner: the same triangle, whatever corner it was written from.
                var c = corners.ToArray();
                int first = Array.IndexOf(c, c.Min(StringComparer.Ordinal));
                list.Add($"s{s} {c[first]} {c[(first + 1) % 3]} {c[(first + 2) % 3]}");
            }
        }
        return list;
    }

    /// <summary>
    /// Coarse far chunks are drawn by their region and by it only; every other meshed chunk draws itself; each
    /// region's mesh holds exactly its chunks' far triangles, in place.
    /// </summary>
    private static void AssertRegions(WorldFixture f)
    {
        int batched = 0;
        var expected = new Dictionary<FarRegions.Region, List<string>>();
        foreach (var c in ChunkManager.Chunks.Values)
        {
            if (c.IsDestroyed || c.Fresh || !c.VoxelsDone || c.Empty) continue;
            var mc = c.MeshCreator!;
            var r = c.GetComponent<MeshRenderer>()!;
            var own = c.GetComponent<MeshFilter>()!.sharedMesh!;
            bool coarse = mc.Form >= f.Manager.FarBatchCell && own.vertexCount > 0;
            Assert.Equal(coarse, mc.InRegionMesh);
            Assert.Equal(!coarse, r.enabled);
            if (!coarse) continue;
            batched++;
            Assert.Equal((Math.DivRem(c.ChunkIndex.x + 400, FarRegions.Columns).Quotient - 100, Math.DivRem(c.ChunkIndex.z + 400, FarRegions.Columns).Quotient - 100), mc.Region!.Key);
            if (!expected.TryGetValue(mc.Region, out var list)) expected[mc.Region] = list = new List<string>();
            list.AddRange(WorldTriangles(r, own));
        }
        Assert.True(batched > 0);
        var regions = f.Manager.Regions.All.ToList();
        Assert.Equal(expected.Count, regions.Count);
        foreach (var region in regions)
        {
            Assert.False(region.Object.IsDestroyed);
            Assert.Same(region.Mesh, region.Object.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Equal(expected[region].Order(StringComparer.Ordinal), WorldTriangles(region.Renderer, region.Mesh).Order(StringComparer.Ordinal));
            // The visibility walk's cells of the chunks it holds stand for the region's renderer.
            Assert.Equal(region.Members.Where(mc => mc.InRegionMesh).Select(mc => mc.gameObject).ToHashSet(), region.Renderer.SightStandIns!.ToHashSet());
        }
    }

    [Fact]
    public void CoarseFarChunksAreDrawnByTheirRegionWhichFollowsMovesEditsAndTheSetting()
    {
        using var f = FlatWorldWithANearRingOfOne(true);
        // Cells of 2 from ring 2 and of 4 at ring 3, all drawn by region.
        f.Manager.FarCoarseDistance = 1;
        f.Manager.FarBatchCell = 2;
        bool Settled() => IsSettled(f) && f.Manager.Regions.DirtyCount == 0;
        Assert.True(f.StepUntil(Settled, 3000));
        f.Step(2);
        AssertRegions(f);

        // The player moves two chunks along x: chunks come near, go far, change cells and are removed and made.
        f.Player!.transform.position = new Vector3(2 * 16 + 8, f.Player.transform.position.Y, 8);
        Assert.True(f.StepUntil(() => f.Manager.LastPassOrigin!.x == 2, 10));
        Assert.True(f.StepUntil(Settled, 3000));
        f.Step(2);
        AssertRegions(f);

        // A block set on a batched chunk shows in its region.
        var edited = ChunkManager.Chunks.Values.First(c => c.MeshCreator is { InRegionMesh: true });
        var before = WorldTriangles(edited.MeshCreator!.Region!.Renderer, edited.MeshCreator.Region.Mesh).Count;
        edited.SetVoxel(5, edited.SideLength - 1, 5, MeshWorld.Stone, true);
        f.Step(3);
        AssertRegions(f);
        Assert.NotEqual(before, WorldTriangles(edited.MeshCreator.Region!.Renderer, edited.MeshCreator.Region.Mesh).Count);

        // Far meshes off: every chunk draws itself again and the regions go.
        Engine.ChunkSpawnDistance = 1;
        Assert.True(f.StepUntil(() => f.Manager.ReformsWaiting == 0 && f.Manager.Regions.DirtyCount == 0
            && ChunkManager.Chunks.Values.All(c => !c.MeshCreator!.FarForm), 3000));
        Assert.Empty(f.Manager.Regions.All);
        Assert.All(ChunkManager.Chunks.Values.Where(c => !c.IsDestroyed), c => Assert.True(c.GetComponent<MeshRenderer>()!.enabled));
    }

    [Fact]
    public void AnAnimalOverFarGroundWaitsThereUntilTheNearRingReachesIt()
    {
        using var f = FlatWorldWithANearRingOfOne(true);
        bool Settled() => IsSettled(f);
        Assert.True(f.StepUntil(Settled, 3000));
        // A far chunk with open air above its ground in the middle column, inside the chunk itself.
        static int GroundTop(Chunk c)
        {
            for (int y = c.SideLength - 1; y >= 0; y--)
                if (c.GetVoxelSimple(8, y, 8) != 0) return y;
            return -1;
        }
        var ground = ChunkManager.Chunks.Values.First(c => c.MeshCreator is { FarForm: true } && c.ChunkIndex.x >= 0 && c.ChunkIndex.z >= 0
            && GroundTop(c) is >= 0 and < 12);
        var top = ground.transform.position + new Vector3(8, GroundTop(ground) + 0.5f, 8);
        var animal = GameObject.Instantiate(PropTemplates.CreateMobs()[0], top + new Vector3(0, 1, 0), Quaternion.Identity);
        f.Step(120);
        Assert.InRange(animal.transform.position.Y, top.Y, top.Y + 1.01f);
        Assert.True(animal.GetComponent<Rigidbody>()!.isKinematic);

        // Once the ring reaches it the ground has colliders again, and the animal walks on it.
        f.Manager.FarNearDistance = 5;
        f.Manager.FarMeshes = false;
        Assert.True(f.StepUntil(() => Settled() && !ground.MeshCreator!.FarForm, 3000));
        f.Step(60);
        Assert.False(animal.IsDestroyed);
        Assert.False(animal.GetComponent<Rigidbody>()!.isKinematic);
        Assert.InRange(animal.transform.position.Y, top.Y - 0.5f, top.Y + 1.01f);
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, true)]
    public void TheCommandLineWinsOverThePreferenceWhichDefaultsToOn(bool? launch, int? preference, bool expected)
    {
        using var f = WorldFixture.Create();
        if (preference is { } p) Preferences.SetInt(FarView.PreferenceKey, p);
        FarView.LaunchChoice = launch;
        try
        {
            Assert.Equal(expected, FarView.ReadSetting());
        }
        finally
        {
            FarView.LaunchChoice = null;
        }
    }
}
