namespace Quarrix;

/// <summary>What the game asks of the first advertising SDK (ad types are <see cref="AdTypes"/> flags).</summary>
public interface IAdvertisingSdk
{
    /// <summary>Sets the SDK up with the application key for the given ad types.</summary>
    void initialize(string appKey, int adTypes);

    /// <summary>Turns automatic caching on or off for the given ad types.</summary>
    void setAutoCache(int adTypes, bool autoCache);

    /// <summary>Shows an advertisement of one of the given types if one is ready; whether one was shown.</summary>
    bool show(int adTypes);

    /// <summary>The receiver of the rewarded-video notifications (null: none).</summary>
    void setRewardedVideoCallbacks(IRewardedVideoListener? listener);

    /// <summary>Whether an advertisement is on screen now.</summary>
    bool IsShowing { get; }
}
