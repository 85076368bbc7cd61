using Zentrova.Engine.RaylibBackend.Interop;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened. raylib aborts the process when it finds no display, so this
/// is asked first and its answer turned into a clear message.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a display is reachable; otherwise <paramref name="problem"/> says why and what to do.</summary>
    public static bool TryFindDisplay(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set. Run Zentrova in a desktop session, or offline under a private X server (xvfb-run -a).";
            return false;
        }
        try
        {
            IntPtr handle = X11.XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                problem = $"No display: the X display '{display}' cannot be opened (is the X server running, and may this user connect to it?).";
                return false;
            }
            X11.XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"No display: the X11 client library (libX11.so.6) is missing ({e.Message}). Install libx11-6.";
            return false;
        }
    }
}
