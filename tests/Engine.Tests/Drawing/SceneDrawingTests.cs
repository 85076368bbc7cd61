/*
 * Renders small scenes into a texture and checks the pixels that come back. A test builds a
 * DrawScene, gives it a camera and objects, calls Render, and probes single pixels whose colour
 * can be worked out by hand. Where the whole picture matters, Pictures.AssertMatches also compares
 * it under a name. The probes state the rule being tested, while the comparison covers shapes and
 * blends that a few points would miss.
 */
namespace Zentrova.Engine.Tests.Drawing;

public class SceneDrawingTests
{
    /// <summary>
    /// Probes are written as column 90 + x and row 160 - y, because the world origin is at the
    /// picture's centre, one unit is one pixel and rows count downwards. A flare at (30, -60) is
    /// therefore centred on column 120, row 220.
    /// </summary>
    const int W = DrawScene.Width, H = DrawScene.Height;

    [DisplayFact]
    public void Cameras_draw_by_depth_into_one_texture_each_with_its_viewport_layers_and_clearing()
    {
        var s = new DrawScene();
        var rt = new RenderTexture(W, H, 24);
        var back = s.CameraInto(rt, new Color(0.1f, 0.15f, 0.35f), depth: 0f, name: "back");
        // Each of the three cameras sees one layer, so a sprite turning up in the wrong view
        // points to the mask and not to the sorting.
        back.cullingMask = 1 << 0;
        var inset = s.CameraInto(rt, new Color(0.4f, 0.1f, 0.1f), depth: 1f, name: "inset");
        // The rect counts from the lower left, while rows count from the top: this quarter covers
        // columns 90 to 180 and rows 0 to 160, with its centre at (135, 80).
        inset.rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        inset.cullingMask = 1 << 8;
        var over = s.CameraInto(rt, null, depth: 2f, name: "over");
        // Clearing depth alone keeps the colours the two earlier cameras left in the texture, so
        // this camera's sprite is laid over them.
        over.clearFlags = CameraClearFlags.Depth;
        over.cullingMask = 1 << 9;

        s.Sprite(TestTextures.Quadrants(), -40f, -60f).transform.localScale = new Vector3(2f, 2f, 1f);
        var insetSprite = s.Sprite(TestTextures.Solid(new Color(1f, 0.8f, 0.2f)), 0f, 0f);
        insetSprite.gameObject.layer = 8;
        insetSprite.transform.localScale = new Vector3(5f, 5f, 1f);
        var overSprite = s.Sprite(TestTextures.Solid(new Color(0.3f, 1f, 0.9f)), 30f, 40f);
        overSprite.gameObject.layer = 9;
        overSprite.transform.localScale = new Vector3(6f, 3f, 1f);

        var px = s.Render(rt);

        // The inset camera's view fills the upper-right quarter, its sprite at that quarter's centre.
        Assert.True(Pictures.Near(Pictures.At(px, W, 135 + 15, 80 + 15), new Color(0.4f, 0.1f, 0.1f)));
        Assert.True(Pictures.Near(Pictures.At(px, W, 135, 80), new Color(1f, 0.8f, 0.2f)));
        // The layer-8 sprite is not drawn by the back camera.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90, 200), new Color(0.1f, 0.15f, 0.35f)));
        Pictures.AssertMatches("cameras", px, W, H);
    }

    [DisplayFact]
    public void Nearer_objects_draw_over_farther_ones_of_the_same_sorting_order()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        // The nearer sprite is created first, so drawing in scene order would put blue on top and
        // fail the first probe.
        var near = s.Sprite(TestTextures.Solid(Color.red), 0f, 0f, z: -2f, name: "near");
        near.transform.localScale = new Vector3(8f, 8f, 1f);
        var far = s.Sprite(TestTextures.Solid(Color.blue), 20f, 20f, z: 3f, name: "far");
        far.transform.localScale = new Vector3(8f, 8f, 1f);
        var behind = s.Sprite(TestTextures.Solid(Color.green), 0f, 0f, z: -20f, name: "behind the camera");
        behind.transform.localScale = new Vector3(20f, 20f, 1f);

