/*
 * Tests the desktop host as the app sees it, through the static HostBridge and the plugin classes,
 * with screens that only record what reaches them. Most tests attach a host whose state file lies
 * in a temporary folder, make plugin calls and then check the state, the log or the recorded
 * calls. Screen calls and toasts wait until RunUiThread is called, and messages to components wait
 * for a step of the loop. The second test class gives the sound device watch a hand-driven clock
 * and card, so that seconds pass without waiting.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Tests.Desktop;

public sealed class DesktopHostTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zentrova-host-").FullName;
    readonly RecordingScreens _screens = new();

    public void Dispose()
    {
        // The bridge is static: without this the next test would still talk to this host.
        HostBridge.Detach();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string StateFile => Path.Combine(_dir, HostState.FileName);

    /// <summary>
    /// Each call reads the state file anew, so a second host in the same test behaves like a
    /// restarted program.
    /// </summary>
    DesktopHost NewHost() => new(HostState.Load(StateFile), _screens);

    /// <summary>
    /// Attaches first, so that the plugin's calls land on this host and not on an earlier one.
    /// </summary>
    static MasterPlugin Connect(DesktopHost host)
    {
        HostBridge.Attach(host);
        return MasterPlugin.Connect();
    }

    [Fact]
    public void The_interrupted_recording_flag_survives_a_restart_of_the_host()
    {
        EngineLoop.Headless();
        var plugin = Connect(NewHost());
        Assert.False(plugin.getRfailed());
        plugin.setRfailedtrue();
        Assert.True(plugin.getRfailed());

        // Nothing but the state file links the two hosts, so a true here proves that the flag was
        // written when it was set.
        var later = Connect(NewHost());
        Assert.True(later.getRfailed());
        later.setRfailedfalse();
        // The cleared flag is checked through a third host, because clearing must be saved as
        // well.
        Assert.False(Connect(NewHost()).getRfailed());
    }

    [Fact]
    public void The_plugin_object_answers_its_class_calls_as_the_class_does()
    {
        EngineLoop.Headless();
        var plugin = Connect(NewHost());
        var instance = plugin.pluginInstance!;
        // The instance takes the same calls as the class, here with and without the activity
        // context as argument.
        instance.Call("setContext", plugin.activityContext);
        instance.Call("setRfailedtrue");
        // The raw call answers with the text "true"; the plugin wrapper turns it into a bool.
        Assert.Equal("true", instance.Call<string>("getRfailed"));
        Assert.True(plugin.getRfailed());
        instance.Call("setRfailedfalse", plugin.activityContext);
        Assert.False(plugin.getRfailed());
        Assert.Throws<InvalidOperationException>(() => instance.Call("noSuchCall"));
    }

    [Fact]
    public void A_damaged_state_file_is_set_aside_and_keys_of_other_versions_survive_a_save()
    {
        // The JSON breaks off inside the value, as after an interrupted write.
        File.WriteAllText(StateFile, "{\"recordingFailed\": tru");
        var state = HostState.Load(StateFile);
        // Loading does not throw but starts with default values, and the broken file is kept under
        // a new name.
        Assert.False(state.recordingFailed);
        Assert.True(File.Exists(StateFile + ".damaged"));

        // Contains a key that this code does not know, which must outlive a load and a save.
        File.WriteAllText(StateFile, "{\"recordingFailed\": true, \"keptByALaterVersion\": [\"/v/a.mp4\"]}");
        state = HostState.Load(StateFile);
        Assert.True(state.recordingFailed);
        state.language = "hi";
        state.Save();
        // The file's text is searched because the state object has no property for the unknown
        // key.
        var text = File.ReadAllText(StateFile);
        Assert.Contains("/v/a.mp4", text);
        Assert.Equal("hi", HostState.Load(StateFile).language);
    }

    [Fact]
    public void The_video_folder_is_the_users_videos_folder_plus_zentrova_made_when_missing_and_a_setting_overrides_it()
    {
        EngineLoop.Headless();
        string videos = Path.Combine(_dir, "My Videos");
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block; null removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", videos);
        try
        {
            var host = NewHost();
            var plugin = Connect(host);
            string dir = plugin.getDirectoryDCIM()!;
            // The folder did not exist before, so asking for its path also creates it, parent
            // included.
            Assert.Equal(Path.Combine(videos, "Zentrova"), dir);
            Assert.True(Directory.Exists(dir));

            // Changed after the plugin connected: the setting is looked up at each call and is
            // used as it stands, with no Zentrova folder added.
            host.state.outputFolder = Path.Combine(_dir, "elsewhere", "clips");
            Assert.Equal(host.state.outputFolder, plugin.getDirectoryDCIM());
            Assert.True(Directory.Exists(host.state.outputFolder));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", before);
        }
    }

    [Theory]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Filme\"", "/home/u/Filme")]
    [InlineData("# a comment\nXDG_VIDEOS_DIR=\"/data/clips\"", "/data/clips")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_desktops_user_dirs_file_names_the_videos_folder(string content, string? expected)
    {
        var file = Path.Combine(_dir, "user-dirs.dirs");
        File.WriteAllText(file, content);
        // $HOME is replaced by the given home, so "$HOME/Filme" becomes /home/u/Filme, and comment
        // lines are skipped. A value that is only the home folder, or a file without the videos
        // key, gives null.
        Assert.Equal(expected, VideosFolder.ReadUserDirs(file, "/home/u"));
    }

    [Fact]
    public void Screen_calls_and_toasts_reach_the_screens_between_frames_never_inside_the_call()
    {
        var loop = EngineLoop.Headless();
        var host = NewHost();
        var plugin = Connect(host);
        // The scene needs a ShowToast component, since the toast below is sent through its static
        // instance.
        SceneManager.Register("s", s => s.AddRoot(new GameObject("toast", typeof(ShowToast))));
        loop.Boot();
        loop.Step();

        plugin.LuanchApp();
        plugin.CallParticleStore("Love");
        plugin.videoComplete("/v/Zentrova_1.mp4");
        plugin.playerscreen("/v/Zentrova_1.mp4", ads: false);
        ShowToast.instance!.showToastOnUiThread("Saved to Videos / Zentrova");
        // Nothing may arrive yet: a screen opened inside the call would change the app's state in
        // the middle of its own frame.
        Assert.Empty(_screens.calls);
        Assert.Empty(_screens.toasts);

        host.RunUiThread();
        // The calls arrive in the order they were made, and ads: false reaches the screens as the
        // word "noads".
        Assert.Equal(new[] { "LuanchApp()", "CallParticleStore(Love)", "videoComplete(/v/Zentrova_1.mp4)", "playerscreen(/v/Zentrova_1.mp4,noads)" }, _screens.calls);
        Assert.Equal(new[] { "Saved to Videos / Zentrova" }, _screens.toasts);
        // Clears the static instance, which would otherwise point into this test's scene.
        ShowToast.instance = null;
    }

    [Fact]
    public void A_call_the_host_does_not_have_fails_loudly_instead_of_answering_nothing()
    {
        EngineLoop.Headless();
        Connect(NewHost());
        // One letter too many in the method name: the bridge must throw, as a silent null would
        // hide the mistake.
        var e = Assert.Throws<InvalidOperationException>(() => new HostClass(MasterPlugin.className).CallStatic("CallHomme"));
        Assert.Contains("CallHomme", e.Message);
        Assert.True(Log.Contains("Host: no method com.zentrova.kelvrin.master.AndroidPlugin.CallHomme"));
    }

    [Theory]
    [InlineData(false, "LoadJsonData")]
    [InlineData(true, "CategoryManagement")]
    public void A_template_request_is_answered_with_the_bundle_path_to_the_component_that_asked(bool fromFavourite, string receiver)
    {
        var loop = EngineLoop.Headless();
        Connect(NewHost());
        string bundle = Path.Combine(_dir, "glow.bundle");
        // The content does not matter here, because only the path is handed over and nothing loads
        // the bundle.
        File.WriteAllText(bundle, "x");
        SceneManager.Register("s", _ => { });
        loop.Boot();
        loop.Step();
        Log.ClearRecent();

        // Two requests, one for a file that exists and one for a missing file. Only the first
        // becomes a message; the second leaves a line in the log.
        BridgePlugin.getPrtclPth(bundle, fromFavourite);
        BridgePlugin.getPrtclPth(Path.Combine(_dir, "missing.bundle"), fromFavourite);
        Assert.Equal(1, HostBridge.pendingMessages);
        // The flag decides the receiver: requests from the favourites go back to
        // CategoryManagement, the others to LoadJsonData.
        Assert.True(Log.Contains($"Host: template bundle '{bundle}' handed to {receiver}.LoadAssetBundle"), string.Join("\n", Log.Recent));
        Assert.True(Log.Contains("missing.bundle' is not on this computer"));
        // No such component lives in this scene: the bridge names the receiver it looked for.
        loop.Step();
        Assert.True(Log.Contains($"no live component '{receiver}' for LoadAssetBundle"));
    }

    [Fact]
    public void A_focus_loss_reaches_every_listener_on_a_thread_of_the_host()
    {
        EngineLoop.Headless();
        var host = NewHost();
        Connect(host);
        var listener = new FocusProbe();
        var audio = HostClass.currentActivity.Call<HostObject>("getSystemService", "audio")!;
        // The call answers 1 when the listener is registered.
        Assert.Equal(1, audio.Call<int>("requestAudioFocus", listener, 3, 1));
        // Returns how many listeners were told. The codes can be checked right away, so the call
        // waits for the delivery.
        Assert.Equal(1, host.ReportFocusChange());
        Assert.Equal(new[] { DesktopHost.AudioFocusLoss }, listener.codes);
        // The listener runs on another thread than the caller, so app code must not assume that it
        // is on the engine's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, listener.thread);

        audio.Call("abandonAudioFocus", listener);
        // After it gave up the focus the listener is no longer counted.
        Assert.Equal(0, host.ReportFocusChange());
    }

    [Fact]
    public void A_listener_that_is_a_plain_app_object_with_the_interfaces_method_hears_the_loss_too()
    {
        EngineLoop.Headless();
        var host = NewHost();
        Connect(host);
        var listener = new PlainListener();
        var audio = HostClass.currentActivity.Call<HostObject>("getSystemService", "audio")!;
        audio.Call("requestAudioFocus", listener, 3, 1);
        // A code can be passed in place of the default loss, and it reaches the listener
        // unchanged.
        host.ReportFocusChange(-3);
        Assert.Equal(new[] { -3 }, listener.codes);
        // A string has no onAudioFocusChange method, so registering it fails at once and not later
        // at the first focus change.
        Assert.Throws<InvalidOperationException>(() => audio.Call("requestAudioFocus", "not a listener", 3, 1));
    }

    public sealed class PlainListener
    {
        public readonly List<int> codes = new();

        /// <summary>
        /// Found by its name and its int parameter; the class implements no interface and derives
        /// from no proxy.
        /// </summary>
        public void onAudioFocusChange(int focusChange) => codes.Add(focusChange);
    }

    sealed class FocusProbe : HostProxy
    {
        public readonly List<int> codes = new();
        public int thread;

        public FocusProbe() : base(DesktopHost.FocusListenerInterface) { }

        /// <summary>
        /// All interface calls arrive here by name. The thread is noted for each call, the code
        /// only for focus changes.
        /// </summary>
        public override object? Invoke(string method, object?[] args)
        {
            thread = Environment.CurrentManagedThreadId;
            if (method == "onAudioFocusChange") codes.Add((int)args[0]!);
            return null;
        }
    }
}

/// <summary>
/// Keeps calls and toasts as plain text in the order of arrival, so tests can compare whole lists.
/// </summary>
internal sealed class RecordingScreens : IHostScreens
{
    public readonly List<string> calls = new();
    public readonly List<string> toasts = new();

    /// <summary>
    /// Writes a call as name(arg,arg), for example CallParticleStore(Love); without arguments the
    /// brackets stay empty.
    /// </summary>
    public void OnHostCall(string method, IReadOnlyList<string> args) => calls.Add($"{method}({string.Join(",", args)})");

    public void ShowToast(string text) => toasts.Add(text);
}

public sealed class SoundDeviceWatchTests
{
    /// <summary>
    /// A sound card without hardware: it asks for samples only when the test calls Pull.
    /// </summary>
    sealed class Card : StreamingAudioDevice
    {
        public Card() : base(AudioSettings.DefaultSampleRate) { }
        public override string name => "test card";
        public override void Dispose() { }
    }

    sealed class Listener
    {
        public readonly List<int> codes = new();
        public void onAudioFocusChange(int focusChange) => codes.Add(focusChange);
    }

    [Fact]
    public void A_card_that_stops_asking_for_samples_costs_the_app_its_focus_once_and_a_standstill_of_the_process_does_not()
    {
        EngineLoop.Headless();
        // State is kept in memory, so this test needs no folder to clean up.
        var host = new DesktopHost(HostState.InMemory());
        HostBridge.Attach(host);
        try
        {
            var listener = new Listener();
            HostClass.currentActivity.Call<HostObject>("getSystemService", "audio")!.Call("requestAudioFocus", listener, 3, 1);
            var card = new Card();
            double now = 0;
            // The watch reads the time from the variable now, so the test decides how fast time
            // passes. It does its checks within the host's RunUiThread.
            var watch = new SoundDeviceWatch(host, card, () => now);
            var buffer = new float[512];

            // Playing: the card asks every few milliseconds, sound or silence.
            for (int i = 0; i < 100; i++)
            {
                card.Pull(buffer);
                now += 0.05;
                host.RunUiThread();
            }
            // The whole process stood still for five seconds (a suspended laptop), card included.
            now += 5;
            host.RunUiThread();
            card.Pull(buffer);
            now += 0.05;
            host.RunUiThread();
            // Neither the normal playing nor the standstill may have been reported.
            Assert.Empty(listener.codes);

            // Now the card is gone while the program runs on.
            for (int i = 0; i < 40; i++)
            {
                now += 0.05;
                host.RunUiThread();
            }
            Assert.Equal(new[] { DesktopHost.AudioFocusLoss }, listener.codes);
            Assert.True(watch.reported);
            // Two more silent seconds: a loss already reported must not be sent again, so the list
            // still holds one code.
            for (int i = 0; i < 40; i++)
            {
                now += 0.05;
                host.RunUiThread();
            }
            Assert.Single(listener.codes);
        }
        finally
        {
            // This class has no Dispose, so the static bridge is released here even when an
            // assertion fails.
            HostBridge.Detach();
        }
    }
}
