using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// What the photo, theme and transition components need of the editor: the preview's copies,
/// the list marks, the two sections and the song. The editor controller answers it in the
/// running app; tests answer it with a stand-in.
/// </summary>
public interface IPhotoEditor
{
    GameObject? selectedPrefabTheme { get; set; }
    GameObject? selectedTranscation { get; set; }
    /// <summary>The theme item marked selected.</summary>
    GameObject? selectedTheme { get; set; }
    /// <summary>The transition item marked selected.</summary>
    GameObject? selectedThemeContainer { get; set; }
    Sprite? themeSelected { get; }
    Sprite? themeUnSelected { get; }
    /// <summary>True while the preview is halted (the song is not playing).</summary>
    bool isPlaying { get; }
    /// <summary>The theme section and the transition section of the edit screen.</summary>
    GameObject? themes { get; }
    GameObject? transactions { get; }
    void ShowLoadingOverlays(bool shown);
    /// <summary>A paused song resumes; a playing or ended song starts again.</summary>
    void PlaySong();
    void MuteSong(bool muted);
    bool isSongPlaying { get; }
    AudioClip? songClip { get; }
    void ApplyingBeatSettingForTheme(ThemeDetails details);
    void ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition);
}

public static class PhotoEditor
{
    static IPhotoEditor? s_current;

    /// <summary>The editor of the running editor scene, or null (also once its controller is gone).</summary>
    public static IPhotoEditor? current
    {
        get => s_current is EngineObject o && EngineObject.IsGone(o) ? null : s_current;
        set => s_current = value;
    }

    /// <summary>Logs a problem with a photo and tells the user in a short notice naming the file.</summary>
    public static void Notice(string text, string reason)
    {
        Log.Warning(text + " (" + reason + ")");
        lastNotice = text;
        noticeCount++;
        if (ShowToast.instance != null && Application.isHosted) ShowToast.instance.showToastOnUiThread(text);
    }

    /// <summary>The latest notice, for the log reader and tests.</summary>
    public static string? lastNotice { get; private set; }

    public static int noticeCount { get; private set; }

    public static void ResetNoticesForTests()
    {
        lastNotice = null;
        noticeCount = 0;
    }
}
