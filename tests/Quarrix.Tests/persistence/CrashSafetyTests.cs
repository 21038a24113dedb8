/*
 * Starts a child process that saves a world over and over, then checks what the disk holds once
 * that process is killed, traced, or met by a second game. SaveLoop.Start reports each finished
 * generation to a callback, which stores it in a local variable through Interlocked so that the
 * waiting test reads a whole value. WaitFor polls that number, and only then does a test kill the
 * child or open the world again. Each test works in its own temporary folder and deletes it in a
 * finally block.
 */
using System.Text;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class CrashSafetyTests
{
    /// <summary>
    /// The condition is tested before the two asserts, so a child that has met it and then ended
    /// still passes. The limit is 60 seconds for the whole wait.
    /// </summary>
    private static void WaitFor(Func<bool> condition, System.Diagnostics.Process child)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.False(child.HasExited, "the save loop ended by itself");
            Assert.True(DateTime.UtcNow < until, "the save loop did not save in time");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void AGameKilledWhileSavingLeavesEveryChunkWithItsOldOrItsNewContent()
    {
        string dir = WorldFixture.NewTempDir();
        using var f = WorldFixture.Create();
        // Serves only as a buffer: each record read from disk is decoded into its voxels, so its
        // own index does not matter.
        var probe = f.SpawnBareChunk(50, 0, 0);
        // The fixed seed repeats the same delays in each run, though the point a save has reached
        // after a delay still varies.
        var rng = new System.Random(20261223);
        long last = -1;
        try
        {
            for (int kill = 0; kill < 20; kill++)
            {
                // Each round goes on with the generation after the last reported one: 0 at first,
                // and 8 if the killed child had reported 7. Waiting until that generation is
                // reported ensures that complete region files exist before the kill.
                long first = last + 1, acked = -1;
                using var child = SaveLoop.Start(dir, first, g => Interlocked.Exchange(ref acked, g));
                WaitFor(() => Interlocked.Read(ref acked) >= first, child);
                // A pause of 0 to 39 ms moves the kill to different points of the saves that
                // follow.
                Thread.Sleep(rng.Next(0, 40));
                child.Kill();
                child.WaitForExit();
                last = Interlocked.Read(ref acked);

                string world = dir + "/Worlds/0/";
                for (int k = 0; k < SaveLoop.ChunkIndices.Length; k++)
                {
                    var index = SaveLoop.ChunkIndices[k];
                    string path = world + ChunkDataFiles.GetParentRegion(index) + ",.region";
                    // The strict decoder throws on a torn UTF-8 sequence instead of replacing it,
                    // so a half-written file cannot slip through. The 1000 records are split by
                    // 999 separators.
                    var records = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path)).Split('\uFFFF');
                    Assert.Equal(1000, records.Length);
                    string record = records[ChunkDataFiles.GetChunkRegionIndex(index)];
                    // 4096 is 16 * 16 * 16, the voxel count of the probe. The record is checked
                    // against it before it is unpacked into that array.
                    Assert.True(ChunkDataFiles.RecordFits(record, 4096), $"kill {kill}: chunk {index} does not decode");
                    ChunkDataFiles.DecompressData(probe, record);
                    // Generation last was reported as finished and the next one may have been
                    // under way. Chunks are judged one by one, because a kill between two region
                    // files leaves one new and the other old.
                    Assert.True(probe.VoxelData.AsSpan().SequenceEqual(SaveLoop.Content(last, k))
                        || probe.VoxelData.AsSpan().SequenceEqual(SaveLoop.Content(last + 1, k)),
                        $"kill {kill}: chunk {index} holds neither generation {last} nor {last + 1}");
                }
            }
            Assert.Empty(Log.Messages(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes the first PATH entry that holds the program, or null when none does. The colon
    /// separator fits Unix only.
    /// </summary>
    private static string? OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [Fact]
    public void AfterTheRegionFilesAreRenamedIntoPlaceTheWorldFolderIsFlushedToTheDisk()
    {
        // The system calls of a saving game, as the kernel sees them; without a tracer there is nothing to watch.
        if (!OperatingSystem.IsLinux() || OnPath("strace") is not { } strace) return;
        string dir = WorldFixture.NewTempDir();
        // The trace lies beside the world's data folder, not inside it, so it needs its own delete
        // at the end.
        string trace = dir + ".trace";
        try
        {
            long acked = -1;
            // The -f option follows threads and child processes, and -y prints the path behind
            // each file descriptor, which the search for the flushed folder relies on.
            using (var child = SaveLoop.Start(dir, 0, g => Interlocked.Exchange(ref acked, g),
                new[] { strace, "-f", "-qq", "-y", "-e", "trace=rename,renameat,renameat2,fsync,fdatasync", "-o", trace }))
            {
                WaitFor(() => Interlocked.Read(ref acked) >= 1, child);
                // The started process is the tracer and the game runs below it, so the whole tree
                // has to be killed.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            string world = Path.GetFullPath(dir + "/Worlds/0");
            var calls = File.ReadAllLines(trace);
            // The quote after .region ends the match there, so a longer temporary name does not
            // count as the target.
            int rename = Array.FindIndex(calls, c => c.Contains("rename", StringComparison.Ordinal) && c.Contains(world + "/0,0,0,.region\"", StringComparison.Ordinal));
            Assert.True(rename >= 0, "no region file was renamed into place");
            // The search starts at the first such rename, because a flush before it would not
            // cover the new folder entry.
            Assert.Contains(calls.Skip(rename), c => c.Contains("fsync(", StringComparison.Ordinal) && c.Contains("<" + world + ">", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            File.Delete(trace);
        }
    }

    [Fact]
    public void ASecondGameOnTheSameWorldGetsAClearMessageAndWritesNothing()
    {
        string dir = WorldFixture.NewTempDir();
        try
        {
            long acked = -1;
            using var child = SaveLoop.Start(dir, 0, g => Interlocked.Exchange(ref acked, g));
            // Once generation 0 is reported, the child has the world open, so the second game is
            // sure to come later.
            WaitFor(() => Interlocked.Read(ref acked) >= 0, child);
            string world = dir + "/Worlds/0/";
            using (var second = WorldFixture.Create(dir, keepDataDir: true))
            {
                Assert.Contains(Log.Messages(LogLevel.Error), e => e.StartsWith("Quarrix: World " + world + " is already open in another game", StringComparison.Ordinal));
                Assert.False(WorldLock.MayWrite);
                Engine.SaveWorldInstant();
                Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains("is open in another game", StringComparison.Ordinal));
            }
            // Checked after the second game is disposed, so its save on quitting is covered too.
            Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m.StartsWith("Quarrix: World saved", StringComparison.Ordinal));
            child.Kill();
            child.WaitForExit();

            // Once the other game is gone, the world opens normally.
            using var third = WorldFixture.Create(dir, keepDataDir: true);
            Assert.True(WorldLock.MayWrite);
            Assert.Equal(world, WorldLock.HeldFolder);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
