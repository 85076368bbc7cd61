/*
 * Measures how far picture and sound drift apart in a recorded video. A song that is silent but
 * for one burst plays in a drawn scene, and a behaviour turns a sprite white while the audio
 * output is loud. Camera and song are recorded together under an offline pacer, then the file is
 * decoded and the first loud sample is compared with the first bright frame.
 */
using Zentrova.Engine.Tests.Drawing;
using Zentrova.Engine.Video;
using Zentrova.Tests.Media;

namespace Zentrova.Engine.Tests.Video;

/// <summary>Lights its sprite while the sound just heard is loud: a flash on every beat.</summary>
public sealed class FlashOnBeat : Behaviour
{
    readonly float[] _heard = new float[512];
    public SpriteRenderer? sprite;

    public override void Update()
    {
        AudioListener.GetOutputData(_heard, 0);
        float peak = 0f;
        foreach (var v in _heard) peak = MathF.Max(peak, MathF.Abs(v));
        // The burst peaks at 0.8 and the rest of the clip is zero, so 0.3 separates the two. The
        // sprite must be assigned before the first Update.
        sprite!.color = peak > 0.3f ? Color.white : Color.black;
    }
}

public class SyncTests
{
    const int Size = 64;
    const double Click = 1.2345;

    /// <summary>Three seconds of silence with a loud low burst at <see cref="Click"/>.</summary>
    static AudioClip ClickSong()
    {
        int rate = Synthetic.Rate, n = 3 * rate, at = (int)Math.Round(Click * rate);
        var d = new float[n * 2];
        // The burst lasts a fifth of a second, 20 cycles of 100 Hz, the same in both channels.
        for (int i = at; i < at + rate / 5; i++) d[2 * i] = d[2 * i + 1] = 0.8f * MathF.Sin(2 * MathF.PI * 100f * (i - at) / rate);
        return new AudioClip("click", d, 2, rate);
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(7)] // the song starts a few frames into the recording
    public void The_flash_on_the_click_is_within_one_frame_of_the_click_in_the_video(int songDelayFrames)
    {
        var s = new DrawScene();
        DrawingWindow.renderer.Detach();
        var rt = new RenderTexture(Size, Size, 24);
        s.CameraInto(rt, Color.black);
        var white = new Texture2D(4, 4);
        Array.Fill(white.pixels, (byte)255);
        var sprite = s.Sprite(white, 0f, 0f);
        sprite.transform.localScale = new Vector3(Size, Size, 1f);
        var go = s.Add("song", typeof(AudioSource), typeof(FlashOnBeat));
        var song = go.GetComponent<AudioSource>()!;
        song.playOnAwake = false;
        song.clip = ClickSong();
        // Set before the first step, because Update uses the sprite without a null check.
        go.GetComponent<FlashOnBeat>()!.sprite = sprite;
        s.loop.Step();

        using var scratch = new Scratch();
        var path = scratch.File("sync.mp4");
        using var pacer = new OfflinePacer(s.loop, DrawingWindow.renderer.RenderFrame);
        var recorder = new Mp4Recorder(Size, Size, path, OfflinePacer.videoFrameRate, Synthetic.Rate, 2);
        var camera = new CameraInput(recorder, pacer.clock, Camera.allCameras[0]);
        var audio = new AudioInput(recorder, pacer.clock, song);
        s.loop.Run(songDelayFrames);
        song.Play();
        // The limit makes a song that never stops fail the test instead of hanging it.
        Assert.True(s.loop.RunUntil(() => !song.isPlaying, 400));
        // Both inputs stop before Finish, so nothing more is committed to a recorder that is
        // closing.
        audio.Dispose();
        camera.Dispose();
        recorder.Finish().GetAwaiter().GetResult();

        var sound = MediaProbe.StereoSound(path, Synthetic.Rate);
        // The samples are interleaved, so the integer division by 2 turns an index into a stereo
        // position. If nothing is loud, -1 / 2 gives 0 and the range check below fails.
        double heardAt = Array.FindIndex(sound, v => MathF.Abs(v) > 0.2f) / 2 / (double)Synthetic.Rate;
        // The loop steps at 60 per second, so a delay of 7 moves the click by 0.117 s to about
        // 1.351 s.
        Assert.InRange(heardAt, Click + songDelayFrames / 60.0 - 0.003, Click + songDelayFrames / 60.0 + 0.003);
        var frames = MediaProbe.GreyFrames(path, Size, Size);
        int lit = frames.FindIndex(f => f[Size * Size / 2 + Size / 2] > 128);
        // Rules out both -1 (never lit) and 0, so frames[lit - 1] below exists.
        Assert.True(lit > 0, "the flash is in the video");
        // With the click at 1.351 s, frames 40 (1.333 s) and 41 (1.367 s) pass; 39 and 42 do not.
        Assert.True(Math.Abs(lit / 30.0 - heardAt) <= 1 / 30.0, $"flash at frame {lit} ({lit / 30.0:0.000} s), click heard at {heardAt:0.000} s");
        Assert.True(frames[lit - 1][Size * Size / 2 + Size / 2] < 64, "dark before the flash");
    }
}
