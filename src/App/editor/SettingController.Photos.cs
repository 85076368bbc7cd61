/*
 * Opens the host's gallery and lets other components work on the controller through IPhotoEditor.
 * The interface members forward to the controller's own fields and methods, so a theme or
 * transition selected through them is the same one the beat slider retunes. The gallery call uses
 * the static plug-in handles that start-up fills, and Plugin() makes them when they are missing.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The photos button, and the controller as the photo, theme and transition components see it.</summary>
public partial class SettingController : IPhotoEditor
{
    /// <summary>Opens the host's gallery with the song running silently, so the editor's clock keeps going.</summary>
    public void ShowPhotosPanel()
    {
        var player = songPlayer;
        // Update halts the time scale whenever the song stands still, so the song is started first
        // and then only muted. It stays silent until something lifts the mute, such as
        // MuteSong(false).
        if (player != null && !player.isPlaying) PlaySong();
        if (player != null) player.mute = true;
        Log.Info("Opening gallery.!");
        if (Application.isHosted)
        {
            try
            {
                activityContext = HostClass.currentActivity;
                // The queued call keeps this local, so a later change of the static field does not
                // alter which activity it passes.
                var activity = activityContext;
                HostClass.RunOnUiThread(() => Plugin()?.Call("CallGallery", activity));
            }
            catch (Exception e)
            {
                Log.Error("ShowPhotosPanel: " + e.Message);
            }
        }
        _PreviewLoadingPanel?.SetActive(false);
        _PreviewLoadingPanel1?.SetActive(false);
    }

    static HostObject? Plugin()
    {
        // A handle that is already there is reused. If the plug-in returns no instance, nothing is
        // kept and the next call asks again.
        _pluginClass ??= new HostClass(PluginClassName);
        return _pluginInstance ??= _pluginClass.CallStatic<HostObject>("instance");
    }

    GameObject? IPhotoEditor.selectedPrefabTheme { get => selectedPrefabTheme; set => selectedPrefabTheme = value; }
    GameObject? IPhotoEditor.selectedTranscation { get => selectedTranscation; set => selectedTranscation = value; }
    GameObject? IPhotoEditor.selectedTheme { get => selectedTheme; set => selectedTheme = value; }
    GameObject? IPhotoEditor.selectedThemeContainer { get => selectedThemeContainer; set => selectedThemeContainer = value; }
    Sprite? IPhotoEditor.themeSelected => themeSelected;
    Sprite? IPhotoEditor.themeUnSelected => themeUnSelected;
    /// <summary>
    /// True while the preview is halted, as in the controller. To learn whether the song itself
    /// plays, use isSongPlaying, which asks the player.
    /// </summary>
    bool IPhotoEditor.isPlaying => isPlaying;
    GameObject? IPhotoEditor.themes => themes;
    GameObject? IPhotoEditor.transactions => transactions;
    bool IPhotoEditor.isSongPlaying => songPlayer is { isPlaying: true };
    AudioClip? IPhotoEditor.songClip => AudioHelperMain.instance?.audioClip;

    void IPhotoEditor.ShowLoadingOverlays(bool shown)
    {
        _PreviewLoadingPanel?.SetActive(shown);
        _PreviewLoadingPanel1?.SetActive(shown);
    }

    void IPhotoEditor.PlaySong() => PlaySong();

    void IPhotoEditor.MuteSong(bool muted)
    {
        if (songPlayer is { } player) player.mute = muted;
    }

    void IPhotoEditor.ApplyingBeatSettingForTheme(ThemeDetails details) => ApplyingBeatSettingForTheme(details);

    void IPhotoEditor.ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition) => ApplyingBeatSettingForMultipleTheme(transition);
}
