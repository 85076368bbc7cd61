/*
 * Runs RenderCommand inside the test process and checks what a caller of the command line would
 * see. The tests that render build a song in a temporary Folder and call RenderCommand.Run, mostly
 * through the Render helpers, which turn its two writers into strings. They then judge the exit
 * code, the two texts and the files left in the output folder. A finished video is examined
 * further with MediaProbe. Tests that open a window carry a Display attribute and are skipped when
 * DISPLAY is empty, while the naming and rasteriser tests call plain functions and render nothing.
 */
using System.Globalization;
using Zentrova.Engine.Video;
using Zentrova.Tests.Media;

namespace Zentrova.Host.Tests.Render;

public class RenderCommandTests
{
    /// <summary>
    /// Reference bit rate in bits per second. The quality test allows up to 1.1 times this,
    /// 6,500,736, and at 720 also demands at least half of it, 2,954,880.
    /// </summary>
    const int Bitrate = 5909760;

    static (int code, string output, string errors) Render(params string[] args) => Render(new StringWriter(), CancellationToken.None, args);

    /// <summary>
    /// Takes the error writer from the caller, so that a test can react to progress lines while Run
    /// is still busy. Both texts are read after Run has returned.
    /// </summary>
    static (int code, string output, string errors) Render(StringWriter errors, CancellationToken cancel, params string[] args)
    {
        var output = new StringWriter();
        int code = RenderCommand.Run(args, output, errors, cancel);
        return (code, output.ToString(), errors.ToString());
    }

    [DisplayTheory]
    [InlineData(720, 7.0)]
    [InlineData(480, 3.0)]
    [InlineData(360, 3.0)]
    public void Render_writes_the_song_as_a_named_MP4_at_the_chosen_quality(int quality, double seconds)
    {
        using var f = new Folder();
        var song = TestSongs.Beat(f.File("song.wav"), seconds);
        // The clock is read on both sides of the run, so the time in the file name can be checked
        // without knowing it exactly.
        var before = DateTime.Now;
        var (code, output, errors) = Render("--song", song, "--quality", quality.ToString(CultureInfo.InvariantCulture), "--out", f.File("out"));
        var after = DateTime.Now;

        Assert.True(code == 0, errors);
        // Standard output must hold the video's path and nothing else but white space around it,
        // or the folder comparison below fails.
        string path = output.Trim();
        Assert.Equal(f.File("out"), Path.GetDirectoryName(path));
        string name = Path.GetFileName(path);
        Assert.Matches(@"^Zentrova_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", name);
        // Cuts the fixed start and the extension off the name, so the time stamp in the middle has
        // to parse back with the command's own format.
        var started = DateTime.ParseExact(name["Zentrova_".Length..^".mp4".Length], RenderCommand.TimeFormat, CultureInfo.InvariantCulture);
        // The name keeps whole milliseconds, so a start in the same millisecond as the first
        // reading can parse as slightly earlier. The one millisecond of slack covers that.
        Assert.InRange(started, before.AddMilliseconds(-1), after);
        // The video has to be the sole file in the folder, which also rules out a leftover
        // temporary file.
        Assert.Equal(new[] { name }, f.Files("out"));
        Assert.Contains("100%", errors);

        var p = MediaProbe.Of(path);
        var (w, h) = RenderCommand.VideoSize(quality)!.Value;
        Assert.Equal(("h264", "High", "yuv420p", w, h, "30/1"), (p.videoCodec, p.videoProfile, p.pixelFormat, p.width, p.height, p.frameRate));
        Assert.True(p.videoBitRate <= 1.1 * Bitrate, $"video at {p.videoBitRate} b/s");
        // The moving particles of the full-size demo use the bit rate they are given.
        if (quality == 720) Assert.True(p.videoBitRate >= 0.5 * Bitrate, $"video at {p.videoBitRate} b/s");
        Assert.Equal(("aac", "LC", 44100, 2), (p.audioCodec, p.audioProfile, p.sampleRate, p.channels));
        Assert.InRange(p.duration, seconds - 0.1, seconds + 0.1);
        var keys = MediaProbe.KeyframeTimes(path).Select(t => Math.Round(t, 3)).ToArray();
        // Expects a keyframe at every multiple of 3 s that lies before the end. A 7 s video gives
        // floor(2.33) + 1 = 3 keys, at 0, 3 and 6. For exactly 3 s the tiny subtraction turns 1
        // into just under 1, so one key at 0 is expected and none at the very end.
        Assert.Equal(Enumerable.Range(0, (int)Math.Floor(p.videoDuration / 3 - 1e-9) + 1).Select(k => 3.0 * k), keys);
        var boxes = MediaProbe.TopLevelBoxes(path);
        // The index (moov) has to come before the media data (mdat), so a player can start before
        // it has the whole file.
        Assert.True(boxes.IndexOf("moov") >= 0 && boxes.IndexOf("moov") < boxes.IndexOf("mdat"), string.Join(" ", boxes));
    }

