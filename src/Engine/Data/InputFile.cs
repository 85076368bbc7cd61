using System.Runtime.InteropServices;

namespace Zentrova.Engine;

/// <summary>
/// Opening what the user names as a song, photo or bundle. Only regular files are read: a named
/// pipe blocks the reader until someone writes to it, a device such as /dev/zero never ends, a
/// folder is not a file; each is refused by its kind before it is opened. Reads stop at a cap.
/// </summary>
public static class InputFile
{
    /// <summary>Null when <paramref name="path"/> is a regular file (links followed); otherwise why it cannot be read, fit to show.</summary>
    public static string? Problem(string path, string what)
    {
        switch (Kind(path))
        {
            case FileKind.Regular: return null;
            case FileKind.Missing: return $"file not found: {path}";
            case FileKind.Folder: return $"{path} is a folder, not a {what} file";
            case FileKind.Pipe: return $"{path} is a named pipe, not a {what} file";
            case FileKind.Device: return $"{path} is a device, not a {what} file";
            case FileKind.Socket: return $"{path} is a socket, not a {what} file";
            default: return $"{path} is not a {what} file";
        }
    }

    /// <summary>The whole file, refused when it is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    internal static byte[] ReadAll(string path, string what, long maxBytes)
    {
        if (Problem(path, what) is { } problem) throw new UrlLoadException(problem);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = fs.Length;
            if (length > maxBytes) throw new UrlLoadException($"{path} is {Megabytes(length)}; a {what} file may have at most {Megabytes(maxBytes)}");
            var bytes = new byte[length];
            fs.ReadExactly(bytes);
            // A file that grows while read is read as far as it was when opened.
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UrlLoadException($"could not read {path}: {e.Message}", e);
        }
    }

    /// <summary>The first bytes of the file (fewer when it is shorter).</summary>
    internal static byte[] ReadHead(string path, string what, int count)
    {
        if (Problem(path, what) is { } problem) throw new UrlLoadException(problem);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[count];
            int got = fs.ReadAtLeast(head, count, throwOnEndOfStream: false);
            return got == count ? head : head[..got];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UrlLoadException($"could not read {path}: {e.Message}", e);
        }
    }

    static string Megabytes(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1024.0 * 1024):0.#} MB" : $"{bytes} bytes";

    internal enum FileKind { Missing, Regular, Folder, Pipe, Device, Socket, Other }

    internal static FileKind Kind(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                const int AtCwd = -100, TypeMask = 1;
                if (statx(AtCwd, path, 0, TypeMask, buffer) == 0)
                {
                    // stx_mode: a 16-bit field after mask, blksize, attributes, nlink, uid and gid.
                    int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                    return mode switch
                    {
                        0x8000 => FileKind.Regular,
                        0x4000 => FileKind.Folder,
                        0x1000 => FileKind.Pipe,
                        0x2000 or 0x6000 => FileKind.Device,
                        0xC000 => FileKind.Socket,
                        _ => FileKind.Other,
                    };
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 or 20) return FileKind.Missing; // ENOENT, ENOTDIR
                if (errno != 38) return FileKind.Other;        // anything but ENOSYS: cannot be looked at
            }
            catch (EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
