namespace Quarrix.Runtime.Web;

/// <summary>Which addresses the game will fetch or open: absolute http and https addresses only.</summary>
public static class WebAddress
{
    /// <summary>The address as an absolute http or https URI, or null for anything else (other schemes, relative or malformed text).</summary>
    public static Uri? AsHttp(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        return IsHttp(uri) ? uri : null;
    }

    /// <summary>Whether an absolute URI uses http or https and names a host.</summary>
    public static bool IsHttp(Uri uri)
        => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>An address shortened for a log line (addresses come from settings and may be long).</summary>
    public static string ForLog(string? address)
    {
        const int max = 160;
        if (address is null) return "(none)";
        string oneLine = address.ReplaceLineEndings(" ");
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }
}
