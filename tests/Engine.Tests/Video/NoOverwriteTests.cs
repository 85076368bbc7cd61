/*
 * Records a short video to a name that is already taken, or becomes taken while recording, and
 * checks that the file there keeps its bytes. The recorder may either refuse with a
 * RecordingException or save under another name, so the test accepts both outcomes. In either case
 * no temporary part file may remain.
 */
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

/// <summary>A video never replaces a file the user already has, whenever that file appeared.</summary>
public class NoOverwriteTests
{
    const int W = 64, H = 64;

    public enum Appears { BeforeTheRecordingStarts, WhileRecording }

    [Theory]
    [InlineData(Appears.BeforeTheRecordingStarts)]
    [InlineData(Appears.WhileRecording)]
    public void An_existing_file_at_the_video_name_is_never_overwritten(Appears when)
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        string path = scratch.File("Zentrova_taken.mp4");
        var mine = "the user's own file, not a video"u8.ToArray();
        if (when == Appears.BeforeTheRecordingStarts) File.WriteAllBytes(path, mine);

        // Stays null if the recorder refuses, which skips the checks on the new file further down.
        string? made = null;
        try
        {
            var recorder = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 2);
            var clock = new FixedRecordingClock(1.0 / 30);
            var frame = new byte[W * H * 4];
            var tone = Synthetic.Tone(1);
            for (int k = 0; k < 20; k++)
            {
                // 2940 floats are 1470 stereo pairs, one thirtieth of a second at 44100 Hz, to
                // match one frame.
                recorder.CommitSamples(tone.AsSpan(k * 2940, 2940), clock.timestamp);
                Synthetic.Frame(frame, W, H, k);
                recorder.CommitFrame(frame, clock.timestamp);
                clock.Tick();
            }
            // Written after the last frame but before Finish, so a check made only at the start
            // would miss it.
            if (when == Appears.WhileRecording) File.WriteAllBytes(path, mine);
            made = recorder.Finish().GetAwaiter().GetResult();
        }
        catch (RecordingException e)
        {
            // Refusing is one sound answer; the message must name the file.
            Assert.Contains("Zentrova_taken", e.Message, StringComparison.Ordinal);
        }

        Assert.Equal(mine, File.ReadAllBytes(path));
        if (made != null)
        {
            // Saving under another name is the other.
            Assert.NotEqual(Path.GetFullPath(path), Path.GetFullPath(made));
            Assert.True(new FileInfo(made).Length > 0);
        }
        Assert.DoesNotContain(scratch.Files(), f => f.Contains(".part", StringComparison.Ordinal));
    }
}
