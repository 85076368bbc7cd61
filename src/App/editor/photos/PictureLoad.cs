using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// One photo file into one picture: read in the background by the engine's file URL loader,
/// decoded on a worker thread no larger than it is shown (upright by its EXIF orientation), the
/// picture made on the main thread.
/// A failure leaves <see cref="sprite"/> null, logs "Err 1 : " (reading) and "Err 2 : " (decoding)
/// and tells the user which file it was.
/// </summary>
public sealed class PictureLoad
{
    public readonly string path;
    public readonly string? refusal;
    public Sprite? sprite { get; private set; }
    public string? error { get; private set; }
    public bool finished { get; private set; }

    bool _started;

    public PictureLoad(string path, string? refusal = null)
    {
        this.path = path ?? "";
        this.refusal = refusal;
    }

    /// <summary>Photos are decoded to cover the 720 × 1280 picture (the preview and the largest video), no larger.</summary>
    public const int CoverWidth = 720;
    public const int CoverHeight = 1280;

    /// <summary>The load; a second caller waits for the first one's result.</summary>
    public IEnumerator Run()
    {
        if (_started)
        {
            while (!finished) yield return null;
            yield break;
        }
        _started = true;
        string? readError = refusal ?? (path.Length == 0 ? "no file was given" : !File.Exists(path) ? "file not found: " + path : null);
        UrlRequest? request = readError == null ? UrlLoader.GetBytes(PhotoPaths.ToUrl(path)) : null;
        yield return new WaitForSeconds(0.1f);
        while (request is { isDone: false }) yield return null;
        if (request is { error: { } e }) readError = e;
        if (readError != null || request?.bytes is not { } bytes)
        {
            Fail(readError ?? "the file could not be read", true);
            finished = true;
            yield break;
        }

        // Decoded on a worker thread; the frame loop goes on meanwhile.
        var decode = PhotoDecoder.DecodeInBackground(bytes, CoverWidth, CoverHeight, path);
        while (!decode.isDone) yield return null;
        if (decode.photo is not { } decoded)
        {
            Fail(decode.error ?? "the picture could not be decoded", false);
        }
        else
        {
            try
            {
                var texture = decoded.ToTexture(PhotoPaths.DisplayName(path));
                sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
            }
            catch (Exception ex)
            {
                Fail(ex.Message, false);
            }
        }
        finished = true;
    }

    void Fail(string reason, bool unreadable)
    {
        error = reason;
        if (unreadable)
        {
            ShowToast.ToAndroidClipBoard("Err 1 : " + reason);
            ShowToast.ToAndroidClipBoard("Err 2 : there is nothing to decode");
        }
        else
        {
            ShowToast.ToAndroidClipBoard("Err 2 : " + reason);
        }
        var name = PhotoPaths.DisplayName(path);
        string text = refusal != null ? $"{name} has a \"?\" in its name — rename it and choose it again."
            : unreadable ? $"{name} could not be read — choose another photo."
            : $"{name} is not a photo Zentrova can open — choose another.";
        PhotoEditor.Notice(text, path + ": " + reason);
    }
}

/// <summary>The loads of one multi-photo answer: six entries, one load per distinct file, pictures appended in path order.</summary>
internal sealed class PhotoBatch
{
    readonly List<PictureLoad> _slots = new();
    readonly Dictionary<string, PictureLoad> _byPath = new(StringComparer.Ordinal);

    public PhotoBatch(List<Sprite> target) => this.target = target;

    /// <summary>The list the pictures go to; a newer answer's list replaces it, and this batch stops appending.</summary>
    public readonly List<Sprite> target;
    public int appended;
    public int count => _slots.Count;
    public bool done => appended >= _slots.Count;

    public void Add(PhotoPaths.Entry entry)
    {
        string key = (entry.refusal != null ? "!" : "") + entry.path;
        if (!_byPath.TryGetValue(key, out var load)) _byPath[key] = load = new PictureLoad(entry.path, entry.refusal);
        _slots.Add(load);
    }

    public PictureLoad Load(int k) => _slots[k];
}
