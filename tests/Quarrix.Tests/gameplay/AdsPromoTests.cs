/*
 * Checks the promotion banner and the promotion picture against an HTTP server on the local
 * machine. The constructor replaces the link opener and the network probe with test versions and
 * sets up good, failing, redirecting and oversized answers. NewBanner wires a banner by hand, and
 * StepUntil runs frames until the background download has visibly ended. The tests then look at
 * the sprite, the log, the server's request count or the recorded links. The opener and the probe
 * are shared state, so Dispose puts them back.
 */
using System.Numerics;
using System.Text;
using Quarrix.Runtime;
using Quarrix.Runtime.Tests;
using Quarrix.Runtime.UI;
using Quarrix.Runtime.Web;

namespace Quarrix.Tests.Gameplay;

/// <summary>The promotion banner and picture against a loopback server, the banner's link, and the banner on the menu.</summary>
public sealed class AdsPromoTests : IDisposable
{
    /// <summary>
    /// The picture is plain green and 3 by 2, a size that cannot be confused with the built-in 4 by
    /// 4 texture.
    /// </summary>
    private static readonly byte[] Picture = LoopbackServer.Bmp(3, 2, (_, _) => (0, 255, 0));

    private readonly WorldFixture _world = new();
    private readonly LoopbackServer _server = new();
    private readonly RecordingUrlOpener _opener = new();
    private readonly Texture2D _builtIn = new(4, 4) { name = "built-in" };

    public AdsPromoTests()
    {
        UrlOpener.Current = _opener;
        Reachability.Probe = () => true;
        _server.Serve("/pic.bmp", Picture, contentType: "image/bmp");
        _server.Serve("/page", Encoding.UTF8.GetBytes("<html>SECRET-BODY-TEXT</html>"), contentType: "text/html");
        _server.Serve("/gone.bmp", Picture, status: 500);
        _server.Redirect("/to-file", "file:///etc/passwd");
        // 5 << 20 is 5,242,880 bytes, a body that the banner is expected to refuse for its size.
        _server.Serve("/huge", new byte[5 << 20]);
    }

    public void Dispose()
    {
        _server.Dispose();
        UrlOpener.Reset();
        Reachability.Reset();
        _world.Dispose();
    }

    private PromoBanner NewBanner(string imagePath, string appUrl = "https://store.example/app")
    {
        var go = new GameObject("Banner");
        var img = go.AddComponent<Image>();
        img.sprite = new Sprite(_builtIn, 0, 0, 4, 4, Vector2.Zero);
        var banner = go.AddComponent<PromoBanner>();
        banner.img = img;
        // A path starting with a slash is served by the local server; anything else, such as the
        // ftp address, is used as it stands.
        banner.ImageURL = imagePath.StartsWith('/') ? _server.Url(imagePath) : imagePath;
        banner.AppURL = appUrl;
        banner.caption = new GameObject("Caption");
        banner.caption.transform.SetParent(go.transform);
        return banner;
    }

    // The download runs off the main thread: frames go on, with a pause between them, until the condition holds.
    private void StepUntil(Func<bool> done)
    {
        // The condition is checked before each frame. With 2000 rounds of at least 5 ms, a
        // download that never ends fails after ten seconds or more instead of hanging the test
        // run.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _world.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "the download never ended");
    }

