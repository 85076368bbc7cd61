/*
 * Runs whole exports through the app and checks how each one ends. Every test opens its own
 * preferences with Prefs, calls Export with its choices and then examines the outcome: path,
 * error, final scene and the list of host calls. Success must leave a named video and a hand-over
 * to the player; failure must leave a message, the setRfailedtrue call and no file. Tests that
 * need to act or look during a run do so in onFrame, which reads the live dialog and capture
 * instances.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Tests.Media;

namespace Zentrova.Host.Tests.Render;

/// <summary>
/// One video's road through the real app, offline in the hidden window, with the host's calls
/// answered and recorded by the render host: the export scene, the recording, the hand-over and
/// the return to the editor, and the ways it can end without a video.
/// </summary>
public class ExportRoadTests
{
    /// <summary>A preference file of the test's own; the previous one is back afterwards.</summary>
    internal sealed class Prefs : IDisposable
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so this holds the earlier path and not
        /// the one opened there.
        /// </summary>
        readonly string _before = PlayerPrefs.FilePath;

        public Prefs(Folder f, int? rateState)
        {
            PlayerPrefs.Open(f.File("prefs.json"));
            // Null leaves the key unset, which is the state of a new user.
            if (rateState is { } v) PlayerPrefs.SetInt(DialogManager.RateKey, v);
        }

        public void Dispose() => PlayerPrefs.Open(_before);
    }

    /// <summary>
    /// Opens or reuses the hidden window, then runs the export to its end before returning, so a
    /// test can read the outcome at once.
    /// </summary>
    static ExportOutcome Export(ExportChoices choices)
    {
        Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
        return OfflineExport.Run(window!, choices, (_, _) => { }, TextWriter.Null, CancellationToken.None);
    }

    static string Song(Folder f, double seconds) => TestSongs.Beat(f.File("song.wav"), seconds);

    /// <summary>
    /// Place of the first call with this prefix, or -1. Arguments follow the name in each entry, so
    /// matching the start finds a call whatever it was given.
    /// </summary>
    static int IndexOf(IReadOnlyList<string> calls, string prefix)
    {
        for (int i = 0; i < calls.Count; i++) if (calls[i].StartsWith(prefix, StringComparison.Ordinal)) return i;
        return -1;
    }

    [DisplayFact]
    public void One_video_goes_from_the_record_to_the_player_screen_and_back_to_the_editor_with_the_choices_kept()
    {
        using var f = new Folder();
        // Declared after the folder and so disposed before it: the former preferences are open
        // again by the time the folder is disposed.
        using var prefs = new Prefs(f, null);
        var outcome = Export(new ExportChoices
        {
            songPath = Song(f, 2),
            quality = 480,
            texts = new[] { "Hello" },
            beat = 9,
            speed = 3,
            outDir = f.File("out"),
        });
        Assert.True(outcome.path != null, outcome.error);

        // The host's calls, in the order a phone's host sees them.
        var calls = outcome.host.calls;
        int folder = IndexOf(calls, "getDirectoryDCIM"), complete = IndexOf(calls, "videoComplete("), player = IndexOf(calls, "playerscreen(");
        // Rising order also proves that all three calls were made, since a missing one is -1 and
        // breaks a comparison.
        Assert.True(folder >= 0 && folder < complete && complete < player, string.Join("\n", calls));
        Assert.Equal($"videoComplete({outcome.path})", calls[complete]);
        // A new user's first video offers the rate prompt; "Later" hands over without ads.
        Assert.Equal((outcome.path, "noads"), outcome.host.playerScreen);
        Assert.Equal(DialogManager.RateOffered, PlayerPrefs.GetInt(DialogManager.RateKey));
        Assert.DoesNotContain("setRfailedtrue", calls);

        // Back in the editor with every choice; the texts are emptied after a recording.
        Assert.Equal(CaptureController.EditorScene, outcome.scene);
        var record = outcome.record!;
        // No template was among the choices, so the default is expected.
        Assert.Equal(BuiltInCatalogue.DefaultTemplate, record.selectedTemplateId);
        Assert.NotNull(record.selectedParticle);
        Assert.NotNull(record.selectedTheme);
        Assert.NotNull(record.selectedImageSprite);
        // Both sides are made full paths, so a different spelling of the same file does not fail
        // the test.
        Assert.Equal(Path.GetFullPath(f.File("song.wav")), Path.GetFullPath(record.audioPath));
        // The texts are emptied after a recording; the new editor shows the template's own.
        Assert.Empty(record._myTextData.data);

        var probe = MediaProbe.Of(outcome.path);
        // 480 × 16 / 9 is 853.3; the expected height is 854, an even number.
        Assert.Equal((480, 854), (probe.width, probe.height));
        Assert.True(probe.hasAudio);
        // Two seconds at 60 frames a second, with one frame of leeway either way.
        Assert.InRange(probe.videoFrames, 59, 61);
        Assert.Matches(@"^Zentrova_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", Path.GetFileName(outcome.path));
        // The video must be alone in the folder, which also rules out a leftover temporary file.
        Assert.Equal(new[] { Path.GetFileName(outcome.path) }, f.Files("out"));
    }

    /// <summary>
    /// Each row gives the stored state, the answer, the hand-over's ads word, the state afterwards
    /// and whether the store page is opened. Only "rate" moves the state to RateNever and opens the
    /// store. In the last row the prompt stays away, so its answer goes unused and the hand-over
    /// says "ads".
    /// </summary>
    [DisplayTheory]
    [InlineData(null, "later", "noads", DialogManager.RateOffered, false)]
    [InlineData(DialogManager.RateOffered, "later", "noads", DialogManager.RateOffered, false)]
    [InlineData(DialogManager.RateOffered, "rate", "noads", DialogManager.RateNever, true)]
    [InlineData(DialogManager.RateNever, "later", "ads", DialogManager.RateNever, false)]
    public void The_rate_prompt_follows_its_stored_state(int? stored, string answer, string ads, int storedAfter, bool storeOpened)
    {
        using var f = new Folder();
        using var prefs = new Prefs(f, stored);
        // Gathered over all frames, because the panel is closed again by the time the export
        // returns.
        bool prompted = false;
        var outcome = Export(new ExportChoices
        {
            songPath = Song(f, 1),
            quality = 360,
            outDir = f.File("out"),
            rateAnswer = answer,
            onFrame = (_, _) => prompted |= DialogManager.instance?.rateUsPanel is { activeSelf: true },
        });
        Assert.True(outcome.path != null, outcome.error);
        // An unset state counts as different from RateNever, so a new user must see the prompt.
        Assert.Equal(stored != DialogManager.RateNever, prompted);
        Assert.Equal((outcome.path, ads), outcome.host.playerScreen);
        Assert.Equal(storedAfter, PlayerPrefs.GetInt(DialogManager.RateKey));
        Assert.Equal(storeOpened, outcome.host.calls.Any(c => c.StartsWith("openURL(", StringComparison.Ordinal) && c.Contains("/store/apps/details?id=" + DialogManager.AppPackage, StringComparison.Ordinal)));
    }

    [DisplayFact]
    public void Losing_the_audio_focus_while_recording_abandons_the_video_and_returns_to_the_editor()
    {
        using var f = new Folder();
        using var prefs = new Prefs(f, null);
        bool recording = false;
        var outcome = Export(new ExportChoices
        {
            songPath = Song(f, 4),
            quality = 360,
            outDir = f.File("out"),
            onFrame = (frame, host) =>
            {
                // Waits for a recording in progress with at least 1 s of the 4 s song played, so
                // there is a started video to abandon. The flag is set before the report, so the
                // focus is lost once only.
                if (recording || !(CaptureController.instance?.inProgress ?? false) || ApplyExportSetting.instance?.audioSource?.time < 1f) return;
                recording = true;
                // The host tells the listener on a thread of its own, as a phone does.
                Assert.Equal(1, host.ReportFocusChange(-3));
            },
        });
        // Without this, an export that failed before recording could be mistaken for the case
        // under test.
        Assert.True(recording, "the recording was running when the focus went");
        Assert.Null(outcome.path);
        Assert.Equal(ExportFailures.FocusLost, outcome.error);
        Assert.Contains("setRfailedtrue", outcome.host.calls);
        Assert.DoesNotContain(outcome.host.calls, c => c.StartsWith("videoComplete", StringComparison.Ordinal));
        Assert.Equal(CaptureController.EditorScene, outcome.scene);
        Assert.True(Log.Contains("sound instance False"));
        // Nothing under the final name and no temporary file either.
        Assert.Empty(f.Files("out"));
    }

    /// <summary>
    /// Two kinds of unusable song: text under an audio name, and a file with no bytes at all.
    /// </summary>
    [DisplayTheory]
    [InlineData("notes.mp3", "these are not the notes you are looking for")]
    [InlineData("empty.wav", "")]
    public void A_song_that_will_not_load_ends_the_export_with_a_message_and_a_way_back(string name, string content)
    {
        using var f = new Folder();
        using var prefs = new Prefs(f, null);
        File.WriteAllText(f.File(name), content);
        bool panelShown = false, backButton = false;
        var outcome = Export(new ExportChoices
        {
            songPath = f.File(name),
            outDir = f.File("out"),
            quality = 360,
            onFrame = (_, _) =>
            {
                var dialog = DialogManager.instance;
                if (dialog?.failurePanel is not { activeSelf: true } panel) return;
                // Read again in each frame that shows the panel, so the last such frame decides
                // the result.
                panelShown = dialog.failureText!.text == ExportFailures.SongUnreadable;
                backButton = panel.transform.Find("BacktoeditorButton")?.GetComponent<Button>() != null;
            },
        });
        Assert.Null(outcome.path);
        // Only the start is compared, so further detail after the message is allowed.
        Assert.StartsWith(ExportFailures.SongUnreadable, outcome.error);
        Assert.True(panelShown, "the dialog shows the song's failure");
        Assert.True(backButton, "the failure panel has its way back");
        Assert.Contains("setRfailedtrue", outcome.host.calls);
        Assert.DoesNotContain(outcome.host.calls, c => c.StartsWith("videoComplete", StringComparison.Ordinal));
        Assert.Empty(f.Files("out"));
    }

    /// <summary>
    /// Each row names a setup, built in the switch below, and the message its failure must start
    /// with. A null encoder path leaves the choice of FFmpeg to the export.
    /// </summary>
    [DisplayTheory]
    [InlineData("missing encoder", ExportFailures.EncoderMissing)]
    [InlineData("encoder dies", ExportFailures.EncoderStopped)]
    [InlineData("folder not writable", ExportFailures.NotWritable)]
    public void A_recording_that_fails_says_why_and_leaves_no_file(string setup, string message)
    {
        using var f = new Folder();
        using var prefs = new Prefs(f, null);
        string outDir = f.File("out");
        string? ffmpeg = null;
        switch (setup)
        {
            case "missing encoder":
                ffmpeg = f.File("no-such-ffmpeg");
                break;
            case "encoder dies":
                // Answers the probes as FFmpeg, then ends every encoding a moment after it starts.
                ffmpeg = f.File("dying-ffmpeg");
                File.WriteAllText(ffmpeg, "#!/bin/sh\ncase \"$*\" in *-version*|*-h\\ *) exec ffmpeg \"$@\";; esac\nexec timeout -s KILL 0.6 ffmpeg \"$@\"\n");
                // The script must be marked executable on Linux before it can be started as the
                // encoder.
                if (OperatingSystem.IsLinux()) File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                break;
            case "folder not writable":
                // The output folder is placed beneath an ordinary file, so it cannot be created
                // whatever rights the user running the tests has.
                File.WriteAllText(f.File("a-file"), "x");
                outDir = Path.Combine(f.File("a-file"), "videos");
                break;
        }
        // The dying encoder's song is long enough that no export could end before the encoder is killed.
        var outcome = Export(new ExportChoices { songPath = Song(f, setup == "encoder dies" ? 30 : 4), quality = 360, outDir = outDir, ffmpegPath = ffmpeg });
        // Shows that the run got as far as asking for the export, so the failure belongs to the
        // recording and not to an earlier step such as loading the song.
        Assert.True(outcome.host.exportAsked, "the editor asked for the export");
        Assert.Null(outcome.path);
        Assert.StartsWith(message, outcome.error);
        Assert.Contains("setRfailedtrue", outcome.host.calls);
        Assert.DoesNotContain(outcome.host.calls, c => c.StartsWith("videoComplete", StringComparison.Ordinal));
        Assert.Empty(f.Files("out"));
    }
}
