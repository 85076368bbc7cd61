/*
 * Defines the store's scenes as a table of items, each pairing listing data with a factory method.
 * The store writer walks the table, registers each factory under its tree name, builds the tree
 * and writes it to a bundle. It then uses the same items for the JSON listing and the optional
 * catalogue. Each factory starts its own TemplateKit, adds emitters, pictures and words through
 * it, attaches the effects that animate them, and returns what Done gives.
 */
using Zentrova.App;
using Zentrova.Engine;
using static Zentrova.App.TemplateKit;

namespace Zentrova.Tools.StoreContent;

/// <summary>The store's templates: four that join the Party category and four of the store's own Seasons category.</summary>
internal static class StoreTemplates
{
    static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// tree also names the bundle and thumbnail files, so it must be unique and valid as a file
    /// name. The strings are pasted into JSON unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    public sealed record Item(int number, string category, string tree, string name, Func<GameObject> build);

    /// <summary>
    /// Order matters: the catalogue groups by category in order of first appearance and shows a
    /// group's first item as its image, here StoreFireworks and StoreSakura. Tree and number are
    /// repeated in each factory's TemplateKit call, so change both places together.
    /// </summary>
    public static readonly Item[] all =
    {
        new(101, "Party", "StoreFireworks", "Fireworks", Fireworks),
        new(102, "Party", "StoreBubbles", "Bubble party", Bubbles),
        new(103, "Party", "StoreSpotlight", "Spotlight", Spotlight),
        new(104, "Party", "StoreGoldRain", "Gold rain", GoldRain),
        new(105, "Seasons", "StoreSakura", "Sakura", Sakura),
        new(106, "Seasons", "StoreSummerSun", "Summer sun", SummerSun),
        new(107, "Seasons", "StoreHarvestMoon", "Harvest moon", HarvestMoon),
        new(108, "Seasons", "StoreWinterStars", "Winter stars", WinterStars),
    };

    static GameObject Fireworks()
    {
        var k = new TemplateKit("StoreFireworks", 101);
        // colours and spots are read with the same index as the loop, so each needs an entry per
        // burst.
        var colours = new[] { (Rgb(255, 90, 160), Rgb(255, 200, 120)), (Rgb(120, 200, 255), Rgb(200, 140, 255)), (Rgb(255, 220, 90), Rgb(255, 120, 60)) };
        var spots = new[] { (-180f, 360f), (190f, 180f), (-40f, -80f) };
        for (int i = 0; i < 3; i++)
        {
            // With a rate of 0 the particles come from the bursts alone, staggered to 0, 0.4 and
            // 0.8 s. A life of up to 1.8 s outlasts the 1.3 s repeat, so two bursts of 90 can
            // overlap: 180, below the max of 240.
            var burst = k.Emitter("Burst " + (i + 1), spots[i].Item1, spots[i].Item2, new Emit
            {
                texture = TemplateShapes.sparkle, rate = 0f, max = 240, life = (1.2f, 1.8f), speed = (160f, 260f), size = (10f, 22f),
                colorA = colours[i].Item1, colorB = colours[i].Item2, shape = ParticleSystemShapeType.Circle, radius = 5f, gravity = 0.08f,
                bursts = new List<Burst> { new() { time = 0.4f * i, count = 90f, cycleCount = 0, repeatInterval = 1.3f } },
            });
            // Matches the burst's repeat interval, and leaves room for the latest start at 0.8 s.
            burst.main.duration = 1.3f;
            k.SizePulse(burst, 1.6f);
        }
        var sky = k.Glow("Sky", 0f, 200f, 900f, Rgb(140, 90, 255), 0.12f);
        k.LightPulse(sky.gameObject, 0.5f, 0.1f);
        return k.Done();
    }

    static GameObject Bubbles()
    {
        var k = new TemplateKit("StoreBubbles", 102);
        // Starts below the centre and has no shape rotation, unlike the falling emitters, which
        // sit at y 700 and are turned by 180 degrees. At most 8 × 10 = 80 bubbles live at once,
        // under the max of 90.
        var bubbles = k.Emitter("Bubbles", 0f, -700f, new Emit
        {
            texture = TemplateShapes.ring, rate = 8f, max = 90, life = (7f, 10f), speed = (100f, 160f), size = (40f, 110f),
            colorA = Rgb(180, 230, 255), colorB = Rgb(255, 190, 240), shape = ParticleSystemShapeType.Edge, radius = 380f, noise = 40f,
        });
        k.SpeedPulse(bubbles, 2.2f);
        k.Tint(bubbles.gameObject, Neutral, new[] { Rgb(200, 240, 255, 0.9f), Rgb(255, 200, 240, 0.9f) });
        var words = k.Words("Party time", 0f, 420f, 640f, 140f, 72, Color.white);
        // The last argument repeats the y given to the words, so move both together.
        k.Lift(words.gameObject, 450f, 420f);
        return k.Done();
    }

