/*
 * Keeps one coordinator alive across scenes and passes the screens' ad requests to two network
 * handlers. Awake claims Instance and hooks up the launch screen and the video-stop handler; Start
 * then reads AdNetworks.serving once, so networks have to be installed before it runs. Update
 * drains AdMainThread, which brings posted network notifications onto the main thread, and keeps
 * the first network's banner in step with the editor. OnDestroy takes the hooks back out.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The one ad coordinator of the process (it lives in the launch scene and survives every
/// scene load): the screens ask it to load, show or remove ads of the two networks. With no
/// network installed, or ads turned off in the settings, every request is a quiet no.
/// </summary>
public class ADManager : Behaviour, IInterstitialAds
{
    public static ADManager? Instance;

    /// <summary>Made with the coordinator, so a screen's request before the start step still has a handler.</summary>
    public readonly SecondNetworkAds secondNetworkAds = new();

    /// <summary>
    /// Null until Start creates it, and it stays null when ads are not serving or no first network
    /// is installed, hence the null-conditional calls.
    /// </summary>
    [NonSerialized] public FirstNetworkAds? firstNetworkAds;

    /// <summary>
    /// Copied once in Start and false before that, so earlier requests to the second network end
    /// without reaching its handler.
    /// </summary>
    [NonSerialized] bool _serving;

    public override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        LaunchApp.showFirstInterstitial = ShowFirstInterstitial;
        OnVideoStopHandler.ads = this;
    }

    public override void Start()
    {
        if (Instance != this) return;
        _serving = AdNetworks.serving;
        if (!_serving) return;
        try
        {
            secondNetworkAds.InitilizeData();
            if (AdNetworks.first != null)
            {
                // The constructor initializes the network with its application id, so it has to
                // come before the first request.
                firstNetworkAds = new FirstNetworkAds(AdNetworks.first, AdNetworks.settings.first);
                firstNetworkAds.RequestInterstitial();
            }
            LoadSecondInterstitial();
        }
        catch (Exception e)
        {
            Log.Error("Exception Load Intertitial Ad " + e.Message);
        }
    }

    public override void Update()
    {
        AdMainThread.Drain();
        firstNetworkAds?.FollowEditor();
    }

    /// <summary>
    /// True means an interstitial was loaded and its Show was called; no handler, nothing loaded
    /// and an exception all give false.
    /// </summary>
    public bool ShowFirstInterstitial()
    {
        try
        {
            if (firstNetworkAds != null && firstNetworkAds.ShowInterstitial())
            {
                Log.Info("First network interstitial shown.!");
                return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Error("Exception show Intertitial Ad " + e.Message);
            return false;
        }
    }

    public void LoadFirstBanner()
    {
        try { firstNetworkAds?.RequestBanner(); }
        catch (Exception e) { Log.Error("Exception Load Banner Ad " + e.Message); }
    }

    public void LoadSecondInterstitial()
    {
        if (!_serving) return;
        try { secondNetworkAds.LoadInterstitial(this); }
        catch (Exception e) { Log.Error("Exception Load Intertitial Ad " + e.Message); }
    }

    public void LoadSecondBanner()
    {
        if (!_serving) return;
        Log.Info("Loading Banner.!");
        try { secondNetworkAds.LoadBanner(this); }
        catch (Exception e) { Log.Error("Exception Load Banner Ad " + e.Message); }
    }

    public bool ShowSecondInterstitial()
    {
        bool shown;
        try { shown = _serving && secondNetworkAds.ShowInterstitial(); }
        catch (Exception e)
        {
            Log.Error("Exception show Intertitial Ad " + e.Message);
            shown = false;
        }
        Log.Info(shown ? "Second network interstitial shown.!" : "Second network interstitial not loaded.!");
        return shown;
    }

    public bool isSecondInterstitialLoaded => _serving && secondNetworkAds.isLoaded;

    /// <summary>
    /// The interface wants a void method, so this drops the result. The call binds to the public
    /// bool method, not back to this one.
    /// </summary>
    void IInterstitialAds.ShowSecondInterstitial() => ShowSecondInterstitial();

    public void DestoryBannerAds()
    {
        try
        {
            firstNetworkAds?.DestoryBannerAds();
            secondNetworkAds.DestroyBannerAd();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not unhook the live coordinator or empty its queue.
        if (Instance != this) return;
        firstNetworkAds?.DestoryBannerAds();
        firstNetworkAds?.DestoryIntertitialAds();
        secondNetworkAds.DestroyBannerAd();
        secondNetworkAds.DestoryIntertitialAds();
        Instance = null;
        // Delegates are equal when target and method match, so this clears the hook set in Awake
        // but leaves one that another object has since put there.
        if (LaunchApp.showFirstInterstitial == (Func<bool>)ShowFirstInterstitial) LaunchApp.showFirstInterstitial = null;
        if (ReferenceEquals(OnVideoStopHandler.ads, this)) OnVideoStopHandler.ads = null;
        AdMainThread.Clear();
    }
}
