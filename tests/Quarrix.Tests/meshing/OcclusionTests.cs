using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Tests.MeshWorld;

namespace Quarrix.Tests;

public class OcclusionTests
{
    /// <summary>
    /// Occlusion levels of the four corners of one drawn side, ordered (−,−), (+,−), (−,+), (+,+) along the side's two
    /// in-plane axes in x, y, z order.
    /// </summary>
    private static int[] Levels(Mesh mesh, int x, int y, int z, Facing facing)
    {
        var n = ChunkMeshCreator.FacingNormals[(int)facing];
        var centre = new Vector3(x, y, z) + 0.5f * n;
        int normalAxis = n.X != 0 ? 0 : n.Y != 0 ? 1 : 2;
        int[] axes = Enumerable.Range(0, 3).Where(a => a != normalAxis).ToArray();
        var levels = new int?[4];
        var v = mesh.Vertices;
        var colors = mesh.Colors32;
        Assert.Equal(v.Length, colors.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var d = v[i] - centre;
            if (MathF.Abs(Axis(d, normalAxis)) > 1e-3f || mesh.Normals[i] != n) continue;
            float a = Axis(d, axes[0]), b = Axis(d, axes[1]);
            if (MathF.Abs(MathF.Abs(a) - 0.5001f) > 5e-5f || MathF.Abs(MathF.Abs(b) - 0.5001f) > 5e-5f) continue;
            int corner = (a > 0 ? 1 : 0) + (b > 0 ? 2 : 0);
            Assert.Null(levels[corner]);
            levels[corner] = ChunkMeshCreator.OcclusionOf(colors[i]);
        }
        Assert.All(levels, l => Assert.NotNull(l));
        return levels.Select(l => l!.Value).ToArray();
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A stone floor at y = 0 over x, z 2…12 and the listed blocks "x,y,z[,id]" separated by ';'.</summary>
    private static void Build(Chunk c, string blocks)
    {
        for (int x = 2; x <= 12; x++)
            for (int z = 2; z <= 12; z++)
                c.SetVoxelSimple(x, 0, z, Stone);
        foreach (var b in blocks.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = b.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            c.SetVoxelSimple(p[0], p[1], p[2], p.Length > 3 ? (ushort)p[3] : Stone);
        }
    }

    [Theory]
    // The top of the floor block (5, 0, 5); corners along x, z.
    [InlineData("", 5, 0, 5, Facing.up, "0 0 0 0")]                                   // open ground
    [InlineData("6,1,5", 5, 0, 5, Facing.up, "0 1 0 1")]                              // a step up on the +x side
    [InlineData("6,1,5;5,1,6", 5, 0, 5, Facing.up, "0 1 1 3")]                        // inner corner: both sides → 3
    [InlineData("6,1,6", 5, 0, 5, Facing.up, "0 0 0 1")]                              // only the diagonal neighbour
    [InlineData("4,1,4;5,1,4;6,1,4;4,1,5;6,1,5;4,1,6;5,1,6;6,1,6", 5, 0, 5, Facing.up, "3 3 3 3")] // bottom of a pit
    [InlineData("5,2,5", 5, 0, 5, Facing.up, "0 0 0 0")]                              // a roof two above shades nothing
    [InlineData("6,1,5,2;5,1,6,3", 5, 0, 5, Facing.up, "0 0 0 0")]                    // leaves and glass do not occlude
    // The +x side of a wall block (5, 1, 5) under an overhang (6, 2, 5), above the floor; corners along y, z.
    [InlineData("5,1,5;6,2,5", 5, 1, 5, Facing.right, "2 1 2 1")]
    public void CornerLevelsComeFromTheTwoSidesAndTheDiagonal(string blocks, int x, int y, int z, Facing facing, string expected)
    {
        foreach (int side in new[] { 16, 32 }) // bit rows, byte grid
        {
            using var w = new MeshWorld(side);
            var c = w.Chunk();
            Build(c, blocks);
            c.MeshCreator!.RebuildMesh();
            Assert.Equal(expected, string.Join(" ", Levels(RenderMesh(c), x, y, z, facing)));
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    public void BlocksInTheNeighbourChunkOccludeAcrossTheBorder(int side)
    {
        using var w = new MeshWorld(side);
        var c = w.Chunk();
        var right = w.Chunk(1, 0, 0);
        int last = side - 1;
        c.SetVoxelSimple(last, 0, 5, Stone);
        c.SetVoxelSimple(last, 0, 8, Stone);
        right.SetVoxelSimple(0, 1, 5, Stone);  // beside the top of (last, 0, 5)
        right.SetVoxelSimple(0, 1, 9, Stone);  // diagonal to the top of (last, 0, 8)
        c.MeshCreator!.RebuildMesh();
        var mesh = RenderMesh(c);
        Assert.Equal(new[] { 0, 1, 0, 1 }, Levels(mesh, last, 0, 5, Facing.up));
        Assert.Equal(new[] { 0, 0, 0, 1 }, Levels(mesh, last, 0, 8, Facing.up));
    }

    [Theory]
    [InlineData("")]
    [InlineData("6,1,5;5,1,6")]
    public void APlantIsLitAsTheGroundItStandsOn(string blocks)
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        Build(c, blocks);
        c.SetVoxelSimple(5, 1, 5, Plant);
        c.MeshCreator!.RebuildMesh();
        var mesh = RenderMesh(c);
        var ground = Levels(mesh, 5, 0, 5, Facing.up);
        var v = mesh.vertices;
        var normals = mesh.normals;
        var colors = mesh.colors32;
        var groundLight = Enumerable.Range(0, v.Length)
            .Where(i => MathF.Abs(v[i].Y - 0.5f) < 1e-3f && MathF.Abs(MathF.Abs(v[i].X - 5) - 0.5001f) < 5e-5f && MathF.Abs(MathF.Abs(v[i].Z - 5) - 0.5001f) < 5e-5f && normals[i] == Vector3.UnitY)
            .Select(i => colors[i].b).Distinct().Single();
        // The plant's vertices sit in the cell (5, 1, 5), above the ground's top side.
        var plant = Enumerable.Range(0, v.Length)
            .Where(i => MathF.Abs(v[i].X - 5) <= 0.5f && MathF.Abs(v[i].Z - 5) <= 0.5f && v[i].Y >= 0.5f && v[i].Y <= 1.5f && !(v[i].Y == 0.5f && normals[i] == Vector3.UnitY))
            .ToList();
        Assert.NotEmpty(plant);
        Assert.All(plant, i => Assert.Equal(groundLight, colors[i].b));
        if (blocks.Length == 0) Assert.Equal(new[] { 0, 0, 0, 0 }, ground);
        else Assert.Equal(3, ground[3]);
    }

    [Theory]
    [InlineData(16, false)]
    [InlineData(32, true)]
    public void GeometryIsTheSameWithSmoothLightingOnAndOff(int side, bool colliders)
    {
        using var f = WorldFixture.Create(s => { s.ChunkSideLength = side; s.GenerateColliders = colliders; });
        var c = MesherAgreementTests.SurfaceChunk(f);
        try
        {
            ChunkMeshCreator.SmoothLighting = false;
            var old = MesherAgreementTests.Earlier(c);
            c.MeshCreator!.RebuildMesh();
            string off = MesherAgreementTests.Snapshot(c, old);
            Assert.Equal(0, RenderMesh(c).Colors32.Length);

            ChunkMeshCreator.SmoothLighting = true;
            old = MesherAgreementTests.Earlier(c);
            c.MeshCreator.RebuildMesh();
            string on = MesherAgreementTests.Snapshot(c, old);
            var mesh = RenderMesh(c);
            Assert.Equal(mesh.vertexCount, mesh.Colors32.Length);
            Assert.Contains(mesh.Colors32.ToArray(), col => col.b != ChunkMeshCreator.Unoccluded); // hills have corners
            Assert.Equal(off, on);
        }
        finally
        {
            ChunkMeshCreator.SmoothLighting = true;
        }
    }
}