    static GameObject Spotlight()
    {
        var k = new TemplateKit("StoreSpotlight", 103);
        var lamp = k.Group("Lamp", 0f, 640f);
        var beam = k.Picture("Beam", TemplateShapes.beam, 0f, 0f, 64f, Rgb(255, 240, 210, 0.45f), lamp.transform);
        beam.transform.localEulerAngles = new Vector3(0, 0, 180f);
        // Half the beam's 1240 height, so its top edge lies on the lamp group's origin and the
        // beam appears to hang from there.
        beam.transform.localPosition = new Vector3(0f, -620f, 0f);
        // The picture is made 64 units in size, so these ratios, 8.125 and 19.375, stretch it to
        // 520 by 1240.
        beam.transform.localScale = new Vector3(520f / 64f, 1240f / 64f, 1f);
        // The replacement material must be given the beam texture again; additive blending
        // brightens what lies behind instead of covering it.
        beam.sharedMaterial = new Material(ShaderRegistry.ParticlesAdditive) { name = "Spot", mainTexture = TemplateShapes.beam };
        // Applied to the group, so the beam moves as its child; the flare below is not parented to
        // the lamp and does not follow.
        k.Shake(lamp, 8f);
        var flare = k.Flare("Lamp flare", 0f, 600f, Rgb(255, 245, 220), 0.8f);
        k.FlarePulse(flare.gameObject, 3f, 0.8f);
        var dust = k.Emitter("Dust", 0f, 0f, new Emit
        {
            rate = 30f, max = 300, life = (4f, 6f), speed = (4f, 14f), size = (4f, 10f), colorA = Rgb(255, 240, 200), colorB = Color.white,
            shape = ParticleSystemShapeType.Box, box = new Vector3(420f, 1200f, 1f), noise = 20f,
        });
        k.NoisePulse(dust, 90f, 20f);
        return k.Done();
    }

    static GameObject GoldRain()
    {
        var k = new TemplateKit("StoreGoldRain", 104);
        // The half turn about z points the edge's emission downwards. Speed times life gives a
        // fall of 800 to 1680 units from y 700, before the speed pulse.
        var rain = k.Emitter("Gold", 0f, 700f, new Emit
        {
            texture = TemplateShapes.star, rate = 26f, max = 300, life = (5f, 7f), speed = (160f, 240f), size = (12f, 28f),
            colorA = Rgb(255, 220, 110), colorB = Rgb(255, 170, 60), shape = ParticleSystemShapeType.Edge, radius = 420f,
            shapeRotation = new Vector3(0, 0, 180f), spin = (-200f, 200f),
        });
        k.SpeedPulse(rain, 2f);
        // Shares its centre with the words below and is slightly larger, 700 by 150 against 640 by
        // 140, leaving a margin of 30 at the sides and 5 above and below.
        var band = k.UIPicture("Band", TemplateShapes.band, 0f, -440f, 700f, 150f, Color.white);
        k.Gradient(band.gameObject, Rgb(255, 200, 90, 0.8f), Rgb(255, 120, 60, 0.8f), 0.6f, -0.3f);
        k.Words("Cheers!", 0f, -440f, 640f, 140f, 70, Color.white);
        return k.Done();
    }

    static GameObject Sakura()
    {
        var k = new TemplateKit("StoreSakura", 105);
        // Additive blending is off so the petals keep their pink over bright pictures. An average
        // life of 10.5 s at 14 a second gives about 147 petals, just under the max of 150, so
        // raise both together.
        var petals = k.Emitter("Sakura", 0f, 700f, new Emit
        {
            texture = TemplateShapes.petal, additive = false, rate = 14f, max = 150, life = (9f, 12f), speed = (100f, 150f), size = (24f, 44f),
            colorA = Rgb(255, 200, 220, 0.95f), colorB = Rgb(255, 160, 200, 0.95f), shape = ParticleSystemShapeType.Edge, radius = 420f,
            shapeRotation = new Vector3(0, 0, 180f), spin = (-90f, 90f), startRotation = 180f, noise = 45f, drift = new Vector2(40f, 0f),
        });
        // The last value equals the emitter's own noise of 45; keep them in step.
        k.NoisePulse(petals, 150f, 45f);
        var blush = k.Glow("Blush", -200f, 450f, 700f, Rgb(255, 170, 210), 0.2f);
        k.LightPulse(blush.gameObject, 0.5f, 0.2f);
        return k.Done();
    }

