using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The coordinator's handler of the first network: the bottom banner and the full-screen interstitial.</summary>
public sealed class FirstNetworkAds
{
    readonly IFirstNetwork _network;

    public readonly string appId;
    public readonly string bannerId;
    public readonly string interstitialId;
    public readonly string testDevice;

    public IFirstBanner? bannerView { get; private set; }
    public IFirstInterstitial? interstitial { get; private set; }

    /// <summary>The scene whose screen asked for the banner; a banner that loads after it has gone is dropped.</summary>
    Scene? _bannerScene;

    public FirstNetworkAds(IFirstNetwork network, AdSettings.FirstNetworkSettings settings)
    {
        _network = network;
        appId = settings.applicationId;
        bannerId = settings.bannerUnitId;
        interstitialId = settings.interstitialUnitId;
        testDevice = settings.testDevice;
        _network.Initialize(appId);
    }

    public void RequestBanner()
    {
        Log.Info("Requesting banner ad.!");
        DestoryBannerAds();
        var banner = _network.CreateBanner(bannerId, AdPosition.Bottom);
        bannerView = banner;
        _bannerScene = SceneManager.GetActiveScene();
        banner.OnAdLoaded += () => AdMainThread.Post(() =>
        {
            if (bannerView != banner) return;
            if (SceneManager.GetActiveScene() != _bannerScene)
            {
                Log.Info("Banner dropped: the screen that asked for it has gone");
                DestoryBannerAds();
                return;
            }
            Log.Info("HandleAdLoaded event received");
            _bannerLoaded = true;
            FollowEditor();
        });
        banner.OnAdFailedToLoad += message => AdMainThread.Post(() =>
        {
            if (bannerView == banner) Log.Info("Banner failed to load: " + message);
        });
        banner.LoadAd(new AdRequest().AddTestDevice(testDevice));
    }

    bool _bannerLoaded;
    bool? _bannerShown;

    /// <summary>
    /// The editor's bottom bar, strip and sliders leave no free band for a banner, so it sits on
    /// the preview screen only, over the lower edge of the preview picture (no control there),
    /// and waits hidden while the edit screen or a slide is on. Called every frame.
    /// </summary>
    public void FollowEditor()
    {
        var banner = bannerView;
        if (banner == null || !_bannerLoaded) return;
        var editor = SettingController.instance;
        var picture = editor?.previewPanel?.transform.Find("PreviewPanelRaw") as RectTransform;
        bool show = editor != null && picture != null && editor.previewPanel!.activeInHierarchy && !editor.isInTransition;
        if (show)
        {
            var band = UIScreen.ScreenBounds(picture!);
            banner.SetPosition(new Vector2(band.x, band.y), band.width);
        }
        if (_bannerShown == show) return;
        _bannerShown = show;
        if (show) banner.Show();
        else banner.Hide();
    }

    public void RequestInterstitial()
    {
        DestoryIntertitialAds();
        var ad = _network.CreateInterstitial(interstitialId);
        interstitial = ad;
        ad.OnAdLoaded += () => AdMainThread.Post(() => Log.Info("HandleAdLoaded event received"));
        ad.OnAdFailedToLoad += message => AdMainThread.Post(() => Log.Info("HandleFailedToReceiveAd event received with message: " + message));
        ad.OnAdOpening += () => AdMainThread.Post(() => Log.Info("HandleAdOpened event received"));
        // One is prepared at once for the next opportunity.
        ad.OnAdClosed += () => AdMainThread.Post(() =>
        {
            if (interstitial == ad) RequestInterstitial();
        });
        ad.OnAdLeavingApplication += () => AdMainThread.Post(() => Log.Info("HandleAdLeavingApplication event received"));
        ad.LoadAd(new AdRequest());
    }

    public bool ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            Log.Info("Interstital ad is loaded.!");
            interstitial.Show();
            return true;
        }
        Log.Info("Interstital ad is not loaded.!");
        return false;
    }

    public void DestoryBannerAds()
    {
        var banner = bannerView;
        bannerView = null;
        _bannerScene = null;
        _bannerLoaded = false;
        _bannerShown = null;
        banner?.Destroy();
    }

    public void DestoryIntertitialAds()
    {
        var ad = interstitial;
        interstitial = null;
        ad?.Destroy();
    }
}
