using Zentrova.App;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Script;

/// <summary>
/// The desktop host with its answers given by a script: the video folder, the interrupted-recording
/// flag and the results of permission requests. It keeps its state in memory only, and its screens
/// record the calls they would answer (unless a session hands it real ones).
/// </summary>
public sealed class ScriptedHost : DesktopHost
{
    readonly Queue<int[]> _permissionAnswers = new();
    readonly string _defaultDirectory;
    string? _directory;
    string? _recordingFailed;

    public ScriptedHost(string defaultDirectory, IHostScreens? screens = null)
        : base(HostState.InMemory(), screens)
    {
        _defaultDirectory = defaultDirectory;
    }

    /// <summary>Sets what a call that returns something answers from now on.</summary>
    public void Answer(string method, string value)
    {
        switch (method)
        {
            case "getDirectoryDCIM": _directory = value; break;
            case "getRfailed": _recordingFailed = value; break;
            default: throw new ArgumentException($"no host call '{method}' takes a scripted answer (getDirectoryDCIM, getRfailed, permissions)");
        }
    }

    /// <summary>The results of the next permission request (0 denied, 1 granted, 2 should ask); later ones are granted.</summary>
    public void AnswerPermissions(int[] results)
    {
        foreach (int r in results)
            if (r is < RuntimePermissions.Denied or > RuntimePermissions.ShouldAsk)
                throw new ArgumentException($"a permission result is 0, 1 or 2, not {r}");
        _permissionAnswers.Enqueue(results);
    }

    protected override int[] AnswerPermissions(string[] names)
    {
        if (!_permissionAnswers.TryDequeue(out var given)) return base.AnswerPermissions(names);
        // A scripted answer shorter than the request grants the rest.
        var results = base.AnswerPermissions(names);
        Array.Copy(given, results, Math.Min(given.Length, results.Length));
        return results;
    }

    protected override string AnswerRecordingFailed() => _recordingFailed ?? base.AnswerRecordingFailed();

    protected override void SetRecordingFailed(bool failed)
    {
        _recordingFailed = null;
        base.SetRecordingFailed(failed);
    }

    protected override string AnswerDirectoryDCIM()
    {
        string dir = _directory ?? _defaultDirectory;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
