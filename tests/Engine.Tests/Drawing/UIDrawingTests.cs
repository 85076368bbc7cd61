/*
 * Draws small UI scenes and checks the resulting pixels. Each test builds its own DrawScene, puts
 * a canvas and its graphics into it, renders once, and only then reads single pixels through
 * Pictures.At and compares them with Pictures.Near. Sample points are written as canvas
 * arithmetic: the view's centre is pixel (90, 160), canvas x is added to the column and canvas y
 * is subtracted from the row, because rows count downwards. Most tests also hand the whole picture
 * to Pictures.AssertMatches under a name of their own, which covers the graphics that no single
 * pixel checks. Moving or resizing a graphic therefore means recomputing its sample points too.
 */
namespace Zentrova.Engine.Tests.Drawing;

public class UIDrawingTests
{
    /// <summary>
    /// The sample points write half of these sizes out as 90 and 160, so they hold only while the
    /// view is 180 by 320.
    /// </summary>
    const int W = DrawScene.Width, H = DrawScene.Height;

    /// <summary>
    /// The sprite spans the whole texture and pivots at its centre. The border defaults to zero on
    /// all sides, so a caller that wants slicing has to pass one, as the sliced image does with 8
    /// on each side.
    /// </summary>
    static Sprite SpriteOf(Texture2D t, Vector4 border = default) =>
        Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Five images share one picture without overlapping, so each draw mode can be checked at
    /// points of its own. The simple, aspect-preserving and tiled ones are covered only by the
    /// whole-picture match.
    /// </summary>
    [DisplayFact]
    public void Images_draw_simple_preserved_sliced_tiled_and_plain()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;

        s.UI<Image>(root, -45f, 110f, 70f, 80f).sprite = SpriteOf(TestTextures.Photo());
        var kept = s.UI<Image>(root, 45f, 110f, 80f, 50f);
        kept.sprite = SpriteOf(TestTextures.Photo());
        kept.preserveAspect = true;
        // Centred at x = 0 and 150 wide, this image has its left edge at column 90 - 75 = 15. The
        // sample at column 18 falls inside the 8-unit border and the one at column 50 well past
        // it, both on row 160 - 30 = 130, the image's middle.
        var sliced = s.UI<Image>(root, 0f, 30f, 150f, 60f);
        sliced.sprite = SpriteOf(TestTextures.Frame(), new Vector4(8, 8, 8, 8));
        sliced.type = Image.Type.Sliced;
        var tiled = s.UI<Image>(root, 0f, -50f, 150f, 70f);
        tiled.sprite = SpriteOf(TestTextures.Quadrants(16, 16));
        tiled.type = Image.Type.Tiled;
        s.UI<Image>(root, 0f, -120f, 120f, 40f).color = new Color(0.3f, 0.8f, 0.4f);

        var px = s.Render(rt);

