namespace Quarrix;

/// <summary>
/// Where the game finds the two advertising SDKs. The desktop build installs the simulated SDK that draws its cards
/// in the window; until then (and in headless tests) requests go to an SDK that records them and shows nothing.
/// </summary>
public static class Ads
{
    /// <summary>The first advertising SDK.</summary>
    public static IAdvertisingSdk Sdk { get; set; } = new RecordingAdSdk();

    /// <summary>The second advertising SDK.</summary>
    public static IHomeScreenAds HomeScreen { get; set; } = new RecordingAdSdk();

    /// <summary>Back to the recording SDK (a fresh process).</summary>
    public static void Reset()
    {
        var r = new RecordingAdSdk();
        Sdk = r;
        HomeScreen = r;
    }
}
