using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Sets up both advertising SDKs, requests advertisements at start-up and every two minutes of real time, and turns
/// each finished rewarded video into 8 more unlocked inventory cells. One instance lives across scene loads; a second
/// one (the menu scene built again) removes itself at creation.
/// </summary>
public class myAds : Component, IRewardedVideoListener
{
    /// <summary>Seconds of real time between timer requests.</summary>
    public const float AdvertisementPeriod = 120f;

    /// <summary>Cells unlocked per finished rewarded video.</summary>
    public const int RewardStep = 8;

    /// <summary>The application key given to the advertising SDK.</summary>
    public string appKey = "";

    private static myAds? _instance;
    private bool _duplicate;

    /// <summary>The live instance, if any.</summary>
    public static myAds? Instance => _instance is { IsDestroyed: false } i ? i : null;

    /// <summary>Forgets the instance (a fresh process).</summary>
    internal static void ResetStatics() => _instance = null;

    /// <inheritdoc/>
    public override void Awake()
    {
        if (Instance is { } live && live != this)
        {
            // Its start-up requests, listener and timer would double the live instance's.
            _duplicate = true;
            enabled = false;
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    /// <inheritdoc/>
    public override void Start()
    {
        if (_duplicate) return;
        Ads.HomeScreen.setAutoCacheAds(true);
        Ads.HomeScreen.showInterstitial(IHomeScreenAds.HomeScreen);

        Ads.Sdk.initialize(appKey, AdTypes.INTERSTITIAL_OR_REWARDED);
        Ads.Sdk.setAutoCache(AdTypes.INTERSTITIAL_OR_REWARDED, true);
        Ads.Sdk.show(AdTypes.REWARDED_VIDEO);
        Ads.Sdk.setRewardedVideoCallbacks(this);

        GameObject.KeepAcrossLoads(gameObject);
        StartTask(AdvertisementTimer());
    }

    /// <inheritdoc/>
    public override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        if (!_duplicate) Ads.Sdk.setRewardedVideoCallbacks(null);
    }

    /// <summary>Button: an interstitial or a rewarded video, whichever the SDK has.</summary>
    public void ShowAds() => Ads.Sdk.show(AdTypes.INTERSTITIAL_OR_REWARDED);

    /// <summary>Button: a rewarded video.</summary>
    public void showAdUnblock() => Ads.Sdk.show(AdTypes.REWARDED_VIDEO);

    // Real time: pausing the game does not hold the advertisements back.
    private IEnumerator<Wait> AdvertisementTimer()
    {
        while (true)
        {
            yield return Wait.RealSeconds(AdvertisementPeriod);
            Ads.Sdk.show(AdTypes.INTERSTITIAL_OR_REWARDED);
        }
    }

    /// <inheritdoc/>
    public void onRewardedVideoLoaded() { }

    /// <inheritdoc/>
    public void onRewardedVideoFailedToLoad() { }

    /// <inheritdoc/>
    public void onRewardedVideoShown() { }

    /// <inheritdoc/>
    public void onRewardedVideoClosed() { }

    /// <summary>
    /// Adds <see cref="RewardStep"/> to the unlock count the inventory shows: the stored value, or, before one is
    /// stored, the inventory's own fallback, so a reward never locks cells that were open. The amount and name the
    /// SDK reports are ignored.
    /// </summary>
    public void onRewardedVideoFinished(double amount, string name)
    {
        int current = Preferences.HasKey(InventoryScript.UnlockKey)
            ? Preferences.GetInt(InventoryScript.UnlockKey)
            : InventoryFallback();
        Preferences.SetInt(InventoryScript.UnlockKey, SaturatingAdd(current, RewardStep));
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the integer range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // The count an inventory window shows while nothing is stored: the scene's window when there is one (open or
    // closed), else a window with the settings the world scene gives it.
    private static int InventoryFallback()
    {
        foreach (var window in GameObject.FindObjectsOfType<InventoryScript>())
            if (!window.IsDestroyed && !window.gameObject.transform.root.gameObject.IsTemplate)
                return window.UnlockCount();
        return new InventoryScript().UnlockCount();
    }
}
