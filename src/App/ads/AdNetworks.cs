using System.Collections.Concurrent;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>What the first network is asked for: the test devices that must see test ads only.</summary>
public sealed class AdRequest
{
    public readonly List<string> testDevices = new();

    public AdRequest AddTestDevice(string id)
    {
        if (!string.IsNullOrEmpty(id)) testDevices.Add(id);
        return this;
    }
}

/// <summary>The first network as the app uses it: banners, interstitials and native ads by unit id.</summary>
public interface IFirstNetwork
{
    void Initialize(string applicationId);
    IFirstBanner CreateBanner(string unitId, AdPosition position);
    IFirstInterstitial CreateInterstitial(string unitId);
    IFirstNativeLoader CreateNativeLoader(string unitId);
}

public interface IFirstBanner
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Puts the banner's lower-left corner at a screen point (logical pixels, origin lower left), at a width.</summary>
    void SetPosition(Vector2 bottomLeft, float width);
    void Destroy();
}

public interface IFirstInterstitial
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    bool IsLoaded();
    void LoadAd(AdRequest request);
    void Show();
    void Destroy();
}

public interface IFirstNativeLoader
{
    event Action<INativeAd>? OnNativeAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
}

/// <summary>A loaded native ad: its assets, and the registration of the panel's elements that make it clickable.</summary>
public interface INativeAd
{
    Texture2D? GetAdChoicesLogoTexture();
    Texture2D? GetIconTexture();
    string? GetHeadlineText();
    string? GetAdvertiserText();
    string? GetBodyText();
    /// <summary>Negative when the ad has no rating.</summary>
    double GetStarRating();
    IReadOnlyList<Texture2D> GetImageTextures();
    string? GetCallToActionText();
    string? GetPrice();
    string? GetStore();
    bool RegisterAdChoicesLogoGameObject(GameObject go);
    bool RegisterIconImageGameObject(GameObject go);
    bool RegisterHeadlineTextGameObject(GameObject go);
    bool RegisterAdvertiserTextGameObject(GameObject go);
    bool RegisterBodyTextGameObject(GameObject go);
    bool RegisterCallToActionGameObject(GameObject go);
}

/// <summary>The second network: placements, with the ads registered to an owner object.</summary>
public interface ISecondNetwork
{
    void Initialize();
    ISecondInterstitial CreateInterstitial(string placementId, GameObject owner);
    /// <summary>A banner of the network's 50-unit-high size.</summary>
    ISecondBanner CreateBanner(string placementId, GameObject owner);
}

public interface ISecondInterstitial
{
    event Action? OnLoaded;
    event Action<string>? OnFailed;
    event Action? OnImpression;
    event Action? OnClicked;
    event Action? OnClosed;
    /// <summary>The ad's screen went away without the user closing it.</summary>
    event Action? OnDestroyed;
    void Load();
    void Show();
    void Dispose();
}

public interface ISecondBanner
{
    event Action? OnLoaded;
    event Action<string>? OnFailed;
    event Action? OnImpression;
    event Action? OnClicked;
    void Load();
    void Show(AdPosition position);
    void Dispose();
}

/// <summary>
/// The networks this process serves ads from. None by default, so a session that did not ask
/// (tests, the offline render) shows no ads; the desktop program installs its house networks.
/// </summary>
public static class AdNetworks
{
    public static IFirstNetwork? first { get; private set; }
    public static ISecondNetwork? second { get; private set; }
    public static AdSettings settings { get; private set; } = AdSettings.Off;

    public static bool serving => settings.enabled && (first != null || second != null);

    public static void Install(AdSettings adSettings, IFirstNetwork? firstNetwork, ISecondNetwork? secondNetwork)
    {
        settings = adSettings;
        first = firstNetwork;
        second = secondNetwork;
    }

    /// <summary>Installs networks until the scope is disposed, then puts back what was there.</summary>
    public static IDisposable Scope(AdSettings adSettings, IFirstNetwork? firstNetwork, ISecondNetwork? secondNetwork)
    {
        var saved = (settings, first, second);
        Install(adSettings, firstNetwork, secondNetwork);
        return new Restore(() => Install(saved.settings, saved.first, saved.second));
    }

    public static void Uninstall() => Install(AdSettings.Off, null, null);

    sealed class Restore(Action undo) : IDisposable
    {
        Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}

/// <summary>
/// Network notifications may come from any thread; they run on the main thread when the
/// coordinator or the native panel drains the queue at its next frame.
/// </summary>
public static class AdMainThread
{
    static readonly ConcurrentQueue<Action> s_work = new();

    public static void Post(Action work) => s_work.Enqueue(work);

    public static void Drain()
    {
        for (int i = 0; i < 1000 && s_work.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error("Ad notification failed: " + e.Message); }
        }
    }

    public static void Clear()
    {
        while (s_work.TryDequeue(out _)) { }
    }
}