    [Fact]
    public void The_banner_shows_the_downloaded_picture_whole_with_pivot_30_30()
    {
        var banner = NewBanner("/pic.bmp");
        StepUntil(() => banner.img!.sprite!.texture != _builtIn);

        var sprite = banner.img!.sprite!;
        // The sprite covers the whole downloaded texture, not the 4 by 4 area of the built-in one.
        Assert.Equal((0f, 0f, 3f, 2f), sprite.rect);
        Assert.Equal(new Vector2(30, 30), sprite.pivot);
        Assert.Equal(new Color32(0, 255, 0, 255), sprite.texture.GetPixel(1, 1));
        // The caption belongs to the built-in picture and is hidden once the download replaces it.
        Assert.False(banner.caption!.activeSelf);
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("/page")]
    [InlineData("/gone.bmp")]
    [InlineData("/to-file")]
    [InlineData("/huge")]
    [InlineData("ftp://127.0.0.1/pic.bmp")]
    public void A_failed_download_keeps_the_picture_and_logs_one_line_without_the_body(string path)
    {
        var banner = NewBanner(path);
        StepUntil(() => Log.Messages(LogLevel.Warning).Count > 0);
        // A few more frames give a second warning the chance to appear, which Assert.Single would
        // then report.
        _world.Step(5);

        Assert.Same(_builtIn, banner.img!.sprite!.texture);
        Assert.True(banner.caption!.activeSelf);
        var line = Assert.Single(Log.Messages(LogLevel.Warning));
        Assert.StartsWith("PromoBanner: ", line);
        // The served page contains this word, so finding it would mean that the response body had
        // leaked into the log.
        Assert.DoesNotContain("SECRET", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Offline_the_banner_logs_once_and_never_tries_even_when_the_network_returns()
    {
        Reachability.Probe = () => false;
        var banner = NewBanner("/pic.bmp");
        _world.Step(3);
        // The network comes back after the banner has found itself offline. The zero request count
        // shows that the probe's first answer is final for this banner.
        Reachability.Probe = () => true;
        _world.Step(30);

        Assert.Single(Log.Messages(LogLevel.Info), m => m == PromoBanner.OfflineMessage);
        Assert.Equal(0, _server.Requests);
        Assert.Same(_builtIn, banner.img!.sprite!.texture);
    }

    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app?id=7", true)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--version", false)]
    public void A_touch_opens_only_http_and_https_links_whether_or_not_the_picture_came(string appUrl, bool opened)
    {
        Reachability.Probe = () => false;   // no picture
        var banner = NewBanner("/pic.bmp", appUrl);
        _world.Step();
        // The method is called directly, so the link check is tested apart from pointer handling.
        banner.GoToPromo();

        // The Uri is built only when an opening is expected, because text such as "--version"
        // would make its constructor throw. The expected link is the normalized absolute form.
        Assert.Equal(opened ? new[] { new Uri(appUrl).AbsoluteUri } : Array.Empty<string>(), _opener.Opened);
    }

    [Fact]
    public void The_promotion_picture_goes_on_a_material_of_its_own_renderer_only()
    {
        // The half-grey colour differs from white, so the check below shows that it was carried
        // over to the renderer's own material.
        var shared = new Material(Shaders.Diffuse) { name = "shared", color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        other.material = shared;
        var go = new GameObject("Promo picture");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.material = shared;
        var promo = go.AddComponent<PromoImg>();
        promo.ImageURL = _server.Url("/pic.bmp");
        // The picture has arrived once the renderer no longer holds the shared material.
        StepUntil(() => renderer.material != shared);

        Assert.Equal((3, 2), (renderer.material!.mainTexture!.width, renderer.material.mainTexture.height));
        Assert.Equal(shared.color, renderer.material.color);
        Assert.Null(shared.mainTexture);
        // The second renderer uses the same material, so a texture written to the shared one would
        // have changed both objects.
        Assert.Same(shared, other.material);
    }

    [Fact]
    public void The_menu_has_the_banner_with_its_built_in_picture_and_without_an_address_downloads_nothing()
    {
        // The addresses are emptied before the menu is built, since the banner takes its own from
        // them.
        PromoBanner.MenuImageURL = "";
        PromoBanner.MenuAppURL = "";
        MenuScene.Build();
        _world.Step(20);

        var go = GameObject.Find(MenuScene.BannerObjectName)!;
        var banner = go.GetComponent<PromoBanner>()!;
        Assert.Equal("", banner.ImageURL);
        Assert.Equal("menu banner", banner.img!.sprite!.texture.name);
        var button = go.GetComponent<Button>()!;
        Assert.Same(banner, button.target);
        // The button finds its handler by name, so nameof keeps this check in line with a renamed
        // method.
        Assert.Equal(nameof(PromoBanner.GoToPromo), button.method);
        Assert.NotNull(GameObject.Find(MenuScene.AdsObjectName)?.GetComponent<myAds>());
        Assert.Empty(Log.Messages(LogLevel.Warning));
        // Without an address the banner must stay silent and not report itself as offline.
        Assert.DoesNotContain(PromoBanner.OfflineMessage, Log.Messages(LogLevel.Info));
    }
}
