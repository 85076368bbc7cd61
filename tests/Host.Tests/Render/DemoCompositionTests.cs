/*
 * Checks that the demo composition moves with its music. Kicks synthesises a song with known beat
 * times, the test plays it through a headless loop, and each step adds one sample of photo scale,
 * orb scale and spark tint to three lists. The checks then look up those lists by frame number,
 * which holds only while 60 steps make one second of song.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Tests.Render;

public class DemoCompositionTests
{
    /// <summary>Silence with a low kick every half second from 0.25 s on.</summary>
    static AudioClip Kicks(double seconds)
    {
        int rate = AudioSettings.DefaultSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            // Time since the first kick; the remainder restarts the decay at each beat. At 0.8 s,
            // t is 0.55 and since 0.05, giving 0.9 × e^-0.6 × sin(5.5π), about -0.49.
            double t = (double)i / rate - 0.25;
            if (t < 0) continue;
            double since = t % 0.5;
            d[2 * i] = d[2 * i + 1] = (float)(0.9 * Math.Exp(-since * 12) * Math.Sin(2 * Math.PI * 55 * since));
        }
        return new AudioClip("kicks", d, 2, rate);
    }

    [Fact]
    public void The_composition_pulses_on_the_kicks_and_rests_between_them()
    {
        var loop = EngineLoop.Headless();
        ParticleSimulation.Install(loop);
        DemoComposition.Parts? parts = null;
        int index = SceneManager.Register(DemoComposition.SceneName, s => parts = DemoComposition.Build(s, Kicks(2.5), Array.Empty<Texture2D>(), 360, 640));
        loop.Boot(index);
        loop.Step();
        Assert.Equal((360, 640), (parts!.target.width, parts.target.height));
        Assert.InRange(GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!.particleCount, 200, 420);

        var pulse = GameObject.Find("PhotoPulse")!.transform;
        var orbs = GameObject.Find("Orbs")!.transform;
        var tint = GameObject.Find("Sparks")!.GetComponent<ParticleSystemRenderer>()!.material!;
        // Taken before the song plays, as the reference each later tint is compared with.
        var rest = tint.GetColor("_TintColor");
        parts.song.Play();
        var photoScale = new List<float>();
        var orbScale = new List<float>();
        var tinted = new List<bool>();
        while (parts.song.isPlaying)
        {
            loop.Step();
            photoScale.Add(pulse.localScale.x);
            orbScale.Add(orbs.localScale.x);
            tinted.Add(tint.GetColor("_TintColor") != rest);
        }
        // Kicks at 0.25, 0.75, … s: each swells the photo and the orbs and tints the sparks.
        foreach (double kick in new[] { 0.25, 0.75, 1.25, 1.75 })
        {
            // The kick at 0.25 s is sample 15. The peak is sought in samples 15 to 26 and the
            // easing in 39 to 43, before the next kick at 45. A kick at 2.25 s would need samples
            // from 159 on, past the song's 150 or so, so it is left out.
            int at = (int)(kick * 60);
            Assert.True(photoScale.Skip(at).Take(12).Max() > 1.02f, $"photo swells after the kick at {kick} s");
            Assert.True(orbScale.Skip(at).Take(12).Max() > 1.1f, $"orbs grow after the kick at {kick} s");
            Assert.Contains(true, tinted.Skip(at).Take(12));
            // …and the swell eases back down before the next kick.
            Assert.True(photoScale.Skip(at + 24).Take(5).Min() < photoScale.Skip(at).Take(12).Max() - 0.015f, $"the photo eases back after the kick at {kick} s");
        }
        // Before the first kick everything is at rest.
        Assert.All(photoScale.Take(14), s => Assert.Equal(1f, s, 3));
    }
}
