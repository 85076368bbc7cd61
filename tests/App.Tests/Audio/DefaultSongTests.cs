using Zentrova.Engine;

namespace Zentrova.App.Tests.Audio;

public class DefaultSongTests
{
    /// <summary>A detector at the beat slider's reset value that notes the song time of each rising crossing.</summary>
    public sealed class CrossingCounter : AudioSpecturmBase
    {
        public readonly List<float> rises = new();
        public AudioSource? player;

        public override void OnUpdate()
        {
            bool wasBelow = m_AudioValue <= bias;
            base.OnUpdate();
            if (wasBelow && m_AudioValue > bias) rises.Add(player!.time);
        }
    }

    static string DefaultSongPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "audio", "default-song.ogg");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("content/audio/default-song.ogg is missing; run tools/SongGen");
    }

    [Fact]
    public void The_default_song_crosses_the_reset_threshold_on_its_kicks_between_half_and_three_times_a_second()
    {
        var clip = AudioDecoder.Decode(DefaultSongPath());
        Assert.InRange(clip.length, 30f, 45f);
        var loop = EngineLoop.Headless();
        CrossingCounter? counter = null;
        SceneManager.Register("_PreviewScreen", s =>
        {
            // The spectrum source updates before the detector, so each frame sees this frame's level.
            var go = new GameObject("Audio", typeof(AudioSource), typeof(AudioSpectrum), typeof(CrossingCounter));
            go.GetComponent<AudioSource>()!.clip = clip;
            counter = go.GetComponent<CrossingCounter>()!;
            counter.player = go.GetComponent<AudioSource>();
            counter.bias = 14f;
            s.AddRoot(go);
        });
        loop.Boot();
        int frames = (int)(clip.length * 60);
        loop.Run(frames);

        double perSecond = counter!.rises.Count / clip.length;
        Assert.InRange(perSecond, 0.5, 3.0);
        // Kicks fall on every beat of 0.5 s; a rise belongs to one when it comes within 0.1 s after it,
        // counted on the level's clock, which leads the heard time by the beat lead.
        int onKicks = counter.rises.Count(t => (t + AudioSpectrum.beatLead) % 0.5f < 0.1f);
        Assert.True(onKicks >= 0.8 * counter.rises.Count, $"{onKicks} of {counter.rises.Count} rises on kicks");
    }
}
