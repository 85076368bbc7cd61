/*
 * Builds the five trees of the Nature category, numbered 31 to 35 as in BuiltInCatalogue. Each
 * method sets up its own TemplateKit, adds the scene and its beat declarations, and hands back the
 * finished root through k.Done(). Things that should move as one hang on a shared Group, while
 * things that only share a centre repeat the same coordinates and have to be moved together.
 */
using Zentrova.Engine;
using static Zentrova.App.TemplateKit;

namespace Zentrova.App;

/// <summary>The Nature category: snow, fireflies, leaves, the sun and the moon.</summary>
internal static class NatureTemplates
{
    static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>Snowflakes of three sizes; the wind gusts on the beat.</summary>
    public static GameObject Snowfall()
    {
        var k = new TemplateKit("Snowfall", 31);
        var near = k.Emitter("Near", 0f, 700f, new Emit
        {
            texture = TemplateShapes.snowflake, additive = false, rate = 8f, max = 110, life = (9f, 12f), speed = (110f, 150f), size = (30f, 52f),
            colorA = new Color(1f, 1f, 1f, 0.95f), colorB = Rgb(210, 230, 255, 0.9f), shape = ParticleSystemShapeType.Edge, radius = 420f,
            shapeRotation = new Vector3(0, 0, 180f), spin = (-40f, 40f), startRotation = 180f, noise = 30f,
        });
        k.NoisePulse(near, 140f, 30f);
        // The distant layer uses the default additive dot instead of the snowflake picture. At 50
        // a second and a longest life of 14 s it needs 700 particles, exactly its cap, so raise
        // max along with rate or life.
        var far = k.Emitter("Far", 0f, 700f, new Emit
        {
            rate = 50f, max = 700, life = (10f, 14f), speed = (90f, 120f), size = (5f, 12f), colorA = Color.white, colorB = Rgb(200, 220, 255),
            shape = ParticleSystemShapeType.Edge, radius = 420f, shapeRotation = new Vector3(0, 0, 180f), noise = 25f, peakAlpha = 0.8f,
        });
        k.NoisePulse(far, 90f, 25f);
        var moon = k.Glow("Cold light", 200f, 480f, 600f, Rgb(170, 200, 255), 0.3f);
        k.LightPulse(moon.gameObject, 0.6f, 0.3f);
        return k.Done();
    }

