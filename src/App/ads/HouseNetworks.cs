/*
 * Serves both ad network interfaces from the house ads. The banner, interstitial and native loader
 * classes derive from HouseLoad, whose Start waits on the HouseAdStage timer and then takes the
 * next ad from the HouseAds rotation or reports a failure. Banners and interstitials keep the
 * loaded ad in _ad until Show builds a view through HouseAdViews, while the native loader hands
 * its ad straight to the listeners. Callers subscribe to the events, load, show, and finish with
 * Destroy or Dispose, which cancels a waiting load and removes the view.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A house-network load: it finishes after the configured time, or fails with "No fill" for a unit listed as failing.</summary>
abstract class HouseLoad
{
    protected readonly string unitId;
    /// <summary>
    /// Set only while a load is waiting; calling it takes the entry out of the stage's list, so
    /// neither callback runs.
    /// </summary>
    Action? _cancel;

    protected HouseLoad(string unitId) => this.unitId = unitId;

    /// <summary>
    /// Begins a load in place of one still waiting, so an object has at most one under way. The
    /// answer comes from HouseAdStage.Update and not from inside this call, even when seconds is 0.
    /// </summary>
    protected void Start(float seconds, Action<HouseAd> loaded, Action<string> failed)
    {
        _cancel?.Invoke();
        // Read when the load starts, so a change to the failing list during the wait does not
        // alter this load.
        bool fails = AdNetworks.settings.house.failing.Contains(unitId);
        _cancel = HouseAdStage.Get().After(seconds, () =>
        {
            // Cleared before the callbacks, because a callback may start the next load and its new
            // _cancel must not be overwritten.
            _cancel = null;
            // A failing unit does not use up a turn in the rotation. An empty rotation gives null
            // here and ends in the same "No fill" answer.
            var ad = fails ? null : HouseAds.Next();
            if (ad == null) failed("No fill");
            else loaded(ad);
        });
    }

    protected void Cancel()
    {
        _cancel?.Invoke();
        _cancel = null;
    }

    protected static float loadSeconds => AdNetworks.settings.house.loadSeconds;
}

/// <summary>The first network on the desktop: house banners, interstitials and native ads.</summary>
public sealed class HouseFirstNetwork : IFirstNetwork
{
    public void Initialize(string applicationId) => Log.Info("House ads: first network ready for " + applicationId);

    public IFirstBanner CreateBanner(string unitId, AdPosition position) => new Banner(unitId, position);

    public IFirstInterstitial CreateInterstitial(string unitId) => new Interstitial(unitId);

    public IFirstNativeLoader CreateNativeLoader(string unitId) => new NativeLoader(unitId);

    sealed class Banner(string unitId, AdPosition position) : HouseLoad(unitId), IFirstBanner
    {
        HouseAd? _ad;
        GameObject? _view;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request) => Start(loadSeconds, ad => { _ad = ad; OnAdLoaded?.Invoke(); }, e => OnAdFailedToLoad?.Invoke(e));

        public void Show()
        {
            // A call before the ad has loaded does nothing and is not remembered, so the caller
            // has to call again after OnAdLoaded.
            if (_ad == null) return;
            _view ??= HouseAdViews.Banner(_ad, position, () => { });
            // Applies a position that was given before the view existed; without one the view
            // stays where the AdPosition put it.
            if (_at is { } at) HouseAdViews.Place(_view, at, _width);
            _view.SetActive(true);
        }

        public void Hide() => _view?.SetActive(false);

        Vector2? _at;
        float _width;

        /// <summary>
        /// Works before or after Show: the values are stored for later calls of Show and applied at
        /// once to an existing view.
        /// </summary>
        public void SetPosition(Vector2 bottomLeft, float width)
        {
            _at = bottomLeft;
            _width = width;
            if (_view != null) HouseAdViews.Place(_view, bottomLeft, width);
        }

        public void Destroy()
        {
            // Cancelled first, so a waiting load cannot raise an event or set _ad after the banner
            // is destroyed.
            Cancel();
            if (_view != null) EngineObject.Destroy(_view);
            _view = null;
            _ad = null;
        }
    }

    sealed class Interstitial(string unitId) : HouseLoad(unitId), IFirstInterstitial
    {
        HouseAd? _ad;
        GameObject? _view;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        /// <summary>
        /// False while the ad is on screen, so a second Show cannot build another view over the
        /// first.
        /// </summary>
        public bool IsLoaded() => _ad != null && _view == null;

        public void LoadAd(AdRequest request) => Start(loadSeconds, ad => { _ad = ad; OnAdLoaded?.Invoke(); }, e => OnAdFailedToLoad?.Invoke(e));

        public void Show()
        {
            if (!IsLoaded()) return;
            // Held locally because Close sets _ad to null, while the click handler still needs the
            // category of the ad it was built for.
            var ad = _ad!;
            _view = HouseAdViews.Interstitial(ad, "FirstInterstitial", Close, () =>
            {
                OnAdLeavingApplication?.Invoke();
                HouseAds.OpenStore(ad.category);
                Close();
            });
            OnAdOpening?.Invoke();
        }

        void Close()
        {
            // A close with no view up is ignored, so OnAdClosed is raised once for each view that
            // is closed.
            if (_view == null) return;
            EngineObject.Destroy(_view);
            _view = null;
            // Cleared before OnAdClosed, so a handler sees IsLoaded as false and can start the
            // next load at once.
            _ad = null;
            OnAdClosed?.Invoke();
        }

        /// <summary>
        /// Takes down an ad that is on screen without raising OnAdClosed.
        /// </summary>
        public void Destroy()
        {
            Cancel();
            if (_view != null) EngineObject.Destroy(_view);
            _view = null;
            _ad = null;
        }
    }

    sealed class NativeLoader(string unitId) : HouseLoad(unitId), IFirstNativeLoader
    {
        public event Action<INativeAd>? OnNativeAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        /// <summary>
        /// Waits for nativeLoadSeconds instead of loadSeconds, and wraps each ad in a new
        /// HouseNativeAd.
        /// </summary>
        public void LoadAd(AdRequest request) =>
            Start(AdNetworks.settings.house.nativeLoadSeconds, ad => OnNativeAdLoaded?.Invoke(new HouseNativeAd(ad)), e => OnAdFailedToLoad?.Invoke(e));
    }
}

/// <summary>A house native ad: the template's thumbnail is the main image and the icon; every registered element opens the store.</summary>
public sealed class HouseNativeAd(HouseAd ad) : INativeAd
{
    public const string Advertiser = "Zentrova store";

    public HouseAd ad { get; } = ad;

    /// <summary>
    /// Null makes NativeAdPanel skip its ad choices element.
    /// </summary>
    public Texture2D? GetAdChoicesLogoTexture() => null;
    public Texture2D? GetIconTexture() => ad.picture;
    public string? GetHeadlineText() => Translations.Text(ad.headline);
    public string? GetAdvertiserText() => Translations.Text(Advertiser);
    public string? GetBodyText() => Translations.Text(ad.body);
    /// <summary>
    /// HouseAd.rating stays at -1 when the file gives none, and NativeAdPanel.ShowStars then hides
    /// the stars.
    /// </summary>
    public double GetStarRating() => ad.rating;
    public IReadOnlyList<Texture2D> GetImageTextures() => new[] { ad.picture };
    public string? GetCallToActionText() => Translations.Text(ad.action);
    public string? GetPrice() => Translations.Text("Free");
    public string? GetStore() => ad.category;

    public bool RegisterAdChoicesLogoGameObject(GameObject go) => Clickable(go);
    public bool RegisterIconImageGameObject(GameObject go) => Clickable(go);
    public bool RegisterHeadlineTextGameObject(GameObject go) => Clickable(go);
    public bool RegisterAdvertiserTextGameObject(GameObject go) => Clickable(go);
    public bool RegisterBodyTextGameObject(GameObject go) => Clickable(go);

    /// <summary>The call to action is the button around its text.</summary>
    public bool RegisterCallToActionGameObject(GameObject go) => Clickable(go.transform.parent?.gameObject ?? go);

    bool Clickable(GameObject go)
    {
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        // Without this, registering an element twice would open the store twice per click. It also
        // drops handlers that other code added to the button with AddListener.
        button.onClick.RemoveAllListeners();
        var category = ad.category;
        button.onClick.AddListener(() => HouseAds.OpenStore(category));
        return true;
    }
}

/// <summary>The second network on the desktop: house interstitials and banners.</summary>
public sealed class HouseSecondNetwork : ISecondNetwork
{
    public void Initialize() => Log.Info("House ads: second network ready");

    public ISecondInterstitial CreateInterstitial(string placementId, GameObject owner) => new Interstitial(placementId);

    public ISecondBanner CreateBanner(string placementId, GameObject owner) => new Banner(placementId);

    sealed class Interstitial(string placementId) : HouseLoad(placementId), ISecondInterstitial
    {
        HouseAd? _ad;
        GameObject? _view;
        /// <summary>
        /// Lasting, unlike Cancel: once set, Show does nothing even if a later Load succeeds.
        /// </summary>
        bool _disposed;

        public event Action? OnLoaded;
        public event Action<string>? OnFailed;
        public event Action? OnImpression;
        public event Action? OnClicked;
        public event Action? OnClosed;
        public event Action? OnDestroyed;

        public void Load() => Start(loadSeconds, ad => { _ad = ad; OnLoaded?.Invoke(); }, e => OnFailed?.Invoke(e));

        public void Show()
        {
            if (_ad == null || _view != null || _disposed) return;
            var ad = _ad;
            _view = HouseAdViews.Interstitial(ad, "SecondInterstitial", Close, () =>
            {
                OnClicked?.Invoke();
                HouseAds.OpenStore(ad.category);
                Close();
            });
            OnImpression?.Invoke();
        }

        void Close()
        {
            if (_view == null) return;
            EngineObject.Destroy(_view);
            _view = null;
            // OnClosed goes before OnDestroyed: SecondNetworkAds sets didClose in its handler for
            // the first and checks it in its handler for the second.
            OnClosed?.Invoke();
            OnDestroyed?.Invoke();
        }

        public void Dispose()
        {
            _disposed = true;
            Cancel();
            if (_view != null) EngineObject.Destroy(_view);
            _view = null;
            _ad = null;
        }
    }

    sealed class Banner(string placementId) : HouseLoad(placementId), ISecondBanner
    {
        HouseAd? _ad;
        GameObject? _view;

        public event Action? OnLoaded;
        public event Action<string>? OnFailed;
        public event Action? OnImpression;
        public event Action? OnClicked;

        public void Load() => Start(loadSeconds, ad => { _ad = ad; OnLoaded?.Invoke(); }, e => OnFailed?.Invoke(e));

        public void Show(AdPosition position)
        {
            if (_ad == null) return;
            // The position is used and the impression raised only when the view is built; a
            // further Show just makes the view active again.
            if (_view == null)
            {
                _view = HouseAdViews.Banner(_ad, position, () => OnClicked?.Invoke());
                OnImpression?.Invoke();
            }
            _view.SetActive(true);
        }

        public void Dispose()
        {
            Cancel();
            if (_view != null) EngineObject.Destroy(_view);
            _view = null;
            _ad = null;
        }
    }
}
