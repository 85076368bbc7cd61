/*
 * Splits a file address by hand into scheme, host and path, then decodes the path and adapts it to
 * the running system. Each refusal returns null with a reason in error, while success returns the
 * path with error null. The path is only built as text, so whether anything exists there is left
 * to the caller.
 */
namespace Zentrova.Engine;

/// <summary>Turns a <c>file://</c> address into a local path.</summary>
internal static class FileUrl
{
    /// <summary>The local path of the address, or null with the reason it is refused.</summary>
    public static string? ToPath(string? url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no address given; UrlLoader loads file:// addresses only";
            return null;
        }
        int colon = url.IndexOf(':', StringComparison.Ordinal);
        // A missing or leading colon gives no scheme, and neither does text such as "/tmp/a:b",
        // since "/tmp/a" does not start with a letter.
        string? scheme = colon > 0 && IsScheme(url.AsSpan(0, colon)) ? url[..colon] : null;
        // On Windows a single letter before the colon is a drive, so "C:\a.jpg" is reported as not
        // a URL rather than as an unsupported scheme.
        if (scheme == null || (scheme.Length == 1 && OperatingSystem.IsWindows()))
        {
            error = $"'{url}' is not a URL; UrlLoader loads file:// addresses only";
            return null;
        }
        if (!scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            error = $"the {scheme.ToLowerInvariant()}: scheme is not supported; UrlLoader loads file:// addresses only (refused '{url}')";
            return null;
        }

        string rest = url[(colon + 1)..];
        string pathPart;
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            int slash = rest.IndexOf('/', StringComparison.Ordinal);
            string host = slash < 0 ? rest : rest[..slash];
            pathPart = slash < 0 ? "" : rest[slash..];
            if (host.Length == 0 || host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                // file:///path or file://localhost/path
            }
            else if (IsDrive(host))
            {
                pathPart = "/" + host + pathPart; // file://C:/photos/a.jpg
            }
            else if (OperatingSystem.IsWindows())
            {
                pathPart = "//" + host + pathPart; // a UNC share
            }
            else
            {
                error = $"'{url}' names the host '{host}'; UrlLoader loads local files only";
                return null;
            }
        }
        else if (rest.StartsWith('/'))
        {
            pathPart = rest; // file:/path
        }
        else
        {
            error = $"'{url}' is not a valid file:// address (expected file:///absolute/path)";
            return null;
        }

        // Decoding waits until the host is split off, so an escaped "%2F" cannot move the boundary
        // between host and path.
        string path = Uri.UnescapeDataString(pathPart);
        if (path.Length == 0)
        {
            error = $"'{url}' has no file path";
            return null;
        }
        // Checked after decoding, because "%00" becomes a NUL only there.
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            error = $"'{url}' contains a NUL character";
            return null;
        }
        if (OperatingSystem.IsWindows())
        {
            // "/C:/photos/a.jpg" loses its leading slash and ends as "C:\photos\a.jpg"; a share's
            // "//host/dir" keeps both and becomes "\\host\dir".
            if (path.Length >= 3 && path[0] == '/' && IsDrive(path.Substring(1, 2))) path = path[1..];
            path = path.Replace('/', '\\');
        }
        return path;
    }

    static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (s.Length == 0 || !char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }

    static bool IsDrive(string s) => s.Length == 2 && char.IsAsciiLetter(s[0]) && (s[1] == ':' || s[1] == '|');
}
