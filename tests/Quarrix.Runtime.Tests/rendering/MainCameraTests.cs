/*
 * Checks which camera Camera.main picks as cameras are disabled, deactivated, destroyed or left
 * untagged, and that a new RuntimeHost starts without the old one's cameras.
 */
namespace Quarrix.Runtime.Tests.Rendering;

/// <summary>The main camera is the first enabled camera, in creation order, on an active object tagged "MainCamera".</summary>
public sealed class MainCameraTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private static Camera Make(string name, string tag = "MainCamera")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    [InlineData("untagged")]
    [InlineData("none")]
    public void TheFirstCameraThatQualifiesIsMain(string firstIs)
    {
        // The template is made first and tagged, so it would win by creation order if template
        // cameras counted.
        var template = GameObject.CreateTemplate("template");
        template.tag = "MainCamera";
        template.AddComponent<Camera>();
        var first = Make("first", firstIs == "untagged" ? "Untagged" : "MainCamera");
        var second = Make("second");
        switch (firstIs)
        {
            case "disabled": first.enabled = false; break;
            case "inactive": first.gameObject.SetActive(false); break;
            // The step carries out the destruction before Camera.main is read.
            case "destroyed": GameObject.Destroy(first.gameObject); _runtime.Step(1f / 60f); break;
        }
        Assert.Same(firstIs == "none" ? first : second, Camera.main);

        GameObject.Destroy(second.gameObject);
        _runtime.Step(1f / 60f);
        // With the second camera gone, null also proves that the template and the unfit first
        // camera are still passed over.
        Assert.Same(firstIs == "none" ? first : null, Camera.main);
    }

    [Fact]
    public void ACameraOfAnEarlierRuntimeIsNeverMain()
    {
        Make("old");
        // Dispose runs again when the test ends, so RuntimeHost has to accept a second call.
        _runtime.Dispose();
        using var next = new RuntimeHost();
        Assert.Null(Camera.main);
        var now = Make("now");
        Assert.Same(now, Camera.main);
    }
}
