/*
 * Draws particle systems through real frames and judges each picture twice: by pixels at positions
 * worked out from speeds, sizes and lifetimes, and by comparison with a reference image. Scene
 * prepares the loop, simulation, drawer and camera; Emitter then builds each system, and Render
 * steps one more frame before reading back. A world point (x, y) is found at pixel (W / 2 + x, H /
 * 2 - y).
 */
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Engine.Tests.Drawing;

public class ParticlesDrawingTests
{
    const int W = DrawScene.Width, H = DrawScene.Height;

    /// <summary>A drawing scene with the simulation and the particle drawer in place, and a camera one unit per pixel.</summary>
    static DrawScene Scene(out RenderTexture rt)
    {
        var s = new DrawScene();
        // Installed on this scene's own loop, so every new DrawScene needs it again before its
        // first particle frame.
        ParticleSimulation.Install(s.loop);
        ParticleDrawer.Register();
        s.Camera(out rt);
        return s;
    }

    /// <summary>A system with a fixed seed, nothing emitted over time, set up before it wakes.</summary>
    static ParticleSystem Emitter(DrawScene s, string name, Material material, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name, typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var ps = go.GetComponent<ParticleSystem>()!;
        // A fixed seed makes the random sizes, colours and places repeat from run to run, which
        // the reference pictures depend on.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 5;
        // This and the lifetime are only defaults: setup runs afterwards and may replace them, as
        // the texture sheet test does with 6 particles a second and a 4 second life.
        ps.emission.rateOverTime = 0f;
        ps.main.startLifetime = 10f;
        setup(ps);
        go.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = material;
        // The object joins the scene last, so a burst at time zero already finds the settings and
        // material in place.
        SceneManager.GetActiveScene().AddRoot(go);
        return ps;
    }

    static Material Shaded(string shader, Texture texture) => new(shader) { mainTexture = texture };

