/*
 * Builds the five trees of the Love category. Each method fills a fresh TemplateKit, made with the
 * tree name and template number, with emitters, lights, pictures and labels, declares which of
 * them react to the beat, and returns the root from k.Done(). The calls are independent and share
 * only the colours below. BuiltInCatalogue lists the methods as build delegates beside the same
 * names and numbers, so a change to either has to be made in both places.
 */
using Zentrova.Engine;
using static Zentrova.App.TemplateKit;

namespace Zentrova.App;

/// <summary>The Love category: hearts, petals and warm pinks.</summary>
internal static class LoveTemplates
{
    /// <summary>
    /// Blush serves both RosePetals and CupidsSparkle, and Gold both CupidsSparkle and Heartbeat,
    /// so changing either alters two templates; Pink and Rose serve only the hearts of
    /// ValentineBokeh.
    /// </summary>
    static readonly Color Pink = Rgb(255, 92, 160), Rose = Rgb(255, 60, 110), Blush = Rgb(255, 180, 210), Gold = Rgb(255, 210, 140);

    /// <summary>Rose petals drifting down through a rosy haze; the drift turns gusty on the beat.</summary>
    public static GameObject RosePetals()
    {
        var k = new TemplateKit("RosePetals", 16);
        var haze = k.Glow("Haze", 0f, 420f, 900f, Rgb(255, 120, 160), 0.35f);
        k.LightPulse(haze.gameObject, 0.75f, 0.35f);
        // The 180 degree shape rotation turns the edge's upward emission downwards from y 700,
        // just above the view. Leaving noise aside, the slowest, shortest-lived petal falls 110 x
        // 9 = 990 units and fades out near y -290, while the fastest falls past the bottom edge at
        // -640.
        var petals = k.Emitter("Petals", 0f, 700f, new Emit
        {
            texture = TemplateShapes.petal, additive = false, rate = 16f, max = 160, life = (9f, 12f), speed = (110f, 160f),
            size = (34f, 62f), colorA = Rgb(255, 120, 160, 0.95f), colorB = Rgb(230, 40, 90, 0.95f),
            shape = ParticleSystemShapeType.Edge, radius = 420f, shapeRotation = new Vector3(0, 0, 180f),
            spin = (-70f, 70f), startRotation = 180f, noise = 40f, noiseFrequency = 0.004f, drift = new Vector2(25f, 0f),
        });
        k.NoisePulse(petals, 160f, 40f);
        k.Tint(petals.gameObject, new Color(0.5f, 0.5f, 0.5f, 0.5f), new[] { Rgb(160, 110, 130, 0.6f), Rgb(170, 120, 110, 0.6f) });
        var glints = k.Emitter("Glints", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 6f, max = 40, life = (1.2f, 2f), speed = (2f, 8f), size = (14f, 30f),
            colorA = Rgb(255, 230, 240), colorB = Blush, shape = ParticleSystemShapeType.Box, box = new Vector3(680f, 1200f, 1f),
        });
        k.SizePulse(glints, 1.8f);
        return k.Done();
    }

    /// <summary>Hearts rising from below and a line of text that hops on the beat.</summary>
    public static GameObject LoveLetters()
    {
        var k = new TemplateKit("LoveLetters", 17);
        var rising = k.Emitter("Hearts", 0f, -700f, new Emit
        {
            texture = TemplateShapes.heart, additive = false, rate = 9f, max = 120, life = (6f, 9f), speed = (110f, 170f),
            size = (30f, 70f), colorA = Rgb(255, 90, 150, 0.9f), colorB = Rgb(255, 160, 200, 0.85f),
            shape = ParticleSystemShapeType.Edge, radius = 380f, noise = 45f, spin = (-20f, 20f), startRotation = 20f,
        });
        k.Scale(rising.gameObject, 1.08f);
        // With peakAlpha 0.35 these large dots stay faint: one living 6 s reaches 0.35 after 0.9
        // s, holds it until 4.2 s and is gone at 6 s.
        var bokeh = k.Emitter("Bokeh", 0f, 0f, new Emit
        {
            rate = 3f, max = 30, life = (6f, 8f), speed = (4f, 12f), size = (90f, 180f), peakAlpha = 0.35f,
            colorA = Rgb(255, 120, 170), colorB = Rgb(200, 90, 255), shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1250f, 1f),
        });
        k.SpeedPulse(bokeh, 3f);
        // Group hangs its holder on the root by default, so the canvas is passed in. Inside the
        // holder the ribbon is made before the label, because later siblings draw on top.
        var line = k.Group("Words", 0f, 0f, k.canvas);
        var ribbon = k.UIPicture("Ribbon", TemplateShapes.band, 0f, -360f, 640f, 150f, Rgb(40, 10, 40, 0.55f), line.transform);
        _ = ribbon;
        var words = k.Words("Forever yours", 0f, -360f, 620f, 140f, 64, Color.white, line.transform);
        // Rest -360 is the label's own y and the beat value lies 30 units above it; the ribbon has
        // no beat declaration and stays put.
        k.Lift(words.gameObject, -330f, -360f);
        return k.Done();
    }

    /// <summary>
    /// The default start: one big glowing heart that beats with the song, a ring of sparkles
    /// turning around it, small hearts floating up and a flare in its centre.
    /// </summary>
    public static GameObject Heartbeat()
    {
        var k = new TemplateKit("Heartbeat", 18);
        // The pictures hang on this holder, so the one Scale below swells them about the heart's
        // centre: at 1.16 the 340 unit core grows to about 394. Flare and orbit stand outside it,
        // at the same 0,120, and must be moved along with it.
        var heart = k.Group("Heart", 0f, 120f);
        var aura = k.Glow("Aura", 0f, 0f, 620f, Rgb(255, 70, 140), 0.7f, heart.transform);
        k.LightPulse(aura.gameObject, 1.4f, 0.6f);
        k.Picture("Core", TemplateShapes.heart, 0f, 0f, 340f, Rgb(255, 60, 120, 0.9f), heart.transform, 1);
        k.Picture("Shine", TemplateShapes.heart, -60f, 60f, 90f, Rgb(255, 200, 220, 0.55f), heart.transform, 2);
        k.Scale(heart, 1.16f);
        var flare = k.Flare("Flare", 0f, 120f, Rgb(255, 190, 220), 0.4f);
        k.FlarePulse(flare.gameObject, 2.2f, 0.4f);

        var orbit = k.Group("Orbit", 0f, 120f);
        // A radiusThickness of 0 starts the sparkles on the rim only, and at 4 units a second for
        // 3.5 s they drift at most 14 units, so the ring stays thin. They are simulated in local
        // space, so the turning orbit carries living ones round too.
        var ring = k.Emitter("Ring", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 40f, max = 260, life = (2.5f, 3.5f), speed = (0f, 4f), size = (10f, 26f),
            colorA = Rgb(255, 230, 245), colorB = Gold, shape = ParticleSystemShapeType.Circle, radius = 300f, radiusThickness = 0f,
        }, orbit.transform);
        k.Spin(orbit, 160f, 25f);
        k.Tint(ring.gameObject, new Color(0.5f, 0.5f, 0.5f, 0.5f), new[] { Rgb(255, 140, 200, 0.9f), Rgb(255, 220, 150, 0.9f) });

        var floaters = k.Emitter("Floaters", 0f, -660f, new Emit
        {
            texture = TemplateShapes.heart, rate = 7f, max = 80, life = (6f, 8f), speed = (90f, 150f), size = (18f, 40f),
            colorA = Rgb(255, 120, 180, 0.9f), colorB = Rgb(255, 200, 220, 0.8f), shape = ParticleSystemShapeType.Edge, radius = 360f,
            noise = 35f, spin = (-25f, 25f),
        });
        k.SizePulse(floaters, 1.5f);
        var words = k.Words("Love you", 0f, -380f, 620f, 130f, 72, Color.white);
        k.Scale(words.gameObject, 1.08f);
        return k.Done();
    }

    /// <summary>A ring that fills with each beat around a burst of sparkles.</summary>
    public static GameObject CupidsSparkle()
    {
        var k = new TemplateKit("CupidsSparkle", 19);
        var ring = k.UIPicture("Ring", TemplateShapes.ring, 0f, 80f, 560f, 560f, Rgb(255, 110, 180, 0.95f));
        // A fill amount shows only on an Image of the Filled type, so without this line the Fill
        // declaration below would change nothing visible.
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillAmount = 0.25f;
        k.Fill(ring.gameObject, 1f, 0.2f);
        k.UIPicture("Heart", TemplateShapes.heart, 0f, 80f, 150f, 150f, Rgb(255, 80, 140, 0.95f));
        var burst = k.Emitter("Burst", 0f, 80f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 30f, max = 300, life = (1.5f, 2.5f), speed = (80f, 220f), size = (10f, 26f),
            colorA = Rgb(255, 240, 250), colorB = Rgb(255, 140, 200), shape = ParticleSystemShapeType.Circle, radius = 40f, sortingOrder = 2,
        });
        k.SpeedPulse(burst, 3.5f);
        var dust = k.Emitter("Dust", 0f, 0f, new Emit
        {
            rate = 20f, max = 200, life = (4f, 6f), speed = (3f, 10f), size = (4f, 10f), colorA = Blush, colorB = Gold,
            shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1250f, 1f), noise = 20f,
        });
        k.Tint(dust.gameObject, new Color(0.5f, 0.5f, 0.5f, 0.5f), new[] { Rgb(255, 200, 230, 0.9f) });
        return k.Done();
    }

    /// <summary>Soft red bokeh and a band whose shimmer slides with the beat under the words.</summary>
    public static GameObject ValentineBokeh()
    {
        var k = new TemplateKit("ValentineBokeh", 20);
        var bokeh = k.Emitter("Bokeh", 0f, 0f, new Emit
        {
            rate = 5f, max = 50, life = (6f, 9f), speed = (6f, 18f), size = (80f, 220f), peakAlpha = 0.5f,
            colorA = Rgb(255, 40, 90), colorB = Rgb(255, 150, 90), shape = ParticleSystemShapeType.Box, box = new Vector3(720f, 1280f, 1f), noise = 10f,
        });
        k.SizePulse(bokeh, 1.35f);
        var warm = k.Glow("Warm", 0f, -300f, 800f, Rgb(255, 80, 110), 0.3f);
        k.LightPulse(warm.gameObject, 0.8f, 0.3f);
        // The picture is white so that its colours come from the gradient, whose offset moves from
        // -0.2 at rest to 0.6 on the beat.
        var band = k.UIPicture("Band", TemplateShapes.band, 0f, 430f, 700f, 170f, Color.white);
        k.Gradient(band.gameObject, Rgb(255, 79, 154, 0.85f), Rgb(255, 154, 60, 0.85f), 0.6f, -0.2f);
        var words = k.Words("Be mine", 0f, 430f, 640f, 150f, 70, Color.white);
        k.Scale(words.gameObject, 1.1f);
        // Order 3 puts these hearts over the bokeh at 0 but under the band and words, whose canvas
        // has order 10.
        k.Emitter("Hearts", 0f, 430f, new Emit
        {
            texture = TemplateShapes.heart, rate = 4f, max = 30, life = (2f, 3f), speed = (30f, 70f), size = (16f, 30f),
            colorA = Pink, colorB = Rose, shape = ParticleSystemShapeType.Edge, radius = 300f, sortingOrder = 3,
        });
        return k.Done();
    }
}
