/*
 * Drives the ad coordinator through a headless loop while one scripted network plays both ad
 * networks. Boot registers the scenes, runs the first steps and returns the live coordinator. A
 * test then raises a load, failure or close on a recorded request and calls Step, since
 * notifications wait for the main thread before the coordinator acts on them. Results are read
 * from the scripted requests, the coordinator's answers and the recent log. The networks, the log
 * and the engine's objects are shared static state, so the constructor and Dispose set them up and
 * clear them around each test.
 */
using Zentrova.Engine;

namespace Zentrova.App.Tests.Ads;

/// <summary>The coordinator and both handlers against the scripted network, on the fixed clock.</summary>
public sealed class AdTests : IDisposable
{
    /// <summary>
    /// Passed as both the first and the second network, so its requests are told apart by kind,
    /// such as "interstitial" and "second-interstitial".
    /// </summary>
    readonly ScriptedAdNetwork _net = new();
    readonly IDisposable _scope;
    EngineLoop? _loop;

    static AdSettings Settings() => AdSettings.Parse("""
        {"first": {"applicationId": "app-1", "bannerUnitId": "banner-1", "interstitialUnitId": "inter-1", "testDevice": "dev-1", "nativeUnitId": "native-1"},
         "second": {"interstitialPlacementId": "inter-2", "bannerPlacementId": "banner-2"}}
        """);

    /// <summary>
    /// xUnit builds a new instance for each test. Clearing the recent log here keeps a line from an
    /// earlier test from satisfying a Log.Contains check.
    /// </summary>
    public AdTests()
    {
        _scope = AdNetworks.Scope(Settings(), _net, _net);
        Log.ClearRecent();
    }

    /// <summary>
    /// The objects are destroyed while this test's networks are still in scope; the scope,
    /// listeners and main-thread queue go afterwards.
    /// </summary>
    public void Dispose()
    {
        WorldTeardown.DestroyAll();
        _scope.Dispose();
        NativeAdPanel.ResetListeners();
        AdMainThread.Clear();
    }

    /// <summary>Two scenes: one holding the coordinator, an empty one to leave to.</summary>
    ADManager Boot(AdSettings? settings = null, IFirstNetwork? first = null)
    {
        // Replaces the networks set by the constructor when a test brings its own settings or
        // first network. A missing argument falls back to the default, and the second network
        // stays the scripted one.
        if (settings != null || first != null) AdNetworks.Install(settings ?? Settings(), first ?? _net, _net);
        _loop = EngineLoop.Headless();
        SceneManager.Register("Launch", s => s.AddRoot(new GameObject("ADManager", typeof(ADManager))));
        SceneManager.Register("Other", s => s.AddRoot(new GameObject("Other")));
        _loop.Boot();
        // The tests rely on the coordinator's first requests having been made by the time these
        // steps end.
        _loop.Run(2);
        return ADManager.Instance!;
    }

    void Step(int n = 1) => _loop!.Run(n);

    [Fact]
    public void Start_initialises_both_networks_with_the_settings_and_requests_both_interstitials()
    {
        Boot();
        // Both networks record into the same list, so this also fixes the order: the second
        // network is initialised before the first.
        Assert.Equal(new[] { "second", "app-1" }, _net.initialised);
        Assert.Equal("inter-1", Assert.Single(_net.Waiting("interstitial")).unitId);
        Assert.Equal("inter-2", Assert.Single(_net.Waiting("second-interstitial")).unitId);
    }

    [Fact]
    public void The_first_interstitial_shows_only_once_loaded_and_a_close_prepares_the_next_at_once()
    {
        var ads = Boot();
        Assert.False(ads.ShowFirstInterstitial());
        Assert.True(Log.Contains("Interstital ad is not loaded.!"));

        var first = _net.Last("interstitial");
        _net.Load(first);
        Step();
        Assert.True(Log.Contains("HandleAdLoaded event received"));
        Assert.True(ads.ShowFirstInterstitial());
        Assert.True(first.shown);
        Assert.True(Log.Contains("Interstital ad is loaded.!"));
        // The ad is still open here, and one load allows one show.
        Assert.False(ads.ShowFirstInterstitial());

        _net.Close(first);
        Step();
        // Exactly one request may be waiting after the close, and it must be a new one, not the
        // closed ad.
        var next = Assert.Single(_net.Waiting("interstitial"));
        Assert.NotSame(first, next);
        Assert.True(first.destroyed);
    }