    [Fact]
    public void The_file_is_named_by_the_start_time_to_the_millisecond() =>
        Assert.Equal("Zentrova_2024_01_31_13_05_09_123.mp4", RenderCommand.FileNameFor(new DateTime(2024, 1, 31, 13, 5, 9, 123)));

    [Theory]
    [InlineData("no such song", "cannot be used: file not found: ")]
    [InlineData("text as a song", "no video was saved: This song could not be read — pick another song and try again.")]
    [InlineData("empty song", "This song could not be read — pick another song and try again. ('empty.wav' is empty")]
    [InlineData("output under a file", "the output folder")]
    [InlineData("output in /proc", "the output folder")]
    public void A_song_or_folder_that_cannot_be_used_gives_a_clear_message_and_no_video(string setup, string message)
    {
        using var f = new Folder();
        // Every case starts from a usable song and a fresh output path, and the switch then spoils
        // one of the two. The message can therefore come from that one cause.
        string song = TestSongs.Beat(f.File("song.wav"), 0.5), output = f.File("out");
        switch (setup)
        {
            case "no such song":
                song = f.File("missing.mp3");
                break;
            case "text as a song":
                song = f.File("notes.mp3");
                File.WriteAllText(song, "these are not the notes you are looking for");
                break;
            case "empty song":
                song = f.File("empty.wav");
                File.WriteAllBytes(song, Array.Empty<byte>());
                break;
            case "output under a file":
                // A regular file stands where a parent folder is needed, so the folder below it
                // cannot be created.
                File.WriteAllText(f.File("a-file"), "x");
                output = Path.Combine(f.File("a-file"), "videos");
                break;
            case "output in /proc":
                // The kernel provides /proc and refuses new folders there, even to root, so this
                // case does not depend on who runs the tests.
                output = "/proc/zentrova-videos";
                break;
        }
        var (code, stdout, errors) = Render("--song", song, "--out", output, "--quality", "360");
        Assert.Equal(1, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        // Lines of a .NET stack trace begin this way, so the user must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        if (setup is "text as a song" or "empty song")
        {
            // Found out by the export itself, which had started: it leaves no file, whole or partial.
            Assert.Empty(f.Files("out"));
            return;
        }
        // Refused before anything was made: not even the output folder.
        Assert.False(Directory.Exists(output));
    }

    [Theory]
    [InlineData("--quality 1080", "error: quality '1080' is not one of 360, 480, 720")]
    [InlineData("--quality high", "error: quality 'high' is not one of 360, 480, 720")]
    [InlineData("--song", "error: required argument missing for option: '--song'")]
    [InlineData("--photos", "error: required argument missing for option: '--photos'")]
    [InlineData("--loud", "error: unrecognized command or argument '--loud'")]
    public void Wrong_usage_is_explained(string args, string message)
    {
        // Splitting at the space gives '--quality' and '1080' as two arguments, while a lone
        // '--song' stays one argument with its value missing.
        var (code, output, errors) = Render(args.Split(' '));
        // Wrong usage ends with 2, unlike the 1 given for a song or folder that cannot be used.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The added line break makes the message reach the end of its line, so extra text after it
        // fails the test. Line endings are unified first so that the check does not depend on the
        // platform.
        Assert.Contains(message + "\n", errors.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.EndsWith("Try 'zentrova render --help'.", errors.TrimEnd(), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_photos_given_are_shown_and_one_that_cannot_be_read_is_left_out_with_a_note()
    {
        using var f = new Folder();
        // A question mark is part of a file name like any other letter.
        string red = f.File("what?.png"), broken = f.File("broken.png");
        MakePicture(red, "0xC01818");
        File.WriteAllText(broken, "not a picture");
        var song = TestSongs.Beat(f.File("song.wav"), 1.5);
        // Both pictures follow a single --photos. The unreadable one must cost a note, not the
        // whole render.
        var (code, output, errors) = Render("--song", song, "--quality", "360", "--out", f.File("out"), "--photos", red, broken);
        Assert.True(code == 0, errors);
        Assert.Contains("note: the photo '" + broken + "' is left out", errors, StringComparison.Ordinal);
        var frame = MediaProbe.RgbFrame(output.Trim(), 360, 640, 20);
        double r = 0, g = 0, b = 0;
        // Sums the three channels over the frame, three bytes to a pixel. The sums share one pixel
        // count, so comparing them is the same as comparing the means.
        for (int i = 0; i < frame.Length; i += 3) (r, g, b) = (r + frame[i], g + frame[i + 1], b + frame[i + 2]);
        Assert.True(r > 1.6 * g && r > 1.6 * b, $"the red photo fills the frame: mean {r / (frame.Length / 3):0} {g / (frame.Length / 3):0} {b / (frame.Length / 3):0}");
    }

    [DisplayFact]
    public void A_cancelled_render_stops_and_leaves_nothing_behind()
    {
        using var f = new Folder();
        var song = TestSongs.Beat(f.File("song.wav"), 6);
        using var cancel = new CancellationTokenSource();
        // The cancel call runs inside WriteLine, at the first line containing 30%, so the render
        // is cancelled part way through and not before it starts.
        var errors = new WatchingWriter("30%", cancel.Cancel);
        var (code, output, text) = Render(errors, cancel.Token, "--song", song, "--quality", "360", "--out", f.File("out"));
        Assert.Equal(RenderCommand.Cancelled, code);
        Assert.Contains("Stopped: the export was cancelled and no video was saved.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("100%", text, StringComparison.Ordinal);
        Assert.Equal("", output);
        Assert.Empty(f.Files("out"));
    }

    [Fact]
    public void Without_a_display_or_Xvfb_the_render_says_what_is_missing()
    {
        using var f = new Folder();
        var song = TestSongs.Beat(f.File("song.wav"), 0.5);
        // DISPLAY belongs to the whole process, so its value is kept here and put back in the
        // finally block. Otherwise later tests that draw would find no display.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var output = new StringWriter();
            var errors = new StringWriter();
            // Calls Run directly because the helpers do not pass on xvfb. A program name that does
            // not exist leads to the missing-server message even on machines that have Xvfb.
            int code = RenderCommand.Run(new[] { "--song", song, "--out", f.File("out") }, output, errors, CancellationToken.None, xvfb: "no-such-xvfb");
            Assert.Equal(1, code);
            Assert.Contains("No display: DISPLAY is not set", errors.ToString(), StringComparison.Ordinal);
            Assert.Contains("'no-such-xvfb' is not installed (install the xvfb package", errors.ToString(), StringComparison.Ordinal);
            Assert.Empty(f.Files("out"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    /// <summary>
    /// Each row gives the inputs and the expected pair. With 9 cores free the variable is set to 9,
    /// and with 1 free of 15 it is set to 8. A null value means the variable is left alone, and the
    /// text then says why.
    /// </summary>
    public static TheoryData<string, bool, string?, int?, string?, string> Rasterisers => new()
    {
        // case, window already open, the user's LP_NUM_THREADS, free cores counted (null: not yet), value set, log text
        { "counted in time", false, null, 9, "9", "9" },
        { "one core free: half of the fifteen", false, null, 1, "8", "8" },
        { "the user's own count", false, "3", 9, null, "3 (LP_NUM_THREADS as set)" },
        { "the user's own, even empty", false, "", 9, null, " (LP_NUM_THREADS as set)" },
        { "not counted yet", false, null, null, null, "the GL driver's own (the free cores were not counted yet)" },
        { "counting failed: all cores", false, null, -1, null, "the GL driver's own (the free cores were not counted yet)" },
        { "window already open", true, null, 9, null, "unchanged: the window was open already" },
    };

    [Theory]
    [MemberData(nameof(Rasterisers))]
    public void The_rasteriser_count_is_set_only_from_a_count_of_free_cores_made_in_time(string name, bool windowOpen, string? user, int? free,
        string? value, string choice)
    {
        // Turns the row's number into an estimate for a 15-core machine: null stays null, 9
        // becomes 9 free of 15, and a negative number becomes a failed count that reports all 15
        // free along with a reason.
        CoreEstimate? cores = free switch
        {
            null => null,
            < 0 => new CoreEstimate(15, 15, "/proc/stat cannot be read"),
            { } n => new CoreEstimate(n, 15),
        };
        var got = RenderCommand.RasteriserThreads(windowOpen, user, cores);
        Assert.True(got == (value, choice), $"{name}: {got}");
    }

    /// <summary>
    /// Has ffmpeg draw one plain 300x500 frame in the given colour. The path goes through
    /// ArgumentList with no shell between, so a question mark in it is not treated as a wildcard.
    /// </summary>
    static void MakePicture(string path, string colour)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={colour}:s=300x500", "-frames:v", "1", path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
