/*
 * Drives a NativeAdPanel in a headless engine loop against a scripted ad network and checks what
 * the dialog shows when an ad loads, fails or comes too late. Boot builds the export scene and
 * returns its live panel; Arrive then scripts an ad, requests it, completes the load by hand and
 * runs a frame so the panel can act on it. The ad scope, the log, the panel's listeners and the
 * main-thread queue are static state shared between tests, so the constructor and Dispose set them
 * up and clear them around each one.
 */
using Zentrova.Engine;

namespace Zentrova.App.Tests.Ads;

/// <summary>The native ad in the rendering dialog's ad room, filled from the scripted network's ads.</summary>
public sealed class NativeAdPanelTests : IDisposable
{
    readonly ScriptedAdNetwork _net = new();
    readonly IDisposable _scope;
    EngineLoop? _loop;

    public NativeAdPanelTests()
    {
        // One scripted network fills both network arguments, and the unit id in these settings is
        // the one Arrive expects to find on the request.
        _scope = AdNetworks.Scope(AdSettings.Parse("""{"first": {"nativeUnitId": "native-1"}}"""), _net, _net);
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // The objects go first, while the ad scope is still in place. The queue is cleared last,
        // so a callback queued up to that point cannot run in the next test.
        WorldTeardown.DestroyAll();
        _scope.Dispose();
        NativeAdPanel.ResetListeners();
        AdMainThread.Clear();
    }

    /// <summary>
    /// An ad with every text filled in; a test overrides single fields, with null for an asset the
    /// ad lacks. It keeps the order in which the panel registers its elements.
    /// </summary>
    sealed class Ad : INativeAd
    {
        public string? headline = "Sakura", advertiser = "Zentrova store", body = "Petals", action = "See Seasons";
        public double rating = 4.5;
        public Texture2D? icon = new(2, 2);
        public readonly List<string> registered = new();

        public Texture2D? GetAdChoicesLogoTexture() => null;
        public Texture2D? GetIconTexture() => icon;
        public string? GetHeadlineText() => headline;
        public string? GetAdvertiserText() => advertiser;
        public string? GetBodyText() => body;
        public double GetStarRating() => rating;
        public IReadOnlyList<Texture2D> GetImageTextures() => new[] { new Texture2D(9, 16) };
        public string? GetCallToActionText() => action;
        public string? GetPrice() => "Free";
        public string? GetStore() => "Seasons";
        /// <summary>
        /// The element is recorded before the answer is given, so a refused advertiser still
        /// appears in the list while the panel gets false and has a refusal to log.
        /// </summary>
        bool Reg(string what) { registered.Add(what); return what != "advertiser"; }
        public bool RegisterAdChoicesLogoGameObject(GameObject go) => Reg("choices");
        public bool RegisterIconImageGameObject(GameObject go) => Reg("icon");
        public bool RegisterHeadlineTextGameObject(GameObject go) => Reg("headline");
        public bool RegisterAdvertiserTextGameObject(GameObject go) => Reg("advertiser");
        public bool RegisterBodyTextGameObject(GameObject go) => Reg("body");
        public bool RegisterCallToActionGameObject(GameObject go) => Reg("action");
    }

    /// <summary>A dialog with its ad version, as the export scene builds it, and the panel in its ad room.</summary>
    (NativeAdPanel panel, DialogManager dialog, GameObject withAd) Boot()
    {
        _loop = EngineLoop.Headless();
        SceneManager.Register("Export", s =>
        {
            var root = GameObject.CreateUI("DialogManager", typeof(Canvas));
            var dialog = root.AddComponent<DialogManager>();
            var withAd = GameObject.CreateUI("RenderingDialogWithAd");
            withAd.transform.SetParent(root.transform, false);
            var bar = GameObject.CreateUI("SliderPercentage", typeof(Slider));
            bar.transform.SetParent(withAd.transform, false);
            var room = GameObject.CreateUI("AdRoom");
            room.transform.SetParent(withAd.transform, false);
            HouseAdViews.NativeRoom(room);
            // The ad version starts hidden, so finding it active later proves that a loaded ad
            // switched it on.
            withAd.SetActive(false);
            dialog.renderingDialogWithAd = withAd;
            s.AddRoot(root);
        });
        // A scene without a dialog, for the test that leaves the export scene while a request is
        // still open.
        SceneManager.Register("Editor", s => s.AddRoot(new GameObject("Editor")));
        _loop.Boot();
        _loop.Run(2);
        var d = DialogManager.instance!;
        // The scene code above does not add a NativeAdPanel to the dialog's own object, so this
        // lookup depends on the panel having been attached by the time the two frames have run.
        return (d.GetComponent<NativeAdPanel>()!, d, d.renderingDialogWithAd!);
    }

