using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarrix.Runtime.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on the loopback for download tests (both test projects use this file). Each path is
/// answered by a handler that writes the raw response; unknown paths get 404. One request per connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The number of requests read so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The absolute address of a path on this server.</summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Answers <paramref name="path"/> with a raw response written by <paramref name="handler"/>.</summary>
    public LoopbackServer On(string path, Func<Stream, CancellationToken, Task> handler)
    {
        lock (_routes) _routes[path] = handler;
        return this;
    }

    /// <summary>Answers <paramref name="path"/> with a status, headers and a body (Content-Length set).</summary>
    public LoopbackServer Serve(string path, byte[] body, int status = 200, string contentType = "application/octet-stream",
        string extraHeaders = "")
        => On(path, async (s, t) =>
        {
            await Head(s, status, $"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{extraHeaders}", t);
            await s.WriteAsync(body, t);
        });

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public LoopbackServer Redirect(string path, string location, int status = 302)
        => On(path, (s, t) => Head(s, status, $"Location: {location}\r\nContent-Length: 0\r\n", t));

    /// <summary>Writes a status line and headers (each ending in CRLF), then the blank line.</summary>
    public static Task Head(Stream s, int status, string headers, CancellationToken t)
        => s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nConnection: close\r\n{headers}\r\n"), t).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                Interlocked.Increment(ref _requests);
                Func<Stream, CancellationToken, Task>? handler;
                lock (_routes) _routes.TryGetValue(path, out handler);
                if (handler is null) await Head(stream, 404, "Content-Length: 0\r\n", _stop.Token);
                else await handler(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The client hung up (a cap or time limit was reached) or the server is stopping.
            }
        }
    }

    private async Task<string> ReadRequestPath(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            if (await s.ReadAsync(one, _stop.Token) == 0) break;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return line.Length >= 2 ? line[1] : "";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>
    /// A 24-bit BMP file of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="pixel"/>
    /// gives each pixel's (r, g, b) with y counted from the top. <paramref name="claimedWidth"/> and
    /// <paramref name="claimedHeight"/> put other sizes in the header (with no pixel data for them).
    /// </summary>
    public static byte[] Bmp(int width, int height, Func<int, int, (byte r, byte g, byte b)> pixel,
        int? claimedWidth = null, int? claimedHeight = null)
    {
        int stride = (width * 3 + 3) & ~3;
        int dataSize = stride * height;
        var file = new byte[54 + dataSize];
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(file, at);
        void I16(int at, short v) => BitConverter.GetBytes(v).CopyTo(file, at);
        file[0] = (byte)'B';
        file[1] = (byte)'M';
        I32(2, file.Length);
        I32(10, 54);
        I32(14, 40);
        I32(18, claimedWidth ?? width);
        I32(22, claimedHeight ?? height);
        I16(26, 1);
        I16(28, 24);
        I32(34, dataSize);
        for (int y = 0; y < height; y++)
        {
            // Rows are stored bottom first.
            int row = 54 + (height - 1 - y) * stride;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                file[row + x * 3] = b;
                file[row + x * 3 + 1] = g;
                file[row + x * 3 + 2] = r;
            }
        }
        return file;
    }
}
