using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using Quarrix.Runtime.Web;

namespace Quarrix;

/// <summary>
/// The cross-promotion banner: shows a picture downloaded once from <see cref="ImageURL"/> in <see cref="img"/> and
/// opens <see cref="AppURL"/> when touched. Without an address, or when the download fails, it keeps the picture it
/// has in the scene.
/// </summary>
public class PromoBanner : Component
{
    /// <summary>Message logged when no network can be reached.</summary>
    public const string OfflineMessage = "No internet connection";

    /// <summary>Pivot given to the sprite made from the downloaded picture.</summary>
    public static readonly Vector2 SpritePivot = new(30, 30);

    /// <summary>
    /// Setting: the picture address of the main menu's banner, from the environment variable QUARRIX_PROMO_IMAGE_URL
    /// (an http or https address). Empty, the default: the banner keeps its built-in picture and downloads nothing.
    /// </summary>
    public static string MenuImageURL { get; set; } = Environment.GetEnvironmentVariable("QUARRIX_PROMO_IMAGE_URL") ?? "";

    /// <summary>
    /// Setting: the store link of the main menu's banner, from the environment variable QUARRIX_PROMO_APP_URL (an http
    /// or https address). Empty, the default: a touch on the banner opens nothing.
    /// </summary>
    public static string MenuAppURL { get; set; } = Environment.GetEnvironmentVariable("QUARRIX_PROMO_APP_URL") ?? "";

    /// <summary>Address of the banner picture; empty: no download.</summary>
    public string ImageURL = "";

    /// <summary>Store link opened on a touch.</summary>
    public string AppURL = "";

    /// <summary>Where the picture is shown.</summary>
    public Image? img;

    /// <summary>Drawn over the built-in picture only: hidden once a downloaded picture replaces it (none: nothing to hide).</summary>
    public GameObject? caption;

    /// <summary>Bounds on the download.</summary>
    public DownloadLimits limits = DownloadLimits.Default;

    /// <inheritdoc/>
    public override void Start() => StartTask(ShowBanner());

    /// <summary>Button: opens <see cref="AppURL"/> (http and https links only), whether or not the picture arrived.</summary>
    public void GoToPromo()
    {
        if (string.IsNullOrWhiteSpace(AppURL)) Log.Info("PromoBanner: no store link is configured.");
        else UrlOpener.Open(AppURL);
    }

    private IEnumerator<Wait> ShowBanner()
    {
        if (string.IsNullOrWhiteSpace(ImageURL)) yield break;
        if (!Reachability.IsReachable)
        {
            Log.Info(OfflineMessage);
            yield break;
        }
        var download = ImageDownload.Start(ImageURL, limits);
        yield return Wait.Until(() => download.isDone);
        if (download.texture is not { } tex)
        {
            Log.Warning($"PromoBanner: keeping the built-in picture; {WebAddress.ForLog(ImageURL)}: {download.error}.");
            yield break;
        }
        if (img is not { IsDestroyed: false } image) yield break;
        image.sprite = new Sprite(tex, 0, 0, tex.width, tex.height, SpritePivot);
        if (caption is { IsDestroyed: false }) caption.SetActive(false);
    }
}
