/*
 * Holds at most one current interstitial and one current banner of the second network and moves
 * them through load, show and disposal. Network events are posted to AdMainThread, and the load
 * and failure handlers first compare their ad with the current field, so answers for a replaced ad
 * are ignored. After an interstitial closes, the ad manager is asked for the next one. With no
 * second network configured, the load methods do nothing.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The coordinator's handler of the second network: its full-screen interstitial and its bottom banner.</summary>
public sealed class SecondNetworkAds
{
    public string interstitialPlacementId => AdNetworks.settings.second.interstitialPlacementId;
    public string bannerPlacementId => AdNetworks.settings.second.bannerPlacementId;

    public ISecondInterstitial? interstitial { get; private set; }
    public ISecondBanner? bannerView { get; private set; }

    /// <summary>
    /// True from a successful load until the ad is shown or destroyed.
    /// </summary>
    public bool isLoaded;
    /// <summary>
    /// Set on close and cleared by the next successful load; the destroyed handler uses it to tell
    /// a normal close from an activity that ended without one.
    /// </summary>
    public bool didClose;

    bool _loading;
    /// <summary>
    /// The scene that was active when the banner was requested; null when there is no banner
    /// request.
    /// </summary>
    Scene? _bannerScene;

    static ISecondNetwork? network => AdNetworks.second;

    public void InitilizeData()
    {
        if (network == null) return;
        Log.Info("Initializing the second ad network.!");
        network.Initialize();
    }

    public void LoadInterstitial(ADManager owner)
    {
        if (network == null) return;
        // A ready ad or one on its way is kept: replacing it would throw away an ad the user has not seen.
        if (isLoaded || _loading)
        {
            Log.Info(isLoaded ? "Interstitial ad is already loaded." : "Interstitial ad is already loading.");
            return;
        }
        Log.Info("Requesting interstitial ad.");
        var ad = network.CreateInterstitial(interstitialPlacementId, owner.gameObject);
        interstitial = ad;
        _loading = true;
        ad.OnLoaded += () => AdMainThread.Post(() =>
        {
            // The ad may have been dropped between the event and this posted call; marking it as
            // loaded would then describe an ad that is gone.
            if (interstitial != ad) return;
            Log.Info("Interstitial ad loaded.");
            _loading = false;
            isLoaded = true;
            didClose = false;
        });
        ad.OnFailed += error => AdMainThread.Post(() =>
        {
            if (interstitial != ad) return;
            Log.Info("Interstitial ad failed to load with error: " + error);
            _loading = false;
            // Leaves the handler free for a new LoadInterstitial call; a failure starts no retry
            // here.
            interstitial = null;
            ad.Dispose();
        });
        ad.OnImpression += () => AdMainThread.Post(() => Log.Info("Interstitial ad logged impression."));
        ad.OnClicked += () => AdMainThread.Post(() => Log.Info("Interstitial ad clicked."));
        ad.OnClosed += () => AdMainThread.Post(() =>
        {
            Log.Info("Interstitial ad did close.");
            didClose = true;
            // Another ad may already have taken the field, and it must not be cleared by the
            // closing of this one.
            if (interstitial == ad)
            {
                interstitial = null;
                    }
            ad.Dispose();
            (ADManager.Instance ?? owner).LoadSecondInterstitial();
        });
        ad.OnDestroyed += () => AdMainThread.Post(() =>
        {
            if (didClose) return;
            Log.Info("Interstitial activity destroyed without being closed first.");
            Log.Info("Game should resume.");
        });
        ad.Load();
    }

    public bool ShowInterstitial()
    {
        // False tells the caller that nothing was shown.
        if (!isLoaded || interstitial == null)
        {
            Log.Info("Interstitial ad is not loaded yet.");
            return false;
        }
        interstitial.Show();
        // The interstitial field is kept while the ad is up, so the close handler can recognise
        // and clear it.
        isLoaded = false;
        return true;
    }

    public void LoadBanner(ADManager owner)
    {
        if (network == null) return;
        // Disposes of the earlier banner first, so two are never held at once.
        DestroyBannerAd();
        var banner = network.CreateBanner(bannerPlacementId, owner.gameObject);
        bannerView = banner;
        _bannerScene = SceneManager.GetActiveScene();
        banner.OnLoaded += () => AdMainThread.Post(() =>
        {
            if (bannerView != banner) return;
            // A slow load can outlast its screen, and the banner would then appear over a screen
            // that did not ask for it.
            if (SceneManager.GetActiveScene() != _bannerScene)
            {
                Log.Info("Banner dropped: the screen that asked for it has gone");
                DestroyBannerAd();
                return;
            }
            Log.Info("Banner loaded.");
            banner.Show(AdPosition.Bottom);
        });
        banner.OnFailed += error => AdMainThread.Post(() =>
        {
            if (bannerView != banner) return;
            Log.Info("Banner failed to load with error: " + error);
            bannerView = null;
            banner.Dispose();
        });
        banner.OnImpression += () => AdMainThread.Post(() => Log.Info("Banner logged impression."));
        banner.OnClicked += () => AdMainThread.Post(() => Log.Info("Banner clicked."));
        banner.Load();
    }

    public void DestroyBannerAd()
    {
        var banner = bannerView;
        // Cleared before Dispose, so load and failure callbacks still queued for this banner find
        // a different value and return.
        bannerView = null;
        _bannerScene = null;
        banner?.Dispose();
    }

    public void DestoryIntertitialAds()
    {
        var ad = interstitial;
        interstitial = null;
        // Both flags are reset, or LoadInterstitial would go on refusing new requests for an ad
        // that no longer exists.
        isLoaded = false;
        _loading = false;
        ad?.Dispose();
    }
}
