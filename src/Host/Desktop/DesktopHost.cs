using System.Collections.Concurrent;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Host.Desktop;

/// <summary>One outgoing call of the app, as the host received it (host objects left out of the arguments).</summary>
public sealed record HostCall(string className, string method, IReadOnlyList<string> args);

/// <summary>
/// The native host of the desktop program: it answers every plug-in call of the app, keeps its
/// state in the user's data folder, grants permissions, and hands the calls a screen answers
/// to <see cref="screens"/>. Its "UI thread" is the main thread between frames:
/// <see cref="RunUiThread"/> runs there after every frame.
/// </summary>
public class DesktopHost : IHostPlugin
{
    public const string ToastClass = "android.widget.Toast";
    public const string AudioManagerClass = "android.media.AudioManager";
    public const string FocusListenerInterface = "android.media.AudioManager$OnAudioFocusChangeListener";

    /// <summary>Android's focus codes: a lasting loss, and granted focus.</summary>
    public const int AudioFocusLoss = -1;
    public const int AudioFocusGain = 1;

    readonly ConcurrentQueue<Action> _ui = new();
    readonly List<object> _focusListeners = new();
    readonly HostObject _plugin = new(MasterPlugin.className);
    readonly HostObject _context = new("android.content.Context");
    readonly HostObject _audioManager = new(AudioManagerClass);
    bool _onUiThread;

    public DesktopHost(HostState state, IHostScreens? screens = null)
    {
        this.state = state;
        this.screens = screens ?? new LoggedScreens();
    }

    public HostState state { get; }

    /// <summary>The host's screens; settable so a richer set can take over.</summary>
    public IHostScreens screens { get; set; }

    public HostObject currentActivity { get; } = new("android.app.Activity");

    /// <summary>Every call the app makes, as it arrives (on the thread that made it).</summary>
    public event Action<HostCall>? called;

    /// <summary>Runs on the UI thread after each frame's posted work (screens poll here).</summary>
    public event Action? betweenFrames;

    /// <summary>The activity handed over by "setContext"; null until the app set the plug-in up.</summary>
    public HostObject? context { get; private set; }

    public void PostToUiThread(Action work) => _ui.Enqueue(work);

    /// <summary>Runs the work posted to the UI thread, then <see cref="betweenFrames"/>. Call it between frames.</summary>
    public void RunUiThread()
    {
        _onUiThread = true;
        try
        {
            // Work posted by work runs in the same turn, as a UI thread's queue would; the bound stops a loop that posts itself.
            for (int i = 0; i < 10000 && _ui.TryDequeue(out var work); i++)
            {
                try { work(); }
                catch (Exception e) { Log.Error($"Host UI thread: {e.GetType().Name}: {e.Message}"); }
            }
            try { betweenFrames?.Invoke(); }
            catch (Exception e) { Log.Error($"Host screens: {e.GetType().Name}: {e.Message}"); }
        }
        finally
        {
            _onUiThread = false;
        }
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        var texts = Texts(args);
        called?.Invoke(new HostCall(className, method, texts));
        return className switch
        {
            MasterPlugin.className => Master(method, texts),
            BridgePlugin.className => Bridge(method, texts),
            RuntimePermissions.className => Permissions(method, args, texts),
            ToastClass => Toast(method, texts),
            _ => throw Unknown(className, method),
        };
    }

