/*
 * Installs a recording opener in the static UrlOpener.Current for each test, then checks the
 * return value, the links handed over and the captured warnings together. The constructor clears
 * the log capture first, because the tests count warnings exactly, and Dispose resets the opener
 * so that later tests do not inherit it.
 */
using Quarrix.Runtime.Web;

namespace Quarrix.Runtime.Tests.Web;

/// <summary>Opening links: http and https go to the installed opener, anything else is refused with a warning.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly RecordingUrlOpener _opener = new();

    public UrlOpenerTests()
    {
        Log.ClearCapture();
        UrlOpener.Current = _opener;
    }

    public void Dispose() => UrlOpener.Reset();

    /// <summary>
    /// The second case shows the limits of "as they are": outer spaces are dropped and the inner
    /// one becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1&x=2", "https://store.example/app?id=1&x=2")]
    [InlineData("  http://store.example/a b ", "http://store.example/a%20b")]
    public void Http_and_https_links_are_handed_over_as_they_are(string address, string opened)
    {
        Assert.True(UrlOpener.Open(address));
        Assert.Equal(new[] { opened }, _opener.Opened);
        Assert.Empty(Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://store.example/app")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_links_are_refused_with_one_warning(string? address)
    {
        Assert.False(UrlOpener.Open(address));
        Assert.Empty(_opener.Opened);
        Assert.Single(Log.Messages(LogLevel.Warning));
    }
}
