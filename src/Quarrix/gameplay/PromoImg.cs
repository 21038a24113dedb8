using Quarrix.Runtime;
using Quarrix.Runtime.Web;

namespace Quarrix;

/// <summary>Puts a picture downloaded once from <see cref="ImageURL"/> on the material of the renderer of its own object.</summary>
public class PromoImg : Component
{
    /// <summary>Address of the picture.</summary>
    public string ImageURL = "https://example.com/promo.png";

    /// <summary>Bounds on the download.</summary>
    public DownloadLimits limits = DownloadLimits.Default;

    /// <inheritdoc/>
    public override void Start() => StartTask(ShowPicture());

    private IEnumerator<Wait> ShowPicture()
    {
        var download = ImageDownload.Start(ImageURL, limits);
        yield return Wait.Until(() => download.isDone);
        if (download.texture is not { } tex)
        {
            Log.Warning($"PromoImg: keeping the current picture; {WebAddress.ForLog(ImageURL)}: {download.error}.");
            yield break;
        }
        if (GetComponent<MeshRenderer>() is not { } renderer) yield break;
        // The material may be shared with other renderers: this one gets its own copy, and only it shows the picture.
        var shared = renderer.material;
        var own = shared is null
            ? new Material(Shaders.Diffuse) { name = "promo" }
            : new Material(shared.shader) { color = shared.color, name = shared.name + " (promo)", cutoff = shared.cutoff };
        own.mainTexture = tex;
        var materials = (Material[])renderer.materials.Clone();
        if (materials.Length == 0) materials = new Material[1];
        materials[0] = own;
        renderer.materials = materials;
    }
}
