using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class AppLinkTests
{
    [Fact]
    public void Messages_wait_in_order_for_their_class_to_be_live_and_are_dropped_after_the_bound()
    {
        var live = new HashSet<string> { "LaunchApp" };
        var sent = new List<string>();
        Log.ClearRecent();
        var link = new AppLink { isLive = live.Contains, send = (c, m, _) => sent.Add(c + "." + m) };
        link.Send("LaunchApp", "LoadPreviewAndroidScreen");
        link.Send("CategoryManagement", "LoadDefaultData", "a.jpg");
        link.Send("LaunchApp", "ShowUpdateAvailableDialog");
        link.Keep("SetLanguage", "ChangeLanguage", "Tamil");
        link.Keep("SetLanguage", "ChangeLanguage", "Arabic");
        link.Pump(1 / 60f);
        Assert.Empty(sent); // live for one frame only
        link.Pump(1 / 60f);
        Assert.Equal(new[] { "LaunchApp.LoadPreviewAndroidScreen" }, sent);
        for (int i = 0; i < 60; i++) link.Pump(1 / 60f);
        Assert.Single(sent); // the editor is not live yet; the later message waits behind
        live.Add("CategoryManagement");
        live.Add("SetLanguage");
        link.Pump(1 / 60f);
        link.Pump(1 / 60f);
        Assert.Equal(new[] { "LaunchApp.LoadPreviewAndroidScreen", "SetLanguage.ChangeLanguage", "CategoryManagement.LoadDefaultData", "LaunchApp.ShowUpdateAvailableDialog" }, sent);
        Assert.Equal(0, link.pending);

        link.Send("DialogManager", "OnStopCapturing", "");
        link.Send("LaunchApp", "LoadPreviewAndroidScreen");
        for (float t = 0; t < AppLink.MaxWait + 0.1f; t += 0.5f) link.Pump(0.5f);
        link.Pump(0.5f);
        link.Pump(0.5f);
        Assert.Equal("LaunchApp.LoadPreviewAndroidScreen", sent[^1]);
        Assert.DoesNotContain("DialogManager.OnStopCapturing", sent);
        Assert.True(Log.Contains("DialogManager.OnStopCapturing dropped"));
    }

    [Fact]
    public void A_kept_setting_sends_only_its_latest_value()
    {
        var sent = new List<string?>();
        var link = new AppLink { isLive = _ => true, send = (_, _, t) => sent.Add(t) };
        link.Keep("SetLanguage", "ChangeLanguage", "Tamil");
        link.Keep("SetLanguage", "ChangeLanguage", "Arabic");
        link.Pump(0.1f);
        Assert.Equal(new[] { "Arabic" }, sent);
    }
}
