/*
 * Builds the five trees of the Party category, numbered 26 to 30 as in BuiltInCatalogue. Each
 * method works on a TemplateKit of its own and ends with k.Done(), so none depends on another
 * having run. Most effects react at the kit's default threshold of 14; LaserRain and ClubFlash
 * also pass their own, so that parts of one scene do not all react together.
 */
using Zentrova.Engine;
using static Zentrova.App.TemplateKit;

namespace Zentrova.App;

/// <summary>The Party category: club lights, neon, lasers and glitter.</summary>
internal static class PartyTemplates
{
    static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>Coloured beams sweeping from the ceiling, a mirror-ball flare between them.</summary>
    public static GameObject DiscoLights()
    {
        var k = new TemplateKit("DiscoLights", 26);
        var colours = new[] { Rgb(255, 79, 154, 0.55f), Rgb(124, 92, 255, 0.55f), Rgb(80, 190, 255, 0.55f), Rgb(255, 154, 60, 0.55f) };
        var ball = k.Group("Mirror ball", 0f, 520f);
        for (int i = 0; i < 8; i++)
        {
            var arm = k.Group("Beam " + (i + 1), 0f, 0f, ball.transform);
            // Eight steps of 45 degrees close the circle, and the extra 22.5 keeps every beam off
            // the vertical at the start. With four colours, beams i and i + 4 match, so opposite
            // beams share a colour.
            arm.transform.localEulerAngles = new Vector3(0, 0, i * 45f + 22.5f);
            var beam = k.Picture("Light", TemplateShapes.beam, 0f, 700f, 64f, colours[i % 4], arm.transform);
            // Overwrites the scale from Picture. For a 64 pixel texture the beam is 300 wide and
            // 1400 long, and centred 700 out it starts at the ball. The far bottom corners are
            // about 1215 units away, so a beam reaches them.
            beam.transform.localScale = new Vector3(300f / 64f, 1400f / 64f, 1f);
            beam.sharedMaterial = new Material(ShaderRegistry.ParticlesAdditive) { name = "Beam", mainTexture = TemplateShapes.beam };
        }
        k.Spin(ball, 90f, 15f);
        // Kept outside the spinning group but at the same 0,520, so move both together.
        var flare = k.Flare("Ball", 0f, 520f, Rgb(220, 230, 255), 0.6f);
        k.FlarePulse(flare.gameObject, 3f, 0.6f);
        var dots = k.Emitter("Dots", 0f, 0f, new Emit
        {
            rate = 30f, max = 240, life = (2f, 3f), speed = (30f, 90f), size = (10f, 24f), colorA = Rgb(255, 120, 220), colorB = Rgb(120, 200, 255),
            shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1200f, 1f),
        });
        k.Tint(dots.gameObject, Neutral, new[] { Rgb(255, 90, 180, 0.9f), Rgb(90, 200, 255, 0.9f), Rgb(255, 210, 90, 0.9f) });
        return k.Done();
    }

    /// <summary>Neon rings expanding from the centre inside a neon frame that fills on the beat.</summary>
    public static GameObject NeonPulse()
    {
        var k = new TemplateKit("NeonPulse", 27);
        var frame = k.UIPicture("Frame", TemplateShapes.frame, 0f, 0f, 700f, 1260f, Rgb(0, 240, 255));
        frame.type = Image.Type.Filled;
        frame.fillMethod = Image.FillMethod.Vertical;
        frame.fillAmount = 0.35f;
        k.Fill(frame.gameObject, 1f, 0.35f);
        // With no speed and a radius of 1 the rings stay concentric. The size curve takes each
        // from 120 x 0.5 = 60 to 120 x 8 = 960 units, more than the default screen cap of 0.5
        // would allow. At 2.5 a second and 2.4 s of life about six are alive.
        var rings = k.Emitter("Rings", 0f, 40f, new Emit
        {
            texture = TemplateShapes.ring, rate = 2.5f, max = 20, life = (2.4f, 2.4f), speed = (0f, 0f), size = (120f, 120f), peakAlpha = 0.9f,
            colorA = Rgb(255, 60, 200), colorB = Rgb(0, 230, 255), shape = ParticleSystemShapeType.Circle, radius = 1f,
            sizeCurve = AnimationCurve.Linear(0f, 0.5f, 1f, 8f), maxScreenSize = 1f,
        });
        k.Scale(rings.gameObject, 1.25f);
        var words = k.Words("Let's dance", 0f, -420f, 640f, 140f, 72, Rgb(255, 120, 230));
        // The rest colour repeats the label's own, so the words return to it after a beat.
        k.Tint(words.gameObject, Rgb(255, 120, 230), new[] { Rgb(0, 240, 255), Rgb(255, 240, 120) });
        return k.Done();
    }

    /// <summary>Fast laser streaks raining diagonally; the rain speeds up and shakes on the beat.</summary>
    public static GameObject LaserRain()
    {
        var k = new TemplateKit("LaserRain", 28);
        var rain = k.Group("Rain");
        // A rotation of 180 would send the streaks straight down; 200 tilts them by 20 degrees.
        // Fading is off, so they keep full brightness for their short life.
        var a = k.Emitter("Lasers", 200f, 700f, new Emit
        {
            rate = 30f, max = 200, life = (1.4f, 2f), speed = (700f, 1000f), size = (6f, 10f), colorA = Rgb(0, 255, 170), colorB = Rgb(0, 180, 255),
            shape = ParticleSystemShapeType.Edge, radius = 600f, shapeRotation = new Vector3(0, 0, 200f), stretch = true, fade = false,
        }, rain.transform);
        k.SpeedPulse(a, 2.2f);
        var b = k.Emitter("Lasers 2", -200f, 700f, new Emit
        {
            rate = 16f, max = 120, life = (1.4f, 2f), speed = (600f, 900f), size = (5f, 8f), colorA = Rgb(255, 40, 200), colorB = Rgb(255, 120, 80),
            shape = ParticleSystemShapeType.Edge, radius = 600f, shapeRotation = new Vector3(0, 0, 200f), stretch = true, fade = false,
        }, rain.transform);
        // The threshold of 16 against the first stream's 14 lets the two react at different
        // levels.
        k.SpeedPulse(b, 2f, threshold: 16f);
        k.Shake(rain, 10f);
        var glow = k.Glow("Floor", 0f, -700f, 700f, Rgb(0, 220, 200), 0.18f);
        k.LightPulse(glow.gameObject, 0.5f, 0.15f);
        return k.Done();
    }

    /// <summary>A storm of gold glitter swirling harder on each beat under a shining badge.</summary>
    public static GameObject GlitterStorm()
    {
        var k = new TemplateKit("GlitterStorm", 29);
        var glitter = k.Emitter("Glitter", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 120f, max = 900, life = (3f, 5f), speed = (5f, 30f), size = (6f, 16f),
            colorA = Rgb(255, 225, 130), colorB = Rgb(255, 170, 70), shape = ParticleSystemShapeType.Box, box = new Vector3(720f, 1280f, 1f),
            noise = 60f, noiseFrequency = 0.004f,
        });
        k.NoisePulse(glitter, 320f, 60f);
        k.Tint(glitter.gameObject, Neutral, new[] { Rgb(255, 240, 200, 0.8f), Rgb(255, 200, 120, 0.8f) });
        var badge = k.UIPicture("Badge", TemplateShapes.star, 0f, 360f, 240f, 240f, Rgb(255, 210, 110));
        // The badge is almost grey at rest, with 0.9, and shows its full gold on the beat, with 0.
        k.Grey(badge.gameObject, 0f, 0.9f);
        k.Spin(badge.gameObject, 120f, 10f);
        return k.Done();
    }

    /// <summary>Camera flashes popping at the corners, the room lighting up with them.</summary>
    public static GameObject ClubFlash()
    {
        var k = new TemplateKit("ClubFlash", 30);
        // Each corner has a threshold of its own, so the four flashes need not come together.
        var spots = new (float x, float y, float beat)[] { (-260f, 520f, 12f), (260f, 480f, 15f), (-220f, -500f, 18f), (240f, -540f, 13f) };
        foreach (var (x, y, beat) in spots)
        {
            // Brightness and rest are both 0, so a flash is dark until its beat. Passing user:
            // false keeps these thresholds out of the user's beat setting, which would otherwise
            // apply to all four alike.
            var f = k.Flare("Flash", x, y, Rgb(230, 240, 255), 0f);
            k.FlarePulse(f.gameObject, 3.5f, 0f, beat, user: false);
        }
        var room = k.Glow("Room", 0f, 0f, 1200f, Rgb(124, 92, 255), 0.15f);
        k.LightPulse(room.gameObject, 0.45f, 0.12f);
        var confetti = k.Emitter("Stars", 0f, 0f, new Emit
        {
            texture = TemplateShapes.star, rate = 12f, max = 100, life = (1.5f, 2.5f), speed = (60f, 160f), size = (14f, 30f),
            colorA = Rgb(255, 79, 154), colorB = Rgb(124, 92, 255), shape = ParticleSystemShapeType.Circle, radius = 60f, spin = (-180f, 180f),
        });
        k.SpeedPulse(confetti, 2.5f);
        k.SizePulse(confetti, 1.6f);
        return k.Done();
    }
}
