using System.Diagnostics;
using System.Globalization;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host;

/// <summary>
/// With ZENTROVA_FIRST_FRAME_PROBE=1 the program reports on standard output how long after the
/// process started the first frame of the launch scene was drawn ("first-frame MS"), and quits:
/// the start-up benchmark reads it.
/// </summary>
internal static class FirstFrameProbe
{
    public const string Variable = "ZENTROVA_FIRST_FRAME_PROBE";

    public static Action Wrap(DesktopWindow window, Action betweenFrames)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return betweenFrames;
        bool launchWasShown = false, reported = false;
        return () =>
        {
            betweenFrames();
            if (reported) return;
            // The frame just drawn shows the launch scene when it was already active before it.
            if (launchWasShown && window.renderer.framesDrawn > 0)
            {
                reported = true;
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                double ms = (DateTime.UtcNow - started).TotalMilliseconds;
                Console.Out.WriteLine("first-frame " + ms.ToString("0", CultureInfo.InvariantCulture));
                Console.Out.Flush();
                Application.Quit();
            }
            launchWasShown = SceneManager.GetActiveScene().name == AppScenes.LaunchScreen;
        };
    }
}
