/*
 * Runs ImageDownload against a LoopbackServer, both with a fresh setup per test case because xUnit
 * builds the class anew for each one. The constructor registers a route for each kind of answer,
 * the theories choose one by path, and Finish polls until the download ends so that the asserts
 * read a settled result. The tight limits apply to each download started here, while the last test
 * only reads the defaults.
 */
using System.Text;
using Quarrix.Runtime.Web;

namespace Quarrix.Runtime.Tests.Web;

/// <summary>Image downloads against a loopback server: what is accepted, and every bound that refuses the rest.</summary>
public sealed class ImageDownloadTests : IDisposable
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Blue = (0, 0, 255);

    // Red on the top row, blue below: shows the rows arrive the right way up.
    private static readonly byte[] Picture = LoopbackServer.Bmp(3, 2, (x, y) => y == 0 ? Red : Blue);

    // Small limits, so the huge and slow cases end quickly.
    private static readonly DownloadLimits Tight = DownloadLimits.Default with
    {
        Timeout = TimeSpan.FromMilliseconds(500), MaxBytes = 64 * 1024, MaxWidth = 64, MaxHeight = 64,
    };

    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Holds the /slow handler open until Dispose cancels it, so the server never completes that
    /// answer by itself.
    /// </summary>
    private readonly CancellationTokenSource _hold = new();

    public ImageDownloadTests()
    {
        _server.Serve("/pic.bmp", Picture, contentType: "image/bmp");
        _server.Redirect("/moved", "/pic.bmp");
        _server.Serve("/missing.bmp", Picture, status: 404, contentType: "image/bmp");
        _server.Serve("/page", Encoding.UTF8.GetBytes("<html>SECRET-BODY-TEXT not a picture</html>"), contentType: "text/html");
        // 100 KiB is 102,400 bytes against a cap of 65,536, and Serve declares that length in the
        // header.
        _server.Serve("/declared-huge", new byte[100 * 1024]);
        _server.On("/streamed-huge", async (s, t) =>
        {
            // No length given: the cap has to stop the reading itself.
            await LoopbackServer.Head(s, 200, "Content-Type: image/bmp\r\n", t);
            // Eight blocks make exactly 65,536 bytes, so the ninth passes the cap. The loop offers
            // about 8 MB, and a write that fails once the client hangs up is swallowed by the
            // server.
            var block = new byte[8192];
            for (int i = 0; i < 1000; i++) await s.WriteAsync(block, t);
        });
        _server.On("/slow", async (s, t) =>
        {
            // Promises 100 bytes, but only 10 follow before the stall, so the 500 ms timeout has
            // to end the download.
            await LoopbackServer.Head(s, 200, "Content-Type: image/bmp\r\nContent-Length: 100\r\n", t);
            await s.WriteAsync(Picture.AsMemory(0, 10), t);
            await s.FlushAsync(t);
            await Task.Delay(Timeout.Infinite, _hold.Token);
        });
        // The file holds one real pixel and is 58 bytes long, so the byte cap cannot refuse it;
        // only the claimed size can.
        _server.Serve("/too-big.bmp", LoopbackServer.Bmp(1, 1, (_, _) => Red, claimedWidth: 4096, claimedHeight: 4096));
        _server.Redirect("/to-file", "file:///etc/passwd");
        _server.Redirect("/to-ftp", "ftp://127.0.0.1/pic.bmp");
        _server.Redirect("/loop", "/loop");
        // The unclosed IPv6 bracket makes the target unparsable, and the expected reason is then
        // the redirect's own status, 302.
        _server.Redirect("/bad-location", "http://[::1");
    }

    public void Dispose()
    {
        _hold.Cancel();
        _server.Dispose();
    }

    private static ImageDownload Finish(ImageDownload d)
    {
        // Waits at least 30 s in all, far beyond the 500 ms timeout, so a stuck download fails the
        // test instead of hanging it.
        for (int i = 0; i < 3000 && !d.isDone; i++) Thread.Sleep(10);
        Assert.True(d.isDone, "the download never ended");
        return d;
    }

    [Theory]
    [InlineData("/pic.bmp")]
    [InlineData("/moved")]
    public void A_picture_arrives_as_a_texture_the_right_way_up(string path)
    {
        var d = Finish(ImageDownload.Start(_server.Url(path), Tight));

        Assert.Null(d.error);
        var tex = d.texture!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Texture row 0 is the bottom row.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("/missing.bmp", "status 404")]
    [InlineData("/page", "not a picture")]
    [InlineData("/declared-huge", "larger than")]
    [InlineData("/streamed-huge", "larger than")]
    [InlineData("/slow", "no answer within")]
    [InlineData("/too-big.bmp", "4096 × 4096")]
    [InlineData("/to-file", "not http or https")]
    [InlineData("/to-ftp", "not http or https")]
    [InlineData("/loop", "redirects")]
    [InlineData("/bad-location", "status 302")]
    public void A_bad_answer_gives_no_texture_and_a_short_reason(string path, string reason)
    {
        var d = Finish(ImageDownload.Start(_server.Url(path), Tight));

        Assert.Null(d.texture);
        Assert.Contains(reason, d.error);
        // The /page body contains this marker, so the check proves that the error text does not
        // quote what the server sent.
        Assert.DoesNotContain("SECRET", d.error);
        Assert.DoesNotContain('\n', d.error!);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/pic.bmp")]
    [InlineData("/pic.bmp")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string address)
    {
        int before = _server.Requests;
        var d = Finish(ImageDownload.Start(address, Tight));

        Assert.Null(d.texture);
        Assert.Contains("not an http or https address", d.error);
        // An unchanged count shows that no request reached the server, even for "/pic.bmp", which
        // is a registered route but lacks a scheme.
        Assert.Equal(before, _server.Requests);
    }

    [Fact]
    public void The_default_limits_are_ten_seconds_four_mebibytes_and_2048_pixels_a_side()
    {
        var l = DownloadLimits.Default;
        Assert.Equal((TimeSpan.FromSeconds(10), 4L << 20, 2048, 2048), (l.Timeout, l.MaxBytes, l.MaxWidth, l.MaxHeight));
    }
}
