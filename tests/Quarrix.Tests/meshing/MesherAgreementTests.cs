/*
 * Checks that RebuildMesh gives the same result as the simpler RebuildMeshPlain on generated
 * terrain, down to vertex order and logged messages. SurfaceChunk finds a chunk holding both
 * ground and air, the test plants odd block ids in it, and each mesher then runs on the same
 * voxels. Snapshot turns the meshes of a run into text for comparison, with Earlier telling it
 * which child objects to leave out. The three helpers are internal because OcclusionTests uses
 * them too.
 */
using System.Globalization;
using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class MesherAgreementTests
{
    /// <summary>A hilly surface chunk with its six neighbours, from the real generator and block table.</summary>
    internal static Chunk SurfaceChunk(WorldFixture f)
    {
        f.Step();
        // Searches downwards, so the first chunk that has blocks as well as air (id 0) is the
        // highest one with a surface in it.
        for (int y = 2; y >= -5; y--)
        {
            var c = f.SpawnBareChunk(0, y, 0);
            c.CreateVoxel();
            if (!c.Empty && c.VoxelData.Contains((ushort)0))
            {
                for (int d = 0; d < 6; d++)
                {
                    var n = f.SpawnBareChunk(DirectionExtensions.StepX[d], y + DirectionExtensions.StepY[d], DirectionExtensions.StepZ[d]);
                    n.CreateVoxel();
                }
                // Links the neighbours only after all six exist; callers index NeighborChunks
                // directly and count on finding them.
                c.GetNeighbors();
                return c;
            }
        }
        throw new InvalidOperationException("no surface chunk");
    }

    /// <summary>
    /// Text form of all meshes one rebuild produced, leaving out the children listed in old.
    /// Positions and texture coordinates are written with "R", which round-trips a float, so even a
    /// last-bit difference fails. Elements are written in mesh order, so the same quads in another
    /// order fail as well.
    /// </summary>
    internal static string Snapshot(Chunk c, HashSet<Transform> old)
    {
        var sb = new StringBuilder();
        void Mesh(string label, Mesh? m, bool normals)
        {
            sb.Append(label).Append(':');
            if (m is null) { sb.AppendLine("none"); return; }
            foreach (var v in m.Vertices) sb.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Z.ToString("R", CultureInfo.InvariantCulture)).Append(';');
            sb.AppendLine();
            foreach (var t in m.UV) sb.Append(t.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(t.Y.ToString("R", CultureInfo.InvariantCulture)).Append(';');
            sb.AppendLine();
            // Normals are compared to four decimals only, and adding 0f turns −0 into 0, which
            // would otherwise print differently.
            if (normals)
                foreach (var n in m.Normals) sb.Append(MathF.Round(n.X, 4) + 0f).Append(',').Append(MathF.Round(n.Y, 4) + 0f).Append(',').Append(MathF.Round(n.Z, 4) + 0f).Append(';');
            sb.AppendLine();
            // One line per submesh, so a triangle that lands in the wrong submesh changes the
            // text.
            for (int s = 0; s < m.subMeshCount; s++) sb.AppendLine(string.Join(",", m.GetTriangles(s)));
        }
        Mesh("render", MeshWorld.RenderMesh(c), true);
        Mesh("solid", MeshWorld.SolidCollider(c), false);
        foreach (var child in c.transform.children.Where(t => !old.Contains(t)))
        {
            Mesh("child " + child.gameObject.name + " " + child.gameObject.layer, child.gameObject.GetComponent<MeshFilter>()?.sharedMesh, true);
            Mesh("child collider", child.gameObject.GetComponent<MeshCollider>()?.sharedMesh, false);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Children to ignore in the next snapshot. The current no-collide collider is left out of the
    /// set because a rebuild may refill it in place, and its content must then be compared. Call
    /// this right before each rebuild, since the previous one changes the children.
    /// </summary>
    internal static HashSet<Transform> Earlier(Chunk c)
        => c.transform.children.Where(t => !ReferenceEquals(t.gameObject, c.MeshCreator!.noCollideCollider)).ToHashSet();

    [Theory]
    [InlineData(false, true, 16, false)]
    [InlineData(true, false, 16, false)]
    [InlineData(false, false, 16, true)]
    [InlineData(true, true, 32, true)] // beyond the bit rows' side: the byte grid
    public void FastRebuildMatchesThePlainOneOnRealTerrainIncludingMessages(bool borderFaces, bool colliders, int side, bool missingNeighbours)
    {
        using var f = WorldFixture.Create(s => { s.ShowBorderFaces = borderFaces; s.GenerateColliders = colliders; s.ChunkSideLength = side; });
        var c = SurfaceChunk(f);
        // Odd content the lookups report: an id without a block type (also right behind the border), a custom
        // block without a mesh, a block type without tiles, the missing-chunk id in the chunk's own data.
        Engine.GetVoxelType(8)!.VMesh = null;
        Engine.GetVoxelType(13)!.VTexture = Array.Empty<System.Numerics.Vector2>();
        c.SetVoxelSimple(5, 5, 5, 250);
        c.SetVoxelSimple(6, 5, 5, 8);
        c.SetVoxelSimple(7, 5, 5, 13);
        c.SetVoxelSimple(0, 6, 6, 13);
        c.SetVoxelSimple(9, 9, 9, ushort.MaxValue);
        // The cell just across the border from (0, 6, 6), which was filled above so that its left
        // side makes the mesher look there.
        c.NeighborChunks[(int)Direction.left]!.SetVoxelSimple(side - 1, 6, 6, 240);
        c.SetVoxelSimple(3, 3, 3, 9); // leaves and a plant in the open
        if (missingNeighbours)
        {
            // The left neighbour stays, since id 240 lies in it and its message is expected in
            // every case.
            foreach (var d in new[] { Direction.right, Direction.up, Direction.forward })
            {
                // Dropped from the manager as well as from the chunk's own array, so that neither
                // path still leads to it.
                ChunkManager.UnregisterChunk(c.NeighborChunks[(int)d]!);
                c.NeighborChunks[(int)d] = null;
            }
        }
        c.SetVoxelSimple(3, 4, 3, 134);

        ChunkMeshCreator.ForgetReportedIds();
        Log.ClearCapture();
        // No frame runs in between: the rebuilds see the same voxels, and the children each one made (or refilled:
        // the latest no-collide child) are told apart from the ones it marked for destruction.
        var old = Earlier(c);
        c.MeshCreator!.RebuildMeshPlain();
        // Taken before the second rebuild, which may refill the very meshes being read.
        string plain = Snapshot(c, old);
        var plainLog = Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Warning)).ToList();

        // Ids already reported are remembered between rebuilds. Without this second reset the fast
        // run would stay silent about them and the logs could not match.
        ChunkMeshCreator.ForgetReportedIds();
        Log.ClearCapture();
        old = Earlier(c);
        c.MeshCreator.RebuildMesh();
        string fast = Snapshot(c, old);
        var fastLog = Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Warning)).ToList();

        // Guards against two empty meshes agreeing with each other.
        Assert.True(MeshWorld.RenderMesh(c).vertexCount > 1000);
        Assert.Equal(plain, fast);
        Assert.Contains("Quarrix: Invalid voxel id: 250", plainLog);
        Assert.Contains("Quarrix: Invalid voxel id: 240", plainLog);
        Assert.Contains("Quarrix: The voxel id 8 uses a custom mesh, but no mesh has been assigned!", plainLog);
        Assert.Equal(plainLog, fastLog);
    }
}
