/*
 * Drives whole frames and checks what they leave behind: recorded drawer calls, read-back pixels,
 * a PNG on disk and the display probe's messages. A drawing test builds a DrawScene, adds cameras
 * and objects, steps the loop and samples pixels worked out from world positions. Tests that
 * change the drawer registry, the disk or DISPLAY undo it in a finally block, since the change
 * would outlast a failed assertion.
 */
using Zentrova.Engine.Drawing;
using Zentrova.Engine.RaylibBackend;
using N = System.Numerics;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>A component only the tests draw, through a drawer of their own.</summary>
public sealed class TestMarker : Behaviour
{
    public bool fail;
}

public class DrawingContractTests
{
    /// <summary>
    /// With one unit per pixel, the world origin lands on pixel (90, 160) and y is subtracted,
    /// because rows count downwards.
    /// </summary>
    const int W = DrawScene.Width, H = DrawScene.Height;

    sealed class MarkerDrawer : ComponentDrawer<TestMarker>
    {
        /// <summary>
        /// Entries follow drawing order, so index 0 belongs to the camera of depth 0 and index 1 to
        /// the one of depth 1.
        /// </summary>
        public readonly List<(Camera? camera, float viewHeight, float ppu, Vector3 position, Vector3 forward)> calls = new();
        readonly DrawVertex[] _tri = new DrawVertex[3];

        protected override void Draw(TestMarker marker, IDrawContext ctx)
        {
            // Throws before anything is recorded, so a failing marker adds nothing to calls.
            if (marker.fail) throw new InvalidOperationException("marker drawer broke");
            // The translation sits in the fourth row of the matrix, hence M41 to M43.
            var m = ctx.localToWorld;
            calls.Add((ctx.camera, ctx.viewHeight, ctx.pixelsPerUnit, new Vector3(m.M41, m.M42, m.M43), ctx.viewForward));
            // A triangle in the object's space, pointing up, 40 units wide.
            var c = new Color(1f, 0.5f, 0f);
            _tri[0] = new DrawVertex(new Vector3(-20, -20, 0), default, c);
            _tri[1] = new DrawVertex(new Vector3(0, 20, 0), default, c);
            _tri[2] = new DrawVertex(new Vector3(20, -20, 0), default, c);
            ctx.Draw(_tri, Topology.Triangles, new DrawState(null), m);
        }
    }

    [DisplayFact]
    public void Registered_drawers_draw_their_components_once_per_camera_with_the_view()
    {
        var drawer = new MarkerDrawer();
        ComponentDrawers.Register<TestMarker>(drawer);
        try
        {
            var s = new DrawScene();
            var cam = s.Camera(out var rt);
            var other = s.CameraInto(new RenderTexture(90, 160, 24), depth: 1f);
            // Overrides the 80 set by CameraInto: the view is now 320 units high on 160 pixels,
            // which gives 0.5 pixels per unit.
            other.orthographicSize = 160f;
            var go = s.Add("marker", typeof(TestMarker));
            go.transform.localPosition = new Vector3(30f, 40f, 0f);
            s.Add("broken", typeof(TestMarker)).GetComponent<TestMarker>()!.fail = true;

            var px = s.Render(rt);

            // One healthy marker seen by two cameras; the broken one is not counted.
            Assert.Equal(2, drawer.calls.Count);
            Assert.Same(cam, drawer.calls[0].camera);
            Assert.Equal(320f, drawer.calls[0].viewHeight, 3);
            Assert.Equal(1f, drawer.calls[0].ppu, 3);
            Assert.Equal(0.5f, drawer.calls[1].ppu, 3);
            Assert.True(drawer.calls[0].position == new Vector3(30f, 40f, 0f));
            Assert.True(drawer.calls[0].forward == Vector3.forward);
            Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 30, 160 - 40), new Color(1f, 0.5f, 0f)));
            // 18 units above the centre the triangle is only 1 unit wide to each side, so 18 to
            // the left is empty. Drawn upside down, it would cover this pixel.
            Assert.True(Pictures.Near(Pictures.At(px, W, 90 + 30 - 18, 160 - 40 - 18), Pictures.Backdrop));
            // The broken drawer is reported once, not every frame, and the frame goes on.
            s.loop.Step();
            Assert.Single(Log.Recent, l => l.Contains("marker drawer broke"));
        }
        finally
        {
            ComponentDrawers.Unregister(typeof(TestMarker));
        }
    }

    [DisplayFact]
    public void Read_back_is_top_row_first_and_refuses_a_short_buffer()
    {
        var s = new DrawScene();
        s.Camera(out var rt, 64, 64);
        var top = s.Sprite(TestTextures.Solid(Color.red), 0f, 24f);
        // The 8 x 8 sprite becomes 64 x 16, centred 24 above the middle: rows 0 to 16 of the 64,
        // with row 8 at its centre.
        top.transform.localScale = new Vector3(8f, 2f, 1f);

        var px = s.Render(rt);

        Assert.True(Pictures.Near(Pictures.At(px, 64, 32, 8), Color.red));
        Assert.True(Pictures.Near(Pictures.At(px, 64, 32, 56), Pictures.Backdrop));
        Assert.Throws<ArgumentException>(() => rt.ReadPixels(new byte[rt.byteCount - 1]));
    }

    [DisplayFact]
    public void A_screenshot_writes_the_logical_screen_as_png_enlarged_by_the_factor()
    {
        var s = new DrawScene();
        // Must precede CameraInto, which takes half of Screen.height as its view size when there
        // is no target texture.
        Screen.SetResolution(90, 160);
        s.CameraInto(null, new Color(0.2f, 0.4f, 0.6f));
        s.Sprite(TestTextures.Quadrants(), 0f, 0f);
        string dir = Path.Combine(Path.GetTempPath(), "zentrova-shot-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "shot.png");
        try
        {
            // The order matters: request, then a frame to capture, then the wait, and only then is
            // the file read.
            ScreenCapture.CaptureScreenshot(path, 2);
            s.loop.Step();
            DrawingWindow.renderer.WaitForScreenshots();

            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(180, img.Width);
            Assert.Equal(320, img.Height);
            Assert.True(Pictures.Near(Pictures.At(img.Data, 180, 4, 4), new Color(0.2f, 0.4f, 0.6f)));
            // Upper-left quarter of the sprite is red: the picture is upright.
            Assert.True(Pictures.Near(Pictures.At(img.Data, 180, 90 - 16, 160 - 16), Color.red));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A plain Theory, so it also runs on machines without a display.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void Without_a_display_the_probe_explains_instead_of_failing(string? display, string expected)
    {
        // DISPLAY belongs to the whole process and DrawingWindow.hasDisplay reads it too, so the
        // old value must come back.
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.False(DisplayProbe.TryFindDisplay(out var problem));
            Assert.Contains(expected, problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [DisplayFact]
    public void The_probe_finds_the_display_the_tests_run_on()
    {
        // The skip check only asks whether DISPLAY is set; a display that is set but cannot be
        // opened fails here, with the probe's reason as the message.
        Assert.True(DisplayProbe.TryFindDisplay(out var problem), problem);
    }
}
