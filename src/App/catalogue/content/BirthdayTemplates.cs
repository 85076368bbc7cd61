/*
 * Builds five birthday templates in code, one per method. Each creates its own TemplateKit with a
 * name and a number, adds emitters, pictures and words through it, attaches the reactions to the
 * beat, and returns what Done gives. Reactions are attached to a single object or to a group;
 * parts parented to a group move with it, so the parent passed at creation decides what reacts
 * together. The methods share just the colours declared at the top.
 */
using Zentrova.Engine;
using static Zentrova.App.TemplateKit;

namespace Zentrova.App;

/// <summary>The Birthday category: confetti, balloons, candles, stars and ribbons.</summary>
internal static class BirthdayTemplates
{
    /// <summary>
    /// ConfettiPop and Balloons pick from this by index and expect six entries; a shorter array
    /// would throw in ConfettiPop, whose last pair is 4 and 5.
    /// </summary>
    static readonly Color[] Party = { Rgb(255, 79, 154), Rgb(255, 154, 60), Rgb(124, 92, 255), Rgb(61, 220, 151), Rgb(255, 220, 80), Rgb(80, 190, 255) };

    /// <summary>
    /// Half grey at half alpha leaves colours unchanged in shaders that double their tint, as the
    /// classic particle shaders do.
    /// </summary>
    static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>Confetti of six colours tumbling down; the whole shower jolts on the beat.</summary>
    public static GameObject ConfettiPop()
    {
        var k = new TemplateKit("ConfettiPop", 21);
        var shower = k.Group("Shower");
        for (int i = 0; i < 3; i++)
        {
            // The half turn makes the edge emit downwards from above. At 16 a second and up to 8
            // seconds of life, about 128 pieces exist at once, which stays below max; raising rate
            // or life needs a higher max.
            var ps = k.Emitter("Confetti " + (i + 1), 0f, 700f, new Emit
            {
                texture = TemplateShapes.confetti, additive = false, rate = 16f, max = 160, life = (6f, 8f), speed = (120f, 220f),
                size = (18f, 30f), colorA = Party[i * 2], colorB = Party[i * 2 + 1], shape = ParticleSystemShapeType.Edge, radius = 420f,
                shapeRotation = new Vector3(0, 0, 180f), spin = (-300f, 300f), startRotation = 180f, noise = 60f, noiseFrequency = 0.008f,
            }, shower.transform);
            // One of the three emitters also changes speed, so the shower does not react as a
            // single sheet.
            if (i == 0) k.SpeedPulse(ps, 2.2f);
        }
        // Acts on the group, and so on all three emitters; the words and sparks lie outside it and
        // stay steady.
        k.Shake(shower, 14f);
        var words = k.Words("Happy Birthday!", 0f, 300f, 660f, 160f, 76, Color.white);
        k.Scale(words.gameObject, 1.12f);
        var sparks = k.Emitter("Sparks", 0f, 300f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 10f, max = 60, life = (1f, 1.8f), speed = (20f, 60f), size = (14f, 28f),
            colorA = Rgb(255, 240, 200), colorB = Rgb(255, 200, 120), shape = ParticleSystemShapeType.Box, box = new Vector3(560f, 120f, 1f), sortingOrder = 3,
        });
        k.SizePulse(sparks, 1.8f);
        return k.Done();
    }

    /// <summary>Glossy balloons floating up; they bob higher on every beat.</summary>
    public static GameObject Balloons()
    {
        var k = new TemplateKit("Balloons", 22);
        var lift = k.Group("Lift");
        for (int i = 0; i < 3; i++)
        {
            // The indices wrap round Party as (1, 4), (3, 0) and (5, 2), so each colour is used
            // once. Prewarm puts balloons along the path from the start; otherwise the first would
            // need seconds to rise from -760.
            var ps = k.Emitter("Balloons " + (i + 1), 0f, -760f, new Emit
            {
                texture = TemplateShapes.balloon, additive = false, rate = 1.6f, max = 20, life = (9f, 11f), speed = (150f, 190f),
                size = (110f, 160f), colorA = Party[(i * 2 + 1) % 6], colorB = Party[(i * 2 + 4) % 6], shape = ParticleSystemShapeType.Edge,
                radius = 320f, noise = 25f, noiseFrequency = 0.003f, fade = false, maxScreenSize = 0.3f, prewarm = true,
            }, lift.transform);
            // In radians: a lean of up to about 8.6 degrees either way, so that balloons stay
            // upright.
            ps.main.startRotation = new MinMaxCurve(-0.15f, 0.15f);
        }
        k.Lift(lift, 40f);
        var ribbon = k.UIPicture("Ribbon", TemplateShapes.band, 0f, 470f, 700f, 180f, Rgb(27, 16, 51, 0.55f));
        // Must come before the words are made: among siblings the last is drawn on top, and a
        // later call could put the ribbon over them.
        ribbon.transform.SetAsLastSibling();
        // The resting colour repeats the one the ribbon was created with; change both together.
        k.Tint(ribbon.gameObject, Rgb(27, 16, 51, 0.55f), new[] { Rgb(124, 92, 255, 0.7f), Rgb(255, 79, 154, 0.7f) });
        k.Words("Happy birthday", 0f, 470f, 640f, 150f, 68, Color.white);
        return k.Done();
    }

    /// <summary>A warm candle glow that flares on the beat, embers curling upwards.</summary>
    public static GameObject CandleGlow()
    {
        var k = new TemplateKit("CandleGlow", 23);
        var glow = k.Glow("Glow", 0f, -420f, 760f, Rgb(255, 150, 60), 0.3f);
        k.LightPulse(glow.gameObject, 0.7f, 0.25f);
        // Three candles; each flame flickers on its own beat threshold.
        var candles = new (float x, float h, float beat)[] { (-170f, 230f, 12f), (0f, 300f, 14f), (170f, 200f, 16f) };
        // Every candle stands on y = -640, whatever its height. For h = 300 the stick is centred
        // at -490, its top is at -340 and the flame sits 46 higher, at -294.
        foreach (var (x, h, beat) in candles)
        {
            var stick = k.Picture("Candle", TemplateShapes.confetti, x, -640f + h / 2f, 48f, Rgb(255, 236, 214), order: 1);
            stick.transform.localScale = new Vector3(60f / 48f, h / 24f, 1f);
            // Halo, fire and core are children placed relative to this group, so the scaling at
            // the end of the loop swells them together, on the same threshold as the halo's light.
            var flame = k.Group("Flame", x, -640f + h + 46f);
            var halo = k.Glow("Halo", 0f, 0f, 230f, Rgb(255, 170, 70), 0.55f, flame.transform);
            k.LightPulse(halo.gameObject, 1.1f, 0.5f, beat);
            var fire = k.Picture("Fire", TemplateShapes.petal, 0f, 0f, 64f, Rgb(255, 190, 90, 0.95f), flame.transform, 2);
            fire.transform.localEulerAngles = new Vector3(0f, 0f, 180f);
            fire.transform.localScale = new Vector3(44f / 96f, 80f / 96f, 1f);
            // A new material carries no texture, so the petal is set again here. Additive blending
            // lets the fire brighten what lies behind it.
            fire.sharedMaterial = new Material(ShaderRegistry.ParticlesAdditive) { name = "Flame", mainTexture = TemplateShapes.petal };
            var core = k.Picture("Core", TemplateShapes.petal, 0f, -12f, 64f, Rgb(255, 250, 220, 0.9f), flame.transform, 3);
            core.transform.localEulerAngles = new Vector3(0f, 0f, 180f);
            core.transform.localScale = new Vector3(20f / 96f, 36f / 96f, 1f);
            k.Scale(flame, 1.18f, threshold: beat);
        }
        var embers = k.Emitter("Embers", 0f, -300f, new Emit
        {
            rate = 18f, max = 200, life = (4f, 7f), speed = (50f, 110f), size = (8f, 18f), colorA = Rgb(255, 230, 150), colorB = Rgb(255, 150, 60),
            shape = ParticleSystemShapeType.Edge, radius = 220f, noise = 50f, noiseFrequency = 0.006f,
            sizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.3f),
        });
        // The 50 matches the noise the emitter was created with; keep the two equal.
        k.NoisePulse(embers, 180f, 50f);
        var words = k.Words("Make a wish", 0f, 380f, 640f, 140f, 70, Rgb(255, 235, 200));
        k.Tint(words.gameObject, Rgb(255, 235, 200), new[] { Rgb(255, 200, 120), Color.white });
        return k.Done();
    }

    /// <summary>Gold stars wheeling around the middle, swelling on the beat.</summary>
    public static GameObject StarryCake()
    {
        var k = new TemplateKit("StarryCake", 24);
        var wheel = k.Group("Wheel", 0f, 60f);
        // With a thickness of 0.4 stars are born in the outer part of the circle, from 198 to 330.
        // The small sparkles below start between 144 and 180, so the two rings begin apart.
        var stars = k.Emitter("Stars", 0f, 0f, new Emit
        {
            texture = TemplateShapes.star, rate = 18f, max = 140, life = (4f, 6f), speed = (10f, 40f), size = (20f, 46f),
            colorA = Rgb(255, 214, 90), colorB = Rgb(255, 160, 60), shape = ParticleSystemShapeType.Circle, radius = 330f, radiusThickness = 0.4f,
            spin = (-90f, 90f),
        }, wheel.transform);
        k.SizePulse(stars, 1.7f);
        // The wheel turns clockwise and the inner group is left without that flag; both are
        // centred on y = 60, so the rings share one middle.
        k.Spin(wheel, 120f, 14f, clockwise: true);
        var inner = k.Group("Inner", 0f, 60f);
        var small = k.Emitter("Small", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 24f, max = 160, life = (2f, 3f), speed = (5f, 15f), size = (8f, 20f),
            colorA = Color.white, colorB = Rgb(255, 230, 160), shape = ParticleSystemShapeType.Circle, radius = 180f, radiusThickness = 0.2f,
        }, inner.transform);
        k.Spin(inner, 200f, 30f);
        k.Tint(small.gameObject, Neutral, new[] { Rgb(255, 200, 120, 0.9f), Rgb(255, 255, 255, 0.9f) });
        return k.Done();
    }

    /// <summary>Two crossed ribbons whose colours run along them on the beat, with glitter.</summary>
    public static GameObject GiftRibbons()
    {
        var k = new TemplateKit("GiftRibbons", 25);
        // Turned by 60 degrees, a length of 1500 reaches about 1299 high and 750 wide, close to
        // the glitter's box of 700 by 1250. White leaves the colouring to the gradient.
        var a = k.UIPicture("Ribbon A", TemplateShapes.band, 0f, 0f, 1500f, 110f, Color.white);
        ((RectTransform)a.transform).localEulerAngles = new Vector3(0, 0, 60f);
        k.Gradient(a.gameObject, Rgb(255, 79, 154, 0.8f), Rgb(255, 154, 60, 0.8f), 0.7f, -0.3f);
        var b = k.UIPicture("Ribbon B", TemplateShapes.band, 0f, 0f, 1500f, 110f, Color.white);
        ((RectTransform)b.transform).localEulerAngles = new Vector3(0, 0, -60f);
        // The first two numbers have the opposite signs to Ribbon A's, which sets the two
        // gradients against each other.
        k.Gradient(b.gameObject, Rgb(124, 92, 255, 0.8f), Rgb(80, 190, 255, 0.8f), -0.7f, 0.3f, 90f, 10f);
        var bow = k.UIPicture("Bow", TemplateShapes.star, 0f, 0f, 200f, 200f, Rgb(255, 235, 160));
        k.Tone(bow.gameObject, ToneMode.Sepia, 0f, 0.8f);
        k.Scale(bow.gameObject, 1.2f);
        var glitter = k.Emitter("Glitter", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 24f, max = 200, life = (1.5f, 3f), speed = (5f, 20f), size = (8f, 22f),
            colorA = Color.white, colorB = Rgb(255, 220, 150), shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1250f, 1f), sortingOrder = 20,
        });
        k.SpeedPulse(glitter, 2.5f);
        return k.Done();
    }
}
