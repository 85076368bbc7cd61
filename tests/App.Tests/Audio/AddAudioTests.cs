/*
 * Sends the host's song-added and song-failed messages to AddAudio in a headless loop and checks
 * the gallery refresh and the scene change that follow, then checks AudioLoadAndPlay, which loops
 * a sound from the data folder. For the AddAudio tests, Boot registers a launch scene with the
 * first AddAudio and a toast, and a preview scene with a second AddAudio. A RecordingHost stands
 * on the other side of HostBridge, so host calls can be read back or made to fail. Singletons, the
 * bridge and the data path are static, and Dispose resets them after each test.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Audio;

public sealed class AddAudioTests : IDisposable
{
    readonly RecordingHost _host = new();
    readonly SongFolder _dir = new();
    EngineLoop _loop = null!;
    AddAudio? _second;

    public void Dispose()
    {
        HostBridge.Detach();
        AddAudio.instance = null;
        ShowToast.instance = null;
        // The data path is dropped before the folder it may point to is deleted.
        Application.persistentDataPath = null!;
        _dir.Dispose();
    }

    /// <summary>
    /// The host has to be attached before the loop boots; with hosted false the bridge stays
    /// detached and the host records nothing. The single step after booting brings the launch
    /// scene's objects to life, so AddAudio.instance can be used at once.
    /// </summary>
    void Boot(bool hosted)
    {
        Log.ClearRecent();
        AddAudio.instance = null;
        ShowToast.instance = null;
        if (hosted) HostBridge.Attach(_host);
        _loop = EngineLoop.Headless();
        SceneManager.Register("_LaunchScreen", s =>
        {
            s.AddRoot(new GameObject("AddAudio", typeof(AddAudio)));
            var toast = new GameObject("ShowToast", typeof(ShowToast));
            // The two parts join to "Zentrova/Songs", which the first test expects as the second
            // argument of the gallery call.
            toast.GetComponent<ShowToast>()!.refreshTextA = "Zentrova/";
            toast.GetComponent<ShowToast>()!.refreshTextB = "Songs";
            s.AddRoot(toast);
        });
        SceneManager.Register("_PreviewScreen", s =>
        {
            var go = new GameObject("AddAudio", typeof(AddAudio));
            // Kept so that a test can check what became of the preview scene's own copy once the
            // first instance has come across.
            _second = go.GetComponent<AddAudio>();
            s.AddRoot(go);
        });
        _loop.Boot();
        _loop.Step();
    }

    [Fact]
    public void A_song_added_refreshes_the_gallery_after_half_a_second_then_reloads_the_editor()
    {
        Boot(hosted: true);
        var first = AddAudio.instance!;
        // The bridge finds its target by object name and method name. The payload has no effect on
        // the outcome: other tests send an empty string and get the same reload.
        HostBridge.SendMessage("AddAudio", "addAudioSuccess", "ignored");

        _loop.Run(30); // the message arrives in the first of these frames; half a second has not yet passed
        Assert.DoesNotContain(_host.calls, c => c.method == "RefressGellary");
        // At 60 frames a second half a second is 30 frames, and the first of those went to
        // delivering the message, so the refresh falls within these two.
        _loop.Run(2);
        var call = Assert.Single(_host.calls, c => c.method == "RefressGellary");
        Assert.Equal("com.root.bridge.AndroidPluginClass", call.cls);
        Assert.Same(_host.currentActivity, call.args[0]);
        Assert.Equal("Zentrova/Songs", call.args[1]);
        Assert.Equal("_LaunchScreen", SceneManager.GetActiveScene().name);

        Assert.True(_loop.RunUntil(() => SceneManager.GetActiveScene().name == "_PreviewScreen", 60));
        _loop.Step();
        Assert.Same(first, AddAudio.instance);
        // The field was assigned when the scene was built and is not cleared afterwards, so this
        // holds only through the engine's own equality, which treats a destroyed object as null.
        // Assert.Null would look at the bare reference and fail.
        Assert.True(_second == null, "the editor's own copy destroyed itself");
    }

    [Fact]
    public void A_failing_gallery_refresh_is_logged_and_the_editor_still_reloads()
    {
        // The host records the call and then throws, so this covers an exception crossing the
        // bridge in the middle of the sequence.
        _host.failing = "RefressGellary";
        Boot(hosted: true);
        HostBridge.SendMessage("AddAudio", "addAudioSuccess", "");
        Assert.True(_loop.RunUntil(() => SceneManager.GetActiveScene().name == "_PreviewScreen", 120));
        Assert.Contains("[diag] refrass : RefressGellary is not available", Log.Recent);
    }

    [Fact]
    public void Without_a_host_the_editor_reloads_and_no_host_call_is_made()
    {
        Boot(hosted: false);
        HostBridge.SendMessage("AddAudio", "addAudioSuccess", "");
        Assert.True(_loop.RunUntil(() => SceneManager.GetActiveScene().name == "_PreviewScreen", 120));
        Assert.Empty(_host.calls);
        // The refresh step still logs under its own prefix when there is no host, and the reload
        // goes ahead regardless.
        Assert.True(Log.Contains("refrass : "));
    }

    [Fact]
    public void The_editor_reloads_even_while_the_preview_is_halted()
    {
        Boot(hosted: true);
        // Scaled time stands still at zero, so the reload can only come if the waits run on
        // unscaled time. The finally block restores the static value for the tests that follow.
        Time.timeScale = 0f;
        try
        {
            HostBridge.SendMessage("AddAudio", "addAudioSuccess", "");
            Assert.True(_loop.RunUntil(() => SceneManager.GetActiveScene().name == "_PreviewScreen", 120));
            Assert.Single(_host.calls, c => c.method == "RefressGellary");
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_failed_song_is_only_noted_in_the_diagnostic_log()
    {
        Boot(hosted: true);
        HostBridge.SendMessage("AddAudio", "addAudioFail", "whatever");
        // Ninety frames are one and a half seconds, well past the half-second delay of the success
        // path, so a refresh or reload started by mistake would have had time to show.
        _loop.Run(90);
        Assert.Contains("[diag] Faild to load audio", Log.Recent);
        Assert.Equal("_LaunchScreen", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_looping_player_plays_Buzz_from_the_sound_folder()
    {
        // Set before the loop boots, because the player looks for Sound/Buzz.mp3 below this path.
        Application.persistentDataPath = _dir.path;
        _dir.Encode(_dir.Tone("buzz.wav", 0.5), "Sound/Buzz.mp3");
        Log.ClearRecent();
        _loop = EngineLoop.Headless();
        AudioLoadAndPlay? player = null;
        SceneManager.Register("s", s =>
        {
            var go = new GameObject("Buzz", typeof(AudioLoadAndPlay));
            player = go.GetComponent<AudioLoadAndPlay>();
            s.AddRoot(go);
        });
        _loop.Boot();
        _loop.Step();
        Assert.NotNull(player);
        // Loading takes an unknown number of frames, so the test polls for the clip, for at most
        // 600 frames.
        Assert.True(_loop.RunUntil(() => player.audioClip != null, 600));

        Assert.Equal(AudioLoadAndPlay.name, player.audioClip!.name);
        Assert.Same(player.audioSource, player.GetComponent<AudioSource>());
        Assert.Same(player.audioClip, player.audioSource!.clip);
        Assert.True(player.audioSource.loop);
        _loop.Run(60); // twice the song's length
        Assert.True(player.audioSource.isPlaying);
    }

    [Fact]
    public void Without_Buzz_the_looping_player_stays_silent_and_says_why()
    {
        // The folder exists but holds no Sound/Buzz.mp3, so the load fails while the component and
        // its audio source are still created.
        Application.persistentDataPath = _dir.path;
        Log.ClearRecent();
        _loop = EngineLoop.Headless();
        AudioLoadAndPlay? player = null;
        SceneManager.Register("s", s =>
        {
            var go = new GameObject("Buzz", typeof(AudioLoadAndPlay));
            player = go.GetComponent<AudioLoadAndPlay>();
            s.AddRoot(go);
        });
        _loop.Boot();
        _loop.Run(10);
        Assert.Null(player!.audioClip);
        Assert.False(player.audioSource!.isPlaying);
        Assert.True(Log.Contains("Buzz.mp3 could not be loaded"));
    }
}