    /// <summary>Fireflies wandering in the dark, glowing brighter and bigger on the beat.</summary>
    public static GameObject Fireflies()
    {
        var k = new TemplateKit("Fireflies", 32);
        // Their own speed is only 5 to 20, so the noise of 70 does most of the steering and gives
        // the wandering path. NoisePulse repeats 70 as its rest value so that the flies return to
        // it after a beat.
        var flies = k.Emitter("Fireflies", 0f, -100f, new Emit
        {
            rate = 12f, max = 120, life = (5f, 8f), speed = (5f, 20f), size = (14f, 30f), colorA = Rgb(220, 255, 120), colorB = Rgb(255, 230, 90),
            shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1000f, 1f), noise = 70f, noiseFrequency = 0.003f,
        });
        k.NoisePulse(flies, 200f, 70f);
        k.SizePulse(flies, 1.9f);
        var halo = k.Emitter("Halo", 0f, -100f, new Emit
        {
            rate = 3f, max = 24, life = (5f, 8f), speed = (3f, 10f), size = (90f, 150f), colorA = Rgb(200, 255, 100), colorB = Rgb(255, 220, 90),
            shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1000f, 1f), noise = 30f, peakAlpha = 0.25f,
        });
        k.Tint(halo.gameObject, Neutral, new[] { Rgb(220, 255, 140, 0.8f) });
        var glade = k.Glow("Glade", 0f, -600f, 700f, Rgb(140, 220, 90), 0.14f);
        k.LightPulse(glade.gameObject, 0.4f, 0.12f);
        return k.Done();
    }

    /// <summary>Autumn leaves tumbling down; the branch above shivers on the beat.</summary>
    public static GameObject AutumnLeaves()
    {
        var k = new TemplateKit("AutumnLeaves", 33);
        // Both leaf emitters hang on this holder, so one Shake moves them together, and because
        // they are simulated in local space the leaves already in the air shake too. The sun stays
        // outside and keeps still.
        var branch = k.Group("Branch", 0f, 0f);
        var colours = new[] { (Rgb(255, 140, 30), Rgb(220, 70, 30)), (Rgb(255, 200, 60), Rgb(200, 120, 40)) };
        // The bound has to match the number of colour pairs above, as i indexes them.
        for (int i = 0; i < 2; i++)
        {
            var leaves = k.Emitter("Leaves " + (i + 1), 0f, 700f, new Emit
            {
                texture = TemplateShapes.leaf, additive = false, rate = 8f, max = 120, life = (8f, 11f), speed = (120f, 170f), size = (36f, 64f),
                colorA = colours[i].Item1, colorB = colours[i].Item2, shape = ParticleSystemShapeType.Edge, radius = 420f,
                shapeRotation = new Vector3(0, 0, 180f), spin = (-120f, 120f), startRotation = 180f, noise = 50f, drift = new Vector2(-30f, 0f),
            }, branch.transform);
            // Only the first stream speeds up, so the two colours fall at different rates on the
            // beat.
            if (i == 0) k.SpeedPulse(leaves, 2f);
        }
        k.Shake(branch, 12f);
        var sun = k.Glow("Low sun", -260f, 420f, 700f, Rgb(255, 170, 80), 0.35f);
        k.LightPulse(sun.gameObject, 0.7f, 0.3f);
        return k.Done();
    }

    /// <summary>A rising sun with turning rays and a flare, its warmth toned on the beat.</summary>
    public static GameObject Sunrise()
    {
        var k = new TemplateKit("Sunrise", 34);
        var rays = k.Group("Rays", 0f, 300f);
        for (int i = 0; i < 12; i++)
        {
            // The beam sits 330 units out from its arm, so turning the arm swings it round the
            // centre. Twelve arms at 30 degree steps close the full circle.
            var arm = k.Group("Ray " + (i + 1), 0f, 0f, rays.transform);
            arm.transform.localEulerAngles = new Vector3(0, 0, i * 30f);
            var r = k.Picture("Beam", TemplateShapes.beam, 0f, 330f, 200f, Rgb(255, 200, 110, 0.3f), arm.transform);
            // Replaces the scale that Picture worked out from size 200. For a 64 pixel texture it
            // gives a ray 120 wide and 520 long, reaching from 70 to 590 units out, so its inner
            // end lies within the sun's radius of 150.
            r.transform.localScale = new Vector3(120f / 64f, 520f / 64f, 1f);
            r.sharedMaterial = new Material(ShaderRegistry.ParticlesAdditive) { name = "Ray", mainTexture = TemplateShapes.beam };
        }
        k.Spin(rays, 40f, 6f);
        var sun = k.UIPicture("Sun", TemplateShapes.disc, 0f, 300f, 300f, 300f, Rgb(255, 200, 90));
        k.Tone(sun.gameObject, ToneMode.Sepia, 0.9f, 0.1f);
        k.Scale(sun.gameObject, 1.1f);
        var flare = k.Flare("Flare", 0f, 300f, Rgb(255, 220, 160), 0.5f);
        k.FlarePulse(flare.gameObject, 2.5f, 0.5f);
        var motes = k.Emitter("Motes", 0f, 0f, new Emit
        {
            rate = 14f, max = 140, life = (4f, 6f), speed = (4f, 14f), size = (5f, 12f), colorA = Rgb(255, 230, 170), colorB = Rgb(255, 190, 120),
            shape = ParticleSystemShapeType.Box, box = new Vector3(700f, 1250f, 1f), noise = 20f,
        });
        k.SizePulse(motes, 1.6f);
        k.Words("Good morning", 0f, -420f, 640f, 140f, 70, Rgb(255, 245, 225));
        return k.Done();
    }

    /// <summary>A pale moon that blushes into colour on the beat, over twinkling stars.</summary>
    public static GameObject Moonlight()
    {
        var k = new TemplateKit("Moonlight", 35);
        var moon = k.UIPicture("Moon", TemplateShapes.moon, 150f, 380f, 320f, 320f, Rgb(255, 236, 200));
        // Beat and rest run the other way round here: 1 keeps the moon grey between beats, and 0
        // lets its colour through on the beat.
        k.Grey(moon.gameObject, 0f, 1f);
        var halo = k.Glow("Halo", 150f, 380f, 700f, Rgb(200, 210, 255), 0.3f);
        k.LightPulse(halo.gameObject, 0.6f, 0.3f);
        // At 2 units a second for 4 s a star moves at most 8 units, so the twinkling comes from
        // the fade and the two pulses, not from movement.
        var stars = k.Emitter("Stars", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 22f, max = 160, life = (2f, 4f), speed = (0f, 2f), size = (8f, 24f),
            colorA = Color.white, colorB = Rgb(200, 215, 255), shape = ParticleSystemShapeType.Box, box = new Vector3(720f, 1280f, 1f),
        });
        k.Tint(stars.gameObject, Neutral, new[] { Rgb(255, 255, 255, 0.9f), Rgb(200, 210, 255, 0.9f) });
        k.SizePulse(stars, 1.7f);
        var words = k.Words("Sweet dreams", 0f, -420f, 640f, 140f, 68, Rgb(225, 230, 255), style: FontStyle.Italic);
        // Rest -420 is the label's own y, so a beat lifts the words by 20 units.
        k.Lift(words.gameObject, -400f, -420f);
        return k.Done();
    }
}
