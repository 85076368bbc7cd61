using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Zentrova.Engine.Video;

/// <summary>Pipe tuning for the frames sent to FFmpeg.</summary>
internal static partial class Pipes
{
    const int SetPipeSize = 1031; // F_SETPIPE_SZ
    const int Wanted = 1 << 20;

    /// <summary>
    /// Grows the pipe's kernel buffer from 64 KB to 1 MB (the most a process may ask for), so a
    /// frame crosses in a few large steps rather than dozens of small ones. Best effort: a pipe
    /// that cannot grow works as it is.
    /// </summary>
    public static void Widen(Stream stream)
    {
        if (!OperatingSystem.IsLinux()) return;
        SafeHandle? handle = stream switch
        {
            PipeStream p => p.SafePipeHandle,
            FileStream f => f.SafeFileHandle,
            _ => null,
        };
        if (handle == null || handle.IsInvalid) return;
        int size = Math.Min(Wanted, MaxSize());
        if (size > 0) fcntl((int)handle.DangerousGetHandle(), SetPipeSize, size);
    }

    static int MaxSize()
    {
        try
        {
            return int.TryParse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim(), out int n) ? n : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);
}