    /// <summary>
    /// Plain mean of the three colour channels, alpha left out; the backdrop gives about 0.09.
    /// </summary>
    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    [DisplayFact]
    public void An_additive_burst_glows_in_a_ring_brighter_where_dots_overlap()
    {
        var s = Scene(out var rt);
        Emitter(s, "ring", Shaded("Particles/Additive", ParticleTextures.softDot), ps =>
        {
            ps.main.startSpeed = 50f;
            ps.main.startSize = new MinMaxCurve(14f, 26f);
            ps.main.startColor = new MinMaxGradient(new Color(1f, 0.5f, 0.15f, 0.8f), new Color(0.25f, 0.5f, 1f, 0.8f));
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.shape.radius = 10f;
            // With zero thickness the dots are born on the circle's edge, so all start 10 units
            // out and travel 50 in a second, leaving the centre empty.
            ps.shape.radiusThickness = 0f;
            ps.emission.SetBursts(new[] { new Burst(0f, 40f) });
        });
        // These 59 frames and the one inside Render make the 60 of a full second.
        s.loop.Run(59);
        var px = s.Render(rt); // one second: the ring has spread to a radius of about 60

        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2), Pictures.Backdrop), "nothing at the centre");
        float onRing = 0f;
        // Looks in 36 directions and keeps the brightest, since the dots need not cover every
        // angle.
        for (int a = 0; a < 360; a += 10)
        {
            float r = a * Mathf.Deg2Rad;
            onRing = MathF.Max(onRing, Brightness(Pictures.At(px, W, W / 2 + (int)(60f * MathF.Cos(r)), H / 2 - (int)(60f * MathF.Sin(r)))));
        }
        // If a dot adds its colour times its alpha, one alone brings the backdrop to about 0.55 at
        // most, so passing 0.7 takes an overlap.
        Assert.True(onRing > 0.7f, $"the ring glows: brightest {onRing}");
        Pictures.AssertMatches("particles-additive-ring", px, W, H);
    }

    [DisplayFact]
    public void Alpha_particles_rise_through_the_frames_of_their_texture_sheet()
    {
        var s = Scene(out var rt);
        var sheet = TestTextures.Quadrants();
        var ps = Emitter(s, "column", Shaded("Particles/Alpha Blended", sheet), ps =>
        {
            // Four seconds at 60 units a second make a column 240 high, 60 for each tile. The
            // sampled bands start 10 into each quarter, beyond the 8 units by which a particle of
            // the tile below can reach over the boundary.
            ps.main.startLifetime = 4f;
            ps.main.startSpeed = 60f;
            ps.main.startSize = 16f;
            ps.transform.localPosition = new Vector3(0f, -120f, 0f);
            ps.shape.shapeType = ParticleSystemShapeType.Edge;
            ps.shape.radius = 40f;
            // At this rate the particles are 10 units apart in height, so each 20-unit band
            // catches some.
            ps.emission.rateOverTime = 6f;
            var tiles = ps.textureSheetAnimation;
            tiles.enabled = true;
            tiles.numTilesX = 2;
            tiles.numTilesY = 2;
        });
        // Simulates one whole lifetime without stepping the loop, so the column is filled to its
        // top before the single drawn frame.
        ps.Simulate(4f, restart: true);
        ps.Play();
        var px = s.Render(rt);

        // Each quarter of the life shows the next tile: red, green, blue, then yellow (rows from the top).
        Assert.Equal(Color.red, Dominant(px, 10, 30));
        Assert.Equal(Color.green, Dominant(px, 70, 90));
        Assert.Equal(Color.blue, Dominant(px, 130, 150));
        Assert.Equal(new Color(1f, 1f, 0f), Dominant(px, 190, 210));
        Pictures.AssertMatches("particles-alpha-sheet", px, W, H);
    }

    /// <summary>The one of the sheet's four colours seen most in the band of heights above the emitter (a world-space band read top-down).</summary>
    static Color Dominant(byte[] px, int fromHeight, int toHeight)
    {
        var colours = new[] { Color.red, Color.green, Color.blue, new Color(1f, 1f, 0f) };
        var counts = new int[colours.Length];
        for (int h = fromHeight; h < toHeight; h++)
        {
            // The emitter at y = -120 is on row 280, so height 10 reads row 270 and greater
            // heights move up the picture.
            int row = H / 2 + 120 - h;
            for (int x = 0; x < W; x++)
            {
                var c = Pictures.At(px, W, x, row);
                // Any two of the four colours differ by a full 1.0 in some channel, so even with
                // this wide tolerance a pixel counts for one colour at most.
                for (int k = 0; k < colours.Length; k++)
                    if (Pictures.Near(c, colours[k], 0.15f)) counts[k]++;
            }
        }
        int best = Array.IndexOf(counts, counts.Max());
        // Without particles all counts would be zero and the first colour, red, would win; the
        // minimum turns that into a failure.
        Assert.True(counts[best] > 20, $"particles seen between {fromHeight} and {toHeight}");
        return colours[best];
    }

    [DisplayFact]
    public void The_minimum_size_enlarges_tiny_particles_and_stretched_ones_lie_along_their_motion()
    {
        var s = Scene(out var rt);
        var white = TestTextures.Solid(Color.white);
        // Left column: one-unit particles shown at a tenth of the view height (32 pixels).
        var tiny = Emitter(s, "tiny", Shaded("Particles/Alpha Blended", white), ps =>
        {
            ps.main.startSize = 1f;
            ps.main.startColor = new Color(0.3f, 1f, 0.4f, 1f);
            ps.transform.localPosition = new Vector3(-50f, 0f, 0f);
            ps.shape.enabled = false;
        });
        tiny.GetComponent<ParticleSystemRenderer>()!.minParticleSize = 0.1f;
        // Right: particles flying to the right, stretched three times their size along the way.
        var streak = Emitter(s, "streak", Shaded("Particles/Additive", white), ps =>
        {
            ps.main.startSize = 8f;
            ps.main.startSpeed = 40f;
            ps.main.startColor = new Color(1f, 0.6f, 0.2f, 1f);
            ps.transform.localPosition = new Vector3(30f, 80f, 0f);
            ps.shape.shapeType = ParticleSystemShapeType.Edge;
            ps.shape.radius = 0f;
            // The edge shape fires along its own up axis; -90 degrees about z turns up into right.
            ps.shape.rotation = new Vector3(0f, 0f, -90f);
        });
        var streakRenderer = streak.GetComponent<ParticleSystemRenderer>()!;
        streakRenderer.renderMode = ParticleSystemRenderMode.Stretch;
        streakRenderer.lengthScale = 3f;
        // Neither system has a rate or a burst, so these calls give exactly one particle each.
        tiny.Emit(1);
        streak.Emit(1);
        var px = s.Render(rt);

        // The tiny particle covers 32 × 32 pixels around (−50, 0).
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 - 50 + 14, H / 2 + 14), new Color(0.3f, 1f, 0.4f)));
        // The enlarged particle reaches 16 pixels from its centre: 14 is still inside, 18 is
        // outside.
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 - 50 + 18, H / 2), Pictures.Backdrop));
        // The streak is 24 wide and 8 tall around (30, 80).
        var orange = Pictures.At(px, W, W / 2 + 30 + 10, H / 2 - 80);
        // Ten pixels from the centre is within the stretched half length of 12, but an unstretched
        // particle would end at 4.
        Assert.True(Brightness(orange) > 0.5f, $"streak drawn: {orange}");
        // Six pixels above the axis is past the half thickness of 4.
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 + 30, H / 2 - 80 - 6), Pictures.Backdrop), "streak is thin across its motion");
        Pictures.AssertMatches("particles-min-size-stretch", px, W, H);
    }

    [DisplayFact]
    public void Local_particles_follow_a_scaled_turned_emitter_and_the_sorting_order_layers_systems()
    {
        var s = Scene(out var rt);
        var disc = TestTextures.Disc();
        var parent = s.Add("parent");
        parent.transform.localPosition = new Vector3(20f, -40f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        var local = Emitter(s, "local", Shaded("Particles/Alpha Blended", disc), ps =>
        {
            ps.main.startSize = 12f;
            ps.main.startSpeed = 20f;
            ps.main.startColor = new Color(1f, 1f, 1f, 1f);
            ps.shape.shapeType = ParticleSystemShapeType.Edge;
            ps.shape.radius = 0f;
            // One particle in each of 4 cycles, 0.25 s apart: births at 0, 0.25, 0.5 and 0.75 s.
            ps.emission.SetBursts(new[] { new Burst(0f, 1f, 4, 0.25f) });
        });
        // Passing false keeps the local pose, so the emitter takes on the parent's place, scale
        // and turn.
        local.transform.SetParent(parent.transform, false);
        var below = Emitter(s, "below", Shaded("Mobile/Particles/Alpha Blended", disc), ps =>
        {
            // A radius of 30 reaches under the line of dots and still shows blue 20 units below
            // its centre, past the doubled dots' radius of 12.
            ps.main.startSize = 60f;
            ps.main.startColor = new Color(0.2f, 0.4f, 1f, 1f);
            ps.transform.localPosition = new Vector3(0f, -40f, 0f);
            ps.shape.enabled = false;
        });
        below.GetComponent<ParticleSystemRenderer>()!.sortingOrder = -1;
        below.Emit(1);
        s.loop.Run(59);
        // Turned only before the last frame, so dots already in flight must swing round with the
        // parent; particles kept in world space would stay in their upward line.
        parent.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        var px = s.Render(rt);

        // Four dots left the emitter a quarter second apart, upwards in its space at 20 units/s;
        // turned a quarter left and doubled, the line now runs left from (20, −40) at 40 units/s.
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 + 20 - 40, H / 2 + 40), Color.white, 0.1f), "the oldest dot, one second out, over the disc");
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 + 20, H / 2 - 20), Pictures.Backdrop), "nothing above the emitter: the line turned");
        // The big disc woke later but sorts below the white dots.
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2 + 60), new Color(0.2f, 0.4f, 1f), 0.1f), "the disc around the dots");
        Pictures.AssertMatches("particles-local-sorting", px, W, H);
    }

    [DisplayFact]
    public void Large_batches_drawn_as_point_sprites_match_the_same_particles_drawn_as_quads()
    {
        var s = Scene(out var rt);
        // Turned, oblong, sheet-animated particles take the general point program...
        Emitter(s, "tiles", Shaded("Particles/Alpha Blended", TestTextures.Quadrants()), ps =>
        {
            // Above the burst of 300, so the limit cuts none of them off.
            ps.main.maxParticles = 400;
            ps.main.startSize3D = true;
            ps.main.startSizeX = new MinMaxCurve(6f, 16f);
            ps.main.startSizeY = new MinMaxCurve(4f, 10f);
            ps.main.startRotation = new MinMaxCurve(0f, 360f);
            ps.main.startColor = new MinMaxGradient(new Color(1f, 1f, 1f, 0.9f), new Color(0.6f, 0.8f, 1f, 0.6f));
            ps.shape.shapeType = ParticleSystemShapeType.Rectangle;
            ps.shape.scale = new Vector3(170f, 150f, 1f);
            ps.transform.localPosition = new Vector3(0f, 70f, 0f);
            ps.emission.SetBursts(new[] { new Burst(0f, 300f) });
            var tiles = ps.textureSheetAnimation;
            tiles.enabled = true;
            // Two tiles side by side, each red or green over blue or yellow: a flip within a tile shows.
            tiles.numTilesX = 2;
            tiles.numTilesY = 1;
            // A random start below 2 picks the first or the second tile, and the zero
            // frameOverTime below keeps it for the particle's whole life.
            tiles.startFrame = new MinMaxCurve(0f, 1.99f);
            tiles.frameOverTime = 0f;
        });
        // ...upright soft dots the lean one.
        Emitter(s, "dots", Shaded("Particles/Additive", ParticleTextures.softDot), ps =>
        {
            ps.main.maxParticles = 400;
            ps.main.startSize = 12f;
            ps.main.startColor = new MinMaxGradient(new Color(1f, 0.4f, 0.1f, 0.7f), new Color(0.2f, 0.9f, 0.5f, 0.7f));
            ps.shape.shapeType = ParticleSystemShapeType.Rectangle;
            ps.shape.scale = new Vector3(170f, 140f, 1f);
            ps.transform.localPosition = new Vector3(0f, -80f, 0f);
            ps.emission.SetBursts(new[] { new Burst(0f, 300f) });
        });
        // Lets the bursts fire while time still moves, so both pictures find the particles in
        // place.
        s.loop.Step();
        Time.timeScale = 0f; // both pictures show the same moment
        try
        {
            // The counter runs on across renders, so only its growth counts: one batch for each of
            // the two systems as points, and none once pointSprites is off.
            int before = ParticleDrawer.pointBatchesDrawn;
            var asPoints = s.Render(rt);
            Assert.Equal(before + 2, ParticleDrawer.pointBatchesDrawn);
            ParticleDrawer.pointSprites = false;
            var asQuads = s.Render(rt);
            Assert.Equal(before + 2, ParticleDrawer.pointBatchesDrawn);

            // Guards against two nearly empty pictures agreeing: more than a fifth of the pixels,
            // 11520, must be clearly brighter than the backdrop.
            int lit = 0;
            for (int i = 0; i < asQuads.Length; i += 4)
                if (Brightness(Color.FromBytes(asQuads[i], asQuads[i + 1], asQuads[i + 2])) > 0.3f) lit++;
            Assert.True(lit > W * H / 5, $"particles cover the picture: {lit} lit pixels");
            // The two ways of drawing may round edges differently, so a pixel counts only when a
            // channel is off by more than 24 of 255, and fewer than 288 such pixels are accepted.
            int differing = Pictures.CountDifferences(asPoints, asQuads, 24, out _);
            Assert.True(differing < W * H / 200, $"{differing} pixels differ between points and quads");
            Pictures.AssertMatches("particles-point-sprites", asPoints, W, H);
        }
        finally { ParticleDrawer.pointSprites = true; }
    }
}
