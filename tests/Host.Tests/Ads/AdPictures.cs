using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Ads;

/// <summary>
/// The house ads drawn in the real app: the editor's banner, both interstitials and the
/// rendering dialog with its native ad. Pictures go to bin/…/ad-pictures (or ZENTROVA_AD_PICTURES).
/// </summary>
public sealed class AdPictures : IDisposable
{
    readonly HouseAdSession _house = new();
    ScriptSession _s => _house.session;

    public void Dispose()
    {
        _house.Dispose();
    }

    /// <summary>The mean colour of a box of the 720 × 1280 picture (origin top left).</summary>
    static Color Mean(string png, int x, int y, int w, int h)
    {
        var t = UrlLoader.DecodeImage(File.ReadAllBytes(png));
        Assert.Equal((720, 1280), (t.width, t.height));
        double r = 0, g = 0, b = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                int k = (j * t.width + i) * 4;
                r += t.pixels[k];
                g += t.pixels[k + 1];
                b += t.pixels[k + 2];
            }
        double n = w * h * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    static void Near(Color expected, Color actual, float tolerance = 0.06f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < tolerance && MathF.Abs(expected.g - actual.g) < tolerance && MathF.Abs(expected.b - actual.b) < tolerance,
            $"expected about {expected}, drew {actual}");

    [Fact]
    public void Banner_interstitials_and_native_ad_draw_where_they_belong()
    {
        var outDir = Environment.GetEnvironmentVariable("ZENTROVA_AD_PICTURES") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "ad-pictures");
        _s.Until("LuanchApp", 5);
        _s.Seconds(1);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Seconds(0.3);
        var first = _s.Screenshot(Path.Combine(outDir, "ads-first-interstitial.png"));
        // The close button's disc, top right (beside its mark), on the dark veil.
        Near(Look.Raised, Mean(first, 623, 64, 6, 8), 0.1f);
        Near(ExportArt.Hex(0x0B0716), Mean(first, 0, 500, 40, 40));
        _s.TapObject("CloseButton");
        Assert.Null(GameObject.Find("FirstInterstitial"));

        _s.Seconds(1);
        var banner = _s.Screenshot(Path.Combine(outDir, "ads-editor-banner.png"));
        Assert.True(GameObject.Find("HouseBanner")?.activeInHierarchy);
        // The banner's surface at its left end, between its edge and its picture, over the preview's lower edge.
        var preview = UIScreen.ScreenBounds((RectTransform)SettingController.instance!.previewPanel!.transform.Find("PreviewPanelRaw")!);
        Near(ExportArt.Hex(0x24183F), Mean(banner, (int)preview.x + 4, 1280 - (int)preview.y - 96, 12, 90));

        var editor = SettingController.instance!;
        editor.GoToEditScreen();
        _s.Seconds(0.3);
        _s.Screenshot(Path.Combine(outDir, "ads-second-interstitial.png"));
        Assert.NotNull(GameObject.Find("SecondInterstitial"));
        // Its call to action opens the host's store on the promoted template's category, and the ad goes.
        _s.TapObject("CallToAction");
        _s.Frames(2);
        Assert.Null(GameObject.Find("SecondInterstitial"));
        Assert.Contains(_s.screens.calls, c => c.StartsWith("CallParticleStore(", StringComparison.Ordinal) && (c.Contains("Seasons") || c.Contains("Party")));
        _s.Seconds(0.5);
        _s.Screenshot(Path.Combine(outDir, "ads-edit-screen-banner.png"));

        editor.FinalExport();
        _s.Frames(2);
        Assert.Null(GameObject.Find("HouseBanner"));
        _s.Seconds(1.5);
        var dialog = _s.Screenshot(Path.Combine(outDir, "ads-rendering-dialog-native.png"));
        Assert.True(DialogManager.instance!.renderingDialogWithAd!.activeSelf);
        // The native ad's main image (a store thumbnail) is drawn in the ad room's left column.
        var image = Mean(dialog, 360 - 288 + 24 + 40, 640 - 40 - 100, 100, 200);
        Assert.False(MathF.Abs(image.r - Look.Raised.r) < 0.02f && MathF.Abs(image.g - Look.Raised.g) < 0.02f, $"the main image drew nothing: {image}");
    }
}
