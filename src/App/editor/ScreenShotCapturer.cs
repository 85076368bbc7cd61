/*
 * Each press of the chosen key asks for one screenshot whose name carries a size, a counter kept
 * in PlayerPrefs and the resolution's number, so pictures taken one after another get different
 * names.
 */
using System.Globalization;
using Zentrova.Engine;

namespace Zentrova.App;

public enum ResolutionSS
{
    asperResoultion = 1,
    doubleD = 2,
    tripleD = 3,
    Quad = 4,
}

/// <summary>A developer's key: saves the screen as a numbered picture, enlarged by a factor.</summary>
public class ScreenShotCapturer : Behaviour
{
    public KeyCode keycod = KeyCode.G;
    public ResolutionSS resolution = ResolutionSS.asperResoultion;
    public int x = 1;
    public string tempText = "";

    public override void Update()
    {
        if (!Input.GetKeyDown(keycod)) return;
        Screen.SetResolution(640, 1136, false);
        tempText = (Screen.width * x).ToString(CultureInfo.InvariantCulture) + "X" + (Screen.height * x).ToString(CultureInfo.InvariantCulture);
        int n = PlayerPrefs.GetInt(PrefsHelper.ScreenshotNumberKey);
        string file = "ScreenShot-" + tempText + "-" + n.ToString(CultureInfo.InvariantCulture) + "size_" + ((int)resolution).ToString(CultureInfo.InvariantCulture) + "_.png";
        try
        {
            // The enlargement never falls below 1: tripleD with x = 2 gives 6, while x = 0 gives
            // 1.
            ScreenCapture.CaptureScreenshot(file, Math.Max(1, (int)resolution * x));
        }
        catch (Exception e)
        {
            Log.Error("Screenshot failed: " + e.Message);
        }
        // The number moves on even after a failed capture, which leaves a gap in the numbering.
        PlayerPrefs.SetInt(PrefsHelper.ScreenshotNumberKey, n + 1);
    }
}
