namespace Zentrova.Engine;

/// <summary>
/// A load started by <see cref="UrlLoader"/>. The work runs on a background thread; the result
/// is handed over on the main thread at the start of a frame, when <see cref="AsyncOperation.isDone"/>
/// turns true (a routine may <c>yield return</c> the request). On failure <see cref="error"/> says why
/// and there is no result.
/// </summary>
/// <remarks>Partial, so that other loaders (songs) add their own result next to these.</remarks>
public partial class UrlRequest : AsyncOperation
{
    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The file's bytes once done (also for pictures).</summary>
    public byte[]? bytes { get; internal set; }

    /// <summary>The picture of <see cref="UrlLoader.GetTexture"/> once done, or null.</summary>
    public Texture2D? texture { get; internal set; }

    public bool isError => error != null;

    /// <summary>What the loader noticed about a file it still loaded (a damaged photo), or null.</summary>
    public string? note { get; private set; }

    internal void SetNote(string text)
    {
        note = text;
        Log.Warning($"UrlLoader: {url}: {text}");
    }

    internal UrlRequest(string? url)
    {
        this.url = url ?? "";
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a background thread, then <paramref name="finish"/> with its
    /// result on the main thread at the start of a frame, then completes (on a fixed-step clock,
    /// at the start of the second frame after the call; see <see cref="BackgroundLoads"/>). An exception in either
    /// fails the request with its message (an <see cref="UrlLoadException"/>'s message as it stands).
    /// </summary>
    internal void RunInBackground<T>(Func<T> work, Action<T> finish)
    {
        BackgroundLoads.Run(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                FailOnMain(Describe(e));
                return;
            }
            EngineLoop.PostToMain(() =>
            {
                try
                {
                    finish(result);
                }
                catch (Exception e)
                {
                    SetError(Describe(e));
                }
                Complete();
            });
        });
    }

    /// <summary>Completes with an error at the start of the next frame (never synchronously inside the call that made the request).</summary>
    internal void FailOnMain(string message)
    {
        EngineLoop.PostToMain(() =>
        {
            SetError(message);
            Complete();
        });
    }

    void SetError(string message)
    {
        error = message;
        Log.Warning($"UrlLoader: {url}: {message}");
    }

    static string Describe(Exception e) => e switch
    {
        UrlLoadException => e.Message,
        InvalidDataException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}

/// <summary>A load failed for a reason stated in the message.</summary>
public sealed class UrlLoadException : Exception
{
    public UrlLoadException(string message) : base(message) { }
    public UrlLoadException(string message, Exception inner) : base(message, inner) { }
}