    public object? CallInstance(HostObject target, string method, object?[] args)
    {
        var texts = Texts(args);
        called?.Invoke(new HostCall(target.className, method, texts));
        if (ReferenceEquals(target, _plugin))
        {
            if (method == "playerscreen" && texts.Count == 2)
            {
                ToScreens(method, texts);
                return "";
            }
            // The plug-in object serves every later call of its class, so a call made through it
            // is the class's own call.
            return Master(method, texts);
        }
        if (ReferenceEquals(target, currentActivity))
        {
            switch (method)
            {
                case "getApplicationContext": return _context;
                case "getSystemService" when texts is ["audio"]: return _audioManager;
                case "openURL" when texts.Count == 1:
                    ToScreens(method, texts);
                    return null;
            }
        }
        if (ReferenceEquals(target, _audioManager)) return AudioFocus(method, args);
        if (target.className == ToastClass && method == "show")
        {
            string text = target.handle as string ?? "";
            if (_onUiThread) screens.ShowToast(text);
            else _ui.Enqueue(() => screens.ShowToast(text));
            return null;
        }
        throw Unknown(target.className, "#" + method);
    }

    object? Master(string method, IReadOnlyList<string> texts)
    {
        switch (method)
        {
            case "instance": return _plugin;
            case "setContext":
                context = currentActivity;
                return null;
            case "LuanchApp" or "CallHome" or "CallSongs" or "CallGallery" or "editInput" or "videoComplete":
            case "CallParticleStore" when texts.Count == 1:
                ToScreens(method, texts);
                return null;
            case "CallMain":
                Log.Info("Host: the editor takes over the window");
                return null;
            case "CallTokenApi":
                // The desktop has no account service to refresh.
                Log.Info("Host: token refresh asked; nothing to refresh on the desktop");
                return null;
            case "getRfailed": return AnswerRecordingFailed();
            case "setRfailedtrue": SetRecordingFailed(true); return null;
            case "setRfailedfalse": SetRecordingFailed(false); return null;
            case "getDirectoryDCIM": return AnswerDirectoryDCIM();
        }
        throw Unknown(MasterPlugin.className, method);
    }

    object? Bridge(string method, IReadOnlyList<string> texts)
    {
        switch (method)
        {
            case "getPrtclPth" when texts.Count == 1:
                PrepareBundle(texts[0]);
                return null;
            case "removePrtclTag" or "RefressGellary" when texts.Count == 1:
                ToScreens(method, texts);
                return null;
        }
        throw Unknown(BridgePlugin.className, method);
    }

    /// <summary>
    /// A downloaded template is a file on this computer already: the host answers at once with its
    /// path, to the catalogue ("?0") or to the favourites ("?1").
    /// </summary>
    void PrepareBundle(string request)
    {
        int q = request.LastIndexOf('?');
        string path = q >= 0 ? request[..q] : request;
        string tag = q >= 0 ? request[(q + 1)..] : "";
        string? receiver = tag switch { "0" => "LoadJsonData", "1" => "CategoryManagement", _ => null };
        if (receiver == null)
        {
            Log.Warning($"Host: a template request without its '?0' or '?1' tag is ignored: {request}");
            return;
        }
        if (!File.Exists(path))
        {
            Log.Warning($"Host: the template bundle '{path}' is not on this computer");
            return;
        }
        Log.Info($"Host: template bundle '{path}' handed to {receiver}.LoadAssetBundle");
        HostBridge.SendMessage(receiver, "LoadAssetBundle", path);
    }

    object? Permissions(string method, object?[] args, IReadOnlyList<string> texts)
    {
        switch (method)
        {
            case "requestPermissions":
                var names = args.OfType<string[]>().FirstOrDefault() ?? texts.ToArray();
                return AnswerPermissions(names);
            case "openAppSettings":
                Log.Info("Host: the app asked for its settings page; the desktop grants every permission");
                return null;
        }
        throw Unknown(RuntimePermissions.className, method);
    }

    static object? Toast(string method, IReadOnlyList<string> texts) => method switch
    {
        "LENGTH_SHORT" => 0,
        "LENGTH_LONG" => 1,
        "makeText" when texts.Count >= 1 => new HostObject(ToastClass, texts[0]),
        _ => throw Unknown(ToastClass, method),
    };

