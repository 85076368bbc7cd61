/*
 * Draws the real editor with sample photos and saves three pictures: the theme panel with one
 * photo, then the transition panel at two moments. The host's messages bring in the photos, and
 * the editor's own methods open the panels. The checks only show that the pictures differ and that
 * the transition entries are active; how they look is left to a person.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Script;

/// <summary>
/// The real editor with the user's photos in its theme and transition panels, drawn; pictures go
/// to bin/…/photo-pictures (or ZENTROVA_PHOTO_PICTURES) to be looked at.
/// </summary>
public sealed class PhotoEditorPictures : IDisposable
{
    readonly ScriptSession _s = new(new ScriptOptions { draw = true });

    public void Dispose() => _s.Dispose();

    static byte[] Pixels(string png) => File.ReadAllBytes(png);

    [Fact]
    public void The_theme_and_transition_panels_show_live_thumbnails_of_the_users_photos()
    {
        // The pattern needs a non-empty value, so a variable that is unset or empty falls back to
        // the folder beside the tests.
        var outDir = Environment.GetEnvironmentVariable("ZENTROVA_PHOTO_PICTURES") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "photo-pictures");
        _s.Until("LuanchApp", 5);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Frames(3);
        var editor = SettingController.instance!;
        editor.GoToEditScreen();
        _s.Seconds(0.6);

        _s.Send("ImageLoader", "GetSelectedImgPath", SamplePhotos.paths[5]);
        _s.Seconds(0.5);
        editor.ShowThemePanel();
        _s.Seconds(0.5);
        var themes = _s.Screenshot(Path.Combine(outDir, "editor-theme-panel.png"));

        // Several photos travel in one message, their paths joined by question marks.
        _s.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', SamplePhotos.paths));
        _s.Seconds(0.6);
        editor.HidThemePanel();
        editor.ShowTransactionPanel();
        _s.Seconds(1.2);
        var transitions = _s.Screenshot(Path.Combine(outDir, "editor-transition-panel.png"));
        // Nothing is touched in this second, so a difference between the last two pictures comes
        // from movement alone.
        _s.Seconds(1.0);
        var later = _s.Screenshot(Path.Combine(outDir, "editor-transition-panel-later.png"));

        Assert.NotEqual(Pixels(themes), Pixels(transitions));
        // The thumbnails and the preview keep moving.
        Assert.NotEqual(Pixels(transitions), Pixels(later));
        Assert.True(TransactionManager.instance!.prefabEffectDetails.All(t => t.activeInHierarchy));
    }
}
