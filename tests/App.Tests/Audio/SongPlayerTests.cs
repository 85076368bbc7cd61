/*
 * Checks how AudioHelperMain takes a picked song, falls back when it cannot be decoded and
 * restores the default song, while keeping the ExportController record in step. OpenEditor boots a
 * launch scene that creates the record, fills the record in, then loads the preview scene with the
 * player, the helper and a transition recorder. Pick sends a path through HostBridge and runs
 * frames until the record holds it, after which the tests compare helper, player and record. Those
 * singletons, the bridge and the time scale are static, so Dispose resets them.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Audio;

public sealed class SongPlayerTests : IDisposable
{
    readonly SongFolder _dir = new();
    readonly RecordingHost _host = new();
    EngineLoop _loop = null!;
    ExportController _record = null!;
    AudioHelperMain _helper = null!;
    AudioSource _player = null!;
    readonly AudioClip _sceneSong = Clips.Tone("scene song", 4);
    readonly AudioClip _defaultSong = Clips.Tone("default song", 4, 120);

    /// <summary>Records each restart with what the player was doing at that moment.</summary>
    public sealed class RecordingTransitions : TransactionManager
    {
        public readonly List<string> restarts = new();
        public AudioSource? watched;
        /// <summary>
        /// Neither override calls the base, so no real transition runs. The text freezes the
        /// player's state at the moment of the call, as in "preview:True:Picked Song", which lets a
        /// test prove that the new song was already playing.
        /// </summary>
        public override void RestartTransactionInPreview() => restarts.Add($"preview:{watched?.isPlaying}:{watched?.clip?.name}");
        public override void RestartTransactionInPrafab() => restarts.Add($"prefab:{watched?.isPlaying}:{watched?.clip?.name}");
    }

    RecordingTransitions _transitions = null!;

    public SongPlayerTests()
    {
        HostBridge.Attach(_host);
    }

    public void Dispose()
    {
        HostBridge.Detach();
        ExportController.instance = null;
        AudioHelperMain.instance = null;
        TransactionManager.instance = null;
        // OpenEditor can leave the time scale at 0, which would halt scaled time in later tests.
        Time.timeScale = 1f;
        _dir.Dispose();
    }

    /// <summary>
    /// The order is fixed: the record exists only after the launch scene's first step, and its
    /// fields and the time scale must be set before the preview scene loads, because the helper
    /// reads them as it starts.
    /// </summary>
    void OpenEditor(string recordPath = "", float timeScale = 1f, bool slideshow = false)
    {
        Log.ClearRecent();
        ExportController.instance = null;
        _loop = EngineLoop.Headless();
        SceneManager.Register("_LaunchScreen", s => s.AddRoot(new GameObject("ExportController", typeof(ExportController))));
        SceneManager.Register("_PreviewScreen", s =>
        {
            var go = new GameObject("AudioHelper", typeof(AudioSource), typeof(AudioHelperMain));
            _player = go.GetComponent<AudioSource>()!;
            // The player stays silent until a test or the helper starts it, so isPlaying is
            // evidence of an explicit start.
            _player.playOnAwake = false;
            _player.clip = _sceneSong;
            _helper = go.GetComponent<AudioHelperMain>()!;
            _helper.audioSourceAndroid = _player;
            _helper.audioClip = _sceneSong;
            // Distinct from the scene song, so the tests can tell the fallback at start from an
            // explicit restore.
            _helper.audioClip1 = _defaultSong;
            s.AddRoot(go);
            var t = new GameObject("Transitions", typeof(RecordingTransitions));
            _transitions = t.GetComponent<RecordingTransitions>()!;
            _transitions.watched = _player;
            s.AddRoot(t);
        });
        _loop.Boot();
        _loop.Step();
        _record = ExportController.instance!;
        _record.audioPath = recordPath;
        _record.selectedMultipleImage = slideshow;
        Time.timeScale = timeScale;
        SceneManager.LoadScene("_PreviewScreen");
        _loop.Run(2);
    }

    /// <summary>
    /// The record taking the path is the sign that loading has ended, and it comes for songs that
    /// fail to decode as well. The path must differ from the one already in the record, or the wait
    /// ends before anything has happened.
    /// </summary>
    void Pick(string path)
    {
        HostBridge.SendMessage("AudioHelperMain", "GetSelectedMusicPath", path);
        Assert.True(_loop.RunUntil(() => _record.audioPath == path, 600), "the song was never taken");
    }

    /// <summary>
    /// The song path is forgotten in both cases; only a time scale of 0 adds the log line.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void On_start_the_editor_falls_back_to_the_scene_song_and_forgets_the_song_path(float timeScale, bool logged)
    {
        OpenEditor(recordPath: "/music/recorded earlier.mp3", timeScale: timeScale);

        Assert.Same(_helper, AudioHelperMain.instance);
        Assert.Same(_sceneSong, _record.selectionAudioClip);
        Assert.Equal("", _record.audioPath);
        Assert.Equal(logged, Log.Contains(" Time Scale is 0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picked_song_replaces_the_scene_song_and_restarts_the_slideshow_after_it_plays(bool slideshow)
    {
        // The clip is named after the file without its extension, so "Picked Song.mp3" must appear
        // as "Picked Song".
        var path = _dir.Encode(_dir.Tone("picked.wav", 2.5), "Picked Song.mp3");
        OpenEditor(slideshow: slideshow);
        _player.Play();
        _loop.Run(3);

        Pick(path);

        Assert.Contains($"[diag] {path}", Log.Recent);
        Assert.Equal("Picked Song", _helper.audioClip!.name);
        Assert.Same(_helper.audioClip, _player.clip);
        Assert.Same(_helper.audioClip, _record.selectionAudioClip);
        Assert.True(_player.isPlaying);
        Assert.InRange(_player.time, 0f, 0.05f); // from the beginning
        // The tone lasts 2.5 seconds; the margin of 0.1 allows for the padding MP3 encoding adds.
        Assert.InRange(_helper.audioClip.length, 2.4f, 2.6f);
        // Preview restarts before prefab, and both see the picked song playing. Without a
        // slideshow nothing restarts.
        if (slideshow) Assert.Equal(new[] { "preview:True:Picked Song", "prefab:True:Picked Song" }, _transitions.restarts);
        else Assert.Empty(_transitions.restarts);
    }

    /// <summary>
    /// Each row pairs a kind of bad file with a fragment of the expected log line. The files
    /// themselves are made inside the test, because the folder belongs to the test instance.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { "empty", "is empty" },
        { "no sound data", "is a damaged WAV file: it has no sound data" },
        { "text", "is not a song we can read" },
        { "missing", "file not found" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_song_that_cannot_be_decoded_leaves_the_previous_one_and_the_record_takes_the_path(string kind, string reason)
    {
        // The cut WAV keeps 36 bytes: 12 of RIFF header and 24 of format chunk. The data chunk
        // would start at byte 36, so the format is readable but there is no sound.
        string path = kind switch
        {
            "empty" => _dir.Write("empty.mp3", Array.Empty<byte>()),
            "no sound data" => _dir.Write("cut.wav", File.ReadAllBytes(_dir.Tone("whole.wav", 2))[..36]),
            "text" => _dir.Write("lyrics.m4a", "la la la"u8.ToArray()),
            _ => _dir.File("gone.mp3"),
        };
        OpenEditor(slideshow: true);
        _player.Play();
        _loop.Run(3);

        Pick(path);

        // Exactly one diagnostic line may report the failure.
        var line = Assert.Single(Log.Recent, l => l.StartsWith("[diag] LoadMusic EX", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Same(_sceneSong, _helper.audioClip);
        Assert.Same(_sceneSong, _player.clip);
        Assert.Same(_sceneSong, _record.selectionAudioClip);
        Assert.Equal(path, _record.audioPath);
        // One preview and one prefab restart: the slideshow starts over even though the song
        // stayed the same.
        Assert.Equal(2, _transitions.restarts.Count);
    }

    [Fact]
    public void Off_the_host_a_failure_is_still_logged_in_the_engine_log_but_not_the_diagnostic_one()
    {
        // Detached before the editor opens, so the whole run happens without a host. The failure
        // then appears under the error tag only.
        HostBridge.Detach();
        OpenEditor();
        Pick(_dir.Write("empty.ogg", Array.Empty<byte>()));
        Assert.True(Log.Contains("[error] LoadMusic EX"));
        Assert.False(Log.Contains("[diag]"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restoring_the_default_song_plays_it_and_empties_the_song_path(bool unmute)
    {
        var path = _dir.Encode(_dir.Tone("picked.wav", 2), "picked.ogg");
        OpenEditor();
        Pick(path);
        // Muted beforehand so the flag has something to change: true must clear the mute, false
        // must leave it on.
        _player.mute = true;

        _helper.RestoreDefaultSong(unmute);
        _loop.Run(2);

        Assert.Equal("", _record.audioPath);
        Assert.Same(_defaultSong, _record.selectionAudioClip);
        Assert.Same(_defaultSong, _helper.audioClip);
        Assert.Same(_defaultSong, _player.clip);
        Assert.True(_player.isPlaying);
        Assert.Equal(!unmute, _player.mute);
    }
}