    /// <summary>
    /// Needs Boot first, because it steps the loop that Boot creates. The ad factory is set before
    /// the load completes, and checking the unit id first shows that the request came from the
    /// configured native unit.
    /// </summary>
    void Arrive(NativeAdPanel panel, Ad ad)
    {
        _net.nativeAd = () => ad;
        panel.RequestNativeAd();
        Assert.Equal("native-1", _net.Last("native").unitId);
        _net.Load(_net.Last("native"));
        _loop!.Run(1);
    }

    /// <summary>
    /// A star shows when its zero-based index is below the rating: 4.5 is above 0 to 4 and gives
    /// five, 4.0 is not above 4 and gives four, 0.2 gives one. Zero keeps the row visible with no
    /// star lit, while -1 hides the whole row.
    /// </summary>
    [Theory]
    [InlineData(4.5, true, 5)]
    [InlineData(4.0, true, 4)]
    [InlineData(0.2, true, 1)]
    [InlineData(0.0, true, 0)]
    [InlineData(-1.0, false, 0)]
    public void Stars_show_for_every_whole_step_below_the_rating_and_a_missing_rating_hides_them(double rating, bool visible, int shown)
    {
        var (panel, _, _) = Boot();
        Arrive(panel, new Ad { rating = rating });
        Assert.Equal(visible, panel.starRating!.activeSelf);
        // Counting by activeInHierarchy makes the stars of a hidden row count as not shown,
        // whatever their own flags say.
        var stars = Enumerable.Range(0, panel.starRating.transform.childCount).Select(i => panel.starRating.transform.GetChild(i).gameObject.activeInHierarchy);
        Assert.Equal(shown, stars.Count(s => s));
        // The count alone would accept any stars; this requires the lit ones to be the leading
        // ones.
        Assert.All(stars.Take(shown), Assert.True);
    }

    [Fact]
    public void A_loaded_ad_fills_the_room_and_switches_the_dialog_to_its_ad_version_and_bar()
    {
        var (panel, dialog, withAd) = Boot();
        var ad = new Ad();
        Arrive(panel, ad);
        Assert.True(Log.Contains("Unified Native Ad Loaded"));
        Assert.True(Log.Contains("Setting LOGO texture.!"));
        Assert.Equal("Sakura", panel.headlines!.text);
        Assert.Equal("Petals", panel.bodyText!.text);
        Assert.Equal("See Seasons", panel.buttonText!.text);
        Assert.Same(ad.icon, panel.appIcon!.texture);
        Assert.NotNull(panel.bigImage!.texture);
        Assert.True(withAd.activeSelf);
        Assert.Same(withAd.transform.Find("SliderPercentage")!.GetComponent<Slider>(), dialog.downloaderSlide);
        // Registration order is part of the check. The choices element is absent, and this ad has
        // no AdChoices logo texture to show.
        Assert.Equal(new[] { "icon", "headline", "advertiser", "body", "action" }, ad.registered);
        Assert.True(Log.Contains("refused the advertiser element"));
        Assert.True(Log.Contains("price 'Free'"));
    }

    [Fact]
    public void An_ad_without_body_or_icon_hides_the_body_and_shows_the_rest()
    {
        var (panel, _, _) = Boot();
        Arrive(panel, new Ad { body = null, icon = null });
        Assert.False(panel.bodyText!.gameObject.activeSelf);
        Assert.True(panel.headlines!.gameObject.activeSelf);
        Assert.True(panel.starRating!.activeSelf);
        // The missing icon is noted in the log and does not stop the remaining elements from being
        // filled.
        Assert.True(Log.Contains("LOGO texture. found null!"));
    }

    [Fact]
    public void A_failed_native_ad_keeps_the_dialog_without_an_ad()
    {
        var (panel, dialog, withAd) = Boot();
        // Kept from before the request, so the last assertion can show that a failure leaves the
        // progress bar as it was.
        var bar = dialog.downloaderSlide;
        panel.RequestNativeAd();
        _net.Fail(_net.Last("native"), "No fill");
        _loop!.Run(1);
        Assert.True(Log.Contains("Native ad failed to load: No fill"));
        Assert.False(withAd.activeSelf);
        Assert.Same(bar, dialog.downloaderSlide);
    }

    [Fact]
    public void A_native_ad_that_arrives_after_the_dialog_has_gone_is_dropped()
    {
        var (panel, _, _) = Boot();
        int raised = 0;
        // The event is static, so this handler outlives the panel; Dispose removes it through
        // ResetListeners.
        NativeAdPanel.OnNativeAdLoaded += () => raised++;
        _net.nativeAd = () => new Ad();
        panel.RequestNativeAd();
        // The scene changes while the request is still unanswered, and the two frames let the
        // dialog and its panel go before the ad is delivered.
        SceneManager.LoadScene("Editor");
        _loop!.Run(2);
        // The coordinator (or any later panel) drains the queue in the next scene.
        _net.Load(_net.Last("native"));
        AdMainThread.Drain();
        Assert.Equal(0, raised);
        Assert.True(Log.Contains("Native ad dropped"));
        Assert.Null(DialogManager.instance);
    }
}
