using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public class VisibilityWalkTests
{
    private const int S = 4, N = 5; // chunk side in voxels, chunks along each axis

    private readonly struct Everything : VisibilityWalk.IView
    {
        public bool Intersects(Vector3 min, Vector3 max) => true;
    }

    /// <summary>Only boxes that reach the half space x ≥ <see cref="X"/>.</summary>
    private readonly struct HalfSpace(float x) : VisibilityWalk.IView
    {
        public float X { get; } = x;
        public bool Intersects(Vector3 min, Vector3 max) => max.X >= X;
    }

    // The worlds: which voxel (global coordinates, 0 … N·S − 1) is opaque.
    private static bool SealedBox(int x, int y, int z) =>
        !(x is >= 9 and <= 10 && y is >= 9 and <= 10 && z is >= 9 and <= 10);

    private static bool Tunnel(int x, int y, int z) => !(y is >= 9 and <= 10 && z is >= 9 and <= 10);

    private static bool Plain(int x, int y, int z) => y < 8 || (y < 13 && x is >= 12 and <= 13 && z is >= 4 and <= 6);

    private static bool Caves(int x, int y, int z) => (uint)Hash(x, y, z) % 100 < 85;

    private static int Hash(int x, int y, int z)
    {
        unchecked
        {
            int h = x * 73856093 ^ y * 19349663 ^ z * 83492791;
            h ^= h >> 13;
            return h * 0x5bd1e995;
        }
    }

    private static Func<int, int, int, bool> World(string name) => name switch
    {
        "sealed box" => SealedBox,
        "tunnel" => Tunnel,
        "plain" => Plain,
        _ => Caves,
    };

    private static VisibilityWalk Register(Func<int, int, int, bool> opaque)
    {
        var walk = new VisibilityWalk();
        var voxels = new ushort[S * S * S];
        for (int cx = 0; cx < N; cx++)
            for (int cy = 0; cy < N; cy++)
                for (int cz = 0; cz < N; cz++)
                {
                    for (int x = 0; x < S; x++)
                        for (int y = 0; y < S; y++)
                            for (int z = 0; z < S; z++)
                                voxels[x + y * S + z * S * S] = opaque(cx * S + x, cy * S + y, cz * S + z) ? (ushort)1 : (ushort)0;
                    byte bits = VisibilityWalk.SolidSides(voxels, S, id => id != 0);
                    walk.Set(Key(cx, cy, cz), cx, cy, cz, bits, new Vector3(cx, cy, cz) * S, S);
                }
        return walk;
    }

    // Interned, because cells are looked up by the identity of their owner.
    private static string Key(int x, int y, int z) => string.Intern(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x},{y},{z}"));

    private static string Key(string text) => string.Intern(text);

    /// <summary>
    /// The chunk of the first opaque voxel a ray meets (an exact voxel walk), or null when it leaves the world.
    /// A ray that starts in an opaque voxel sees that voxel's chunk.
    /// </summary>
    private static (int, int, int)? FirstHit(Func<int, int, int, bool> opaque, Vector3 o, Vector3 d)
    {
        int x = (int)MathF.Floor(o.X), y = (int)MathF.Floor(o.Y), z = (int)MathF.Floor(o.Z);
        int stepX = Math.Sign(d.X), stepY = Math.Sign(d.Y), stepZ = Math.Sign(d.Z);
        float Next(float p, int cell, int step, float dir) =>
            step == 0 ? float.PositiveInfinity : ((step > 0 ? cell + 1 : cell) - p) / dir;
        float tx = Next(o.X, x, stepX, d.X), ty = Next(o.Y, y, stepY, d.Y), tz = Next(o.Z, z, stepZ, d.Z);
        float ddx = stepX == 0 ? float.PositiveInfinity : 1 / MathF.Abs(d.X);
        float ddy = stepY == 0 ? float.PositiveInfinity : 1 / MathF.Abs(d.Y);
        float ddz = stepZ == 0 ? float.PositiveInfinity : 1 / MathF.Abs(d.Z);
        const int limit = N * S;
        while ((uint)x < limit && (uint)y < limit && (uint)z < limit)
        {
            if (opaque(x, y, z)) return (x / S, y / S, z / S);
            if (tx <= ty && tx <= tz) { x += stepX; tx += ddx; }
            else if (ty <= tz) { y += stepY; ty += ddy; }
            else { z += stepZ; tz += ddz; }
        }
        return null;
    }

    [Theory]
    [InlineData("sealed box", 9.6f, 10.3f, 9.2f)]
    [InlineData("tunnel", 1.5f, 9.5f, 9.7f)]
    [InlineData("tunnel", 10.1f, 10.5f, 9.1f)]
    [InlineData("plain", 3.3f, 11.2f, 17.9f)]
    [InlineData("plain", 10.5f, 19.5f, 10.5f)]
    [InlineData("caves", 10.5f, 10.5f, 10.5f)]
    [InlineData("caves", 2.2f, 17.7f, 5.1f)]
    public void EveryChunkAnExactRaySeesIsKept(string name, float ex, float ey, float ez)
    {
        var opaque = World(name);
        var walk = Register(opaque);
        var eye = new Vector3(ex, ey, ez);
        walk.Walk(eye, new Everything());
        var rng = new System.Random(11);
        for (int i = 0; i < 4000; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) + new Vector3(1e-4f));
            if (FirstHit(opaque, eye, d) is not var (cx, cy, cz)) continue;
            Assert.True(walk.IsVisible(Key(cx, cy, cz)), $"{name}: a ray along {d} sees chunk {cx},{cy},{cz}, which the walk dropped");
        }
    }

    // Buried chunks that no ray from the eye reaches, and chunks that must stay.
    [Theory]
    [InlineData("sealed box", 9.6f, 10.3f, 9.2f, "0,0,0;2,2,0;2,4,2;1,1,2", "2,2,2;2,2,3;1,2,2")]
    [InlineData("tunnel", 1.5f, 9.5f, 9.7f, "2,3,2;3,2,1;4,0,0", "0,2,2;2,2,2;4,2,2")]
    [InlineData("plain", 3.3f, 11.2f, 17.9f, "0,0,0;4,0,4;2,0,1", "0,1,0;4,1,4;3,2,1")]
    public void BuriedChunksAreDropped(string name, float ex, float ey, float ez, string dropped, string kept)
    {
        var walk = Register(World(name));
        walk.Walk(new Vector3(ex, ey, ez), new Everything());
        foreach (var key in dropped.Split(';')) Assert.False(walk.IsVisible(Key(key)), $"{name}: {key} is buried but kept");
        foreach (var key in kept.Split(';')) Assert.True(walk.IsVisible(Key(key)), $"{name}: {key} is in sight but dropped");
    }

    [Fact]
    public void TheWalkStaysInsideTheView()
    {
        var walk = Register((_, _, _) => false);
        walk.Walk(new Vector3(10.5f, 10.5f, 10.5f), new HalfSpace(12));
        Assert.True(walk.IsVisible(Key(4, 2, 2)));
        Assert.True(walk.IsVisible(Key(2, 2, 2))); // the camera's own cell
        Assert.False(walk.IsVisible(Key(1, 2, 2)));
        Assert.False(walk.IsVisible(Key(0, 4, 4)));
    }

    [Fact]
    public void ChangedAndRemovedCellsAreSeenAgain()
    {
        // A wall of opaque chunks at x = 2 hides x = 3 from an eye at x = 0 …
        var walk = Register((x, _, _) => x is >= 8 and < 12);
        var eye = new Vector3(1.5f, 10.5f, 10.5f);
        walk.Walk(eye, new Everything());
        Assert.False(walk.IsVisible(Key(3, 2, 2)));
        // … until a hole is dug through the wall's chunk in front of the eye …
        walk.Set(Key(2, 2, 2), 2, 2, 2, 0, new Vector3(2, 2, 2) * S, S);
        walk.Walk(eye, new Everything());
        Assert.True(walk.IsVisible(Key(3, 2, 2)));
        // … and an unregistered owner or a removed cell counts as open and visible.
        walk.Remove(Key(2, 2, 2));
        walk.Walk(eye, new Everything());
        Assert.True(walk.IsVisible(Key(3, 2, 2)));
        Assert.True(walk.IsVisible("not a chunk"));
    }

    [Fact]
    public void GameObjectOwnersAnswerLikeTheirCells()
    {
        // The same wall as above, with game objects as owners: their answers come from the cell each holds.
        using var runtime = new RuntimeHost();
        var walk = Register((x, _, _) => x is >= 8 and < 12);
        var eye = new Vector3(1.5f, 10.5f, 10.5f);
        var front = new GameObject("front");
        var behind = new GameObject("behind");
        var stranger = new GameObject("stranger");
        walk.Set(front, 1, 2, 2, 0, new Vector3(1, 2, 2) * S, S);
        walk.Set(behind, 3, 2, 2, 0, new Vector3(3, 2, 2) * S, S);
        walk.Walk(eye, new Everything());
        Assert.Equal(true, walk.SightOf(front));
        Assert.Equal(false, walk.SightOf(behind));
        Assert.Null(walk.SightOf(stranger));
        // Moved in front of the wall, the object answers for its new cell.
        walk.Set(behind, 0, 2, 2, 0, Vector3.Zero, S);
        walk.Walk(eye, new Everything());
        Assert.Equal(true, walk.SightOf(behind));
        // Another walk that also holds the object answers from its own tables.
        var other = new VisibilityWalk();
        other.Set(front, 0, 0, 0, VisibilityWalk.AllSides, Vector3.Zero, S);
        other.Walk(eye, new Everything());
        Assert.Equal(true, walk.SightOf(front));
        Assert.Equal(other.IsVisible(front), other.SightOf(front));
        // Removed, or the walk cleared, the object has no cell here.
        walk.Remove(behind);
        Assert.Null(walk.SightOf(behind));
        walk.Clear();
        Assert.Null(walk.SightOf(front));
    }

    [Theory]
    [InlineData("full", VisibilityWalk.AllSides)]
    [InlineData("hollow", 0)]
    [InlineData("floor", VisibilityWalk.Down)]
    [InlineData("wall", VisibilityWalk.Right)]
    [InlineData("slab", VisibilityWalk.Forward | VisibilityWalk.Back)]
    public void SolidSidesNameTheOpaqueLayers(string shape, int expected)
    {
        var voxels = new ushort[S * S * S];
        for (int x = 0; x < S; x++)
            for (int y = 0; y < S; y++)
                for (int z = 0; z < S; z++)
                {
                    bool on = shape switch
                    {
                        "full" => true,
                        "floor" => y == 0,
                        "wall" => x == S - 1,
                        "slab" => z == 0 || z == S - 1 || (x == 1 && y == 2),
                        _ => x is > 0 and < S - 1 && y is > 0 and < S - 1 && z is > 0 and < S - 1,
                    };
                    voxels[x + y * S + z * S * S] = on ? (ushort)3 : (ushort)0;
                }
        Assert.Equal(expected, VisibilityWalk.SolidSides(voxels, S, id => id == 3));
        Assert.Equal(0, VisibilityWalk.SolidSides(voxels.AsSpan(1), S, id => id == 3));
    }
}