    static GameObject SummerSun()
    {
        var k = new TemplateKit("StoreSummerSun", 106);
        var sun = k.UIPicture("Sun", TemplateShapes.disc, 180f, 420f, 260f, 260f, Rgb(255, 210, 80));
        k.Scale(sun.gameObject, 1.12f);
        // Centred on the sun: 420 across against 260 leaves 80 units on each side.
        var ring = k.UIPicture("Halo", TemplateShapes.ring, 180f, 420f, 420f, 420f, Rgb(255, 230, 150, 0.8f));
        // A fill amount shows only on an image of type Filled, so this has to be set for the Fill
        // effect to sweep the ring.
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        k.Fill(ring.gameObject, 1f, 0.3f);
        var heat = k.Emitter("Shimmer", 0f, -300f, new Emit
        {
            rate = 20f, max = 200, life = (3f, 5f), speed = (20f, 50f), size = (6f, 14f), colorA = Rgb(255, 230, 150), colorB = Rgb(255, 180, 90),
            shape = ParticleSystemShapeType.Box, box = new Vector3(720f, 300f, 1f), noise = 30f,
        });
        k.SizePulse(heat, 1.7f);
        return k.Done();
    }

    static GameObject HarvestMoon()
    {
        var k = new TemplateKit("StoreHarvestMoon", 107);
        var moon = k.UIPicture("Moon", TemplateShapes.moon, -120f, 380f, 360f, 360f, Rgb(255, 190, 120));
        k.Tone(moon.gameObject, ToneMode.Sepia, 1f, 0.3f);
        // At 6 a second for up to 11 s, at most 66 leaves are alive, within the max of 80.
        var leaves = k.Emitter("Leaves", 0f, 700f, new Emit
        {
            texture = TemplateShapes.leaf, additive = false, rate = 6f, max = 80, life = (8f, 11f), speed = (120f, 170f), size = (30f, 50f),
            colorA = Rgb(230, 120, 40), colorB = Rgb(180, 60, 30), shape = ParticleSystemShapeType.Edge, radius = 420f,
            shapeRotation = new Vector3(0, 0, 180f), spin = (-120f, 120f), startRotation = 180f, noise = 40f,
        });
        k.SpeedPulse(leaves, 2f);
        return k.Done();
    }

    static GameObject WinterStars()
    {
        var k = new TemplateKit("StoreWinterStars", 108);
        // The stars are parented to this group, and Spin acts on the group, so the pivot is its
        // position near the top, not the centre of the scene.
        var wheel = k.Group("Sky wheel", 0f, 640f);
        // The stars barely move by themselves, at most 18 units in 6 s. Their circle of radius 900
        // around y 640 reaches down to y -260.
        k.Emitter("Stars", 0f, 0f, new Emit
        {
            texture = TemplateShapes.sparkle, rate = 40f, max = 400, life = (4f, 6f), speed = (0f, 3f), size = (8f, 22f),
            colorA = Color.white, colorB = Rgb(190, 210, 255), shape = ParticleSystemShapeType.Circle, radius = 900f,
        }, wheel.transform);
        k.Spin(wheel, 30f, 4f);
        // The max of 60 equals 5 a second times the longest life of 12 s, so a higher rate or
        // longer life needs a higher max.
        var flakes = k.Emitter("Flakes", 0f, 700f, new Emit
        {
            texture = TemplateShapes.snowflake, additive = false, rate = 5f, max = 60, life = (9f, 12f), speed = (100f, 140f), size = (24f, 40f),
            colorA = new Color(1f, 1f, 1f, 0.9f), colorB = Rgb(210, 230, 255, 0.9f), shape = ParticleSystemShapeType.Edge, radius = 420f,
            shapeRotation = new Vector3(0, 0, 180f), spin = (-40f, 40f), noise = 30f,
        });
        k.Tint(flakes.gameObject, Neutral, new[] { Rgb(200, 220, 255, 0.9f) });
        var moon = k.UIPicture("Moon", TemplateShapes.moon, 160f, 420f, 220f, 220f, Rgb(235, 240, 255));
        k.Grey(moon.gameObject, 1f, 0.2f);
        k.Words("Winter nights", 0f, -420f, 640f, 140f, 66, Rgb(225, 235, 255));
        return k.Done();
    }
}