        var px = s.Render(rt);

        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 10, 160 - 10), Color.red));
        // World point (60, -60) lies away from the red and blue sprites. The green one has a much
        // larger scale, so backdrop here shows that a sprite behind the camera is skipped.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 60, 160 + 60), Pictures.Backdrop));
    }

    [DisplayFact]
    public void Turns_about_x_and_y_narrow_pictures_under_the_orthographic_view()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var photo = TestTextures.Photo(64, 64);
        s.Sprite(photo, -45f, 100f);
        s.Sprite(photo, 45f, 100f).transform.localEulerAngles = new Vector3(0f, 60f, 0f);
        s.Sprite(photo, -45f, 0f).transform.localEulerAngles = new Vector3(60f, 0f, 0f);
        s.Sprite(photo, 45f, 0f).transform.localEulerAngles = new Vector3(40f, 40f, 30f);
        var parent = s.Add("parent");
        parent.transform.localPosition = new Vector3(0f, -100f, 0f);
        parent.transform.localEulerAngles = new Vector3(0f, 0f, -30f);
        // The child has no turn or scale of its own, so it shows the parent's alone: 64 by 64
        // becomes 96 by 48, turned 30 degrees clockwise.
        parent.transform.localScale = new Vector3(1.5f, 0.75f, 1f);
        var child = s.Sprite(photo, 0f, 0f);
        child.transform.SetParent(parent.transform, false);

        var px = s.Render(rt);

        // Turned 60 degrees about y: 64 wide becomes 32, so 20 units out is background.
        int y = 160 - 100;
        // The turned photo reaches 16 units to either side of x = 45, so 12 units out is still
        // photo. Together the two probes pin its edge between 12 and 20.
        Assert.False(Pictures.Near(Pictures.At(px, W, 90 + 45 + 12, y), Pictures.Backdrop));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 45 + 20, y), Pictures.Backdrop));
        Pictures.AssertMatches("transforms", px, W, H);
    }

    [DisplayFact]
    public void Particle_and_grey_materials_tint_blend_and_desaturate_by_their_parameters()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var white = TestTextures.Disc(48);
        var alpha = new Material(ShaderRegistry.ParticlesAlphaBlended);
        alpha.SetColor("_TintColor", new Color(0.5f, 0.1f, 0.1f, 0.5f));
        var mobile = new Material(ShaderRegistry.MobileParticlesAlphaBlended);
        mobile.SetColor("_TintColor", new Color(0.1f, 0.5f, 0.1f, 0.25f));
        var additive = new Material(ShaderRegistry.ParticlesAdditive);
        additive.SetColor("_TintColor", new Color(0.1f, 0.2f, 0.5f, 0.5f));
        s.Sprite(white, -50f, 110f).sharedMaterial = alpha;
        s.Sprite(white, 0f, 110f).sharedMaterial = mobile;
        s.Sprite(white, 45f, 110f).sharedMaterial = additive;
        // The discs are 48 wide, so the glow at 45 spans x 21 to 69 and this one 36 to 84. They
        // share 36 to 69, which holds the probe at 52, while the probe at 30 meets the first glow
        // only.
        s.Sprite(white, 60f, 110f).sharedMaterial = additive;     // overlapping glows add up

        var photo = TestTextures.Photo(52, 80);
        var grey = Resources.Load<Material>(Resources.GrayscaleEffectMaterial)!;
        float[] amounts = [0f, 0.5f, 1f];
        for (int i = 0; i < 3; i++)
        {
            var r = s.Sprite(photo, -58f + i * 58f, 10f);
            // Every photo gets its own copy of the loaded material. Setting _EffectAmount on a
            // shared one would leave all three photos with the last amount.
            r.sharedMaterial = new Material(grey);
            r.sharedMaterial.SetFloat("_EffectAmount", amounts[i]);
        }
        var lit = new Material(ShaderRegistry.Light);
        s.Sprite(photo, 0f, -100f).sharedMaterial = lit;

        var px = s.Render(rt);

        // The two probes hit the same photo pixel, 15 right of and 20 below the centre, in the
        // copies with amount 1 and amount 0. Full effect must make the channels equal, and no
        // effect must keep red and blue well apart, which also proves the chosen pixel is
        // colourful enough to test.
        var full = Pictures.At(px, W, 90 + 58 + 15, 160 - 10 + 20);
        Assert.True(MathF.Abs(full.r - full.g) < 0.02f && MathF.Abs(full.g - full.b) < 0.02f);
        var original = Pictures.At(px, W, 90 - 58 + 15, 160 - 10 + 20);
        Assert.True(MathF.Abs(original.r - original.b) > 0.2f);
        // Additive: where the two glows overlap it is brighter than either alone.
        Assert.True(Pictures.At(px, W, 90 + 52, 50).g > Pictures.At(px, W, 90 + 30, 50).g + 0.2f);
        Pictures.AssertMatches("materials", px, W, H);
    }

    [DisplayFact]
    public void Lights_glow_additively_and_brighten_photos_with_the_light_material()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var photo = TestTextures.Photo(80, 120);
        s.Sprite(photo, -45f, 60f).sharedMaterial = new Material(ShaderRegistry.Light);
        s.Sprite(photo, 45f, 60f).sharedMaterial = new Material(ShaderRegistry.Light);   // far from the light

        var go = s.Add("light", typeof(Light));
        // The lit probe is at world (-35, 80), about 14 units from this light and well within its
        // range of 50. The matching point on the other photo, (55, 80), is 100 units away along x,
        // so it stays unlit.
        go.transform.localPosition = new Vector3(-45f, 90f, -1f);
        var light = go.GetComponent<Light>()!;
        light.color = new Color(1f, 0.6f, 0.2f);
        light.intensity = 1.5f;
        light.range = 50f;

        var glow = s.Add("glow", typeof(Light)).GetComponent<Light>()!;
        // This light has no photo near it: its range of 45 ends at y = -45, while the photos end
        // at y = 0. It therefore tests the glow drawn over the bare backdrop.
        glow.transform.localPosition = new Vector3(0f, -90f, 0f);
        glow.color = new Color(0.3f, 0.5f, 1f);
        glow.intensity = 2f;
        glow.range = 45f;

        var px = s.Render(rt);

        // The same photo pixel, lit on the left, unlit on the right.
        var litPx = Pictures.At(px, W, 90 - 45 + 10, 160 - 80);
        var unlit = Pictures.At(px, W, 90 + 45 + 10, 160 - 80);
        Assert.True(litPx.r > unlit.r + 0.15f, $"lit {litPx}, unlit {unlit}");
        Assert.True(Pictures.At(px, W, 90, 160 + 90).b > 0.6f);
        Pictures.AssertMatches("lights", px, W, H);
    }

    [DisplayFact]
    public void Lens_flares_grow_their_glow_and_streaks_with_brightness()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        // Only place, brightness and colour are set, so the difference in streak length between
        // the two flares comes from 0.3 against 0.8.
        LensFlare Flare(float x, float y, float b, Color c)
        {
            var f = s.Add("flare", typeof(LensFlare)).GetComponent<LensFlare>()!;
            f.transform.localPosition = new Vector3(x, y, 0f);
            f.brightness = b;
            f.color = c;
            return f;
        }
        Flare(-40f, 100f, 0.3f, new Color(1f, 0.8f, 0.6f));
        Flare(30f, -60f, 0.8f, new Color(0.6f, 0.8f, 1f));

        var px = s.Render(rt);

        // 100 units along the streaks: the brighter flare's reaches, the dimmer one's does not.
        Assert.True(Pictures.At(px, W, 90 + 30 - 100, 160 + 60).b > Pictures.Backdrop.b + 0.1f);
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 40 + 100, 160 - 100), Pictures.Backdrop, 0.03f));
        Pictures.AssertMatches("flares", px, W, H);
    }

    [DisplayFact]
    public void Line_renderers_draw_their_points_with_width_and_colour_along_the_line()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var zig = s.Add("zigzag", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
        // The count equals the number of points passed on the next line, and the same holds for
        // the triangle below.
        zig.positionCount = 5;
        zig.SetPositions([new(-70, 120, 0), new(-30, 60, 0), new(10, 120, 0), new(50, 60, 0), new(70, 120, 0)]);
        zig.startWidth = 14f;
        zig.endWidth = 2f;
        zig.startColor = Color.red;
        zig.endColor = new Color(0f, 1f, 1f);

        var holder = s.Add("holder", typeof(LineRenderer));
        holder.transform.localPosition = new Vector3(0f, -60f, 0f);
        holder.transform.localEulerAngles = new Vector3(0f, 0f, 15f);
        var tri = holder.GetComponent<LineRenderer>()!;
        // The points are relative to the holder, so they take on its offset and its 15 degree
        // turn: the corner (-60, -40) lands near (-48, -114). The loop flag joins the third point
        // back to the first.
        tri.useWorldSpace = false;
        tri.loop = true;
        tri.positionCount = 3;
        tri.SetPositions([new(-60, -40, 0), new(60, -40, 0), new(0, 60, 0)]);
        tri.startWidth = tri.endWidth = 4f;
        tri.startColor = tri.endColor = new Color(1f, 0.9f, 0.2f);

        var px = s.Render(rt);

        // World point (-68, 117) is about 4 units along a line some 280 long, and well within the
        // starting width of 14. The colour has already begun to move towards cyan there, hence the
        // wider tolerance.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 70 + 2, 160 - 120 + 3), Color.red, 0.15f));
        Pictures.AssertMatches("lines", px, W, H);
    }

    [DisplayFact]
    public void Pictures_are_uploaded_again_when_their_pixels_change()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var tex = TestTextures.Solid(Color.red);
        s.Sprite(tex, 0f, 0f).transform.localScale = new Vector3(4f, 4f, 1f);
        Assert.True(Pictures.Near(Pictures.At(s.Render(rt), W, 90, 160), Color.red));

        var green = TestTextures.Solid(Color.green, 16);
        // SetPixels is enough by itself for the next render to show the new pixels. No Apply
        // follows it here.
        tex.SetPixels(green.pixels, 16, 16);
        Assert.True(Pictures.Near(Pictures.At(s.Render(rt), W, 90, 160), Color.green));

        tex.pixels[0] = 0; // a change unseen until Apply
        // Writing into the array directly gives the texture no sign of a change, so the next
        // render must still be green. Filling every byte with 255 makes opaque white, which cannot
        // be mistaken for either earlier colour.
        Array.Fill(tex.pixels, (byte)255);
        Assert.True(Pictures.Near(Pictures.At(s.Render(rt), W, 90, 160), Color.green));
        tex.Apply();
        Assert.True(Pictures.Near(Pictures.At(s.Render(rt), W, 90, 160), Color.white));
    }

    [DisplayFact]
    public void Shaders_of_our_own_receive_material_parameters_and_extra_textures()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        // Properties declared here supply values a material does not set: the upper sprite never
        // sets _Count and so gets 4 stripes. The sampler _Overlay is not declared and is matched
        // by the name given to SetTexture.
        var shader = new Shader("Test/Stripes", ShaderProperty.Float("_Count", 4f), ShaderProperty.ColorValue("_Ink", Color.white))
        {
            fragmentSource = """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform sampler2D texture0;
                uniform sampler2D _Overlay;
                uniform float _Count;
                uniform vec4 _Ink;
                out vec4 finalColor;
                void main()
                {
                    float stripe = step(0.5, fract(fragTexCoord.x * _Count));
                    vec4 base = texture(texture0, fragTexCoord) * fragColor;
                    vec4 over = texture(_Overlay, fragTexCoord);
                    finalColor = vec4(mix(base.rgb, _Ink.rgb * over.rgb, stripe), 1.0);
                }
                """,
        };
        var material = new Material(shader);
        material.SetColor("_Ink", new Color(1f, 0.9f, 0.3f));
        material.SetTexture("_Overlay", TestTextures.Quadrants());
        var r = s.Sprite(TestTextures.Photo(64, 64), 0f, 40f);
        r.transform.localScale = new Vector3(2.5f, 2.5f, 1f);
        r.sharedMaterial = material;
        var two = s.Sprite(TestTextures.Photo(64, 64), 0f, -100f);
        // Copying the material carries over the ink and the overlay, and changing _Count on the
        // copy must leave the upper sprite's stripes alone.
        two.sharedMaterial = new Material(material);
        two.sharedMaterial.SetFloat("_Count", 2f);   // the declared default is 4

        var px = s.Render(rt);

        // Count 2: the right half of the lower sprite is ink x overlay (yellow x lower-right quadrant = yellow).
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 24, 160 + 100 + 20), new Color(1f, 0.9f, 0f), 0.08f));
        Pictures.AssertMatches("custom-shader", px, W, H);
    }
}
