/*
 * Checks that CameraInput and AudioInput feed an Mp4Recorder exactly what the engine drew and
 * played. World boots a headless scene with one object carrying both camera and song, and
 * FrameNumberBackend answers the texture reads, so the grey level of a picture tells on which
 * engine frame it was read. The tests step the loop, finish the recording, then decode the file
 * with MediaProbe and compare it with what went in. The backend sits in a static slot, so each
 * test installs its own before making a texture and puts the previous one back on dispose.
 */
using Zentrova.Engine.Video;
using Zentrova.Tests.Media;

namespace Zentrova.Engine.Tests.Video;

/// <summary>Render textures that read back as flat grey naming the engine frame, counting the reads.</summary>
internal sealed class FrameNumberBackend : IRenderTextureBackend, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the backend that the
    /// constructor is about to replace.
    /// </summary>
    readonly IRenderTextureBackend? _previous = RenderTexture.backend;
    public readonly List<int> readFrames = new();

    public FrameNumberBackend() => RenderTexture.backend = this;

    /// <summary>
    /// Frame 5 gives 30 and frame 6 gives 32. The cast wraps above 255, so levels identify frames
    /// only while the count stays low: frame 117 gives 254, frame 118 gives 0.
    /// </summary>
    public static byte Level(int frame) => (byte)(20 + 2 * frame);

    public void Create(RenderTexture texture) { }
    public void Release(RenderTexture texture) { }

    public void ReadPixels(RenderTexture texture, Span<byte> rgba)
    {
        readFrames.Add(Time.frameCount);
        rgba.Fill(Level(Time.frameCount));
    }

    public void Dispose() => RenderTexture.backend = _previous;
}

public class InputTests
{
    const int W = 32, H = 32;

    static (EngineLoop loop, Camera camera, AudioSource song) World(RenderTexture? target, AudioClip? clip = null)
    {
        // The wrong-size test counts matching lines in the recent log, so lines left by earlier
        // tests have to go first.
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        Camera? cam = null;
        AudioSource? src = null;
        SceneManager.Register("record", s =>
        {
            var go = new GameObject("camera", typeof(Camera), typeof(AudioSource));
            cam = go.GetComponent<Camera>()!;
            cam.targetTexture = target;
            src = go.GetComponent<AudioSource>()!;
            // The song must wait for the test's own Play call, made once the inputs are attached,
            // or its first samples would go unrecorded.
            src.playOnAwake = false;
            src.clip = clip;
            s.AddRoot(go);
        });
        loop.Boot();
        loop.Step();
        // Both locals are set inside the scene callback, so this relies on Boot or Step having run
        // it.
        return (loop, cam!, src!);
    }

    [Fact]
    public void Offline_the_camera_is_read_only_on_drawn_frames_and_each_read_fills_its_slot()
    {
        using var backend = new FrameNumberBackend();
        var (loop, camera, _) = World(new RenderTexture(W, H, 24));
        using var scratch = new Scratch();
        int draws = 0;
        using var pacer = new OfflinePacer(loop, () => draws++);
        using var recorder = new Mp4Recorder(W, H, scratch.File("offline.mp4"), OfflinePacer.videoFrameRate, Synthetic.Rate, 0);
        using (new CameraInput(recorder, pacer.clock, camera))
        {
            int start = Time.frameCount;
            loop.Run(60);
            // Sixty steps give one draw on the first frame and thirty on frames 2, 4 and so on up
            // to 60.
            Assert.Equal(31, draws);
            // Read on the first frame, then on every second frame of the pacer, never in between.
            Assert.Equal(new[] { start + 1 }.Concat(Enumerable.Range(1, 30).Select(k => start + 2 * k)), backend.readFrames);
            loop.Run(3);
        }
        // The input is disposed by now but the pacer still draws, so four more steps must add no
        // read.
        int reads = backend.readFrames.Count;
        loop.Run(4);
        Assert.Equal(reads, backend.readFrames.Count);
        recorder.Finish().GetAwaiter().GetResult();

        // One read per slot of the video.
        var shown = MediaProbe.GreyFrames(scratch.File("offline.mp4"), W, H).Select(f => (int)f[0]).ToArray();
        var expected = backend.readFrames.Select(f => (int)FrameNumberBackend.Level(f)).ToArray();
        Assert.Equal(expected.Length, shown.Length);
        // Encoding may move a grey by one level. Neighbouring reads differ by at least two, so a
        // repeated or missing picture falls outside the tolerance.
        Assert.All(shown.Zip(expected), p => Assert.InRange(p.First, p.Second - 1, p.Second + 1));
    }

