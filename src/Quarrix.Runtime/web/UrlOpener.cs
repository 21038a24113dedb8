namespace Quarrix.Runtime.Web;

/// <summary>Where the game opens links: the installed opener, after a check that the link is an http or https address.</summary>
public static class UrlOpener
{
    /// <summary>The opener in use: a <see cref="RecordingUrlOpener"/> until the desktop installs its own.</summary>
    public static IUrlOpener Current { get; set; } = new RecordingUrlOpener();

    /// <summary>Back to a fresh recording opener.</summary>
    public static void Reset() => Current = new RecordingUrlOpener();

    /// <summary>
    /// Opens <paramref name="address"/> when it is an absolute http or https address; anything else (another scheme,
    /// a file path, an empty setting) is refused with one warning. Whether it was handed to the opener.
    /// </summary>
    public static bool Open(string? address)
    {
        var uri = WebAddress.AsHttp(address);
        if (uri is null)
        {
            Log.Warning($"Web: not opening {WebAddress.ForLog(address)}: only http and https addresses are opened.");
            return false;
        }
        try
        {
            return Current.Open(uri);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Web: could not open {WebAddress.ForLog(uri.AbsoluteUri)} ({e.Message.ReplaceLineEndings(" ")}).");
            return false;
        }
    }
}
