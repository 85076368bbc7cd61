/*
 * Builds theme object trees in code, one builder method per theme. The table of builders feeds
 * both ways out: one registers them as named factories that run on request, the other runs all of
 * them at once and returns finished list entries. Each builder gets a root carrying a ThemeDetails
 * and a 720 × 1280 stage, adds layers to the stage from back to front, then hands the photo images
 * and beat effects to the ThemeDetails. Coordinates count from the stage's centre with y upwards,
 * so the visible area runs from -360 to 360 and from -640 to 640.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The themes the theme panel offers: frames for the single photo, each with its own decoration
/// and beat effects. Position 3 (Noir) is never drawn by the random choice, so it is the one a
/// person picks on purpose.
/// </summary>
public static class BuiltInThemes
{
    /// <summary>
    /// Palette shared between builders: a change to Pink shows in Glow, Polaroid and Neon, and one
    /// to Orange in Polaroid and Neon. The other three colours serve Neon alone.
    /// </summary>
    static readonly Color Pink = new(1f, 0.31f, 0.6f);
    static readonly Color Orange = new(1f, 0.6f, 0.24f);
    static readonly Color Violet = new(0.486f, 0.361f, 1f);
    static readonly Color Night = new(0.106f, 0.063f, 0.2f);
    static readonly Color Deep = new(0.043f, 0.027f, 0.086f);

    /// <summary>
    /// Position is identity here: entry i registers as "Theme" + i, and the last two entries (5 and
    /// 6, Trio and Heart) get the "new" badge. Inserting or reordering therefore renames trees and
    /// moves badges, and anything put before Noir shifts it from position 3. The table holds the
    /// methods themselves, so no tree exists until one is called, and each call makes a separate
    /// tree.
    /// </summary>
    public static readonly (string name, Func<GameObject> build)[] All =
    {
        ("Glow", Glow),
        ("Polaroid", Polaroid),
        ("Neon", Neon),
        ("Noir", Noir),
        ("Flare", Flare),
        ("Trio", Trio),
        ("Heart", Heart),
    };

    /// <summary>Registers every theme as a built-in tree by its position: "Theme0", "Theme1", …</summary>
    public static void RegisterTrees()
    {
        for (int i = 0; i < All.Length; i++)
        {
            var name = "Theme" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The factory runs later, so it must capture locals made anew in each pass. Capturing
            // i instead would leave every factory with its final value, 7, which lies past the end
            // of the table.
            var build = All[i].build;
            // A bundle names its root object after the tree.
            BuiltInTrees.Register(name, () =>
            {
                var tree = build();
                tree.name = name;
                return tree;
            });
        }
    }

    /// <summary>A fresh list of every theme, in panel order; the newest ones carry the "new" badge.</summary>
    public static ThemePrefabList[] List() =>
        All.Select((t, i) => new ThemePrefabList { ThemeName = t.name, _Prefab = t.build(), _IsNew = i >= All.Length - 2 }).ToArray();

    /// <summary>
    /// Call this before adding anything else to the stage, because later siblings are drawn over
    /// earlier ones and this layer fills the whole area. It returns the object, from which callers
    /// fetch the Image for ThemeDetails.
    /// </summary>
    static GameObject Background(Transform stage, Color top, Color bottom)
    {
        var bg = Kit.Deco(stage, "Background", Art.Rounded(4), 0, 0, 720, 1280, Color.white);
        Kit.Gradient(bg.gameObject, top, bottom);
        return bg.gameObject;
    }

    /// <summary>
    /// One slot of user photo. Themes that show the photo more than once list one slot per window:
    /// Polaroid and Heart have two, Trio three.
    /// </summary>
    static UserImageList Slot(params Image[] images) => new() { _Images = images };

    /// <summary>The photo full-bleed under a violet-to-pink veil, with glowing orbs that flash on the beat.</summary>
    static GameObject Glow()
    {
        var root = Kit.Root<ThemeDetails>("ThemeGlow", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        // The swell acts on this holder, so the photo inside grows with it while the veils and
        // orbs, which are siblings on the stage, keep their size.
        var pulse = Kit.UI(stage, "Pulse", 0, 0, 720, 1280);
        var photo = Kit.FullPhoto(pulse.transform, "Window");
        // Centred at -320 and 640 high, the veil covers the lower half, from -640 up to 0. Its
        // upper colour has zero alpha, so it fades out at the middle without a visible edge; the
        // top veil mirrors this from 640 down to 360.
        var veil = Kit.Deco(stage, "Veil", Art.Rounded(4), 0, -320, 720, 640, Color.white);
        Kit.Gradient(veil.gameObject, new Color(Pink.r, Pink.g, Pink.b, 0f), new Color(0.36f, 0.12f, 0.5f, 0.75f));
        var top = Kit.Deco(stage, "TopVeil", Art.Rounded(4), 0, 500, 720, 280, Color.white);
        Kit.Gradient(top.gameObject, new Color(0.1f, 0.05f, 0.25f, 0.7f), new Color(0.1f, 0.05f, 0.25f, 0f));
        var orbs = new List<AudioSyncWithColor>();
        // Centre and diameter of each orb, chosen within the stage: the first reaches exactly to
        // the left edge (-230 - 130 = -360), the last exactly to the bottom (-520 - 120 = -640).
        var spots = new (float x, float y, float s)[] { (-230, 420, 260), (250, 180, 200), (-180, -360, 320), (220, -520, 240) };
        foreach (var (x, y, s) in spots)
        {
            var orb = Kit.Deco(stage, "Orb", Art.Glow, x, y, s, s, Color.white, additive: true);
            orbs.Add(Kit.Flash(orb, new Color(0.5f, 0.3f, 0.8f, 0.5f), new Color(1f, 0.45f, 0.75f, 1f), new Color(1f, 0.7f, 0.4f, 1f), new Color(0.6f, 0.5f, 1f, 1f)));
        }
        d.lstOfUserImage = new[] { Slot(photo) };
        d.img = photo;
        // Also set by Neon, Flare and Trio; Polaroid, Noir and Heart leave the flag at its
        // default.
        d.isTextUnlocked = true;
        d.effectSyncWithColor = orbs.ToArray();
        d.effectWithGivenAxis = new[] { Kit.Swell(pulse, 0.035f) };
        return root;
    }

    /// <summary>An instant print, tilted, taped to a soft dimmed copy of the same photo.</summary>
    static GameObject Polaroid()
    {
        var root = Kit.Root<ThemeDetails>("ThemePolaroid", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var back = Kit.FullPhoto(stage, "Backdrop");
        var dim = Kit.Deco(stage, "Dim", Art.Rounded(4), 0, 0, 720, 1280, new Color(0.07f, 0.04f, 0.14f, 0.62f));
        // Everything belonging to the print is a child of this card, so the tilt and the tremble
        // move paper, photo, tape and heart as one. The two stars sit on the stage and stay put.
        var card = Kit.UI(stage, "Card", 0, 40, 560, 700);
        card.transform.localEulerAngles = new Vector3(0, 0, -4f);
        // Added before the paper so that it lies beneath, and larger than the paper's 560 × 700 so
        // that its soft edge shows all round.
        Kit.Deco(card.transform, "Shadow", Art.Glow, 8, -20, 760, 900, new Color(0, 0, 0, 0.55f));
        Kit.Deco(card.transform, "Paper", Art.Rounded(6), 0, 0, 560, 700, new Color(0.98f, 0.96f, 0.93f));
        // On the 560 × 700 paper this leaves borders of 30 at the sides and top and 130 at the
        // bottom (350 - 220), the wide lower edge of an instant print.
        var print = Kit.Photo(card.transform, "Print", 0, 50, 500, 540, Art.Rounded(3));
        Kit.Deco(card.transform, "Tape", Art.Rounded(3), -150, 340, 150, 46, new Color(1f, 0.85f, 0.6f, 0.8f), turn: 12f);
        Kit.Deco(card.transform, "Tape2", Art.Rounded(3), 170, 335, 140, 44, new Color(0.75f, 0.85f, 1f, 0.75f), turn: -9f);
        var doodle = Kit.Deco(card.transform, "Heart", Art.Heart, 200, -290, 70, 70, Pink);
        var star = Kit.Deco(stage, "Star", Art.Star, -250, -470, 90, 90, Orange);
        var star2 = Kit.Deco(stage, "Star2", Art.Star, 270, 480, 64, 64, new Color(1f, 0.9f, 0.6f));
        d.lstOfUserImage = new[] { Slot(back), Slot(print) };
        d.img = dim;
        d.effectObjectVibration = new[] { Kit.Tremble(card, 5f) };
        d.effectWithGivenAxis = new[] { Kit.Swell(doodle.gameObject, 0.35f), Kit.Swell(star.gameObject, 0.3f), Kit.Swell(star2.gameObject, 0.4f) };
        return root;
    }

    /// <summary>The photo in a rounded window ringed by a neon tube whose glow fills around on the beat.</summary>
    static GameObject Neon()
    {
        var root = Kit.Root<ThemeDetails>("ThemeNeon", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var bg = Background(stage, Night, Deep);
        // The window, haze and tube share the centre (0, 30) and must be moved together. The tube
        // is 24 larger each way, so it stands 12 outside the window on every side; the haze stands
        // 20 outside.
        var photo = Kit.Photo(stage, "Window", 0, 30, 600, 1060, Art.Rounded(40));
        var haze = Kit.Deco(stage, "Haze", Art.Ring(44, 26), 0, 30, 640, 1100, new Color(1f, 0.3f, 0.65f, 0.35f), additive: true);
        var tube = Kit.Deco(stage, "Tube", Art.Ring(44, 8), 0, 30, 624, 1084, Color.white);
        // The call takes only two colours; the remaining two are set on the returned gradient.
        var neon = Kit.Gradient(tube.gameObject, Pink, Violet, UIGradient.Direction.Diagonal);
        neon.color3 = Orange;
        neon.color4 = Pink;
        // Same place and size as the level bar drawn over it, so the unfilled part of the bar
        // still shows as a faint line.
        Kit.Deco(stage, "Track", Art.Rounded(5), 0, -600, 300, 10, new Color(1f, 1f, 1f, 0.12f));
        var sweep = Kit.Deco(stage, "Level", Art.Rounded(5), 0, -600, 300, 10, Color.white);
        sweep.fillMethod = Image.FillMethod.Horizontal;
        Kit.Gradient(sweep.gameObject, Pink, Orange, UIGradient.Direction.Horizontal);
        var dots = new List<AudioSyncWithColor>();
        for (int i = 0; i < 5; i++)
        {
            // Five dots 60 apart, from -120 to 120, centred above the level bar.
            var dot = Kit.Deco(stage, "Dot" + i, Art.Circle, -120 + i * 60, -565, 22, 22, Color.white);
            dots.Add(Kit.Flash(dot, new Color(1f, 1f, 1f, 0.35f), Pink, Orange, Violet));
        }
        d.lstOfUserImage = new[] { Slot(photo) };
        d.img = bg.GetComponent<Image>();
        d.isTextUnlocked = true;
        d.effectSyncWithColor = dots.Append(Kit.Flash(haze, new Color(1f, 0.3f, 0.65f, 0.35f), new Color(1f, 0.4f, 0.8f, 0.9f), new Color(1f, 0.65f, 0.3f, 0.9f))).ToArray();
        // The fill effect drives the level bar; the tube itself only swells.
        d.effectWithFilleImage = new[] { Kit.FillOnBeat(sweep, 0.15f, 1f) };
        d.effectWithGivenAxis = new[] { Kit.Swell(tube.gameObject, 0.015f) };
        return root;
    }

    /// <summary>Black and white film: the photo in grey that blooms into colour on every beat, between perforated strips.</summary>
    static GameObject Noir()
    {
        var root = Kit.Root<ThemeDetails>("ThemeNoir", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var bg = Background(stage, new Color(0.08f, 0.08f, 0.09f), new Color(0.02f, 0.02f, 0.03f));
        var photo = Kit.Photo(stage, "Frame", 0, 0, 560, 1180, Art.Rounded(6));
        var grey = Kit.Grey(photo, 1f, 0.15f);
        // Despite its name, this list collects swell effects, and its one entry is for the photo's
        // holder; the film strips have no effect.
        var strips = new List<AudioSyncWithGivenAxis>();
        foreach (float x in new[] { -320f, 320f })
        {
            // The strips span 300 to 340 on either side, leaving 20 between them and the photo,
            // whose edges are at ±280. Tiling repeats the holes along the height instead of
            // stretching them.
            var strip = Kit.Deco(stage, "Strip", Art.Perforations, x, 0, 40, 1280, new Color(0.85f, 0.85f, 0.85f, 0.9f));
            strip.type = Image.Type.Tiled;
        }
        var grain = Kit.Deco(stage, "Light", Art.Glow, 0, 420, 900, 700, new Color(1f, 0.95f, 0.85f, 0.14f), additive: true);
        var title = Kit.UI(stage, "Rule", 0, -560, 240, 3, typeof(Image)).GetComponent<Image>()!;
        title.color = new Color(1f, 1f, 1f, 0.7f);
        // Swells the photo's parent, so it relies on Kit.Photo nesting the image in a holder of
        // its own. Were the image placed directly on the stage, the whole stage would swell.
        strips.Add(Kit.Swell(photo.transform.parent!.gameObject, 0.02f));
        d.lstOfUserImage = new[] { Slot(photo) };
        d.img = bg.GetComponent<Image>();
        d.grayscaleTone = new[] { grey };
        d.effectWithGivenAxis = strips.ToArray();
        d.effectSyncWithColor = new[] { Kit.Flash(grain, new Color(1f, 0.95f, 0.85f, 0.12f), new Color(1f, 0.95f, 0.85f, 0.4f)) };
        return root;
    }

    /// <summary>The photo full-bleed with a sun-coloured lens flare and glints along its axis that flare up on the beat.</summary>
    static GameObject Flare()
    {
        var root = Kit.Root<ThemeDetails>("ThemeFlare", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var photo = Kit.FullPhoto(stage, "Window");
        var warm = Kit.Deco(stage, "Warmth", Art.Rounded(4), 0, 0, 720, 1280, Color.white);
        Kit.Gradient(warm.gameObject, new Color(1f, 0.55f, 0.2f, 0.3f), new Color(0.3f, 0.1f, 0.5f, 0.35f));
        // One small object carries both the lens flare and the light. The core and streak repeat
        // its position, 210, 430, so all of them must move together.
        var source = Kit.UI(stage, "Source", 210, 430, 10, 10);
        var flare = Kit.Flare(source, new Color(1f, 0.8f, 0.5f), 0.8f, 2.6f);
        var light = Kit.Light(source, new Color(1f, 0.7f, 0.4f), 380f, 0.2f, 0.6f);
        var glints = new List<AudioSyncWithColor>();
        var core = Kit.Deco(stage, "Core", Art.Sparkle, 210, 430, 360, 360, Color.white, additive: true);
        glints.Add(Kit.Flash(core, new Color(1f, 0.85f, 0.6f, 0.7f), new Color(1f, 0.95f, 0.8f, 1f)));
        var ghosts = new (float t, float s, Color c)[] { (0.45f, 90, new Color(0.6f, 0.8f, 1f, 0.35f)), (0.8f, 150, new Color(1f, 0.5f, 0.8f, 0.3f)), (1.25f, 60, new Color(0.7f, 1f, 0.7f, 0.35f)), (1.6f, 220, new Color(1f, 0.7f, 0.4f, 0.22f)) };
        foreach (var (t, s, c) in ghosts)
        {
            // Places the ghost on the line from the source through the stage's centre: t = 0 is
            // the source, 0.5 the centre and 1 the mirrored point. For t = 0.8 that gives (-126,
            // -258). The factors 420 and 860 are twice the source's coordinates and must change
            // with them.
            var ghost = Kit.Deco(stage, "Ghost", Art.Hexagon, 210 - 420 * t, 430 - 860 * t, s, s, c, additive: true);
            // The flash keeps the hue and raises only the alpha, 0.35 to 0.875 for example. The
            // cap takes effect for a base alpha above 0.4.
            glints.Add(Kit.Flash(ghost, c, new Color(c.r, c.g, c.b, Math.Min(1f, c.a * 2.5f))));
        }
        var streak = Kit.Deco(stage, "Streak", Art.Streak, 210, 430, 900, 26, new Color(1f, 0.8f, 0.55f, 0.6f), additive: true);
        d.lstOfUserImage = new[] { Slot(photo) };
        d.img = photo;
        d.isTextUnlocked = true;
        d.effectWithLensFlareBright = new[] { flare };
        d.effectWithLight = new[] { light };
        d.effectSyncWithColor = glints.ToArray();
        d.effectWithGivenAxis = new[] { Kit.Swell(streak.gameObject, 0.4f) };
        return root;
    }

    /// <summary>Three rounded windows, one large and two small, on a dusk gradient with sparkles.</summary>
    static GameObject Trio()
    {
        var root = Kit.Root<ThemeDetails>("ThemeTrio", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var bg = Background(stage, new Color(0.24f, 0.11f, 0.4f), new Color(0.55f, 0.2f, 0.42f));
        Kit.Deco(stage, "Sun", Art.Glow, 0, -100, 1000, 1000, new Color(1f, 0.6f, 0.35f, 0.35f), additive: true);
        var big = Kit.Photo(stage, "Large", 0, 220, 640, 700, Art.Rounded(28));
        // With the large window, the holders form an aligned block: outer edges at ±320 like the
        // large one, 16 between the two, and 30 below it (-130 to -160).
        var left = Kit.UI(stage, "LeftHolder", -164, -380, 312, 440);
        var right = Kit.UI(stage, "RightHolder", 164, -380, 312, 440);
        var a = Kit.Photo(left.transform, "Left", 0, 0, 312, 440, Art.Rounded(28));
        var b = Kit.Photo(right.transform, "Right", 0, 0, 312, 440, Art.Rounded(28));
        var sparkles = new List<AudioSyncWithColor>();
        foreach (var (x, y, s) in new (float, float, float)[] { (-300, 580, 70), (290, -140, 54), (-290, -600, 60), (300, 600, 40) })
        {
            // Here s is half the drawn size: 70 gives a 140 × 140 sparkle.
            var sp = Kit.Deco(stage, "Sparkle", Art.Sparkle, x, y, s * 2, s * 2, Color.white, additive: true);
            sparkles.Add(Kit.Flash(sp, new Color(1f, 0.9f, 0.8f, 0.4f), new Color(1f, 1f, 0.9f, 1f), new Color(1f, 0.6f, 0.8f, 1f)));
        }
        d.lstOfUserImage = new[] { Slot(big), Slot(a), Slot(b) };
        d.img = bg.GetComponent<Image>();
        d.isTextUnlocked = true;
        d.effectWithGivenAxis = new[] { Kit.Swell(left, 0.05f), Kit.Swell(right, 0.05f) };
        d.effectSyncWithColor = sparkles.ToArray();
        return root;
    }

    /// <summary>The photo in a heart that beats, over a sepia-toned copy of itself and a pink glow.</summary>
    static GameObject Heart()
    {
        var root = Kit.Root<ThemeDetails>("ThemeHeart", out var stage);
        var d = root.GetComponent<ThemeDetails>()!;
        var back = Kit.FullPhoto(stage, "Backdrop");
        // Only the backdrop is toned, so the photo in the heart keeps its colours.
        var sepia = Kit.Tone(back.gameObject, ToneMode.Sepia, 0.85f, 0.3f);
        var veil = Kit.Deco(stage, "Veil", Art.Rounded(4), 0, 0, 720, 1280, Color.white);
        Kit.Gradient(veil.gameObject, new Color(0.3f, 0.06f, 0.22f, 0.7f), new Color(0.08f, 0.03f, 0.15f, 0.85f));
        var glow = Kit.Deco(stage, "Glow", Art.Glow, 0, 40, 900, 900, new Color(1f, 0.35f, 0.6f, 0.55f), additive: true);
        // Halo, photo and rim are children of this holder so that they beat together and the rim
        // stays on the window's edge. The large glow is on the stage and changes colour instead.
        var beat = Kit.UI(stage, "Beat", 0, 40, 640, 640);
        Kit.Deco(beat.transform, "Halo", Art.Glow, 0, 0, 820, 820, new Color(1f, 0.5f, 0.75f, 0.5f), additive: true);
        var heart = Kit.Photo(beat.transform, "Heart", 0, 0, 640, 640, Art.Heart);
        // A smooth outline over the window's edge, which the mask cuts without soft edges.
        Kit.Deco(beat.transform, "Rim", Art.HeartRim, 0, 0, 640, 640, new Color(1f, 0.86f, 0.93f));
        var small = new List<AudioSyncWithGivenAxis>();
        // Each little heart lies wholly above or below the big window, which spans -280 to 360 in
        // height at rest.
        foreach (var (x, y, s) in new (float, float, float)[] { (-260, 470, 80), (270, 420, 56), (-230, -420, 60), (250, -480, 90) })
            small.Add(Kit.Swell(Kit.Deco(stage, "Little", Art.Heart, x, y, s, s, new Color(1f, 0.55f, 0.75f, 0.9f)).gameObject, 0.3f));
        d.lstOfUserImage = new[] { Slot(back), Slot(heart) };
        d.img = glow;
        d.effetcMTone = new[] { sepia };
        d.effectWithGivenAxis = small.Prepend(Kit.Swell(beat, 0.06f)).ToArray();
        d.effectSyncWithColor = new[] { Kit.Flash(glow, new Color(1f, 0.35f, 0.6f, 0.5f), new Color(1f, 0.45f, 0.7f, 0.95f), new Color(1f, 0.65f, 0.4f, 0.9f)) };
        return root;
    }
}
