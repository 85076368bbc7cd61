/*
 * Checks how a canvas scaler turns a screen size into a scale factor, first as a plain calculation
 * on given sizes, then on a live canvas that is resized by a loop step.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class CanvasScalerTests
{
    /// <summary>
    /// Width and height ratios to 720 x 1280 are blended in log space, that is (w/720)^(1-match) *
    /// (h/1280)^match. For 1080 x 2340 the ratios are 1.5 and 1.828125, and match 0.5 gives the
    /// root of their product, about 1.656. For 360 x 1280 it gives the root of 0.5, where a plain
    /// average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(720, 1280, 1f, 1f)]
    [InlineData(1080, 1920, 0.5f, 1.5f)]
    [InlineData(1080, 2340, 0f, 1.5f)]
    [InlineData(1080, 2340, 1f, 1.828125f)]
    [InlineData(1080, 2340, 0.5f, 1.6559548f)]
    [InlineData(360, 1280, 0.5f, 0.70710677f)]
    public void Scale_follows_width_or_height_by_the_log_lerp_rule(int w, int h, float match, float expected)
    {
        EngineLoop.Headless();
        var scaler = GameObject.CreateUI("canvas", typeof(Canvas), typeof(CanvasScaler)).GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(720f, 1280f), scaler.referenceResolution);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void The_match_factor_is_clamped(float input, float expected)
    {
        EngineLoop.Headless();
        var scaler = GameObject.CreateUI("canvas", typeof(CanvasScaler)).GetComponent<CanvasScaler>()!;
        scaler.matchWidthOrHeight = input;
        Assert.Equal(expected, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void A_live_scaler_sizes_its_canvas_for_the_screen()
    {
        var loop = SurfaceWorld.Fresh();
        Screen.SetResolution(1080, 2340);
        var go = SurfaceWorld.LiveUI("canvas", typeof(Canvas), typeof(CanvasScaler));
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.matchWidthOrHeight = 0f;
        // The step applies the scale to the canvas. Match 0 uses width alone, 1080 / 720 = 1.5,
        // and the canvas then measures 1080 / 1.5 = 720 by 2340 / 1.5 = 1560 units.
        loop.Step();
        Assert.Equal(1.5f, go.GetComponent<Canvas>()!.scaleFactor, 4);
        var size = ((RectTransform)go.transform).sizeDelta;
        Assert.Equal(720f, size.x, 3);
        Assert.Equal(1560f, size.y, 3);
        Assert.Contains(go.GetComponent<Canvas>()!, Canvas.allRootCanvases);
    }
}