    [Fact]
    public void A_failed_first_interstitial_is_logged_with_the_networks_message_and_never_shown()
    {
        var ads = Boot();
        _net.Fail(_net.Last("interstitial"), "No fill");
        Step();
        Assert.True(Log.Contains("HandleFailedToReceiveAd event received with message: No fill"));
        Assert.False(ads.ShowFirstInterstitial());
    }

    [Fact]
    public void The_second_interstitial_loads_shows_once_and_after_a_close_asks_for_a_new_one()
    {
        var ads = Boot();
        Assert.False(ads.isSecondInterstitialLoaded);
        Assert.False(ads.ShowSecondInterstitial());
        Assert.True(Log.Contains("Interstitial ad is not loaded yet."));

        var ad = _net.Last("second-interstitial");
        _net.Load(ad);
        Step();
        Assert.True(ads.isSecondInterstitialLoaded);
        // A request while one is ready keeps it.
        ads.LoadSecondInterstitial();
        // Counts all requests of this kind since boot, so the extra load call must not have added
        // to the one from Start.
        Assert.Single(_net.requests, r => r.kind == "second-interstitial");

        Assert.True(ads.ShowSecondInterstitial());
        Assert.True(ad.shown);
        Assert.False(ads.isSecondInterstitialLoaded);
        Step();
        Assert.True(Log.Contains("Interstitial ad logged impression."));

        _net.Close(ad);
        Step();
        Assert.True(Log.Contains("Interstitial ad did close."));
        Assert.True(ads.secondNetworkAds.didClose);
        Assert.True(ad.destroyed);
        Assert.False(Log.Contains("destroyed without being closed first"));
        Assert.NotSame(ad, Assert.Single(_net.Waiting("second-interstitial")));
    }

    [Fact]
    public void A_failed_second_interstitial_leaves_the_next_request_to_the_screens()
    {
        var ads = Boot();
        _net.Fail(_net.Last("second-interstitial"), "timeout");
        Step();
        Assert.True(Log.Contains("timeout"));
        Assert.False(ads.isSecondInterstitialLoaded);
        // Unlike a close, a failure asks for nothing by itself; the slot stays empty until a
        // caller loads again.
        Assert.Empty(_net.Waiting("second-interstitial"));
        ads.LoadSecondInterstitial();
        Assert.Single(_net.Waiting("second-interstitial"));
    }

    [Fact]
    public void The_banner_shows_when_loaded_and_both_networks_banners_go_on_destroy()
    {
        var ads = Boot();
        ads.LoadFirstBanner();
        ads.LoadSecondBanner();
        Assert.True(Log.Contains("Loading Banner.!"));
        var first = _net.Last("banner");
        var second = _net.Last("second-banner");
        Assert.Equal(("banner-1", "banner-2"), (first.unitId, second.unitId));
        Assert.False(first.shown);
        _net.Load(first);
        _net.Load(second);
        Step();
        // The first network's banner has its place on the editor's preview screen only; there is none here.
        Assert.False(first.shown);
        Assert.True(second.shown);
        Assert.True(Log.Contains("Banner loaded."));

        ads.DestoryBannerAds();
        Assert.True(first.destroyed && second.destroyed);
        Assert.False(first.shown || second.shown);
    }

    [Fact]
    public void A_banner_that_arrives_after_its_screen_has_gone_is_dropped()
    {
        var ads = Boot();
        ads.LoadFirstBanner();
        ads.LoadSecondBanner();
        // Leaves the scene while both banners are still loading, so their loads arrive with no
        // screen to hold them. The coordinator itself must outlive the change.
        SceneManager.LoadScene("Other");
        Step(2);
        _net.Load(_net.Last("banner"));
        _net.Load(_net.Last("second-banner"));
        Step();
        Assert.False(_net.Last("banner").shown);
        Assert.False(_net.Last("second-banner").shown);
        Assert.True(_net.Last("banner").destroyed && _net.Last("second-banner").destroyed);
        Assert.Same(ads, ADManager.Instance);
    }

    [Fact]
    public void A_second_banner_that_fails_is_forgotten_and_a_destroy_after_it_is_harmless()
    {
        var ads = Boot();
        ads.LoadSecondBanner();
        _net.Fail(_net.Last("second-banner"), "No fill");
        Step();
        Assert.True(Log.Contains("Banner failed to load with error: No fill"));
        Assert.Null(ads.secondNetworkAds.bannerView);
        ads.DestoryBannerAds();
        // Looks in the log too, because an exception that was caught and logged would not fail the
        // test by itself.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("Exception"));
    }

