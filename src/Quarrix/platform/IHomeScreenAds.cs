namespace Quarrix;

/// <summary>What the game asks of the second advertising SDK: cached interstitials shown at named locations.</summary>
public interface IHomeScreenAds
{
    /// <summary>The SDK's predefined home-screen location.</summary>
    public const string HomeScreen = "Home Screen";

    /// <summary>Turns automatic caching on or off.</summary>
    void setAutoCacheAds(bool autoCache);

    /// <summary>Shows an interstitial at a location.</summary>
    void showInterstitial(string location);
}
