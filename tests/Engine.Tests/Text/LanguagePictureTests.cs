/*
 * Draws one screen with a title and a row per language sample, then checks the pixels in two
 * stages. First each row must contain enough bright pixels, which catches text that was not drawn
 * at all. Then the whole picture is compared with the stored reference, or written as the new
 * reference if asked for or if none exists. Box and Label build the layout, and the row measures
 * used there are used again to find the rows in the pixels, so the two must change together.
 */
using StbImageSharp;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.Tests.Drawing;

namespace Zentrova.Engine.Tests.TextTests;

/// <summary>
/// The test screen of the ten languages, drawn by the window's renderer. The committed picture
/// docs/pictures/languages.png is the reference (ZENTROVA_UPDATE_PICTURES=1 writes it anew).
/// </summary>
public class LanguagePictureTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so the result
    /// does not depend on the working directory. Parent is null at the top of the drive, which ends
    /// the loop and leads to the exception.
    /// </summary>
    static string PicturePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) return Path.Combine(dir.FullName, "docs", "pictures", "languages.png");
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    static RectTransform Box(Transform parent, string name, float y, float h, Color color)
    {
        var go = GameObject.CreateUI(name, typeof(Image));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's width, so -48 makes the box 48 narrower than the parent,
        // 24 on each side with the centred pivot. The pivot is at the top edge, so y is the
        // distance from the parent's top and goes down as it gets more negative.
        rt.sizeDelta = new Vector2(-48f, h);
        rt.anchoredPosition = new Vector2(0f, y);
        go.GetComponent<Image>()!.color = color;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Stretches the text over its parent. The offsets are insets from the lower left and upper
    /// right corners, so the second is zero or negative to stay inside.
    /// </summary>
    static T Label<T>(Transform parent, string text, float size, TextAnchor align, Color color, Vector2 offsetMin, Vector2 offsetMax) where T : TextGraphic, new()
    {
        var go = GameObject.CreateUI("label", typeof(T));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        var t = go.GetComponent<T>()!;
        t.text = text;
        t.fontSize = (int)size;
        t.alignment = align;
        t.color = color;
        return t;
    }

    [DisplayFact]
    public void Ten_languages_are_shaped_and_drawn_on_the_test_screen()
    {
        var s = new DrawScene();
        var canvasGo = GameObject.CreateUI("Canvas", typeof(Canvas), typeof(CanvasScaler));
        SceneManager.GetActiveScene().AddRoot(canvasGo);
        var root = canvasGo.transform;
        var bg = GameObject.CreateUI("background", typeof(Image));
        bg.transform.SetParent(root, false);
        ((RectTransform)bg.transform).Stretch();
        var gradient = bg.AddComponent<UIGradient>();
        gradient.direction = UIGradient.Direction.Vertical;
        gradient.color1 = new Color(0.16f, 0.12f, 0.3f);
        gradient.color2 = new Color(0.05f, 0.05f, 0.09f);

        var title = Box(root, "title", -28f, 84f, new Color(0f, 0f, 0f, 0f));
        Label<RichText>(title, "<b>Zentrova</b>  <color=#b9a7ff>speaks your language</color>", 40, TextAnchor.MiddleCenter, Color.white, Vector2.zero, Vector2.zero);

        const float rowH = 104f, gap = 10f;
        // The title box ends at 28 + 84 = 112, so the first row starts 12 below it. Each row moves
        // 114 further down: -124, -238, -352.
        float y = -124f;
        foreach (var (language, text, _) in LanguageSamples.All)
        {
            var row = Box(root, language, y, rowH, new Color(1f, 1f, 1f, 0.07f));
            Label<Text>(row, language.ToUpperInvariant(), 17, TextAnchor.UpperLeft, new Color(0.72f, 0.66f, 1f), new Vector2(20f, 8f), new Vector2(-20f, -8f));
            // The top inset of 22 leaves room for the small language name. With wrapping off, a
            // long sample has to shrink towards size 18 to fit on its line.
            var sample = Label<RichText>(row, text, 30, TextAnchor.MiddleCenter, Color.white, new Vector2(20f, 4f), new Vector2(-20f, -22f));
            sample.enableAutoSizing = true;
            sample.enableWordWrapping = false;
            sample.fontSizeMin = 18f;
            sample.fontSizeMax = 32f;
            y -= rowH + gap;
        }

        var px = s.RenderScreen();
        int w = Screen.width, h = Screen.height;

        // Every sample drew ink inside its row.
        for (int i = 0; i < LanguageSamples.All.Length; i++)
        {
            // Canvas units are used directly as pixel positions here. For i = 1 the row starts at
            // 124 + 114 = 238, so the scan runs from 262 to 336: past the language name and 6
            // short of the row's end at 342.
            int top = (int)(124f + i * (rowH + gap)) + 24, bottom = top + (int)rowH - 30;
            // Only every second pixel in both directions is read, so 150 hits stand for roughly
            // 600 bright pixels. The language name has a red part of 0.72, below the 0.8 limit, so
            // it cannot pass for sample text.
            int lit = 0;
            for (int yy = top; yy < bottom; yy += 2)
                for (int xx = 40; xx < w - 40; xx += 2)
                    if (Pictures.At(px, w, xx, yy).r > 0.8f) lit++;
            Assert.True(lit > 150, $"{LanguageSamples.All[i].language}: only {lit} bright pixels in its row");
        }

        string path = PicturePath();
        // This comes after the row check, so a screen with missing text is never stored as the
        // reference. When the picture is written the test ends here, as there is nothing to
        // compare with.
        if (Environment.GetEnvironmentVariable("ZENTROVA_UPDATE_PICTURES") == "1" || !File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            PngFile.Write(path, px, w, h);
            return;
        }
        var expected = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (expected.Width, expected.Height));
        int differing = Pictures.CountDifferences(px, expected.Data, 24, out var map);
        // Up to half a percent of the pixels may differ; a picture of 1000 by 1000 could have
        // 5000.
        if (differing > w * h / 200)
        {
            // The drawn picture and the difference map are saved before the failure is raised, so
            // both can be looked at afterwards.
            Directory.CreateDirectory(Pictures.outputFolder);
            PngFile.Write(Path.Combine(Pictures.outputFolder, "languages.png"), px, w, h);
            PngFile.Write(Path.Combine(Pictures.outputFolder, "languages.diff.png"), map, w, h);
            Assert.Fail($"languages: {differing} pixels differ from {path}; drawn picture in {Pictures.outputFolder}");
        }
    }
}
