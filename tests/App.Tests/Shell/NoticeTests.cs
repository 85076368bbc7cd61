/*
 * Checks the small on-screen notices: the progress percentage, the frame rate counter and the
 * in-scene toast. Scene registers one builder, boots a headless loop with a chosen frame length
 * and runs the first frame, so a test knows how many frames make up a given time. Host input
 * arrives through HostBridge.SendMessage by object and method name, as text. Some tests change the
 * static time scale, which Dispose sets back to 1.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Shell;

public sealed class NoticeTests : IDisposable
{
    public void Dispose()
    {
        WorldTeardown.DestroyAll();
        Time.timeScale = 1f;
    }

    static EngineLoop Scene(Action<Scene> build, double step = 1.0 / 60.0)
    {
        var loop = EngineLoop.Headless(step);
        SceneManager.Register("notices", build);
        loop.Boot();
        loop.Step();
        return loop;
    }

    /// <summary>
    /// Only the upper limit rejects a number: -5 is shown as it is, while 101 is dropped without a
    /// log line. Text that does not fit an int, such as 99999999999, counts as junk and is logged.
    /// </summary>
    [Theory]
    [InlineData("100", "100 %")]
    [InlineData("0", "0 %")]
    [InlineData("-5", "-5 %")]
    [InlineData("101", "40 %")]
    [InlineData("12abc", "40 %")]
    [InlineData("", "40 %")]
    [InlineData("99999999999", "40 %")]
    public void The_host_percentage_is_shown_up_to_a_hundred_and_junk_leaves_the_text_as_it_was(string sent, string shown)
    {
        PercentageManagerr p = null!;
        var loop = Scene(s =>
        {
            var go = GameObject.CreateUI("Percent", typeof(Text), typeof(PercentageManagerr));
            p = go.GetComponent<PercentageManagerr>()!;
            p.txt = go.GetComponent<Text>();
            p.txt!.text = "40 %";
            s.AddRoot(go);
        });
        Log.ClearRecent();
        HostBridge.SendMessage("PercentageManagerr", "UpdateProgressVal", sent);
        loop.Step();
        Assert.Equal(shown, p.txt!.text);
        // The raw text is stored even when it is rejected, so this field can differ from what the
        // label shows.
        Assert.Equal(sent, p.currentPercentageVal);
        // Works out which rows must log: "12abc" and the empty text fail to parse, 99999999999
        // parses as a long but exceeds int, and 101 is a valid number and must stay silent.
        bool junk = !long.TryParse(sent, out long v) || v > int.MaxValue;
        Assert.Equal(junk, Log.Contains("Found an error on UpdateProgressVal : "));
        // The frame went on: the next honest value is shown.
        HostBridge.SendMessage("PercentageManagerr", "UpdateProgressVal", "7");
        loop.Step();
        Assert.Equal("7 %", p.txt.text);
    }

    static (EngineLoop loop, NumberFormaterToF2 counter) Counter(double step)
    {
        NumberFormaterToF2 c = null!;
        var loop = Scene(s =>
        {
            var go = GameObject.CreateUI("Fps", typeof(Text), typeof(NumberFormaterToF2));
            c = go.GetComponent<NumberFormaterToF2>()!;
            c.txtToUpdate = go.GetComponent<Text>();
            s.AddRoot(go);
        }, step);
        return (loop, c);
    }

    /// <summary>
    /// The value shown is the frame rate times the time scale, so 60 frames a second at half speed
    /// read 30.00. The zero row still gets a text, which shows that the half second itself is not
    /// measured in scaled time.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, "60.00")]
    [InlineData(1.0 / 30.0, 1f, "30.00")]
    [InlineData(1.0 / 60.0, 0.5f, "30.00")]
    [InlineData(1.0 / 60.0, 0f, "0.00")]
    public void The_frame_counter_shows_the_time_scaled_rate_of_each_half_second(double step, float timeScale, string shown)
    {
        var (loop, counter) = Counter(step);
        Time.timeScale = timeScale;
        int perPeriod = (int)Math.Round(0.5 / step);
        // At 1/60 s a period is 30 frames. Scene has already run one, so these 28 stop just short
        // of the first result, and the next check allows four more frames for rounding.
        loop.Run(perPeriod - 2);
        Assert.Equal("", counter.txtToUpdate!.text);
        Assert.True(loop.RunUntil(() => counter.str.Length > 0, 4));
        Assert.Equal(shown, counter.txtToUpdate.text);
        Assert.Equal(0, counter.numCounter);

        // The next period refreshes it: a slower rate now reads lower.
        if (timeScale > 0f)
        {
            Time.timeScale = timeScale / 2f;
            // One full period plus a spare frame at half the former scale: 60.00 must become
            // 30.00.
            loop.Run(perPeriod + 1);
            Assert.Equal((float.Parse(shown, System.Globalization.CultureInfo.InvariantCulture) / 2f).ToString("f2", System.Globalization.CultureInfo.InvariantCulture), counter.str);
        }
    }

    [Fact]
    public void The_in_scene_toast_shows_the_hosts_text_and_is_gone_again_after_two_and_a_half_seconds()
    {
        ToastTemp toast = null!;
        var loop = Scene(s =>
        {
            var canvas = GameObject.CreateUI("Canvas", typeof(Canvas), typeof(CanvasScaler));
            toast = NoticeViews.Toast(canvas.transform);
            s.AddRoot(canvas);
        });
        Assert.Same(toast, ToastTemp.instance);
        var bubble = toast.transform.Find("Bubble")!.GetComponent<Image>()!;
        Assert.Equal(0f, bubble.color.a);

        HostBridge.SendMessage("ToastTemp", "Show", "Saved to Videos / Zentrova");
        // Halted preview: the toast still runs on the unscaled clock.
        Time.timeScale = 0f;
        // 31 frames are about 0.5 s, by which time the toast is fully opaque. The 150 frames below
        // bring the total to about 3 s, past its end at 2.5 s.
        loop.Run(31);
        Assert.Equal("Saved to Videos / Zentrova", toast.txt!.text);
        Assert.Equal("Toast", toast.animator!.currentStateName);
        Assert.Equal(1f, bubble.color.a, 2);
        Assert.Equal(1f, toast.txt.color.a, 2);
        loop.Run(150);
        Assert.Equal(0f, bubble.color.a, 2);
        Assert.Equal(0f, toast.txt.color.a, 2);
    }
}
