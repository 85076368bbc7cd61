using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The rendering dialog: a progress bar and percentage that follow the song, a frame-rate
/// read-out; after the host's <see cref="OnStopCapturing"/>, the hand-over to the player screen,
/// first through the rate-us panel while the user has not rated. A failure that means no video
/// replaces the dialog with a message and a way back to the editor.
/// </summary>
public class DialogManager : Behaviour
{
    public const string RateKey = "ShouldShowRateUs";
    public const int RateOffered = 11;
    public const int RateNever = 10;
    public const string AppPackage = "com.zentrova.kelvrin.master";

    public static DialogManager? instance;

    public GameObject? renderingDialogWithoutAd;
    public GameObject? renderingDialogWithAd;
    public GameObject? rateUsPanel;
    public GameObject? adLoadingPanel;
    public Slider? downloaderSlide;
    public Text? prTxt;
    public Text? fps;
    public float currentTime;
    public bool shouldShowRateUsDialog;

    /// <summary>Shown instead of the dialog when the export ends without a video.</summary>
    public GameObject? failurePanel;
    public Text? failureText;

    /// <summary>The store's web address (a setting); the app's page is its "/store/apps/details?id=" page.</summary>
    public string storeAddress = Environment.GetEnvironmentVariable("ZENTROVA_STORE") ?? "https://zentrova.app";

    [NonSerialized] public string? failure;

    public override void Awake() => instance = this;

    public override void Start()
    {
        try
        {
            NativeAdPanel.OnNativeAdLoaded += OnNativeAdLoaded;
            if (PlayerPrefs.HasKey(RateKey)) shouldShowRateUsDialog = PlayerPrefs.GetInt(RateKey) == RateOffered;
            else
            {
                PlayerPrefs.SetInt(RateKey, RateOffered);
                shouldShowRateUsDialog = true;
            }
            if (downloaderSlide != null) downloaderSlide.value = 0f;
            currentTime = 0f;
        }
        catch (Exception e)
        {
            Log.Error("Found an error on Dialog Manager " + e.Message);
        }
    }

    public override void Update()
    {
        try
        {
            if (fps != null && Time.deltaTime > 0f) fps.text = "FPS :- " + (1f / Time.deltaTime).ToString(CultureInfo.CurrentCulture);
            var song = ApplyExportSetting.instance?.audioSource;
            if (downloaderSlide == null || song == null || !song.isPlaying || failure != null) return;
            float length = ExportController.instance?.selectionAudioClip?.length ?? song.clip?.length ?? 0f;
            currentTime += Time.deltaTime;
            float p = currentTime * 100f / length;
            if (p <= 100f && isInProcess())
            {
                downloaderSlide.value = currentTime / length;
                if (prTxt != null) prTxt.text = string.Format(Percent(), "{0:P0}", downloaderSlide.value);
            }
            else if (p > 10f)
            {
                downloaderSlide.value = 100f;
                if (prTxt != null) prTxt.text = string.Format(Percent(), "{0:P0}", downloaderSlide.value);
            }
        }
        catch (Exception e)
        {
            Log.Error("Found an error on Dialog manager :- " + e.Message);
        }
    }

    /// <summary>The culture's percent format; the invariant culture's "40 %" is written "40%".</summary>
    static IFormatProvider Percent()
    {
        var culture = CultureInfo.CurrentCulture;
        if (!culture.Equals(CultureInfo.InvariantCulture)) return culture;
        return s_invariantPercent ??= new NumberFormatInfo { PercentPositivePattern = 1, PercentNegativePattern = 1 };
    }

    static NumberFormatInfo? s_invariantPercent;

    public bool isInProcess() => !Application.isHosted || (CaptureController.instance?.inProgress ?? false);

    /// <summary>A native ad has loaded: the dialog with room for it is shown and its bar used.</summary>
    public void OnNativeAdLoaded()
    {
        if (renderingDialogWithAd == null) return;
        renderingDialogWithAd.SetActive(true);
        var bar = renderingDialogWithAd.transform.Find("SliderPercentage")?.GetComponent<Slider>();
        if (bar != null) downloaderSlide = bar;
    }

    [HostEntryPoint]
    public void OnStopCapturing(string ignored)
    {
        if (failure != null) return;
        if (!shouldShowRateUsDialog)
        {
            CaptureController.instance?.PlayerScreen("ads");
            return;
        }
        renderingDialogWithoutAd?.SetActive(false);
        renderingDialogWithAd?.SetActive(false);
        rateUsPanel?.SetActive(true);
    }

    public void OnClickLater()
    {
        rateUsPanel?.SetActive(false);
        CaptureController.instance?.PlayerScreen("noads");
    }

    public void OnRateUsClick()
    {
        PlayerPrefs.SetInt(RateKey, RateNever);
        PlayerPrefs.Save();
        OpenStorePage();
        CaptureController.instance?.PlayerScreenRate();
    }

    /// <summary>The store's page of this app.</summary>
    public string storePage => storeAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(AppPackage);

    void OpenStorePage()
    {
        if (!Application.isHosted)
        {
            Log.Info("DialogManager: the store page is " + storePage);
            return;
        }
        try
        {
            UrlOpener.OpenURL(storePage);
        }
        catch (Exception e)
        {
            Log.Error("DialogManager: the store page could not be opened: " + e.Message);
        }
    }

    /// <summary>Ends the dialog with a message: the export made no video.</summary>
    public void ShowFailure(string message)
    {
        failure = message;
        ExportFailures.last = message;
        renderingDialogWithoutAd?.SetActive(false);
        renderingDialogWithAd?.SetActive(false);
        rateUsPanel?.SetActive(false);
        adLoadingPanel?.SetActive(false);
        if (failureText != null)
        {
            failureText.text = message;
            if (failureText.GetComponent<LanguageManager>() is { } label)
            {
                label.lang = ExportFailures.Texts(message);
                label.SetLanguages(SetLanguage.current);
            }
        }
        failurePanel?.SetActive(true);
    }

    /// <summary>The failure panel's button.</summary>
    public void OnClickBackToEditor() => CaptureController.LoadEditor();

    public override void OnDestroy()
    {
        NativeAdPanel.OnNativeAdLoaded -= OnNativeAdLoaded;
        if (instance == this) instance = null;
    }
}