    [Theory]
    [InlineData(64, 32, "draws 64 x 32, the video is 32 x 32")]
    [InlineData(0, 0, "has no target texture")]
    public void A_camera_that_does_not_draw_the_video_size_is_reported_once_and_not_read(int tw, int th, string message)
    {
        using var backend = new FrameNumberBackend();
        // A width of 0 selects the case of a camera without any target.
        var (loop, camera, _) = World(tw > 0 ? new RenderTexture(tw, th, 24) : null);
        using var scratch = new Scratch();
        var clock = new FixedRecordingClock(1.0 / 30);
        loop.AddHook(FramePhase.Animate, clock.Tick);
        using var recorder = new Mp4Recorder(W, H, scratch.File("wrong.mp4"), 30, Synthetic.Rate, 0);
        using var input = new CameraInput(recorder, clock, camera);
        loop.Run(10);
        Assert.Empty(backend.readFrames);
        Assert.Equal(0, recorder.frameCount);
        // Ten frames ran with the same fault, yet the log may hold only one line about it.
        Assert.Single(Log.Recent, l => l.Contains(message, StringComparison.Ordinal));
        recorder.Abandon();
    }

    /// <summary>A ramp the test can find again: left and right are different, so a swap would show.</summary>
    static AudioClip Ramp(int frames)
    {
        var d = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // Interleaved sines of different pitch and loudness: 300 Hz at 0.5 on the left, 500 Hz
            // at 0.25 on the right.
            d[2 * i] = 0.5f * MathF.Sin(2 * MathF.PI * 300f * i / Synthetic.Rate);
            d[2 * i + 1] = 0.25f * MathF.Sin(2 * MathF.PI * 500f * i / Synthetic.Rate);
        }
        return new AudioClip("ramp", d, 2, Synthetic.Rate);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0f)]     // the input mutes the player while it records
    [InlineData(false, true, 0f)]     // the player was muted already
    [InlineData(false, false, -80f)]  // the mixer is silenced
    public void The_audio_input_records_every_frame_the_player_played_whatever_mutes_it(bool muteByInput, bool mutedBefore, float mixerDb)
    {
        using var backend = new FrameNumberBackend();
        var clip = Ramp(Synthetic.Rate); // one second
        var (loop, camera, song) = World(new RenderTexture(W, H, 24), clip);
        var mixer = new AudioMixer();
        mixer.SetFloat("musicVol", mixerDb);
        song.outputAudioMixerGroup = mixer.master;
        song.mute = mutedBefore;
        using var scratch = new Scratch();
        using var pacer = new OfflinePacer(loop, () => { });
        using var recorder = new Mp4Recorder(W, H, scratch.File("sound.mp4"), 30, Synthetic.Rate, 2);
        var audio = new AudioInput(recorder, pacer.clock, song, mute: muteByInput);
        using var video = new CameraInput(recorder, pacer.clock, camera);
        song.Play();
        Assert.True(loop.RunUntil(() => !song.isPlaying, 200));
        // While the input lives, the player is muted if either side asked for it; disposing the
        // input must bring back the earlier setting, not simply unmute.
        Assert.Equal(muteByInput || mutedBefore, song.mute);
        audio.Dispose();
        Assert.Equal(mutedBefore, song.mute);
        recorder.Finish().GetAwaiter().GetResult();

        Assert.Equal(clip.samples, recorder.sampleCount);
        var heard = MediaProbe.StereoSound(scratch.File("sound.mp4"), Synthetic.Rate);
        // AAC is not exact: the recorded sound follows the song closely, sample by sample, channel by channel.
        var played = clip.data;
        // The indices count interleaved floats, so the comparison skips 1024 stereo pairs at the
        // start and 2048 at the end, where the codec has no full neighbouring blocks to work from.
        int n = Math.Min(heard.Length, played.Length) - 4096;
        double err = 0, sig = 0;
        for (int i = 2048; i < n; i++)
        {
            err += (heard[i] - played[i]) * (heard[i] - played[i]);
            sig += played[i] * played[i];
        }
        // Error energy over signal energy. A silent recording would give 1 and swapped channels
        // about 2, so the limit of 0.01 catches both.
        Assert.True(err / sig < 0.01, $"relative error {err / sig}");
    }
}
