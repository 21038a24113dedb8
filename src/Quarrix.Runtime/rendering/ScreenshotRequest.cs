using System.Globalization;

namespace Quarrix.Runtime;

/// <summary>
/// A screenshot the game asks for: the window writes the frame into the requested folder after drawing it, as a file
/// named by <see cref="FileIn"/> with the local time, and logs one line. Headless runs have no picture and never
/// take it.
/// </summary>
public static class ScreenshotRequest
{
    /// <summary>The folder the next drawn frame is written to, or null when no screenshot is asked for.</summary>
    public static string? Pending { get; private set; }

    /// <summary>Asks for the next drawn frame to be written into <paramref name="folder"/> (made when missing).</summary>
    public static void Request(string folder) => Pending = folder;

    /// <summary>The pending folder, which is then cleared; null when none is pending.</summary>
    public static string? Take()
    {
        string? folder = Pending;
        Pending = null;
        return folder;
    }

    /// <summary>
    /// The file for a screenshot taken at <paramref name="when"/>: "quarrix-yyyyMMdd-HHmmss.png" in
    /// <paramref name="folder"/>; when that exists (a second shot in the same second), "-2", "-3", … go before the
    /// extension.
    /// </summary>
    public static string FileIn(string folder, DateTime when)
    {
        string stem = "quarrix-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