        // The sliced frame keeps an 8-unit border: orange at its edge, teal in its middle.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 75 + 3, 160 - 30), new Color(1f, 0.55f, 0.1f)));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 40, 160 - 30), new Color(0.1f, 0.4f, 0.45f)));
        // The plain image is a rect of its colour.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90, 160 + 120), new Color(0.3f, 0.8f, 0.4f)));
        Pictures.AssertMatches("ui-images", px, W, H);
    }

    /// <summary>
    /// Puts eight fills with different methods, origins, amounts and directions into one picture.
    /// Only the first is probed by pixel; the others rest on the whole-picture match.
    /// </summary>
    [DisplayFact]
    public void Filled_images_show_their_fill_amount_by_method_and_origin()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        var photo = SpriteOf(TestTextures.Photo());
        (Image.FillMethod method, int origin, float amount, bool clockwise)[] fills =
        [
            (Image.FillMethod.Horizontal, 0, 0.5f, true),
            (Image.FillMethod.Horizontal, 1, 0.3f, true),
            (Image.FillMethod.Vertical, 0, 0.7f, true),
            (Image.FillMethod.Vertical, 1, 0.4f, true),
            (Image.FillMethod.Radial90, 0, 0.5f, true),
            (Image.FillMethod.Radial180, 0, 0.75f, true),
            (Image.FillMethod.Radial360, 0, 0.3f, true),
            (Image.FillMethod.Radial360, 2, 0.65f, false),
        ];
        // Lays the fills out in two columns and four rows, using integer division for the row. For
        // i = 5 the column is 42 and the row is 115 - 2 * 76 = -37. Cells are 84 by 76 apart and
        // images 70 by 64, so neighbours never touch and the backdrop shows between them.
        for (int i = 0; i < fills.Length; i++)
        {
            var img = s.UI<Image>(root, i % 2 == 0 ? -42f : 42f, 115f - (i / 2) * 76f, 70f, 64f);
            img.sprite = photo;
            img.type = Image.Type.Filled;
            (img.fillMethod, img.fillOrigin, img.fillAmount, img.fillClockwise) = fills[i];
        }

        var px = s.Render(rt);

        // Half a horizontal fill from the left: its left quarter drawn, its right quarter not.
        int row = 160 - 115;
        // The first image spans columns 13 to 83 with its middle at 48, so columns 28 and 68 lie
        // 20 units to either side of the cut. Only the backdrop is compared, since the photo's own
        // colour at that point does not matter here.
        Assert.False(Pictures.Near(Pictures.At(px, W, 90 - 42 - 20, row), Pictures.Backdrop));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 42 + 20, row), Pictures.Backdrop));
        Pictures.AssertMatches("ui-fills", px, W, H);
    }

    /// <summary>
    /// Checks that a texture drawn by one camera can be shown by a canvas of another within the
    /// same Render call. Layer 8 keeps the two cameras' content apart.
    /// </summary>
    [DisplayFact]
    public void Raw_images_show_what_another_camera_drew_this_frame()
    {
        var s = new DrawScene();
        var small = new RenderTexture(64, 64, 24) { name = "preview" };
        // Depth 0 puts this camera ahead of the one with depth 1 below. The order matters: the raw
        // images read the small texture, which has to be filled before they are drawn.
        var first = s.CameraInto(small, new Color(0.2f, 0.2f, 0.5f), depth: 0f, name: "template camera");
        // The mask 1 << 8 lets this camera see layer 8 alone, and the other camera takes the
        // complement. Without that split the sprite would also appear directly in the main
        // picture, and the test could not tell it from the raw images.
        first.cullingMask = 1 << 8;
        var sprite = s.Sprite(TestTextures.Quadrants(), 0f, 0f);
        sprite.gameObject.layer = 8;
        sprite.transform.localScale = new Vector3(1.5f, 1.5f, 1f);

        var cam = s.Camera(out var rt, depth: 1f);
        cam.cullingMask = ~(1 << 8);
        var root = s.CanvasOn(cam).transform;
        s.UI<RawImage>(root, 0f, 70f, 128f, 128f).texture = small;
        var zoom = s.UI<RawImage>(root, 0f, -80f, 100f, 100f);
        zoom.texture = small;
        zoom.uvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);   // the upper-right quarter: green

        var px = s.Render(rt);

        // The middle of the zoomed image, at canvas y = -80 and so row 240. With the full uvRect
        // this point would show the centre of the small texture, where the quadrants meet; plain
        // green proves that only the upper-right quarter is stretched over the rect.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90, 160 + 80), Color.green, 0.1f));
        Pictures.AssertMatches("ui-rawimage", px, W, H);
    }

    /// <summary>
    /// Draws one gradient per direction in a two by two grid and probes the horizontal and diagonal
    /// ones near their ends. The vertical one with its offset and the angled one with its rotation
    /// are left to the whole-picture match.
    /// </summary>
    [DisplayFact]
    public void Gradients_blend_two_colours_along_their_direction_and_four_from_the_corners()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        // Sets all four colours for every direction, so a direction that blends only two would
        // show it if it wrongly picked up the others. The component is returned so the caller can
        // set the one property its direction needs.
        UIGradient Add(float x, float y, UIGradient.Direction dir)
        {
            var img = s.UI<Image>(root, x, y, 80f, 140f);
            var g = img.gameObject.AddComponent<UIGradient>();
            g.direction = dir;
            g.color1 = new Color(1f, 0.2f, 0.3f);
            g.color2 = new Color(0.1f, 0.3f, 1f);
            g.color3 = new Color(1f, 0.9f, 0.1f);
            g.color4 = new Color(0.1f, 0.9f, 0.4f);
            return g;
        }
        Add(-45f, 78f, UIGradient.Direction.Horizontal);
        Add(45f, 78f, UIGradient.Direction.Vertical).offset = 0.25f;
        Add(-45f, -78f, UIGradient.Direction.Angle).rotation = 45f;
        Add(45f, -78f, UIGradient.Direction.Diagonal);

        var px = s.Render(rt);

        // Horizontal: colour 1 at the left edge, colour 2 at the right.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 84, 160 - 78), new Color(1f, 0.2f, 0.3f), 0.08f));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 - 6, 160 - 78), new Color(0.1f, 0.3f, 1f), 0.08f));
        // Diagonal: colour 1 in the upper-left corner, colour 4 in the lower-right.
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 7, 160 + 10), new Color(1f, 0.2f, 0.3f), 0.1f));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 83, 160 + 146), new Color(0.1f, 0.9f, 0.4f), 0.1f));
        Pictures.AssertMatches("ui-gradients", px, W, H);
    }

    /// <summary>
    /// Draws the same photo under six tone settings, including an untouched one and a half-strength
    /// grey, so the whole-picture match can show the factor's effect next to the mode's.
    /// </summary>
    [DisplayFact]
    public void Tones_turn_a_picture_grey_sepia_negative_or_coarse_by_their_factor()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        var photo = SpriteOf(TestTextures.Photo());
        (ToneMode mode, float factor)[] tones =
        [
            (ToneMode.None, 1f), (ToneMode.Grayscale, 1f), (ToneMode.Grayscale, 0.5f),
            (ToneMode.Sepia, 1f), (ToneMode.Nega, 1f), (ToneMode.Pixel, 0.8f),
        ];
        for (int i = 0; i < tones.Length; i++)
        {
            var img = s.UI<Image>(root, i % 2 == 0 ? -42f : 42f, 100f - (i / 2) * 100f, 76f, 92f);
            img.sprite = photo;
            var tone = img.gameObject.AddComponent<UITone>();
            tone.toneMode = tones[i].mode;
            tone.factor = tones[i].factor;
        }

        var px = s.Render(rt);

        // Falls inside the second image, full grayscale at canvas (42, 100), 25 units right of and
        // 30 above its centre. Equal channels are what makes a pixel grey, so the test compares
        // them with each other and needs no knowledge of the photo's brightness.
        var grey = Pictures.At(px, W, 90 + 42 + 25, 160 - 100 - 30);
        Assert.True(MathF.Abs(grey.r - grey.g) < 0.02f && MathF.Abs(grey.g - grey.b) < 0.02f);
        Pictures.AssertMatches("ui-tones", px, W, H);
    }

    /// <summary>
    /// Covers a visible mask, a hidden mask, a mask nested in another one, and a graphic drawn
    /// after them all. The nested pair has no pixel check of its own and rests on the whole-picture
    /// match.
    /// </summary>
    [DisplayFact]
    public void Masks_clip_their_children_to_the_mask_shape()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;

        // A round mask that shows itself, with a larger photo under it.
        var round = s.UI<Image>(root, 0f, 80f, 120f, 120f, "round mask");
        round.sprite = SpriteOf(TestTextures.Disc());
        // The mask's own graphic is drawn at alpha 0.3, yet its child must still be cut at the
        // disc's shape and not fade with it.
        round.color = new Color(1f, 1f, 1f, 0.3f);
        round.gameObject.AddComponent<Mask>();
        s.UI<Image>(round.transform, 30f, 0f, 160f, 100f, "photo").sprite = SpriteOf(TestTextures.Photo());

        // A turned square mask, hidden itself, with a nested round mask inside it.
        var square = s.UI<Image>(root, 0f, -80f, 110f, 110f, "square mask");
        square.transform.localEulerAngles = new Vector3(0f, 0f, 20f);
        square.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        s.UI<Image>(square.transform, 0f, 0f, 200f, 200f, "quadrants").sprite = SpriteOf(TestTextures.Quadrants());
        // Its children have to pass both masks: the inner disc and the turned square around it.
        // The white child is larger than the disc, so what remains of it outlines the area the two
        // share.
        var inner = s.UI<Image>(square.transform, 40f, 40f, 70f, 70f, "inner mask");
        inner.sprite = SpriteOf(TestTextures.Disc());
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inside = s.UI<Image>(inner.transform, 0f, 0f, 150f, 150f, "inside");
        inside.color = Color.white;

        // Drawn after the masks: not clipped by them.
        s.UI<Image>(root, 80f, 0f, 20f, 20f, "free").color = new Color(0f, 1f, 1f);

        var px = s.Render(rt);

        // The photo reaches 110 units right of the mask centre but is cut at the circle (60).
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 75, 160 - 80), Pictures.Backdrop));
        Assert.False(Pictures.Near(Pictures.At(px, W, 90 + 40, 160 - 80), Pictures.Backdrop));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 80, 160), new Color(0f, 1f, 1f)));
        Pictures.AssertMatches("ui-masks", px, W, H);
    }

    /// <summary>
    /// Guards the case where a mask's bounds cover the view but its shape does not. Treating such a
    /// mask as covering everything, and so skipping the clip, would let red reach the corners.
    /// </summary>
    [DisplayTheory]
    [InlineData("disc")]
    [InlineData("turned")]
    public void A_mask_over_the_whole_view_still_cuts_when_it_is_not_a_square_on_rectangle(string shape)
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        // Turned by 45°, a 283-unit square reaches 200 units along each axis, past the view's edges, but not its corners.
        var mask = s.UI<Image>(root, 0f, 0f, shape == "disc" ? W : 283f, shape == "disc" ? H : 283f, "mask");
        if (shape == "disc") mask.sprite = SpriteOf(TestTextures.Disc());
        else mask.transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // At three view heights a side, the child covers the whole view even when it turns with
        // its mask, so a corner without red can only come from the mask.
        s.UI<Image>(mask.transform, 0f, 0f, 3f * H, 3f * H, "photo").color = Color.red;

        var px = s.Render(rt);
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2), Color.red));
        // The view's corner lies outside the ellipse, and outside the square turned by 45°.
        Assert.True(Pictures.Near(Pictures.At(px, W, 1, 1), Pictures.Backdrop), Pictures.At(px, W, 1, 1).ToString());
    }

    /// <summary>
    /// The counterpart of the test above: an upright rectangle that really covers the view cuts
    /// nothing visible, but its own graphic must still follow showMaskGraphic.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rectangle_mask_over_the_whole_view_keeps_its_children_and_shows_itself_only_when_asked(bool show)
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        // Reaches 20 units past the view on every side, so the corner pixel is inside the mask. It
        // is also far outside the 40-unit child, so it shows either the mask's blue or the
        // backdrop.
        var mask = s.UI<Image>(root, 0f, 0f, W + 40f, H + 40f, "mask");
        var blue = new Color(0f, 0f, 1f);
        mask.color = blue;
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = show;
        s.UI<Image>(mask.transform, 0f, 0f, 40f, 40f, "photo").color = Color.red;

        var px = s.Render(rt);
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2), Color.red));
        var corner = Pictures.At(px, W, 1, 1);
        Assert.True(Pictures.Near(corner, show ? blue : Pictures.Backdrop), corner.ToString());
    }

    /// <summary>
    /// Renders to the screen instead of a texture: the camera gets a null target and the picture
    /// comes from RenderScreen. The overlay must end up above the camera's image and be scaled from
    /// reference units to screen pixels.
    /// </summary>
    [DisplayFact]
    public void Screen_canvases_draw_over_the_cameras_scaled_to_the_logical_screen()
    {
        var s = new DrawScene();
        // The logical screen has to match the picture's size, because the overlay is scaled
        // against it: 180 / 720 gives the factor 0.25 that the sample points assume.
        Screen.SetResolution(W, H);
        s.CameraInto(null, new Color(0.3f, 0.1f, 0.1f));
        s.Sprite(TestTextures.Quadrants(), 0f, 0f).transform.localScale = new Vector3(4f, 4f, 1f);

        var go = GameObject.CreateUI("overlay", typeof(Canvas), typeof(CanvasScaler));
        SceneManager.GetActiveScene().AddRoot(go);
        // In reference units (720 x 1280), a quarter of that on this screen.
        var badge = s.UI<Image>(go.transform, 200f, 400f, 240f, 240f);
        badge.color = new Color(1f, 1f, 1f, 0.8f);
        var corner = s.UI<Image>(go.transform, 0f, 0f, 120f, 120f);
        var crt = (RectTransform)corner.transform;
        // With anchors and pivot at zero, position (0, 0) puts the image's lower-left corner on
        // the canvas's lower-left corner. Its 120 units become 30 pixels, so the sample 10 pixels
        // in from the left and the bottom lies inside.
        crt.anchorMin = crt.anchorMax = crt.pivot = Vector2.zero;
        corner.color = new Color(0.2f, 1f, 0.2f);

        var px = s.RenderScreen();

        // The badge's centre (200, 400) becomes (50, 100) on screen, which is column 140 and row
        // 60. White at alpha 0.8 over the camera's background (0.3, 0.1, 0.1) gives (0.86, 0.82,
        // 0.82), within 0.1 of the expected grey.
        Assert.True(Pictures.Near(Pictures.At(px, W, 140, 60), new Color(0.84f, 0.84f, 0.84f), 0.1f));
        Assert.True(Pictures.Near(Pictures.At(px, W, 10, H - 10), new Color(0.2f, 1f, 0.2f)));
        Pictures.AssertMatches("ui-overlay", px, W, H);
    }

    /// <summary>
    /// Here the canvas is an object in the world, so its own position, turn and sorting order
    /// decide where and when it is drawn.
    /// </summary>
    [DisplayFact]
    public void World_space_canvases_turn_with_their_object_and_sort_among_renderers()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var go = GameObject.CreateUI("world canvas", typeof(Canvas));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 1;
        var crt = (RectTransform)go.transform;
        // No screen sizes a world-space canvas here, so its rect is set by hand, equal to the
        // panel that fills it.
        crt.sizeDelta = new Vector2(120f, 120f);
        go.transform.localPosition = new Vector3(0f, 40f, 0f);
        go.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        SceneManager.GetActiveScene().AddRoot(go);
        var panel = s.UI<Image>(go.transform, 0f, 0f, 120f, 120f);
        panel.sprite = SpriteOf(TestTextures.Photo());

        var under = s.Sprite(TestTextures.Solid(new Color(0.2f, 0.9f, 0.3f)), -50f, 40f, name: "under");
        under.transform.localScale = new Vector3(6f, 6f, 1f);
        var over = s.Sprite(TestTextures.Solid(new Color(0.9f, 0.9f, 0.2f)), 50f, -30f, name: "over");
        over.transform.localScale = new Vector3(6f, 6f, 1f);
        over.sortingOrder = 2;

        var px = s.Render(rt);

        // The canvas (order 1) covers the green sprite (order 0) and lies under the yellow one (order 2).
        Assert.False(Pictures.Near(Pictures.At(px, W, 90 - 30, 160 - 40), new Color(0.2f, 0.9f, 0.3f)));
        Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 40, 160 + 22), new Color(0.9f, 0.9f, 0.2f)));
        Pictures.AssertMatches("ui-world-canvas", px, W, H);
    }
}
