namespace Quarrix;

/// <summary>The five rewarded-video notifications of the advertising SDK.</summary>
public interface IRewardedVideoListener
{
    /// <summary>A rewarded video is ready.</summary>
    void onRewardedVideoLoaded();

    /// <summary>No rewarded video could be made ready.</summary>
    void onRewardedVideoFailedToLoad();

    /// <summary>A rewarded video started.</summary>
    void onRewardedVideoShown();

    /// <summary>A rewarded video ran to its end: the viewer earned the reward.</summary>
    void onRewardedVideoFinished(double amount, string name);

    /// <summary>A rewarded video was closed (after its end or early).</summary>
    void onRewardedVideoClosed();
}
