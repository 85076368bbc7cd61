/*
 * Requests one native ad when the panel starts and copies its texts and pictures into the dialog's
 * elements. The loader's events are posted to AdMainThread, whose queue Update drains, so the ad
 * reaches Loaded on the main thread. Loaded stores the ad, sets unifiedNativeAdLoaded and calls
 * FillPanel, which shows each asset and registers its element with the ad for clicks. The static
 * OnNativeAdLoaded event follows once the panel is filled.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Fills the rendering dialog's ad room with a native ad of the first network and tells the
/// dialog when it is ready (<see cref="OnNativeAdLoaded"/>), so the dialog switches to its
/// version with an ad. An ad that arrives after the dialog has gone is dropped.
/// </summary>
public class NativeAdPanel : Behaviour
{
    /// <summary>
    /// The panel that woke last; OnDestroy clears it only if it still points to the panel being
    /// destroyed.
    /// </summary>
    public static NativeAdPanel? instance;

    /// <summary>Raised on the main thread after the panel is filled.</summary>
    public static event Action? OnNativeAdLoaded;

    public string appId => AdNetworks.settings.first.nativeApplicationId;
    public string adUnitId => AdNetworks.settings.first.nativeUnitId;

    [NonSerialized] public INativeAd? nativeAd;
    /// <summary>
    /// Means that an ad is waiting to be put on the panel, not that one is there: FillPanel sets it
    /// back to false.
    /// </summary>
    [NonSerialized] public bool unifiedNativeAdLoaded;

    public RawImage? adChoiceTexture;
    public RawImage? appIcon;
    public Text? headlines;
    public Text? advertiserText;
    public Text? bodyText;
    public GameObject? starRating;
    public RawImage? bigImage;
    public Text? buttonText;

    [NonSerialized] bool _gone;

    public override void Awake() => instance = this;

    public override void Start()
    {
        // Outside the host, with ads switched off or with no first network, nothing is requested
        // and the event is not raised.
        if (!Application.isHosted || !AdNetworks.settings.enabled || AdNetworks.first == null) return;
        AdNetworks.first.Initialize(appId);
        RequestNativeAd();
    }

    public override void Update()
    {
        AdMainThread.Drain();
        // Loaded fills the panel itself, so this acts only when the flag was set in another way,
        // since both fields are public.
        if (unifiedNativeAdLoaded) FillPanel();
    }

    public void RequestNativeAd()
    {
        var network = AdNetworks.first;
        if (network == null) return;
        var loader = network.CreateNativeLoader(adUnitId);
        // Subscribed before LoadAd, so an answer given during that call is not missed.
        loader.OnNativeAdLoaded += ad => AdMainThread.Post(() => Loaded(ad));
        loader.OnAdFailedToLoad += message => AdMainThread.Post(() => Log.Info("Native ad failed to load: " + message));
        loader.LoadAd(new AdRequest());
    }

    void Loaded(INativeAd ad)
    {
        // The answer may come after the dialog was destroyed; filling it then would touch elements
        // that no longer exist.
        if (_gone || !this)
        {
            Log.Info("Native ad dropped: the rendering dialog has gone");
            return;
        }
        Log.Info("Unified Native Ad Loaded");
        nativeAd = ad;
        // Must be set before FillPanel, which returns at once when it is false.
        unifiedNativeAdLoaded = true;
        FillPanel();
        OnNativeAdLoaded?.Invoke();
    }

    void FillPanel()
    {
        var ad = nativeAd;
        if (!unifiedNativeAdLoaded || ad == null) return;
        // Cleared before the work, so an exception part way through does not make Update repeat
        // the fill every frame.
        unifiedNativeAdLoaded = false;

        // A missing logo, icon or headline leaves its element as it was, whereas a missing
        // advertiser or body text hides its element below.
        if (ad.GetAdChoicesLogoTexture() is { } choices && adChoiceTexture != null)
        {
            Show(adChoiceTexture, choices);
            Registered(ad.RegisterAdChoicesLogoGameObject(adChoiceTexture.gameObject), "ad choices logo");
        }
        if (ad.GetIconTexture() is { } icon && appIcon != null)
        {
            Log.Info("Setting LOGO texture.!");
            Show(appIcon, icon);
            Registered(ad.RegisterIconImageGameObject(appIcon.gameObject), "icon");
        }
        else if (ad.GetIconTexture() == null)
        {
            Log.Info("LOGO texture. found null!");
        }
        if (!string.IsNullOrEmpty(ad.GetHeadlineText()) && headlines != null)
        {
            Show(headlines, ad.GetHeadlineText()!);
            Registered(ad.RegisterHeadlineTextGameObject(headlines.gameObject), "headline");
        }
        if (advertiserText != null)
        {
            if (!string.IsNullOrEmpty(ad.GetAdvertiserText()))
            {
                Show(advertiserText, ad.GetAdvertiserText()!);
                Registered(ad.RegisterAdvertiserTextGameObject(advertiserText.gameObject), "advertiser");
            }
            else advertiserText.gameObject.SetActive(false);
        }
        if (bodyText != null)
        {
            if (!string.IsNullOrEmpty(ad.GetBodyText()))
            {
                Show(bodyText, ad.GetBodyText()!);
                Registered(ad.RegisterBodyTextGameObject(bodyText.gameObject), "body");
            }
            else bodyText.gameObject.SetActive(false);
        }
        if (starRating != null) ShowStars(starRating, ad.GetStarRating());
        // Only the first picture is used, and it is shown without being registered, so the ad adds
        // no click handler to it.
        if (ad.GetImageTextures() is { Count: > 0 } images && bigImage != null) Show(bigImage, images[0]);
        if (buttonText != null)
        {
            if (!string.IsNullOrEmpty(ad.GetCallToActionText())) Show(buttonText, ad.GetCallToActionText()!);
            // Registered even when the ad has no text for it, so the button keeps its own caption
            // and still responds.
            Registered(ad.RegisterCallToActionGameObject(buttonText.gameObject), "call to action");
        }
        Log.Info($"Native ad: headline '{ad.GetHeadlineText()}', advertiser '{ad.GetAdvertiserText()}', body '{ad.GetBodyText()}', " +
                 $"call to action '{ad.GetCallToActionText()}', price '{ad.GetPrice()}', rating {ad.GetStarRating()}, store '{ad.GetStore()}'");
    }

    /// <summary>Child k of the stars shows for every k below the rating; a negative rating hides them all.</summary>
    public static void ShowStars(GameObject stars, double rating)
    {
        if (rating < 0)
        {
            stars.SetActive(false);
            return;
        }
        stars.SetActive(true);
        // Compared without rounding: with five children, a rating of 4.5 shows all five because 4
        // < 4.5, while 4.0 shows four. A rating of 0 hides every child but keeps the parent
        // active.
        for (int k = 0; k < stars.transform.childCount; k++) stars.transform.GetChild(k).gameObject.SetActive(k < rating);
    }

    static void Show(RawImage image, Texture2D texture)
    {
        image.texture = texture;
        // The element must receive pointer hits for the click handler registered on it to run.
        image.raycastTarget = true;
        image.gameObject.SetActive(true);
    }

    static void Show(Text text, string value)
    {
        text.text = value;
        // Right-to-left text starts at the right of its column, as the rest of the dialog does.
        bool rtl = SetLanguage.current == "Arabic";
        // Mirrors left and right in both directions, so a text set for Arabic returns to the left
        // after a language change. Centred and lower alignments pass through unchanged.
        text.alignment = (text.alignment, rtl) switch
        {
            (TextAnchor.UpperLeft, true) => TextAnchor.UpperRight,
            (TextAnchor.MiddleLeft, true) => TextAnchor.MiddleRight,
            (TextAnchor.UpperRight, false) => TextAnchor.UpperLeft,
            (TextAnchor.MiddleRight, false) => TextAnchor.MiddleLeft,
            (var a, _) => a,
        };
        text.raycastTarget = true;
        text.gameObject.SetActive(true);
    }

    static void Registered(bool accepted, string element)
    {
        if (!accepted) Log.Info("Native ad refused the " + element + " element");
    }

    public override void OnDestroy()
    {
        // Loaded checks this flag, because a callback posted earlier can still run after the panel
        // is destroyed.
        _gone = true;
        if (instance == this) instance = null;
    }

    /// <summary>Test seam: forgets every listener (the dialogs of earlier worlds).</summary>
    internal static void ResetListeners() => OnNativeAdLoaded = null;
}
