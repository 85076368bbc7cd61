/*
 * Stands in for both ad networks and leaves every answer to the test. Each Create method adds a
 * Request to the list and returns an ad object whose constructor, or Bind for native ads, puts its
 * callbacks into that request. Load, Fail and Close on the network call those callbacks, which
 * raise the ad's events. In the other direction, the ad object writes shown, place and destroyed
 * into the request, where the test reads them.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Both networks for tests: every load waits until the test answers it (<see cref="Load"/>,
/// <see cref="Fail"/>), so a delayed, failed or late ad is one call away. Shows and closes
/// are recorded; an interstitial shown stays up until <see cref="Close"/>.
/// </summary>
public sealed class ScriptedAdNetwork : IFirstNetwork, ISecondNetwork
{
    /// <summary>
    /// The link between a test and one ad object: the test reads the public state, and the object
    /// fills in the internal callbacks. It exists from the moment the ad is created, even if no
    /// load was asked for.
    /// </summary>
    public sealed class Request
    {
        public required string kind { get; init; }
        public required string unitId { get; init; }
        internal Action? loaded;
        internal Action<string>? failed;
        /// <summary>
        /// True after either answer, success or failure, which takes the request out of Waiting.
        /// </summary>
        public bool answered { get; internal set; }
        public bool destroyed { get; internal set; }
        public bool shown { get; internal set; }
        /// <summary>Where a banner was put last (its width; height unset).</summary>
        public Rect? place { get; internal set; }
        /// <summary>
        /// Set by the two interstitials only, so Close does nothing for a banner or native request.
        /// </summary>
        internal Action? closed;
    }

    /// <summary>
    /// In order of creation and never trimmed; destroyed requests stay so that a test can still
    /// inspect or answer them.
    /// </summary>
    public readonly List<Request> requests = new();
    public readonly List<string> initialised = new();

    /// <summary>The requests of a kind ("banner", "interstitial", "native", "second-interstitial", "second-banner") still waiting for an answer.</summary>
    public IEnumerable<Request> Waiting(string kind) => requests.Where(r => r.kind == kind && !r.answered && !r.destroyed);

    /// <summary>
    /// Throws InvalidOperationException when no request of that kind was made.
    /// </summary>
    public Request Last(string kind) => requests.Last(r => r.kind == kind);

    public void Load(Request r)
    {
        // Marked before the callback, so a handler that looks at Waiting no longer finds this
        // request. Nothing checks destroyed here, which lets a test deliver an ad after its owner
        // has dropped it.
        r.answered = true;
        r.loaded?.Invoke();
    }

    public void Fail(Request r, string message)
    {
        r.answered = true;
        r.failed?.Invoke(message);
    }

    public void Close(Request r) => r.closed?.Invoke();

    Request Add(string kind, string unitId)
    {
        var r = new Request { kind = kind, unitId = unitId };
        requests.Add(r);
        return r;
    }

    public void Initialize(string applicationId) => initialised.Add(applicationId);

    /// <summary>
    /// Recorded as the fixed word "second", since this network gets no id; the other overload
    /// records the application id.
    /// </summary>
    public void Initialize() => initialised.Add("second");

    public IFirstBanner CreateBanner(string unitId, AdPosition position) => new FirstBanner(Add("banner", unitId));

    public IFirstInterstitial CreateInterstitial(string unitId) => new FirstInterstitial(Add("interstitial", unitId));

    public IFirstNativeLoader CreateNativeLoader(string unitId)
    {
        var r = Add("native", unitId);
        // Bind gives the request access to the network's nativeAd factory, which the loader alone
        // does not have.
        return new Native(r).Bind(r, this);
    }

    public ISecondInterstitial CreateInterstitial(string placementId, GameObject owner) => new SecondInterstitial(Add("second-interstitial", placementId));

    public ISecondBanner CreateBanner(string placementId, GameObject owner) => new SecondBanner(Add("second-banner", placementId));

    /// <summary>A native ad whose assets a test sets.</summary>
    public Func<INativeAd> nativeAd = () => new HouseNativeAd(new HouseAd { headline = "Scripted", body = "Body", rating = 4.5, category = "Party" });

    sealed class FirstBanner : IFirstBanner
    {
        readonly Request _r;
        public FirstBanner(Request r)
        {
            _r = r;
            // The lambda reads the event when the test answers, so handlers added after
            // construction are still called.
            r.loaded = () => OnAdLoaded?.Invoke();
            r.failed = m => OnAdFailedToLoad?.Invoke(m);
        }
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        /// <summary>
        /// Empty on purpose: the request was recorded at creation, and the answer comes from the
        /// test.
        /// </summary>
        public void LoadAd(AdRequest request) { }
        public void Show() => _r.shown = true;
        public void Hide() => _r.shown = false;
        /// <summary>
        /// For example, position (10, 20) with width 300 is recorded as a Rect at 10, 20 with width
        /// 300 and height 0.
        /// </summary>
        public void SetPosition(Vector2 bottomLeft, float width) => _r.place = new Rect(bottomLeft.x, bottomLeft.y, width, 0f);
        public void Destroy() { _r.destroyed = true; _r.shown = false; }
    }

    sealed class FirstInterstitial : IFirstInterstitial
    {
        readonly Request _r;
        /// <summary>
        /// True from the test's answer until Show, so showing the ad again by the IsLoaded rule
        /// takes another answer.
        /// </summary>
        bool _loaded;
        public FirstInterstitial(Request r)
        {
            _r = r;
            r.loaded = () => { _loaded = true; OnAdLoaded?.Invoke(); };
            r.failed = m => OnAdFailedToLoad?.Invoke(m);
            r.closed = () => { _r.shown = false; OnAdClosed?.Invoke(); };
        }
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        /// <summary>
        /// The empty accessors accept handlers as the interface requires, but the event is never
        /// raised.
        /// </summary>
        public event Action? OnAdLeavingApplication { add { } remove { } }
        public bool IsLoaded() => _loaded && !_r.destroyed;
        public void LoadAd(AdRequest request) { }
        public void Show() { _loaded = false; _r.shown = true; OnAdOpening?.Invoke(); }
        /// <summary>
        /// Leaves shown as it was; only the closed callback resets it.
        /// </summary>
        public void Destroy() => _r.destroyed = true;
    }

    sealed class Native : IFirstNativeLoader
    {
        public Native(Request r) => r.failed = m => OnAdFailedToLoad?.Invoke(m);
        public event Action<INativeAd>? OnNativeAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public void LoadAd(AdRequest request) { }
        internal void Raise(INativeAd ad) => OnNativeAdLoaded?.Invoke(ad);
        internal Native Bind(Request r, ScriptedAdNetwork n)
        {
            // The factory runs at the time of the answer, so a test may replace nativeAd at any
            // point before calling Load.
            r.loaded = () => Raise(n.nativeAd());
            return this;
        }
    }

    sealed class SecondInterstitial : ISecondInterstitial
    {
        readonly Request _r;
        public SecondInterstitial(Request r)
        {
            _r = r;
            r.loaded = () => OnLoaded?.Invoke();
            r.failed = m => OnFailed?.Invoke(m);
            // Raises closed and then destroyed, the same order as the house interstitial.
            r.closed = () => { _r.shown = false; OnClosed?.Invoke(); OnDestroyed?.Invoke(); };
        }
        public event Action? OnLoaded;
        public event Action<string>? OnFailed;
        public event Action? OnImpression;
        public event Action? OnClicked { add { } remove { } }
        public event Action? OnClosed;
        public event Action? OnDestroyed;
        public void Load() { }
        public void Show() { _r.shown = true; OnImpression?.Invoke(); }
        public void Dispose() => _r.destroyed = true;
    }

    sealed class SecondBanner : ISecondBanner
    {
        readonly Request _r;
        public SecondBanner(Request r)
        {
            _r = r;
            r.loaded = () => OnLoaded?.Invoke();
            r.failed = m => OnFailed?.Invoke(m);
        }
        public event Action? OnLoaded;
        public event Action<string>? OnFailed;
        public event Action? OnImpression { add { } remove { } }
        public event Action? OnClicked { add { } remove { } }
        public void Load() { }
        /// <summary>
        /// The position is not recorded; place is filled by first-network banners only.
        /// </summary>
        public void Show(AdPosition position) => _r.shown = true;
        public void Dispose() { _r.destroyed = true; _r.shown = false; }
    }
}
