namespace Zentrova.Engine;

/// <summary>What the window's backend does for screenshots.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>Writes the logical screen, as drawn at the end of this frame, to a PNG file enlarged by a whole factor.</summary>
    void CaptureScreenshot(string path, int superSize);
}

/// <summary>Screenshots of the logical screen.</summary>
public static class ScreenCapture
{
    public static IScreenCaptureBackend? backend { get; set; }

    /// <summary>
    /// Saves the screen as drawn at the end of this frame to a PNG file, <paramref name="superSize"/>
    /// times larger. A relative path is under <see cref="Application.persistentDataPath"/>. Without a
    /// drawing backend nothing is written and the reason is logged.
    /// </summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            Log.Error("Screenshot skipped: no file name");
            return;
        }
        if (superSize < 1) superSize = 1;
        string path = Path.IsPathRooted(filename) ? filename : Path.Combine(Application.persistentDataPath, filename);
        if (backend is not { } b)
        {
            Log.Warning($"Screenshot '{path}' skipped: no drawing backend is attached");
            return;
        }
        b.CaptureScreenshot(path, superSize);
    }
}
