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
        Assert.Equal(Bytes(expected, expected * 3 / 2), m.StorageBytes);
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
        Assert.Equal(Bytes(1000, 1500), m.StorageBytes);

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
    public void UnsizedMeshKeepsItsRoom()
    {
        var m = new Mesh();
        Fill(m, 4000, 6000);
        Fill(m, 100, 150);
        Assert.True(m.StorageBytes >= Bytes(4000, 6000));
        Assert.Equal(100, m.vertexCount);
    }
}