    object? AudioFocus(string method, object?[] args)
    {
        // The listener is an app object: a HostProxy, or any object with the interface's method.
        var listener = args.FirstOrDefault(a => a is HostProxy || a?.GetType().GetMethod("onAudioFocusChange", new[] { typeof(int) }) != null);
        switch (method)
        {
            case "requestAudioFocus" when listener != null:
                lock (_focusListeners) if (!_focusListeners.Contains(listener)) _focusListeners.Add(listener);
                return AudioFocusGain;
            case "abandonAudioFocus" when listener != null:
                lock (_focusListeners) _focusListeners.Remove(listener);
                return AudioFocusGain;
        }
        throw Unknown(AudioManagerClass, "#" + method);
    }

    /// <summary>
    /// Tells every focus listener that the sound went elsewhere, on a thread of the host's own
    /// as Android does, and returns when they have been told.
    /// </summary>
    public int ReportFocusChange(int code = AudioFocusLoss)
    {
        object[] listeners;
        lock (_focusListeners) listeners = _focusListeners.ToArray();
        var t = new Thread(() =>
        {
            foreach (var l in listeners)
            {
                try
                {
                    if (l is HostProxy proxy) proxy.Invoke("onAudioFocusChange", new object?[] { code });
                    else l.GetType().GetMethod("onAudioFocusChange", new[] { typeof(int) })!.Invoke(l, new object?[] { code });
                }
                catch (Exception e) { Log.Error($"Host: a focus listener failed: {e.GetType().Name}: {e.Message}"); }
            }
        }) { IsBackground = true, Name = "host audio focus" };
        t.Start();
        t.Join();
        Log.Info($"Host: audio focus change {code} reported to {listeners.Length} listener(s)");
        return listeners.Length;
    }

    /// <summary>Granted, every one.</summary>
    protected virtual int[] AnswerPermissions(string[] names) => Enumerable.Repeat(RuntimePermissions.Granted, names.Length).ToArray();

    protected virtual string AnswerRecordingFailed() => state.recordingFailed ? "true" : "false";

    protected virtual void SetRecordingFailed(bool failed)
    {
        if (state.recordingFailed == failed) return;
        state.recordingFailed = failed;
        state.Save();
    }

    /// <summary>The output folder (the setting, else Videos/Zentrova), made when missing.</summary>
    protected virtual string AnswerDirectoryDCIM()
    {
        string dir = string.IsNullOrWhiteSpace(state.outputFolder)
            ? Path.Combine(VideosFolder.Find(), "Zentrova")
            : state.outputFolder;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Host: the video folder '{dir}' cannot be made: {e.Message}");
        }
        return dir;
    }

    /// <summary>A call a screen answers, always between frames.</summary>
    protected void ToScreens(string method, IReadOnlyList<string> texts)
    {
        if (_onUiThread) screens.OnHostCall(method, texts);
        else _ui.Enqueue(() => screens.OnHostCall(method, texts));
    }

    static IReadOnlyList<string> Texts(object?[] args)
    {
        var list = new List<string>();
        foreach (var a in args)
        {
            switch (a)
            {
                case null: break;
                case HostObject: break;
                case HostProxy: break;
                case not (string or string[] or IFormattable) when a.GetType().GetMethod("onAudioFocusChange", new[] { typeof(int) }) != null: break;
                case string s: list.Add(s); break;
                case string[] many: list.AddRange(many); break;
                case IFormattable f: list.Add(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
                default: list.Add(a.ToString() ?? ""); break;
            }
        }
        return list;
    }

    static InvalidOperationException Unknown(string className, string method)
    {
        Log.Warning($"Host: no method {className}.{method}");
        return new InvalidOperationException($"the host has no method {className}.{method}");
    }

    /// <summary>Screens of a host that has none: every call is logged.</summary>
    sealed class LoggedScreens : IHostScreens
    {
        public void OnHostCall(string method, IReadOnlyList<string> args) => Log.Info($"Host: {method}({string.Join(", ", args)}) has no screen");

        public void ShowToast(string text) => Log.Info("Host toast: " + text);
    }
}
