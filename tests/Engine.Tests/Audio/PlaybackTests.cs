/*
 * Checks what a source does with Play, Pause, Stop, seeking, looping and muting, measured in exact
 * frames. Without a sound card each loop step plays 1/60 s, or 735 frames at 44100 Hz, so an
 * expected position is the number of steps times PerFrame. The ramp clip makes each sample tell
 * its own frame number, and the tone serves where only loudness matters. Positions are read from
 * the source, and the sound itself from the spectrum, the output data or the samplesPlayed tap.
 */
namespace Zentrova.Engine.Tests.Audio;

public class PlaybackTests
{
    const int PerFrame = Songs.Rate / 60; // 735 frames of output per 1/60 s step

    /// <summary>A clip whose every sample is its own frame number (scaled), so positions can be read back from it.</summary>
    static AudioClip Ramp(double seconds, int channels = 2, int rate = Songs.Rate)
    {
        int n = (int)(seconds * rate);
        var d = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) d[i * channels + c] = (i + 1) / 1_000_000f * (c == 0 ? 1 : -1);
        return new AudioClip("ramp", d, channels, rate);
    }

    static AudioClip Tone(double seconds, double hz = 86, float amp = 0.5f) =>
        new("tone", Songs.Stereo(seconds, Songs.Rate, hz, hz, amp), 2, Songs.Rate);

    [Fact]
    public void The_song_advances_with_unscaled_frame_time_even_when_the_editor_halts_time()
    {
        var stage = new Stage(Ramp(3));
        stage.source.Play();
        stage.loop.Run(30);
        // 30 × 735 = 22050 frames, exactly half a second.
        Assert.Equal(0.5f, stage.source.time, 4);
        Assert.Equal(30 * PerFrame, stage.source.timeSamples);

        // A scale of 0 stops scaled time; the song must go on by the same 22050 frames regardless.
        Time.timeScale = 0f;
        stage.loop.Run(30);
        Assert.Equal(1.0f, stage.source.time, 4);
        Assert.True(stage.source.isPlaying);
    }

    [Fact]
    public void Play_resumes_a_paused_song_and_restarts_a_playing_or_stopped_one()
    {
        var stage = new Stage(Ramp(3));
        var s = stage.source;
        s.Play();
        stage.loop.Run(12);
        s.Pause();
        Assert.False(s.isPlaying);
        stage.loop.Run(20);
        // The 20 paused steps add nothing: still 8820 frames.
        Assert.Equal(12 * PerFrame, s.timeSamples);

        s.Play(); // resumes
        stage.loop.Run(6);
        // 12 steps before the pause and 6 after it, so the song went on from where it stood.
        Assert.Equal(18 * PerFrame, s.timeSamples);

        s.Play(); // while playing: from the beginning
        stage.loop.Run(3);
        Assert.Equal(3 * PerFrame, s.timeSamples);

        s.Stop();
        // Stop rewinds at once, without waiting for a step, where Pause keeps the position.
        Assert.Equal(0, s.timeSamples);
        stage.loop.Run(5);
        Assert.Equal(0, s.timeSamples);
        s.Play();
        stage.loop.Run(2);
        Assert.Equal(2 * PerFrame, s.timeSamples);

        s.Pause();
        s.UnPause();
        stage.loop.Run(1);
        // The 2 steps before the pause and 1 after it; pausing and resuming between two steps
        // loses no frames.
        Assert.Equal(3 * PerFrame, s.timeSamples);
    }

    [Fact]
    public void Is_playing_turns_false_in_the_frame_the_end_is_heard_and_play_then_starts_over()
    {
        var stage = new Stage(Ramp(0.5)); // exactly 30 frames of output
        var s = stage.source;
        s.Play();
        // 29 of the 30 steps leave the last 735 frames unheard, so the song must still count as
        // playing.
        stage.loop.Run(29);
        Assert.True(s.isPlaying);
        stage.loop.Step();
        Assert.False(s.isPlaying);
        // The position goes back to 0 at the end, so the Play below starts from the top.
        Assert.Equal(0f, s.time);

        s.Play();
        stage.loop.Step();
        Assert.True(s.isPlaying);
        Assert.Equal(PerFrame, s.timeSamples);
    }

    [Fact]
    public void A_looping_song_wraps_and_plays_on()
    {
        var stage = new Stage(Ramp(0.25));
        stage.source.loop = true;
        stage.source.Play();
        stage.loop.Run(40); // 40/60 s = 2 loops and 1/6 s
        Assert.True(stage.source.isPlaying);
        // 29400 frames played in a loop of 11025 leave 7350, which is 10 steps into the third
        // pass.
        Assert.Equal(40 * PerFrame % (Songs.Rate / 4), stage.source.timeSamples);
    }

    [Fact]
    public void The_tap_carries_exactly_the_frames_played_muted_or_not_and_nothing_while_paused()
    {
        var clip = Ramp(2);
        var stage = new Stage(clip);
        var s = stage.source;
        var taken = new List<float>();
        var starts = new List<long>();
        s.samplesPlayed += (AudioSource src, in AudioBlock b) =>
        {
            Assert.Same(s, src);
            Assert.Equal(AudioSettings.outputSampleRate, b.sampleRate);
            starts.Add(b.outputFrame);
            // Each block is appended in the order it comes, so taken becomes one unbroken stream
            // to hold against the clip.
            foreach (var v in b.samples) taken.Add(v);
        };
        s.Play();
        stage.loop.Run(10);
        s.mute = true;
        stage.loop.Run(10);
        s.Pause();
        stage.loop.Run(10);
        // Noted before playing resumes, to show that the 10 paused steps sent nothing.
        int whilePaused = taken.Count;
        s.UnPause();
        s.mute = false;
        stage.loop.Run(5);

        Assert.Equal(25 * PerFrame * 2, taken.Count);
        Assert.Equal(20 * PerFrame * 2, whilePaused);
        // Sample for sample the clip's own data: muting changed no value, and the pause left
        // neither a gap nor a repeat.
        Assert.Equal(clip.data[..taken.Count].ToArray(), taken.ToArray());
        // One block comes per step, so index 19 is the last before the pause and 20 the first
        // after it; they lie 11 steps apart, one for the block itself and 10 paused.
        Assert.Equal(starts[19] + 11 * PerFrame, starts[20]); // on the output timeline, after the 10 paused frames
    }

    [Fact]
    public void Mute_silences_the_output_without_stopping_the_song()
    {
        var stage = new Stage(Tone(3));
        stage.source.Play();
        stage.loop.Run(10);
        Assert.InRange(stage.Band(), 0.4f, 0.6f);

        stage.source.mute = true;
        stage.loop.Run(10); // the level glides to silence within a block; the window then drains
        Assert.Equal(0f, stage.Band());
        Assert.True(stage.source.isPlaying);
        // The 10 muted steps count as played: 20 × 735 = 14700 frames.
        Assert.Equal(20 * PerFrame, stage.source.timeSamples);

        stage.source.mute = false;
        stage.loop.Run(10);
        Assert.InRange(stage.Band(), 0.4f, 0.6f);
    }

    [Fact]
    public void A_clip_at_another_rate_plays_at_its_own_pace()
    {
        var clip = Ramp(1, channels: 1, rate: 22050);
        var stage = new Stage(clip);
        stage.source.Play();
        stage.loop.Run(30);
        // Half a second of output uses 11025 clip frames, half of this clip; read at the output
        // rate it would be twice as far.
        Assert.Equal(0.5f, stage.source.time, 3);
        var outData = new float[4];
        AudioListener.GetOutputData(outData, 1);
        // The ramp's only channel is positive, so a value above 0 on the right channel must come
        // from it.
        Assert.True(outData[^1] > 0f, "a mono clip plays on both channels");
        stage.loop.Run(30);
        Assert.False(stage.source.isPlaying);
    }

    [Fact]
    public void Seeking_moves_the_heard_position()
    {
        var stage = new Stage(Ramp(3));
        stage.source.time = 1.5f; // while stopped: where Play starts
        stage.source.Play();
        stage.loop.Run(6);
        // 6 steps add 0.1 s to the 1.5 s start.
        Assert.Equal(1.6f, stage.source.time, 3);
        stage.source.time = 0.25f;
        // A seek while playing is reported at once, before the next step.
        Assert.Equal(0.25f, stage.source.time, 3);
        stage.loop.Run(3);
        Assert.Equal(0.3f, stage.source.time, 3);
    }

    [Theory]
    [InlineData(false, true, "without a clip")]
    [InlineData(true, false, "not enabled")]
    public void A_source_that_cannot_play_says_why(bool withClip, bool enabled, string reason)
    {
        var stage = new Stage(withClip ? Ramp(1) : null);
        // Switched off before Play; each case breaks one condition and keeps the other, so the
        // logged reason can come only from that one.
        stage.source.enabled = enabled;
        stage.source.Play();
        stage.loop.Run(3);
        Assert.False(stage.source.isPlaying);
        Assert.Equal(0, stage.source.timeSamples);
        Assert.True(Log.Contains(reason), string.Join("\n", Log.Recent));
    }

    [Fact]
    public void A_source_plays_on_enable_by_default_and_stops_when_disabled()
    {
        Log.ClearRecent();
        // Built by hand because Stage turns playOnAwake off, and that default is what is tested
        // here.
        var loop = EngineLoop.Headless();
        AudioSource? s = null;
        SceneManager.Register("s", sc =>
        {
            var go = new GameObject("player", typeof(AudioSource));
            s = go.GetComponent<AudioSource>()!;
            s.clip = Ramp(2);
            sc.AddRoot(go);
        });
        loop.Boot();
        loop.Run(4);
        Assert.True(s!.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Disabling works like Stop and not like Pause: the position is lost.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_new_loop_starts_a_fresh_mixer_and_the_step_runs_once_a_frame()
    {
        var first = new Stage(Ramp(3));
        first.source.Play();
        first.loop.Run(10);
        // The first stage was given no device, and the step in its constructor is not part of the
        // count.
        Assert.Equal(10L * PerFrame, AudioEngine.heardFrames);

        var second = new Stage(Ramp(3), new VirtualAudioDevice());
        AudioEngine.Install(second.loop, AudioEngine.device); // installing again must not add a second step
        // The second stage had a device before it booted, so its constructor's step counts, while
        // the 10 steps of the first loop are gone.
        Assert.Equal(PerFrame, AudioEngine.heardFrames);
        Assert.Equal(0, AudioEngine.mixer.sourceCount);
        second.loop.Run(2);
        // One step from the constructor and 2 here; an audio step added twice would give 5 × 735.
        Assert.Equal(3L * PerFrame, AudioEngine.heardFrames);
    }
}
