using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A stand-in for both advertising SDKs that needs no network: it shows one advertisement card at a time in the
/// window. An interstitial card stays until its close button is pressed. A rewarded "video" card counts down
/// <see cref="RewardedVideoSeconds"/> of real time (the paused time scale does not slow it); run to its end it reports
/// onRewardedVideoShown, onRewardedVideoFinished and onRewardedVideoClosed to the listener, closed early only
/// onRewardedVideoClosed. While a card is up it takes every pointer press and keeps the cursor free.
/// </summary>
public sealed class SimulatedAdSdk : IAdvertisingSdk, IHomeScreenAds
{
    /// <summary>Which card is on screen.</summary>
    public enum CardKind
    {
        /// <summary>No card.</summary>
        None,

        /// <summary>A closable advertisement.</summary>
        Interstitial,

        /// <summary>A rewarded video with its countdown.</summary>
        RewardedVideo,
    }

    /// <summary>Length of a rewarded video, in seconds of real time.</summary>
    public const float RewardedVideoSeconds = 5f;

    /// <summary>The reward amount reported with a finished video.</summary>
    public const double RewardAmount = 1;

    /// <summary>The reward name reported with a finished video.</summary>
    public const string RewardName = "reward";

    /// <summary>Name of the object that drives and draws the cards; it survives scene loads.</summary>
    public const string HostObjectName = "Advertising";

    // Made-up products for the cards, shown in turn.
    private static readonly (string name, string line)[] Products =
    {
        ("Pebble Pals", "Roll, stack and splash through 200 puzzle ponds."),
        ("Lantern Lane", "Light up a sleepy town one street at a time."),
        ("Turnip Tycoon", "Grow the biggest vegetable empire in the valley."),
        ("Skyline Sketch", "Draw the bridges, then watch the little cars cross."),
        ("Otter Orchard", "Pick, sort and trade fruit with friendly otters."),
    };

    private SimulatedAdSdkHost? _host;
    private GameObject? _card;
    private bool _shownPending;
    private double _videoStart;
    private (bool visible, bool locked, bool paused) _cursorBefore;
    private bool _worldBefore;

    /// <summary>The application key given to <see cref="initialize"/> (null before).</summary>
    public string? AppKey { get; private set; }

    /// <summary>Ad types the SDK was initialised for (0 before <see cref="initialize"/>).</summary>
    public int InitializedTypes { get; private set; }

    /// <summary>Ad types cached automatically; both from construction, as the SDK's default.</summary>
    public int AutoCacheTypes { get; private set; } = AdTypes.INTERSTITIAL_OR_REWARDED;

    /// <summary>Whether the home-screen SDK caches its interstitials; true from construction.</summary>
    public bool HomeScreenAutoCache { get; private set; } = true;

    /// <summary>The receiver of the rewarded-video notifications.</summary>
    public IRewardedVideoListener? Listener { get; private set; }

    /// <summary>The card on screen.</summary>
    public CardKind Showing { get; private set; }

    /// <inheritdoc/>
    public bool IsShowing => Showing != CardKind.None;

    /// <summary>Cards shown so far.</summary>
    public int CardsShown { get; private set; }

    /// <summary>The location of the home-screen interstitial on screen (null for the first SDK's cards).</summary>
    public string? Location { get; private set; }

    /// <summary>The made-up product the card on screen advertises: its name and one line about it.</summary>
    public (string name, string line) Product => Products[(Math.Max(1, CardsShown) - 1) % Products.Length];

    /// <summary>Whether a rewarded video is ready: initialised for rewarded videos with automatic caching on.</summary>
    public bool RewardedVideoCached => Has(InitializedTypes, AdTypes.REWARDED_VIDEO) && Has(AutoCacheTypes, AdTypes.REWARDED_VIDEO);

    /// <summary>Whether an interstitial is ready: initialised for interstitials with automatic caching on.</summary>
    public bool InterstitialCached => Has(InitializedTypes, AdTypes.INTERSTITIAL) && Has(AutoCacheTypes, AdTypes.INTERSTITIAL);

    /// <summary>Seconds of the rewarded video still to run (0 without one).</summary>
    public float SecondsLeft => Showing == CardKind.RewardedVideo
        ? (float)Math.Max(0, RewardedVideoSeconds - (Time.unscaledTimeAsDouble - _videoStart))
        : 0f;

    /// <summary>
    /// Makes a simulated SDK the game's two advertising SDKs (<see cref="Ads.Sdk"/> and <see cref="Ads.HomeScreen"/>:
    /// one window, one card at a time) and, when a runtime is running, creates the object that drives and draws the
    /// cards. Call after the runtime exists: a new runtime resets <see cref="Ads"/>.
    /// </summary>
    public static SimulatedAdSdk Install()
    {
        var sdk = new SimulatedAdSdk();
        Ads.Sdk = sdk;
        Ads.HomeScreen = sdk;
        if (RuntimeHost.Current != null) sdk.EnsureHost();
        return sdk;
    }

    /// <inheritdoc/>
    public void initialize(string appKey, int adTypes)
    {
        AppKey = appKey;
        InitializedTypes |= adTypes;
    }

