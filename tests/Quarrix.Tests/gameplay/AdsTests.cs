/*
 * Drives myAds through a stepped world and checks what it sends to the ad SDKs and what it stores
 * in Preferences. One recorder stands behind both Ads.Sdk and Ads.HomeScreen, so calls to either
 * land in a single list whose order can be compared. A test adds the component, steps the world so
 * that set-up runs, and then lets time pass, loads a scene or calls the component's methods
 * directly. The reward tests read the count under InventoryScript.UnlockKey, the same key the
 * inventory reads. xUnit creates the class anew for each test, so the recorder starts empty.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>The advertisement component: set-up calls, the real-time timer, one instance, and the unlock reward.</summary>
public sealed class AdsTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly RecordingAdSdk _sdk = new();

    public AdsTests()
    {
        Ads.Sdk = _sdk;
        Ads.HomeScreen = _sdk;
    }

    public void Dispose() => _world.Dispose();

    private static myAds NewAds(string key = "key")
    {
        var ads = new GameObject("Ads").AddComponent<myAds>();
        ads.appKey = key;
        return ads;
    }

    private int TimerRequests() => _sdk.Calls.Count(c => c == "show:" + AdTypes.INTERSTITIAL_OR_REWARDED);

    [Fact]
    public void Set_up_calls_both_sdks_in_order_registers_the_listener_and_survives_a_scene_load()
    {
        var ads = NewAds();
        _world.Step();

        Assert.Equal(new[]
        {
            "setAutoCacheAds", "showInterstitial:" + IHomeScreenAds.HomeScreen,
            "initialize:131", "setAutoCache:131", "show:128", "setRewardedVideoCallbacks",
        }, _sdk.Calls);
        Assert.Same(ads, _sdk.Listener);

        // An empty scene is enough here: loading it clears away ordinary objects, and the two
        // steps give the change time to happen.
        SceneManager.Register(7, () => { });
        SceneManager.LoadScene(7);
        _world.Step(2);
        Assert.False(ads.IsDestroyed);
        Assert.Same(ads, myAds.Instance);
    }

    [Fact]
    public void The_timer_runs_on_real_time_so_five_paused_minutes_make_two_requests()
    {
        NewAds();
        _world.Step();
        Time.timeScale = GameState.PausedTimeScale;
        // 600 steps of 0.5 s are 300 s of real time, whatever the time scale is.
        _world.Step(600, dt: 0.5f);

        Assert.Equal(2, TimerRequests());
    }

    [Fact]
    public void The_menu_built_again_keeps_one_instance_with_one_set_of_requests_and_one_timer()
    {
        MenuScene.Build();
        _world.Step();
        var first = myAds.Instance;
        SceneManager.Register(MenuScene.Index, () => MenuScene.Build());
        SceneManager.LoadScene(MenuScene.Index);
        _world.Step(2);

        // Destroyed duplicates are filtered out, so this counts live components only.
        Assert.Single(GameObject.FindObjectsOfType<myAds>(), a => !a.IsDestroyed);
        Assert.Same(first, myAds.Instance);
        Assert.Equal(1, _sdk.Calls.Count(c => c.StartsWith("initialize")));
        Assert.Equal(1, _sdk.Calls.Count(c => c == "show:128"));
        Assert.Same(first, _sdk.Listener);

        // A second timer left by the rebuilt menu would raise the count to two.
        _world.Step(250, dt: 0.5f);   // 125 s
        Assert.Equal(1, TimerRequests());
    }

    [Fact]
    public void The_buttons_ask_for_an_ad_of_either_kind_and_for_a_rewarded_video()
    {
        var ads = NewAds();
        _world.Step();
        _sdk.Calls.Clear();
        ads.ShowAds();
        ads.showAdUnblock();
        Assert.Equal(new[] { "show:131", "show:128" }, _sdk.Calls);
    }

    public static TheoryData<int?, int?, bool, int> Rewards => new()
    {
        // stored value, the scene's window (its ItemToUnblock; null: no window), ItemsUnblocked, stored afterwards
        { null, null, false, 24 + 8 },          // no window in the scene: the world scene's window shows 24
        { null, 10, false, 18 },
        { null, 10, true, 40 + 8 },             // a table of 40 blocks, all unlocked
        { 0, null, false, 8 },
        { 16, 10, true, 24 },                   // a stored value is what every window shows
        { int.MaxValue - 3, null, false, int.MaxValue },
        { int.MaxValue, null, false, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_finished_video_adds_eight_to_the_count_the_inventory_shows(int? stored, int? windowFallback, bool allUnlocked, int expected)
    {
        // The entries stay null because just the table's length matters: it is the count when
        // everything is unlocked.
        Engine.Blocks = new GameObject?[40];
        if (stored is { } s) Preferences.SetInt(InventoryScript.UnlockKey, s);
        if (windowFallback is { } w)
        {
            var window = new GameObject("Inventory").AddComponent<InventoryScript>();
            window.ItemToUnblock = w;
            window.ItemsUnblocked = allUnlocked;
            window.gameObject.SetActive(false);   // a closed window counts too
        }
        var ads = NewAds();
        _world.Step();
        // This detached script has its own fields, not the scene window's fallback, so the
        // comparison below is made only when there is no window.
        int before = new InventoryScript().UnlockCount();

        ads.onRewardedVideoFinished(5, "anything");

        Assert.Equal(expected, Preferences.GetInt(InventoryScript.UnlockKey));
        // Not a strict comparison, because a count already at int.MaxValue cannot grow.
        if (windowFallback is null) Assert.True(Preferences.GetInt(InventoryScript.UnlockKey) >= before);
    }

    [Fact]
    public void Rewards_add_up_and_the_other_notifications_change_nothing()
    {
        var ads = NewAds();
        _world.Step();
        ads.onRewardedVideoLoaded();
        ads.onRewardedVideoShown();
        ads.onRewardedVideoClosed();
        ads.onRewardedVideoFailedToLoad();
        Assert.False(Preferences.HasKey(InventoryScript.UnlockKey));

        ads.onRewardedVideoFinished(1, "reward");
        ads.onRewardedVideoFinished(1, "reward");
        // With nothing stored the first reward starts from 24 and stores 32; the second starts
        // from that 32 and stores 40.
        Assert.Equal(24 + 16, Preferences.GetInt(InventoryScript.UnlockKey));
    }
}
