using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// raylib's trace log and ALSA's error reports go to the engine log instead of the terminal, so
/// a machine without a sound card shows the program's own one line, not a page of library chatter.
/// </summary>
public static unsafe partial class NativeLogs
{
    static bool s_installed;

    /// <summary>Hooks both; safe to call again. Call before the window or the sound device opens.</summary>
    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        try
        {
            Raylib.SetTraceLogCallback(&OnRaylib);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without raylib there is nothing to quieten.
        }
        try
        {
            snd_lib_error_set_handler(&OnAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: no sound card can be opened either, and nothing of it will print.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)args);
            Log.Write(level >= (int)TraceLogLevel.Error ? "raylib error" : level >= (int)TraceLogLevel.Warning ? "raylib warn" : "raylib", text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    // ALSA's handler is variadic; the arguments after the format are left unread, so the
    // format itself (with its placeholders) is what the log keeps.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = function != null ? new string(function) : "?";
            string what = format != null ? new string(format) : "";
            string why = err != 0 ? $" ({Marshal.PtrToStringUTF8(snd_strerror(err))})" : "";
            Log.Write("alsa", $"{where}: {what}{why}");
        }
        catch
        {
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [LibraryImport("libasound.so.2")]
    private static partial nint snd_strerror(int errnum);
}