    /// <inheritdoc/>
    public void setAutoCache(int adTypes, bool autoCache)
        => AutoCacheTypes = autoCache ? AutoCacheTypes | adTypes : AutoCacheTypes & ~adTypes;

    /// <summary>
    /// Shows a rewarded video when the types include one and a video is cached, else an interstitial when the types
    /// include one and it is ready. Ignored (false) while a card is up or with no runtime to draw in.
    /// </summary>
    public bool show(int adTypes)
    {
        DropLostCard();
        if (IsShowing) return false;
        if (Has(adTypes, AdTypes.REWARDED_VIDEO) && RewardedVideoCached) return Open(CardKind.RewardedVideo, null);
        if (Has(adTypes, AdTypes.INTERSTITIAL) && InterstitialCached) return Open(CardKind.Interstitial, null);
        return false;
    }

    /// <inheritdoc/>
    public void setRewardedVideoCallbacks(IRewardedVideoListener? listener) => Listener = listener;

    /// <inheritdoc/>
    public void setAutoCacheAds(bool autoCache) => HomeScreenAutoCache = autoCache;

    /// <summary>Shows an interstitial card at <paramref name="location"/> when caching is on; ignored while a card is up.</summary>
    public void showInterstitial(string location)
    {
        DropLostCard();
        if (!IsShowing && HomeScreenAutoCache) Open(CardKind.Interstitial, location);
    }

    /// <summary>The close button: the card goes; a rewarded video closed before its end reports only onRewardedVideoClosed.</summary>
    public void Close()
    {
        var was = Showing;
        if (was == CardKind.None) return;
        Hide();
        if (was == CardKind.RewardedVideo) Notify(static l => l.onRewardedVideoClosed());
    }

    /// <summary>Once a frame (by the host): reports a video's start, and its end when the countdown has run out.</summary>
    internal void Tick()
    {
        if (Showing != CardKind.RewardedVideo) return;
        if (_shownPending)
        {
            _shownPending = false;
            Notify(static l => l.onRewardedVideoShown());
        }
        if (Time.unscaledTimeAsDouble - _videoStart < RewardedVideoSeconds) return;
        Hide();
        Notify(static l => l.onRewardedVideoFinished(RewardAmount, RewardName));
        Notify(static l => l.onRewardedVideoClosed());
    }

    /// <summary>While a card is up the cursor stays shown and free, so that the close button can be reached.</summary>
    internal void HoldCursor()
    {
        if (!IsShowing) return;
        TouchInput.cursorVisible = true;
        TouchInput.lockCursor = false;
    }

    private bool Open(CardKind kind, string? location)
    {
        var host = EnsureHost();
        if (host == null) return false;
        Showing = kind;
        Location = location;
        CardsShown++;
        _shownPending = kind == CardKind.RewardedVideo;
        _videoStart = Time.unscaledTimeAsDouble;
        _cursorBefore = (TouchInput.cursorVisible, TouchInput.lockCursor, GameState.IsPause);
        _worldBefore = GameObject.FindObjectOfType<GameState>() is not null;
        HoldCursor();
        // A fresh object for each card: its GUI pass comes after every other one, so the card is drawn on top.
        _card = new GameObject("Advertisement card");
        _card.transform.SetParent(host.transform);
        _card.AddComponent<SimulatedAdSdkCard>().sdk = this;
        return true;
    }

    private void Hide()
    {
        Showing = CardKind.None;
        Location = null;
        _shownPending = false;
        if (_card is { IsDestroyed: false }) GameObject.Destroy(_card);
        _card = null;
        // The cursor goes back as it was, unless the game paused or resumed meanwhile, or the world came or went (a
        // card opened on the menu and closed in the world): then it follows the pause, free only while paused or
        // where there is no world to play in.
        var (visible, locked, paused) = _cursorBefore;
        bool world = GameObject.FindObjectOfType<GameState>() is not null;
        if (world != _worldBefore)
        {
            visible = !world || GameState.IsPause;
            locked = !visible;
        }
        else if (GameState.IsPause != paused)
        {
            visible = GameState.IsPause;
            locked = !visible;
        }
        TouchInput.cursorVisible = visible;
        TouchInput.lockCursor = locked;
    }

    // A card whose object went with its runtime can never be closed: forget it.
    private void DropLostCard()
    {
        if (IsShowing && _card is not { IsDestroyed: false })
        {
            Showing = CardKind.None;
            _shownPending = false;
        }
    }

    private SimulatedAdSdkHost? EnsureHost()
    {
        // A runtime's objects are all destroyed when it ends, so a live host belongs to the current one.
        if (_host is { IsDestroyed: false }) return _host;
        if (RuntimeHost.Current == null) return null;
        var go = new GameObject(HostObjectName);
        GameObject.KeepAcrossLoads(go);
        _host = go.AddComponent<SimulatedAdSdkHost>();
        _host.sdk = this;
        return _host;
    }

    private void Notify(Action<IRewardedVideoListener> call)
    {
        var listener = Listener;
        if (listener == null) return;
        // One failing receiver must not stop the notifications that follow.
        try { call(listener); }
        catch (Exception e) { Log.Error($"Ads: the rewarded-video listener failed: {e}"); }
    }

    private static bool Has(int types, int flag) => (types & flag) != 0;
}
