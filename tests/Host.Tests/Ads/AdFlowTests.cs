using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Ads;

/// <summary>The ads through the real app in a scripted-host session: launch, editor and export ask for them where they should.</summary>
public sealed class AdFlowTests : IDisposable
{
    readonly ScriptedAdNetwork _net = new();
    readonly List<IDisposable> _undo = new();

    public void Dispose()
    {
        for (int i = _undo.Count - 1; i >= 0; i--) _undo[i].Dispose();
    }

    ScriptSession Session(bool withAds)
    {
        if (withAds) _undo.Add(AdNetworks.Scope(AdSettings.Load(AdSettings.FindFile()), _net, _net));
        var s = new ScriptSession(new ScriptOptions { draw = false });
        _undo.Add(s);
        return s;
    }

    [Fact]
    public void Launch_editor_and_export_ask_for_each_ad_and_the_screens_go_on_whatever_the_ads_do()
    {
        var s = Session(withAds: true);
        s.Until("LuanchApp", 5);
        // Started with the launch scene: both interstitials on their way.
        var first = Assert.Single(_net.Waiting("interstitial"));
        _net.Load(first);
        _net.Fail(Assert.Single(_net.Waiting("second-interstitial")), "No fill");
        s.Frame();

        s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        Assert.True(first.shown, "the hand-off shows the loaded first interstitial");
        s.Frames(3);
        Assert.Equal(AppScenes.PreviewScreen, SceneManager.GetActiveScene().name);

        // The editor's start asks for the banner; it shows when it arrives, seconds later.
        var banner = Assert.Single(_net.Waiting("banner"));
        s.Seconds(2);
        _net.Load(banner);
        s.Frame();
        Assert.True(banner.shown);
        // Over the lower edge of the preview picture, as wide as it, below no control.
        var picture = UIScreen.ScreenBounds((RectTransform)SettingController.instance!.previewPanel!.transform.Find("PreviewPanelRaw")!);
        Assert.Equal(new Rect(picture.x, picture.y, picture.width, 0f), banner.place);

        // The edit screen: nothing loaded (the load failed), so it asks for one and slides in anyway.
        var editor = SettingController.instance!;
        editor.GoToEditScreen();
        Assert.True(Log.Contains("Second network interstitial not loaded.!"));
        var second = Assert.Single(_net.Waiting("second-interstitial"));
        s.Seconds(0.6);
        Assert.False(editor.previewPanel!.activeSelf);
        Assert.False(banner.shown, "the edit screen has no free band: the banner waits");

        // Loaded now: the next time the edit screen comes it shows.
        _net.Load(second);
        s.Frame();
        editor.GoToPreviewScreen();
        s.Seconds(0.6);
        Assert.True(banner.shown);
        editor.GoToEditScreen();
        Assert.True(second.shown);

        editor.FinalExport();
        Assert.True(banner.destroyed);
        s.Frames(3);
        Assert.Equal(AppScenes.ExportScene, SceneManager.GetActiveScene().name);
        var native = Assert.Single(_net.Waiting("native"));
        var dialog = DialogManager.instance!;
        Assert.False(dialog.renderingDialogWithAd!.activeSelf);
        s.Seconds(1);
        _net.Load(native);
        s.Frame();
        Assert.True(dialog.renderingDialogWithAd.activeSelf);
        Assert.Equal("SliderPercentage", dialog.downloaderSlide!.name);
        Assert.False(string.IsNullOrEmpty(NativeAdPanel.instance!.headlines!.text));

        // After the recording: the interstitial shown on the edit screen was closed, a new one is
        // on its way but not ready, so the end of the recording only asks for one.
        _net.Close(second);
        s.Frame();
        var third = Assert.Single(_net.Waiting("second-interstitial"));
        var watcher = OnVideoStopHandler.instance!;
        watcher.StartRoutine(nameof(OnVideoStopHandler.ShowSecondInterstitialToUser), watcher.ShowSecondInterstitialToUser());
        s.Frame();
        Assert.False(dialog.adLoadingPanel!.activeSelf);
        Assert.True(Log.Contains("Interstitial ad is already loading."));
        Assert.Same(third, Assert.Single(_net.Waiting("second-interstitial")));

        // Ready the next time: the notice for a second, then the ad.
        _net.Load(third);
        s.Frame();
        watcher.StartRoutine(nameof(OnVideoStopHandler.ShowSecondInterstitialToUser), watcher.ShowSecondInterstitialToUser());
        s.Frame();
        Assert.True(dialog.adLoadingPanel.activeSelf);
        Assert.False(third.shown);
        s.Seconds(1.1);
        Assert.True(third.shown);
        Assert.False(dialog.adLoadingPanel.activeSelf);
    }

    [Fact]
    public void A_session_that_did_not_ask_for_ads_serves_none()
    {
        var s = Session(withAds: false);
        s.Until("LuanchApp", 5);
        s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        s.Frames(3);
        SettingController.instance!.GoToEditScreen();
        s.Seconds(3);
        Assert.NotNull(ADManager.Instance);
        Assert.False(ADManager.Instance!.ShowFirstInterstitial());
        Assert.Null(GameObject.Find("HouseAds"));
        Assert.Empty(_net.requests);
    }
}
