/*
 * Turns photo paths into textures in three passes: queue a request per usable path, step the
 * caller's loop until the requests finish, then collect in input order. A bad photo costs only a
 * note, so the result may be shorter than the input, or empty.
 */
using Zentrova.Engine;

namespace Zentrova.Host;

/// <summary>Photos for the window and the offline export, loaded on the running loop.</summary>
internal static class OfflineRender
{
    static readonly TimeSpan PhotoTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The photos that load; one that does not is reported and left out.</summary>
    /// <param name="readable">Given, receives the paths of the photos that loaded, in order.</param>
    internal static List<Texture2D> LoadPhotos(EngineLoop loop, IReadOnlyList<string> paths, TextWriter notes, CancellationToken cancel, List<string>? readable = null)
    {
        var requests = new List<(string path, UrlRequest request)>();
        foreach (var p in paths)
        {
            string url;
            try
            {
                url = new Uri(Path.GetFullPath(p)).AbsoluteUri;
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
            {
                notes.WriteLine($"note: the photo '{p}' is left out: not a usable path");
                continue;
            }
            requests.Add((p, UrlLoader.GetTexture(url)));
        }
        // One deadline for the whole batch: ten photos share the 60 seconds.
        var deadline = DateTime.UtcNow + PhotoTimeout;
        // Cancelling ends the wait without a note and still returns the finished photos, so
        // callers check the token themselves.
        while (requests.Any(r => !r.request.isDone) && !cancel.IsCancellationRequested)
        {
            if (DateTime.UtcNow > deadline)
            {
                notes.WriteLine($"note: photos still loading after {PhotoTimeout.TotalSeconds:0} s are left out");
                break;
            }
            loop.Step();
            Thread.Sleep(2);
        }
        var loaded = new List<Texture2D>();
        foreach (var (path, request) in requests)
        {
            if (request.isDone && request.texture is { } t)
            {
                loaded.Add(t);
                // Added alongside its texture, so an initially empty list matches the result index
                // for index.
                readable?.Add(Path.GetFullPath(path));
                if (request.note is { } note) notes.WriteLine($"note: the photo '{path}': {note}");
            }
            else if (request.isDone) notes.WriteLine($"note: the photo '{path}' is left out: {request.error}");
        }
        return loaded;
    }
}
