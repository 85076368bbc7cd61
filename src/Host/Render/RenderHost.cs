using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Host;

/// <summary>
/// The host of an offline export: answers the app's plug-in calls as the phone's host would
/// (the video folder, audio focus, the player screen) and, when told the video is complete,
/// answers with the dialog's <c>OnStopCapturing</c>. Records every call in order.
/// </summary>
internal sealed class RenderHost : IHostPlugin
{
    readonly string _folder;
    readonly EngineLoop _loop;
    readonly object _gate = new();
    readonly List<string> _calls = new();

    public RenderHost(string folder, EngineLoop loop)
    {
        _folder = folder;
        _loop = loop;
    }

    public HostObject currentActivity { get; } = new("android.app.Activity", "activity");

    /// <summary>The path of "videoComplete", once told.</summary>
    public string? completedPath { get; private set; }

    /// <summary>The player screen's arguments, once the app handed the video over.</summary>
    public (string path, string ads)? playerScreen { get; private set; }

    public bool recordingFailed { get; private set; }

    /// <summary>The audio focus listener the app registered.</summary>
    public object? focusListener { get; private set; }

    public IReadOnlyList<string> calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    void Note(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        Note(args.Length == 0 ? method : $"{method}({string.Join(", ", args.Select(Show))})");
        switch (method)
        {
            case "instance":
                return new HostObject(className, "plugin");
            case "getDirectoryDCIM":
                return _folder;
            case "videoComplete":
                completedPath = args.Length > 0 ? args[0] as string : null;
                HostBridge.SendMessage("DialogManager", "OnStopCapturing", "");
                return null;
            case "setRfailedtrue":
                recordingFailed = true;
                return null;
            case "getRfailed":
                return recordingFailed ? "true" : "false";
            case "setRfailedfalse":
                recordingFailed = false;
                return null;
            default:
                return null;
        }
    }

    public object? CallInstance(HostObject target, string method, object?[] args)
    {
        Note(args.Length == 0 ? method : $"{method}({string.Join(", ", args.Select(Show))})");
        switch (method)
        {
            case "getSystemService":
                return new HostObject("android.media.AudioManager", "audio");
            case "requestAudioFocus":
                focusListener = args.Length > 0 ? args[0] : null;
                return 1;
            case "playerscreen":
                playerScreen = (args.Length > 0 ? args[0] as string ?? "" : "", args.Length > 1 ? args[1] as string ?? "" : "");
                return "";
            default:
                return null;
        }
    }

    public void PostToUiThread(Action work) => _loop.Post(work);

    static string Show(object? a) => a switch
    {
        null => "null",
        HostObject h => h.className,
        string s => s,
        _ => a.GetType().Name,
    };
}
