/*
 * Takes the launch scene through its ways out: the splash's hand-off, an early release, the
 * dialogs and refused permissions. Messages go in with Send, and the app's calls to the host are
 * read back from the session's call log. The app hands off with LuanchApp, and the host answers
 * with LoadPreviewAndroidScreen, which brings the editor to the front. The log runs from the start
 * of the session, so counts include the calls made at startup.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Script;

/// <summary>The launch scene driven end to end through the scripted host, as the desktop program runs it.</summary>
public sealed class LaunchFlowTests : IDisposable
{
    // Nothing here is looked at, so nothing is drawn.
    readonly ScriptSession _s = new(new ScriptOptions { draw = false });

    public void Dispose() => _s.Dispose();

    static bool Shown(string name) => GameObject.Find(name) != null;

    string[] Methods() => _s.calls.Select(c => c.method).ToArray();

    [Fact]
    public void The_splash_plays_and_the_hand_off_comes_three_and_a_half_seconds_after_start()
    {
        _s.Frames(3);
        Assert.Equal("_LaunchScreen", SceneManager.GetActiveScene().name);
        var splash = GameObject.Find("SplashArt")!.GetComponent<Animator>()!;
        Assert.Equal("SplashScreen", splash.currentStateName);
        // The whole sequence is compared, so the order counts: the plug-in has its context before
        // permissions are requested through it.
        Assert.Equal(new[] { "getApplicationContext", "instance", "setContext", "requestPermissions" }, Methods());

        var launch = _s.Until("LuanchApp", 5);
        // The 3.5 s with a small margin for whole frames.
        Assert.InRange(launch.t, 3.4, 3.7);
        Assert.Equal(MasterPlugin.className, launch.className);
        Assert.Equal(new[] { "LuanchApp" }, _s.screens.calls);
        // The editor is loaded and held: the launch scene stays in front until the host releases it.
        _s.Seconds(2);
        Assert.Equal("_LaunchScreen", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("CallMain", Methods());

        // Taken before the scene changes, to show below that the editor uses the same object and
        // not a new one.
        var record = ExportController.instance;
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        // The call is made while the message is handled, before any frame; the scene itself
        // changes on the next one.
        Assert.Contains("CallMain", Methods());
        _s.Frame();
        Assert.Equal("_PreviewScreen", SceneManager.GetActiveScene().name);
        Assert.Null(HostBridge.FindLiveComponent("LaunchApp"));
        Assert.True(record != null && ExportController.instance == record, "the selection record lives on into the editor");
        Assert.NotNull(DoNotDestroyee.instance);
        _s.Seconds(1);
        // A further second shows that the release is not acted on twice.
        Assert.Equal(1, _s.calls.Count(c => c.method == "CallMain"));
    }

    [Fact]
    public void A_release_before_the_splash_ended_loads_the_editor_once()
    {
        // Ten frames are a fraction of a second, well before the hand-off at 3.5 s.
        _s.Frames(10);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Frame();
        Assert.Equal("_PreviewScreen", SceneManager.GetActiveScene().name);
        int loads = 0;
        // Added after the editor has loaded, so only a second load would count. The 4 s that
        // follow run past the moment when the splash would have handed off.
        SceneManager.sceneLoaded += _ => loads++;
        _s.Seconds(4);
        Assert.Equal(0, loads);
        Assert.DoesNotContain("LuanchApp", Methods());
    }

    [Fact]
    public void Retry_closes_the_no_internet_dialog_and_hands_off_again()
    {
        _s.Until("LuanchApp", 5);
        _s.Send("LaunchApp", "ShowNoInternetDialog");
        Assert.True(Shown("NoInternetDialog"));
        Assert.True(Log.Contains("Calling No internet Dialog.!"));
        _s.TapObject("RetryButton");
        Assert.False(Shown("NoInternetDialog"));
        // Two in all: the splash's own hand-off and the one from the retry.
        Assert.Equal(2, _s.calls.Count(c => c.method == "LuanchApp"));
    }

    [Fact]
    public void Later_closes_every_dialog_shown_and_asks_for_a_fresh_token()
    {
        _s.Frames(5);
        _s.Send("LaunchApp", "ShowNoInternetDialog");
        _s.Send("LaunchApp", "ShowUpdateAvailableDialog");
        Assert.True(Shown("NoInternetDialog") && Shown("UpdateDialog"));
        _s.TapObject("LaterButton");
        Assert.False(Shown("NoInternetDialog") || Shown("UpdateDialog"));
        // Single fails on a second match as well, so closing two dialogs with one tap must ask for
        // just one token.
        var token = Assert.Single(_s.calls, c => c.method == "CallTokenApi");
        Assert.Empty(token.args);
    }

    [Fact]
    public void Update_opens_the_stores_page_of_the_app_and_exit_quits()
    {
        _s.Frames(5);
        _s.Send("LaunchApp", "ShowUpdateAvailableDialog");
        _s.TapObject("UpdateButton");
        Assert.Equal("openURL(https://store.zentrova.app/store/apps/details?id=com.zentrova.kelvrin.master)", _s.screens.calls.Single());
        // Opening the store leaves the dialog up, so it is closed with Later before the next one
        // is raised.
        Assert.True(Shown("UpdateDialog"));
        _s.TapObject("LaterButton");

        _s.Send("LaunchApp", "ShowNoInternetDialog");
        _s.TapObject("ExitButton");
        Assert.True(_s.quit);
    }

    [Fact]
    public void A_refusal_the_system_asks_about_again_is_asked_again_on_the_next_frame()
    {
        // Set before the first frame, since the request is made within the first few frames.
        _s.AnswerPermissions(1, RuntimePermissions.ShouldAsk, 1);
        _s.Until("requestPermissions", 1);
        // Until stops at the request itself, so the answer has not yet been dealt with; the next
        // frame does that.
        Assert.True(Shown("PermissionLoader"), "the loader shows while the answer is outstanding");
        Assert.False(Shown("PermissionActions"));
        _s.Frame();
        Assert.Equal(2, _s.calls.Count(c => c.method == "requestPermissions"));
        Assert.False(Shown("PermissionLoader"));
        var launch = _s.Until("LuanchApp", 5);
        // The upper bound is a little wider than in the plain launch, leaving room for the second
        // request.
        Assert.InRange(launch.t, 3.4, 3.75);
    }

    [Fact]
    public void A_refusal_for_good_keeps_the_loader_with_a_way_out_and_holds_nothing()
    {
        _s.AnswerPermissions(1, RuntimePermissions.Denied, 1);
        _s.Seconds(5);
        Assert.True(Shown("PermissionLoader") && Shown("PermissionActions"));
        Assert.Equal(1, _s.calls.Count(c => c.method == "requestPermissions"));
        Assert.DoesNotContain("LuanchApp", Methods());
        // Five seconds at 60 frames a second are 300 frames: the app keeps running while it waits
        // and is not blocked by the refusal.
        Assert.InRange(Time.frameCount, 299, 302);

        _s.TapObject("OpenSettingsButton");
        Assert.Contains("openAppSettings", Methods());
        _s.TapObject("TryAgainButton");
        Assert.Equal(2, _s.calls.Count(c => c.method == "requestPermissions"));
        Assert.False(Shown("PermissionLoader"));
        // The splash's time counts from the second request, not from the start, so the hand-off is
        // measured from here.
        double asked = _s.time;
        var launch = _s.Until("LuanchApp", 5);
        Assert.InRange(launch.t - asked, 3.4, 3.7);
    }

    [Fact]
    public void The_host_driven_permission_component_sets_up_its_own_plug_in_and_asks_for_five()
    {
        _s.Frames(3);
        // The startup has already made calls with the same names, so they are skipped to leave
        // only this component's own.
        int before = _s.calls.Count;
        _s.Send("PermissionHandler", "SetContext", "");
        _s.Send("PermissionHandler", "GetPermission", "ignored");
        var after = _s.calls.Skip(before).ToList();
        Assert.Equal(new[] { "instance", "setContext", "requestPermissions" }, after.Select(c => c.method));
        // The request carries the fixed list, whatever text came with the message.
        Assert.Equal(PermissionHandler.HostPermissions, after[2].args);
        Assert.NotNull(PermissionHandler._pluginInstance);
        Assert.Same(PermissionHandler.instance, HostBridge.FindLiveComponent("PermissionHandler"));
    }
}
