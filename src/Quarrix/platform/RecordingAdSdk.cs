namespace Quarrix;

/// <summary>An advertising SDK that shows nothing and records every request (headless runs and tests).</summary>
public sealed class RecordingAdSdk : IAdvertisingSdk, IHomeScreenAds
{
    /// <summary>Every call, oldest first, as "name" or "name:argument".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The registered rewarded-video receiver.</summary>
    public IRewardedVideoListener? Listener { get; private set; }

    /// <inheritdoc/>
    public bool IsShowing => false;

    /// <inheritdoc/>
    public void initialize(string appKey, int adTypes) => Calls.Add("initialize:" + adTypes);

    /// <inheritdoc/>
    public void setAutoCache(int adTypes, bool autoCache) => Calls.Add("setAutoCache:" + adTypes);

    /// <inheritdoc/>
    public bool show(int adTypes)
    {
        Calls.Add("show:" + adTypes);
        return false;
    }

    /// <inheritdoc/>
    public void setRewardedVideoCallbacks(IRewardedVideoListener? listener)
    {
        Listener = listener;
        Calls.Add("setRewardedVideoCallbacks");
    }

    /// <inheritdoc/>
    public void setAutoCacheAds(bool autoCache) => Calls.Add("setAutoCacheAds");

    /// <inheritdoc/>
    public void showInterstitial(string location) => Calls.Add("showInterstitial:" + location);
}
