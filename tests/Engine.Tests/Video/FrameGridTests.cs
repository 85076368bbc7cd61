using Zentrova.Engine.Video;
using Zentrova.Tests.Media;

namespace Zentrova.Engine.Tests.Video;

public class FrameGridTests
{
    const int W = 32, H = 32;

    static byte Level(int engineFrame) => (byte)(30 + 3 * engineFrame);

    /// <summary>
    /// Engine frames at the given step, each a flat grey naming its number, stamped by a fixed clock;
    /// every 30 fps slot of the video must show the first engine frame stamped at or after its time.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]  // twice the video rate: every other frame is dropped
    [InlineData(30, 30)]  // the same rate: one for one
    [InlineData(20, 20)]  // slower: frames are repeated
    [InlineData(45, 60)]  // uneven: some dropped, none repeated
    public void Frames_land_on_the_30_fps_grid_by_timestamp_dropping_or_repeating(int engineFps, int engineFrames)
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        var path = scratch.File("grid.mp4");
        using var recorder = new Mp4Recorder(W, H, path, 30, Synthetic.Rate, 0);
        var clock = new FixedRecordingClock(1.0 / engineFps);
        var frame = new byte[W * H * 4];
        for (int k = 0; k < engineFrames; k++)
        {
            Array.Fill(frame, Level(k));
            recorder.CommitFrame(frame, clock.timestamp);
            clock.Tick();
        }
        recorder.Finish().GetAwaiter().GetResult();

        var shown = MediaProbe.GreyFrames(path, W, H).Select(f => (int)f[W * H / 2 + W / 2]).ToArray();
        double lastStamp = (engineFrames - 1) / (double)engineFps;
        int slots = (int)Math.Floor(lastStamp * 30 + 1e-6) + 1;
        Assert.Equal(slots, shown.Length);
        for (int j = 0; j < slots; j++)
        {
            int expected = (int)Math.Ceiling(j / 30.0 * engineFps - 1e-6);
            Assert.True(Math.Abs(shown[j] - Level(expected)) <= 1, $"slot {j} shows {shown[j]}, engine frame {expected} is {Level(expected)}");
        }
    }

    [Fact]
    public void A_frame_stamped_before_the_next_slot_is_not_wanted()
    {
        EngineLoop.Headless();
        using var scratch = new Scratch();
        using var recorder = new Mp4Recorder(W, H, scratch.File("due.mp4"), 30, Synthetic.Rate, 0);
        var frame = new byte[W * H * 4];
        Assert.Equal(1, recorder.FramesDue(0));
        Assert.True(recorder.CommitFrame(frame, 0));
        Assert.Equal(0, recorder.FramesDue(20_000_000));   // 20 ms: slot 1 is at 33.3 ms
        Assert.False(recorder.CommitFrame(frame, 20_000_000));
        Assert.Equal(3, recorder.FramesDue(100_000_000)); // 100 ms: slots 1, 2 and 3
        Assert.Equal(0, recorder.FramesDue(-1));
        recorder.Abandon();
        Assert.Equal(0, recorder.FramesDue(100_000_000));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void An_encoder_that_yields_runs_below_normal_priority(bool yields, int nice)
    {
        if (!OperatingSystem.IsLinux()) return;
        EngineLoop.Headless();
        using var scratch = new Scratch();
        using var recorder = new Mp4Recorder(W, H, scratch.File("nice.mp4"), 30, Synthetic.Rate, 0, encoderYields: yields);
        int pid = recorder.encoder.videoProcessId ?? throw new InvalidOperationException("the encoder is not running");
        // Relative to the test's own priority, which the encoder inherits.
        Assert.Equal(Nice("self") + nice, Nice(pid.ToString()));
        recorder.Abandon();
    }

    // /proc/PID/stat: the 19th field is the nice value; the program's name before it, in parentheses, may hold spaces.
    static int Nice(string process)
    {
        var stat = File.ReadAllText($"/proc/{process}/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
    }
}
