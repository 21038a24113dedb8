using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public class MeshStorageTests
{
    private static void Fill(Mesh m, int vertices, int indices)
    {
        m.Clear();
        m.SetVertices(new Vector3[vertices]);
        m.SetUVs(new Vector2[vertices]);
        m.SetNormals(new Vector3[vertices]);
        m.subMeshCount = 1;
        m.SetTriangles(new int[indices], 0);
    }

    private static long Bytes(int vertices, int indices) => vertices * 32L + indices * 4L;

    // A sized mesh holds what it draws; a buffer another mesh let go may be up to an eighth and 32 elements longer.
    private static void AssertHolds(long exact, Mesh m) => Assert.InRange(m.StorageBytes, exact, exact + exact / 8 + 2048);

    // First fill, second fill, and the storage expected after the second: exact after growth or a large drop,
    // unchanged after a small drop (no reallocation for a block broken).
    [Theory]
    [InlineData(100, 4000, 4000)]     // grows to exactly what it holds
    [InlineData(4000, 100, 100)]      // a large drop cuts the buffers down
    [InlineData(4000, 0, 0)]          // emptied: nothing kept
    [InlineData(4000, 3900, 4000)]    // a small drop keeps the buffers
    public void SizedMeshHoldsAboutWhatItHolds(int first, int second, int expected)
    {
        var m = new Mesh { SizedToContent = true };
        Fill(m, first, first * 3 / 2);
        Fill(m, second, second * 3 / 2);
        AssertHolds(Bytes(expected, expected * 3 / 2), m);
        Assert.Equal(second, m.vertexCount);
        Assert.Equal(second * 3 / 2, m.IndexCount);
    }

    [Fact]
    public void SizedInPlaceFillIsExactAndRefillingTheSameAmountAllocatesNothing()
    {
        var m = new Mesh { SizedToContent = true };
        m.SetVertexDataCount(10);
        m.WritableVertices[9] = Vector3.One;
        m.SetVertexDataCount(1000);
        Assert.Equal(Vector3.One, m.Vertices[9]);
        m.SetIndexCount(0, 1500);
        AssertHolds(Bytes(1000, 1500), m);

        var v = new Vector3[1000];
        var uv = new Vector2[1000];
        var idx = new int[1500];
        // The first pass warms the code up; only the refill after it is measured.
        for (int i = 0; i < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.Clear();
            m.SetVertices(v);
            m.SetUVs(uv);
            m.RecalculateNormals();
            m.subMeshCount = 1;
            m.SetTriangles(idx, 0);
            if (i == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void AReleasedSizedMeshIsEmptyAndItsBuffersGoClearedToTheNextOfAboutItsSize()
    {
        // A size no other test's mesh has, so the next mesh takes the released buffers.
        const int n = 12345;
        var gone = new Mesh { SizedToContent = true };
        gone.SetVertexDataCount(n, colors: true);
        gone.WritableVertices.Fill(Vector3.One);
        gone.WritableColors.Fill(new Color32(1, 2, 3, 4));
        gone.SetIndexCount(0, n);
        gone.WritableIndices(0).Fill(7);
        int version = gone.Version;
        gone.Release();
        Assert.Equal((0, 0, 0L), (gone.vertexCount, gone.subMeshCount, gone.StorageBytes));
        Assert.NotEqual(version, gone.Version);

        var next = new Mesh { SizedToContent = true };
        long before = GC.GetAllocatedBytesForCurrentThread();
        next.SetVertexDataCount(n - 100, colors: true);
        next.SetIndexCount(0, n - 100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // New buffers would take about 40 bytes a vertex.
        Assert.True(allocated < n, $"{allocated} B allocated for {n - 100} vertices: the released buffers were not taken");
        Assert.True(next.Vertices.IndexOfAnyExcept(Vector3.Zero) < 0 && next.Colors32.ToArray().All(c => c.Equals(default(Color32)))
            && next.GetIndices(0).IndexOfAnyExcept(0) < 0, "a taken buffer kept the released mesh's contents");
        // An unsized mesh neither gives nor takes.
        var plain = new Mesh();
        plain.SetVertices(new Vector3[50]);
        plain.Release();
        Assert.Equal(50, plain.vertexCount);
    }

    [Fact]
    public void AMeshLetGoAfterTheDestroysKeepsItsContentsUntilTheRuntimeHasDestroyedItsObjects()
    {
        using var runtime = new RuntimeHost();
        var m = new Mesh { SizedToContent = true };
        m.SetVertices(new Vector3[30]);
        m.ReleaseAfterDestroys();
        Assert.Equal(30, m.vertexCount);
        runtime.Step(0.02f);
        Assert.Equal(0, m.vertexCount);
    }

    [Fact]
    public void UnsizedMeshKeepsItsRoom()
    {
        var m = new Mesh();
        Fill(m, 4000, 6000);
        Fill(m, 100, 150);
        Assert.True(m.StorageBytes >= Bytes(4000, 6000));
        Assert.Equal(100, m.vertexCount);
    }
}
