using System.Net;
using System.Net.Http.Headers;

namespace Quarrix.Runtime.Web;

/// <summary>
/// One HTTP download of a picture, running off the main thread; a frame task waits for <see cref="isDone"/> and then
/// reads <see cref="texture"/> or <see cref="error"/>. The download is bounded (<see cref="DownloadLimits"/>): only
/// http and https addresses, redirects included; a success status; a time limit over the whole exchange; a body
/// size cap; a header check of the picture's size before it is decoded.
/// </summary>
public sealed class ImageDownload
{
    // Redirects are followed here, so that each hop's scheme is checked; no decompression, so the size cap is the
    // size of what is decoded.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Task<Result> _task;
    private Texture2D? _texture;
    private bool _textureMade;

    private ImageDownload(string url, Task<Result> task)
    {
        this.url = url;
        _task = task;
    }

    /// <summary>The address asked for.</summary>
    public string url { get; }

    /// <summary>Whether the download has ended, well or badly.</summary>
    public bool isDone => _task.IsCompleted;

    /// <summary>Why the download gave no picture (one short line, never the body); null while running or after success.</summary>
    public string? error => _task.IsCompleted ? _task.Result.Error : null;

    /// <summary>The downloaded picture, made on first read (on the main thread); null while running or after a failure.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!_task.IsCompleted) return null;
            if (!_textureMade)
            {
                _textureMade = true;
                _texture = _task.Result.Image?.ToTexture(WebAddress.ForLog(url));
            }
            return _texture;
        }
    }

    /// <summary>Starts downloading <paramref name="url"/> within <paramref name="limits"/> (the defaults when null).</summary>
    public static ImageDownload Start(string url, DownloadLimits? limits = null)
    {
        limits ??= DownloadLimits.Default;
        var uri = WebAddress.AsHttp(url);
        var task = uri is null
            ? Task.FromResult(new Result(null, "not an http or https address"))
            : Task.Run(() => Fetch(uri, limits));
        return new ImageDownload(url, task);
    }

    private sealed record Result(DecodedImage? Image, string? Error);

    private static async Task<Result> Fetch(Uri uri, DownloadLimits limits)
    {
        using var cts = new CancellationTokenSource(limits.Timeout);
        try
        {
            var body = await FetchBody(uri, limits, cts.Token).ConfigureAwait(false);
            if (body.Error is { } why) return new Result(null, why);
            var image = DecodedImage.Decode(body.Data!, limits.MaxWidth, limits.MaxHeight, out string decodeError);
            return image is null ? new Result(null, decodeError) : new Result(image, null);
        }
        catch (OperationCanceledException)
        {
            return new Result(null, $"no answer within {limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new Result(null, "request failed (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        catch (IOException e)
        {
            return new Result(null, "connection failed (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A malformed answer (a Location that is no address, say) ends the download like any other failure.
            return new Result(null, "download failed (" + e.GetType().Name + ")");
        }
    }

    private readonly record struct Body(byte[]? Data, string? Error);

    private static async Task<Body> FetchBody(Uri uri, DownloadLimits limits, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop >= limits.MaxRedirects) return new Body(null, $"more than {limits.MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!WebAddress.IsHttp(next)) return new Body(null, "redirect to an address that is not http or https");
                uri = next;
                continue;
            }
            if (status is < 200 or >= 300) return new Body(null, $"status {status}");
            if (response.Content.Headers.ContentLength is long declared && declared > limits.MaxBytes)
                return new Body(null, $"body of {declared} bytes is larger than {limits.MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadCapped(stream, limits.MaxBytes, token).ConfigureAwait(false);
        }
    }

    private static async Task<Body> ReadCapped(Stream stream, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return new Body(buffer.ToArray(), null);
            if (buffer.Length + n > maxBytes) return new Body(null, $"body is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
    }
}
