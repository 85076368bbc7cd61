/*
 * Checks the spectrum, the mixer levels and the sample tap by playing known tones on a Stage and
 * reading back what is heard. Most tests start the source, run enough steps to fill the analysis
 * window, and then compare a band with the tone's amplitude. The tap sees the song before the
 * mixer level is applied, while the spectrum and output data see it after. Levels are given in
 * decibels and expected as linear gains.
 */
namespace Zentrova.Engine.Tests.Audio;

public class MixerAndSpectrumTests
{
    const double BandHz = Songs.Rate / 2.0 / 128; // 172.3 Hz per band

    static AudioClip Tone(double seconds, double hz, float amp = 0.5f) =>
        new("tone", Songs.Stereo(seconds, Songs.Rate, hz, hz, amp), 2, Songs.Rate);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(29)]
    [InlineData(87)]
    [InlineData(120)]
    public void A_pure_sine_puts_its_amplitude_in_its_band_and_little_elsewhere(int band)
    {
        // Aims at the middle of the band: band 5 gives 5.5 × 172.3, about 947 Hz, and band 120
        // about 20.8 kHz, still below half the sample rate.
        double hz = (band + 0.5) * BandHz;
        var stage = new Stage(Tone(2, hz));
        stage.source.Play();
        // 20 steps are a third of a second, several times the 46 ms window, so the window holds
        // nothing but the tone.
        stage.loop.Run(20);

        var bins = new float[128];
        AudioListener.GetSpectrumData(bins, 0, FFTWindow.Hamming);

        Assert.Equal(band, Array.IndexOf(bins, bins.Max()));
        Assert.InRange(bins[band], 0.45f, 0.55f);
        for (int b = 0; b < bins.Length; b++)
            if (Math.Abs(b - band) > 1) Assert.True(bins[b] < 0.01f, $"band {b} holds {bins[b]}");
    }

    [Fact]
    public void Silence_and_a_stopped_song_give_an_empty_spectrum()
    {
        var stage = new Stage(Tone(2, 86));
        stage.loop.Run(5);
        Assert.Equal(0f, stage.Band());
        stage.source.Play();
        stage.loop.Run(5);
        Assert.True(stage.Band() > 0.3f);
        stage.source.Stop();
        stage.loop.Run(5); // the 46 ms window drains within three frames
        Assert.Equal(0f, stage.Band());
    }

    [Fact]
    public void A_click_raises_the_level_within_one_frame_of_its_time()
    {
        const double at = 1.0;
        var data = Songs.Stereo(2, Songs.Rate, 3000, 3000, 0.2f); // a quiet tone far above the lowest band
        int start = (int)(at * Songs.Rate);
        // The click lasts 3 ms, which is 132 whole frames at 44100 Hz.
        for (int i = 0; i < Songs.Rate * 3 / 1000; i++) data[2 * (start + i)] = data[2 * (start + i) + 1] = 0.9f;
        var stage = new Stage(new AudioClip("click", data, 2, Songs.Rate));
        stage.source.Play();

        double? raised = null;
        // 90 steps are 1.5 s, so a click that is never seen ends the loop and fails the null check
        // below.
        for (int f = 0; f < 90 && raised == null; f++)
        {
            stage.loop.Step();
            float level = stage.Band();
            // Until its time comes the click must not show, which would happen if the spectrum
            // read frames already mixed but not yet heard.
            if (stage.source.time < at) Assert.True(level < 0.01f, $"level {level} before the click, at {stage.source.time:0.000} s");
            else if (level > 0.1f) raised = stage.source.time;
        }
        Assert.NotNull(raised);
        // One step of 1/60 s is the finest the test can see; the 1e-6 allows for the time being a
        // float.
        Assert.InRange(raised!.Value, at, at + 1.0 / 60 + 1e-6);
    }

    [Theory]
    [InlineData(-80f, 0.0)]
    [InlineData(-6.0206f, 0.25)]
    [InlineData(0f, 0.5)]
    public void The_mixer_level_scales_the_heard_output_while_the_tap_still_carries_the_song(float db, double expected)
    {
        var mixer = new AudioMixer("Master Mixer");
        var stage = new Stage(Tone(3, 86));
        stage.source.outputAudioMixerGroup = mixer.master;
        double tapped = 0;
        int tappedFrames = 0;
        // Subscribed before Play so that no block is missed.
        stage.source.samplesPlayed += (AudioSource _, in AudioBlock b) =>
        {
            // Steps by 2 to take the left channel only, which matches dividing by frames and not
            // by samples.
            for (int i = 0; i < b.samples.Length; i += 2) tapped += b.samples[i] * b.samples[i];
            tappedFrames += b.frames;
        };
        Assert.True(mixer.SetFloat("musicVol", db));
        stage.source.Play();
        stage.loop.Run(20);

        Assert.InRange(stage.Band(), expected - 0.03, expected + 0.03);
        Assert.InRange(Math.Sqrt(tapped / tappedFrames), 0.33, 0.38); // a 0.5 sine: RMS 0.354
        Assert.True(mixer.GetFloat("musicVol", out var back));
        Assert.Equal(db, back);
    }

    [Fact]
    public void Muting_the_mixer_mid_song_glides_to_silence_and_back()
    {
        var mixer = new AudioMixer();
        var stage = new Stage(Tone(3, 86));
        stage.source.outputAudioMixerGroup = mixer.master;
        stage.source.Play();
        stage.loop.Run(10);
        mixer.SetFloat("musicVol", -80f);
        // 6 steps are 100 ms: time for the glide to end and for the 46 ms window to empty after
        // it.
        stage.loop.Run(6);
        Assert.Equal(0f, stage.Band());
        // 735 frames are the whole of the last step, so not one sample of it may still carry
        // sound.
        var output = new float[735];
        AudioListener.GetOutputData(output, 0);
        Assert.All(output, v => Assert.Equal(0f, v));
        // The song has run on while silent, so raising the level alone brings the tone back
        // without another Play.
        mixer.SetFloat("musicVol", 0f);
        stage.loop.Run(6);
        Assert.InRange(stage.Band(), 0.45f, 0.55f);
    }

    [Fact]
    public void Groups_multiply_down_the_tree_and_unknown_parameters_are_refused()
    {
        Log.ClearRecent();
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("songVol", music);
        mixer.SetFloat("musicVol", -6.0206f);
        mixer.SetFloat("songVol", -6.0206f);
        // musicVol acts on the master and songVol on the group below it, each a gain of 0.5, so
        // 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, music.gain, 3);
        Assert.Equal("Master/Music", music.path);
        Assert.Same(music, Assert.Single(mixer.FindMatchingGroups("Music")));

        Assert.False(mixer.SetFloat("masterVolume", -10f));
        Assert.True(Log.Contains("no exposed parameter 'masterVolume'"));
        Assert.False(mixer.GetFloat("masterVolume", out _));
        mixer.SetFloat("musicVol", -200f);
        Assert.True(mixer.GetFloat("musicVol", out var clamped));
        // The level is stored clamped to the -80 dB floor, and at that floor the master's gain is
        // 0, which silences the group whatever songVol says.
        Assert.Equal(-80f, clamped);
        Assert.Equal(0f, music.gain);
    }

    [Fact]
    public void A_spectrum_size_that_is_not_a_power_of_two_is_refused_with_a_log_line()
    {
        var stage = new Stage(Tone(2, 86));
        stage.source.Play();
        stage.loop.Run(5);
        // Filled with 7 so that the zeros checked below can only come from the refused call, not
        // from a new array.
        var bins = Enumerable.Repeat(7f, 100).ToArray();
        AudioListener.GetSpectrumData(bins, 0, FFTWindow.Hamming);
        Assert.All(bins, v => Assert.Equal(0f, v));
        Assert.True(Log.Contains("power of two"));
    }

    [Fact]
    public void The_window_changes_the_leakage_not_the_amplitude()
    {
        var stage = new Stage(Tone(2, 40.3 * BandHz)); // a tone off the centre of a transform bin
        stage.source.Play();
        stage.loop.Run(10);
        var hamming = new float[128];
        var rect = new float[128];
        AudioListener.GetSpectrumData(hamming, 0, FFTWindow.Hamming);
        AudioListener.GetSpectrumData(rect, 0, FFTWindow.Rectangular);
        Assert.InRange(hamming[40], 0.45f, 0.55f);
        Assert.InRange(rect[40], 0.45f, 0.55f);
        // Band 60 is 20 bands from the tone, so what it holds is leakage. The rectangular window
        // must show far more of it, which proves that the window argument is used.
        Assert.True(rect[60] > 5 * hamming[60], $"far leakage: rectangular {rect[60]}, Hamming {hamming[60]}");
    }
}
