using System.Diagnostics;
using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// A world that saves itself over and over, for crash tests: 16 chunks across 8 regions whose voxels are a known
/// function of a generation number. After each completed save it prints "saved G".
/// </summary>
public static class SaveLoop
{
    /// <summary>Command-line mode of <see cref="HelperProgram"/>.</summary>
    public const string Mode = "--save-loop";

    /// <summary>The chunks the loop saves: two in each of the eight regions around the origin.</summary>
    public static readonly Index[] ChunkIndices =
        (from x in new[] { -2, -1, 0, 1 } from y in new[] { -1, 0 } from z in new[] { -1, 0 } select new Index(x, y, z)).ToArray();

    /// <summary>The voxels of chunk number <paramref name="chunk"/> in generation <paramref name="generation"/> (side 16).</summary>
    public static ushort[] Content(long generation, int chunk)
    {
        var voxels = new ushort[4096];
        ushort id = (ushort)(1 + (generation + chunk) % 200);
        for (int i = 0; i < voxels.Length; i++)
            if ((i * 31 + generation * 17 + chunk * 101) % 97 < 10) voxels[i] = id;
        return voxels;
    }

    /// <summary>Saves generation after generation into the world of <paramref name="dataDir"/> until killed.</summary>
    public static void Run(string dataDir, long firstGeneration)
    {
        var f = WorldFixture.Create(dataDir, keepDataDir: true);
        f.Step();
        var chunks = ChunkIndices.Select(i => f.SpawnBareChunk(i.x, i.y, i.z)).ToArray();
        foreach (var c in chunks) c.VoxelsDone = true;
        for (long g = firstGeneration; ; g++)
        {
            for (int k = 0; k < chunks.Length; k++) Content(g, k).CopyTo(chunks[k].GetWritableVoxelData(), 0);
            Engine.SaveWorldInstant();
            if (!Log.Messages(LogLevel.Info).Contains("Quarrix: World saved successfully. (Instant)"))
                throw new InvalidOperationException("save failed: " + string.Join(" | ", Log.Entries));
            Log.ClearCapture();
            Console.Out.WriteLine("saved " + g.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Starts the loop in a child process, run through <paramref name="wrapper"/> (a program and its arguments, for
    /// example a tracer) when given; its acknowledged generations are reported to <paramref name="saved"/>.
    /// </summary>
    public static Process Start(string dataDir, long firstGeneration, Action<long> saved, string[]? wrapper = null)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(wrapper is null ? host : wrapper[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            foreach (var arg in wrapper.Skip(1)) info.ArgumentList.Add(arg);
            info.ArgumentList.Add(host);
        }
        info.ArgumentList.Add(typeof(SaveLoop).Assembly.Location);
        info.ArgumentList.Add(Mode);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(firstGeneration.ToString(CultureInfo.InvariantCulture));
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal))
                saved(long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
