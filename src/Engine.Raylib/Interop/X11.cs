/*
 * Binds two Xlib calls: a zero result from XOpenDisplay means failure, any other goes to
 * XCloseDisplay.
 */
using System.Runtime.InteropServices;

namespace Zentrova.Engine.RaylibBackend.Interop;

internal static partial class X11
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(IntPtr display);
}
