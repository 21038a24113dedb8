namespace Quarrix.Runtime.Web;

/// <summary>Bounds on one image download: time, body size, picture size and redirects.</summary>
/// <param name="Timeout">The whole download, from the request to the last byte.</param>
/// <param name="MaxBytes">The largest body accepted.</param>
/// <param name="MaxWidth">The widest picture decoded, from its header.</param>
/// <param name="MaxHeight">The tallest picture decoded, from its header.</param>
/// <param name="MaxRedirects">Redirects followed, each to an http or https address.</param>
public sealed record DownloadLimits(TimeSpan Timeout, long MaxBytes, int MaxWidth, int MaxHeight, int MaxRedirects)
{
    /// <summary>10 s, 4 MiB, 2048 × 2048 pixels, 5 redirects.</summary>
    public static DownloadLimits Default { get; } = new(TimeSpan.FromSeconds(10), 4L * 1024 * 1024, 2048, 2048, 5);
}
