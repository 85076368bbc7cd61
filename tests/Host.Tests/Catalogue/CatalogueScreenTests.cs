/*
 * Draws the editor scene in a hidden window and checks it partly by pixels and partly by component
 * state. The constructor opens a preferences file under a unique name, registers particles, mounts
 * and the editor scene, boots a headless loop on that scene and attaches the loop to a window.
 * Each test then steps frames through Frames, which also feeds the audio level, and takes its
 * picture with Preview or ScreenShot. Both write a PNG and hand the raw RGBA bytes back for the
 * assertions. Dispose removes the mounts, because they are registered globally and not per loop.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Host.Tests.Render;

namespace Zentrova.Host.Tests.Catalogue;

/// <summary>
/// The editor scene with the catalogue mounted, drawn in the shared hidden window. Pictures are
/// written under the test output ("catalogue-pictures") to look at.
/// </summary>
public sealed class CatalogueScreenTests : IDisposable
{
    readonly string _prefs = Path.Combine(Path.GetTempPath(), $"zentrova-catalogue-screen-{Guid.NewGuid():N}.prefs");
    readonly EngineLoop _loop;

    public CatalogueScreenTests()
    {
        PlayerPrefs.Open(_prefs);
        Log.ClearRecent();
        Time.timeScale = 1f;
        _loop = EngineLoop.Headless();
        ParticleSimulation.Install(_loop);
        ParticleDrawer.Register();
        // The mount adds an export controller only when no instance exists, so the scene never
        // gets a second one from here.
        EditorMounts.Register("test record", (scene, _) =>
        {
            if (ExportController.instance == null) scene.AddRoot(new GameObject("ExportController", typeof(ExportController)));
        });
        CatalogueMount.Install();
        int index = EditorScene.Register();
        _loop.Boot(index);
        // A window that is already open is reused and only given the new loop; otherwise a hidden
        // one is opened, and failure to open stops the test with the reason.
        if (DesktopWindow.current is { } w) w.renderer.Attach(_loop);
        else if (DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova tests" }, out var window, out var error)) window!.Attach(_loop);
        else throw new InvalidOperationException(error);
    }

    public void Dispose()
    {
        CatalogueMount.Uninstall();
        EditorMounts.Unregister("test record");
        try { File.Delete(_prefs); } catch (IOException) { }
    }

    static string Folder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "catalogue-pictures");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Imitates a beat: the first 4 of every 30 frames are loud (32), the rest quiet (3).
            // The count restarts with each call, so Frames(6) gives 4 loud frames and 2 quiet
            // ones.
            AudioSpectrum.spectrumValue = i % 30 < 4 ? 32f : 3f;
            _loop.Step();
        }
    }

    byte[] Preview(string name)
    {
        var rt = Projector.instance!.rednTexture!;
        var px = new byte[rt.byteCount];
        rt.ReadPixels(px);
        PngFile.Write(Path.Combine(Folder, name + ".png"), px, rt.width, rt.height);
        return px;
    }

    byte[] ScreenShot(string name)
    {
        var px = new byte[Screen.width * Screen.height * 4];
        DesktopWindow.current!.renderer.ReadScreen(px);
        PngFile.Write(Path.Combine(Folder, name + ".png"), px, Screen.width, Screen.height);
        return px;
    }

    [DisplayFact]
    public void The_preview_shows_the_default_template_from_the_first_frames()
    {
        Frames(6);
        var px = Preview("preview-start");
        // The heart of the default template: strongly pink pixels around the upper middle.
        int pink = 0, w = Projector.instance!.rednTexture!.width, h = Projector.instance.rednTexture.height;
        for (int y = h / 4; y < h / 2; y++)
            for (int x = w / 3; x < 2 * w / 3; x++)
            {
                // Four bytes per pixel, row after row: the pixel at x, y starts at (y * w + x) *
                // 4, with red, green and blue in that order.
                int i = (y * w + x) * 4;
                if (px[i] > 180 && px[i + 1] < 140 && px[i + 2] > 90) pink++;
            }
        // The searched box is a quarter of the height by a third of the width, 1/12 of the
        // picture. One hundredth of the picture is therefore about 12% of the box.
        Assert.True(pink > w * h / 100, $"only {pink} pink pixels where the heart should be");
    }

    [DisplayFact]
    public void The_strip_shows_the_categories_and_an_open_category_with_its_cards()
    {
        Frames(2);
        var editor = SettingController.instance!;
        editor.previewPanel!.SetActive(false);
        editor.EditPanel!.SetActive(true);
        ((RectTransform)editor.EditPanel.transform).anchoredPosition = Vector2.zero;
        Frames(30);
        ScreenShot("category-list");
        CategoryManagement.catManager!.OpenCategory("Love");
        Frames(30);
        var open = ScreenShot("open-category");
        Assert.Equal("Love", editor.catName);
        Assert.Contains(open, b => b > 40);

        // Two favourites, then the favourites panel.
        foreach (int n in new[] { 34, 18 })
        {
            // The template is loaded first because the favourite click names none and acts on the
            // current selection.
            CategoryManagement.catManager.FindAndLoadTemplate(n, false, 0);
            editor.OnFavouriteClick();
        }
        CategoryManagement.catManager.ClickOnBackFromItemList(CategoryManagement.catManager.catRegisterd[0].CategoryContainer!);
        editor.OnFavouriteThemeClicked(null);
        Frames(40);
        ScreenShot("favourites-panel");
        Assert.Equal(2, CategoryManagement.catManager.favoriteTemplates.Count);
        // The saved list and the cards built in the panel are counted separately, so a favourite
        // without a card fails here.
        Assert.Equal(2, CategoryManagement.catManager.generalContent!.transform.childCount);
    }
}