    [Fact]
    public void Notifications_from_another_thread_wait_for_the_main_thread()
    {
        var ads = Boot();
        var t = new Thread(() => _net.Load(_net.Last("second-interstitial")));
        t.Start();
        // Joining first means the load has certainly been raised, so the false answer that follows
        // shows it is waiting for a step and not merely late.
        t.Join();
        Assert.False(ads.isSecondInterstitialLoaded);
        Step();
        Assert.True(ads.isSecondInterstitialLoaded);
    }

    [Fact]
    public void With_ads_turned_off_nothing_is_requested_and_every_show_says_no()
    {
        var settings = Settings();
        settings.enabled = false;
        var ads = Boot(settings);
        ads.LoadFirstBanner();
        ads.LoadSecondBanner();
        ads.LoadSecondInterstitial();
        // Start and the three explicit loads must all stop before reaching a network, which is not
        // even initialised.
        Assert.Empty(_net.requests);
        Assert.Empty(_net.initialised);
        Assert.False(ads.ShowFirstInterstitial());
        Assert.False(ads.ShowSecondInterstitial());
        Assert.False(ads.isSecondInterstitialLoaded);
    }

    /// <summary>A first network whose SDK is missing: every call throws.</summary>
    sealed class Broken : IFirstNetwork
    {
        public void Initialize(string applicationId) => throw new InvalidOperationException("sdk missing");
        public IFirstBanner CreateBanner(string unitId, AdPosition position) => throw new InvalidOperationException("sdk missing");
        public IFirstInterstitial CreateInterstitial(string unitId) => throw new InvalidOperationException("sdk missing");
        public IFirstNativeLoader CreateNativeLoader(string unitId) => throw new InvalidOperationException("sdk missing");
    }

    [Fact]
    public void A_first_network_that_throws_is_logged_and_the_second_still_serves_the_screens()
    {
        var ads = Boot(first: new Broken());
        // Boot returning at all shows that the exception was caught; the log line shows where its
        // message ended up.
        Assert.True(Log.Contains("Exception Load Intertitial Ad sdk missing"));
        Assert.False(ads.ShowFirstInterstitial());
        ads.LoadFirstBanner();
        ads.LoadSecondInterstitial();
        // Exactly one request may be waiting, so the explicit load must not place another beside a
        // pending one.
        _net.Load(Assert.Single(_net.Waiting("second-interstitial")));
        Step();
        Assert.True(ads.ShowSecondInterstitial());
    }

    [Fact]
    public void The_first_coordinator_wins_and_survives_scene_loads()
    {
        var ads = Boot();
        // Loading the scene again creates another coordinator object. After two steps one must be
        // left, the first, and the video stop handler must still point to it.
        SceneManager.LoadScene("Launch");
        Step(2);
        Assert.Same(ads, ADManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ADManager>());
        Assert.Same(ads, OnVideoStopHandler.ads);
        // The second coordinator made no requests of its own.
        Assert.Single(_net.requests, r => r.kind == "interstitial");
    }

    /// <summary>
    /// The first case is broken JSON and the second a negative load time; both must log that ads
    /// are off. The third is a valid file that turns ads off itself, so null skips the log check.
    /// </summary>
    [Theory]
    [InlineData("{", "ads are off")]
    [InlineData("""{"house": {"loadSeconds": -1}}""", "ads are off")]
    [InlineData("""{"enabled": false}""", null)]
    public void A_settings_file_that_cannot_be_used_turns_ads_off(string text, string? logged)
    {
        // The random name keeps the three cases, and test runs side by side, from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "zentrova-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            Assert.False(AdSettings.Load(path).enabled);
            if (logged != null) Assert.True(Log.Contains(logged));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shipped_settings_file_turns_ads_on_with_every_id_set()
    {
        var path = AdSettings.FindFile();
        Assert.NotNull(path);
        var s = AdSettings.Load(path);
        Assert.True(s.enabled);
        // Checks that each id is present and not blank, without tying the test to its value.
        Assert.All(new[] { s.first.applicationId, s.first.bannerUnitId, s.first.interstitialUnitId, s.first.testDevice, s.first.nativeUnitId,
            s.second.interstitialPlacementId, s.second.bannerPlacementId }, id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.NotEmpty(HouseAds.all);
    }
}
