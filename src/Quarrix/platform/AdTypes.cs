namespace Quarrix;

/// <summary>The advertising SDK's ad-type flags.</summary>
public static class AdTypes
{
    /// <summary>An interstitial.</summary>
    public const int INTERSTITIAL = 3;

    /// <summary>A rewarded video.</summary>
    public const int REWARDED_VIDEO = 128;

    /// <summary>Whichever of the two the SDK has ready.</summary>
    public const int INTERSTITIAL_OR_REWARDED = INTERSTITIAL | REWARDED_VIDEO;
}
