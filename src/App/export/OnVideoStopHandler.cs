using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Watches for the end of the song: stops the recording once, clears the user's texts, offers the second network's full-screen ad.</summary>
public class OnVideoStopHandler : Behaviour
{
    public static OnVideoStopHandler? instance;

    public bool isRecordingON = true;
    public bool isEverythingLoaded;

    public override void Awake() => instance = this;

    public override void Update()
    {
        if (!isRecordingON || !isEverythingLoaded) return;
        var song = ApplyExportSetting.instance?.audioSource;
        if (song == null || song.isPlaying) return;
        StopCapture();
        if (ExportController.instance != null) ExportController.instance._myTextData.data = new List<string>();
        isRecordingON = false;
    }

    public void StopCapture()
    {
        try
        {
            Log.Info("Calling Stop Capture.!");
            CaptureController.instance!.StopCapturing();
            StartRoutine(nameof(ShowSecondInterstitialToUser), ShowSecondInterstitialToUser());
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard("ex stop :" + e.Message);
        }
    }

    /// <summary>The second network's full-screen ad after the recording; the ad coordinator plugs in here.</summary>
    public static IInterstitialAds? ads;

    public IEnumerator ShowSecondInterstitialToUser()
    {
        var dialog = DialogManager.instance;
        if (!Application.isHosted || (ads?.isSecondInterstitialLoaded ?? false))
        {
            dialog?.adLoadingPanel?.SetActive(true);
            yield return new WaitForSeconds(1f);
            if (Application.isHosted) ads?.ShowSecondInterstitial();
            dialog?.adLoadingPanel?.SetActive(false);
        }
        else
        {
            ads?.LoadSecondInterstitial();
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>What the export asks of the ad coordinator.</summary>
public interface IInterstitialAds
{
    bool isSecondInterstitialLoaded { get; }
    void ShowSecondInterstitial();
    void LoadSecondInterstitial();
}
