/*
 * Checks how AudioSpectrum sets the mixer's music level from the scene position and how it turns
 * the playing song into the static spectrumValue. Boot registers the same player and spectrum pair
 * under four scene names, starts at the chosen position and runs two frames, after which the tests
 * read the mixer or step further and read the level. Synthetic tones of known pitch and amplitude
 * make the expected levels computable.
 */
using Zentrova.Engine;

namespace Zentrova.App.Tests.Audio;

public class AudioSpectrumTests
{
    /// <summary>
    /// The order matters: a name's index here is the position given to loop.Boot.
    /// </summary>
    static readonly string[] Scenes = { "_LaunchScreen", "_PreviewScreen", "_ExportScene", "_Extra" };

    /// <summary>Boots into the scene at the position; each scene holds a song player with a spectrum source.</summary>
    static (EngineLoop loop, AudioSpectrum spectrum, AudioSource player) Boot(int position, AudioMixer? mixer, bool shouldPlayAudio, AudioClip clip)
    {
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        AudioSpectrum? spectrum = null;
        foreach (var name in Scenes)
        {
            SceneManager.Register(name, s =>
            {
                var go = new GameObject("Audio", typeof(AudioSource), typeof(AudioSpectrum));
                var player = go.GetComponent<AudioSource>()!;
                player.clip = clip;
                player.outputAudioMixerGroup = mixer?.master;
                spectrum = go.GetComponent<AudioSpectrum>()!;
                spectrum.masterMixer = mixer;
                spectrum.shouldPlayAudio = shouldPlayAudio;
                s.AddRoot(go);
            });
        }
        loop.Boot(position);
        loop.Run(2);
        return (loop, spectrum!, spectrum!.GetComponent<AudioSource>()!);
    }

    /// <summary>
    /// The mixer is preset to -7, so an expected -7 means the level was left alone, as at positions
    /// 0 and 3. Position 1 sets 0 whatever the flag says. Position 2 sets -80 unless
    /// shouldPlayAudio is true, in which case the preset stays.
    /// </summary>
    [Theory]
    [InlineData(0, false, -7f)]
    [InlineData(1, true, 0f)]
    [InlineData(1, false, 0f)]
    [InlineData(2, false, -80f)]
    [InlineData(2, true, -7f)]
    [InlineData(3, false, -7f)]
    public void The_music_level_is_set_by_the_scene_position(int position, bool shouldPlayAudio, float expected)
    {
        var mixer = new AudioMixer("MasterMixer");
        mixer.SetFloat("musicVol", -7f);
        var (_, spectrum, player) = Boot(position, mixer, shouldPlayAudio, Clips.Tone("song", 3));

        Assert.True(mixer.GetFloat("musicVol", out var level));
        Assert.Equal(expected, level);
        Assert.Same(player, spectrum.audioSource);
    }

    [Fact]
    public void The_level_follows_the_bass_heard_now_scaled_by_the_multiplier_and_a_silenced_mixer_gives_nearly_nothing()
    {
        var mixer = new AudioMixer("MasterMixer");
        // Position 2 with shouldPlayAudio true leaves the mixer level untouched, so the song is
        // heard at the start and the later silencing is the test's own doing.
        var (loop, spectrum, player) = Boot(2, mixer, shouldPlayAudio: true, Clips.Tone("song", 5, amp: 0.4f));
        Assert.True(player.isPlaying, "the player starts on enable");
        loop.Run(10);
        // A steady bass sine of amplitude 0.4 shows as about 0.4 in the lowest band.
        float level = AudioSpectrum.spectrumValue;
        Assert.InRange(level, 0.35f * AudioSpectrum.DefaultMultiplier, 0.45f * AudioSpectrum.DefaultMultiplier);
        // The tone is steady, so doubling the multiplier should double the level by the next
        // frame; the range allows five percent either way.
        spectrum.specturmMultipler = 2f * AudioSpectrum.DefaultMultiplier;
        loop.Run(1);
        Assert.InRange(AudioSpectrum.spectrumValue, 1.9f * level, 2.1f * level);

        // Sums the sample magnitudes the player hands out ahead of the mixer. A large sum beside a
        // level near zero shows that the level follows what is heard, and that the song was
        // silenced and not stopped.
        double tapped = 0;
        player.samplesPlayed += (AudioSource _, in AudioBlock b) => { foreach (var v in b.samples) tapped += Math.Abs(v); };
        spectrum.SetSound(-80f);
        loop.Run(10);
        Assert.True(AudioSpectrum.spectrumValue < 0.01f, $"level {AudioSpectrum.spectrumValue} with the mixer silenced");
        Assert.True(tapped > 1000, "the tap still carries the song");
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void A_loud_treble_tone_barely_moves_the_level()
    {
        // Same amplitude as the bass test but at 2500 Hz. The limit of 0.05 times the multiplier
        // is an eighth of the 0.4 that the bass tone gives.
        var (loop, _, _) = Boot(2, new AudioMixer("MasterMixer"), shouldPlayAudio: true, Clips.Tone("song", 5, hz: 2500, amp: 0.4f));
        loop.Run(10);
        Assert.True(AudioSpectrum.spectrumValue < 0.05f * AudioSpectrum.DefaultMultiplier, $"level {AudioSpectrum.spectrumValue} for a treble tone");
    }

    [Fact]
    public void Without_a_mixer_the_failure_is_logged_and_the_level_is_still_published()
    {
        var (loop, spectrum, _) = Boot(1, mixer: null, shouldPlayAudio: true, Clips.Tone("song", 3));
        Assert.True(Log.Contains("no mixer"));
        loop.Run(10);
        // The clip's amplitude is 0.5, so a lowest band above 0.3 shows that the analysis ran in
        // spite of the missing mixer.
        Assert.True(spectrum.m_AudioSpectrum![0] > 0.3f);
        Assert.True(AudioSpectrum.spectrumValue > 0f);
    }
}
