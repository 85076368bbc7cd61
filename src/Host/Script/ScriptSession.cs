using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Script;

/// <summary>How a scripted session runs.</summary>
public sealed class ScriptOptions
{
    /// <summary>Where the JSON lines go (host calls, log lines, screenshots); null writes none.</summary>
    public TextWriter? output;

    /// <summary>Draw every frame in the process's one window (needed for screenshots and pictures).</summary>
    public bool draw = true;

    /// <summary>Show the window instead of keeping it hidden.</summary>
    public bool showWindow;

    /// <summary>The screens that answer screen calls; null records the calls only.</summary>
    public IHostScreens? screens;

    /// <summary>The logical screen (a phone's pixels); taps are given in it.</summary>
    public int screenWidth = Screen.DefaultWidth;
    public int screenHeight = Screen.DefaultHeight;

    /// <summary>The desktop host's own screens answer the screen calls (home, gallery, song picker, …).</summary>
    public bool hostScreens;

    /// <summary>Registers the scenes; the app's own by default.</summary>
    public Action registerScenes = AppScenes.RegisterAll;
}

/// <summary>One outgoing call of the app, with the session's clock time when it was made.</summary>
public sealed record ScriptCall(double t, string className, string method, IReadOnlyList<string> args);

/// <summary>A script step that cannot run: a timeout, a missing object, a malformed line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// The whole app with a scripted host attached, on the fixed 1/60 s clock in the process's one
/// (hidden) window: the launch scene first, as the program starts. Every step of a script is a
/// method here. Steps that hand the app something (send, tap, key, drop, focus) run one frame, so
/// it has arrived when the step returns. Disposing ends the world and restores every global the
/// session changed.
/// </summary>
public sealed class ScriptSession : IDisposable
{
    public const double Step = 1.0 / 60.0;

    readonly ScriptOptions _options;
    readonly List<ScriptCall> _calls = new();
    readonly object _writeGate = new();
    readonly string _folder;
    readonly string _savedDataPath;
    readonly DesktopWindow? _window;
    readonly Action<string, string> _onLog;
    bool _disposed;

    public ScriptSession(ScriptOptions? options = null)
    {
        _options = options ?? new ScriptOptions();
        _savedDataPath = Application.persistentDataPath;
        _folder = Directory.CreateTempSubdirectory("zentrova-script-").FullName;
        Application.persistentDataPath = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Application.persistentDataPath);

        loop = EngineLoop.Headless(Step);
        if (_options.screenWidth != Screen.width || _options.screenHeight != Screen.height)
            Screen.SetResolution(_options.screenWidth, _options.screenHeight);
        if (_options.draw)
        {
            if (!DesktopWindow.TryOpen(new WindowOptions { hidden = !_options.showWindow, title = "Zentrova script", frameRate = _options.showWindow ? 60 : 0 }, out _window, out var error) || _window == null)
            {
                Cleanup();
                throw new ScriptException(error);
            }
            _window.Attach(loop);
            ParticleDrawer.Register();
        }
        ParticleSimulation.Install(loop);
        AudioEngine.Install(loop);

        host = new ScriptedHost(Path.Combine(_folder, "videos"), _options.screens ?? screens);
        host.called += OnCall;
        if (_options.hostScreens) host.screens = hostScreens = new Screens.HostScreens(host.state);
        _onLog = (tag, text) => Write(w => { w.WriteString("log", text); w.WriteString("tag", tag); });
        Log.LineWritten += _onLog;
        HostBridge.Attach(host);
        _options.registerScenes();
        loop.Boot();
        hostScreens?.Install();
    }

    /// <summary>The host's screens, when the session was asked for them.</summary>
    public Screens.HostScreens? hostScreens { get; }

    public EngineLoop loop { get; }

    public ScriptedHost host { get; }

    /// <summary>The screen calls, recorded when no screens were given.</summary>
    public RecordedScreens screens { get; } = new();

    /// <summary>Every outgoing call so far.</summary>
    public IReadOnlyList<ScriptCall> calls => _calls;

    /// <summary>Seconds on the session's clock.</summary>
    public double time => Time.unscaledTime;

    /// <summary>The user's data folder of this session (removed when it ends).</summary>
    public string dataFolder => Application.persistentDataPath;

    /// <summary>The app asked to quit.</summary>
    public bool quit => Application.isQuitting;

    /// <summary>One frame, then the host's UI-thread work.</summary>
    public void Frame()
    {
        loop.Step();
        host.RunUiThread();
    }

    public void Frames(int n)
    {
        if (n < 0) throw new ScriptException($"frames must be 0 or more, not {n}");
        for (int i = 0; i < n && !quit; i++) Frame();
    }

    /// <summary>Advances the clock by whole frames covering the given seconds.</summary>
    public void Seconds(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ScriptException($"seconds must be 0 or more, not {seconds}");
        Frames((int)Math.Ceiling(seconds / Step - 1e-9));
    }

    /// <summary>Runs until the app makes the call (from now on); the call, or a timeout.</summary>
    public ScriptCall Until(string method, double timeoutSeconds = 10)
    {
        int seen = _calls.Count;
        int frames = (int)Math.Ceiling(timeoutSeconds / Step);
        for (int i = 0; ; i++)
        {
            for (int k = seen; k < _calls.Count; k++)
                if (_calls[k].method == method) return _calls[k];
            seen = _calls.Count;
            if (i >= frames || quit)
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture,
                    $"the app did not call '{method}' within {timeoutSeconds:0.###} s{(quit ? " (it quit)" : "")}"));
            Frame();
        }
    }

    public void Answer(string method, string value) => host.Answer(method, value);

    public void AnswerPermissions(params int[] results) => host.AnswerPermissions(results);

    /// <summary>An incoming host message, addressed by component class name; null text sends none.</summary>
    public void Send(string component, string method, string? text = null)
    {
        HostBridge.SendMessage(component, method, text);
        Frame();
    }

    /// <summary>A tap at logical pixels of the screen, origin top left, y down.</summary>
    public void Tap(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0 || x > Screen.width || y > Screen.height)
            throw new ScriptException($"the tap ({x}, {y}) is outside the {Screen.width} x {Screen.height} screen");
        PointerInput.Tap(new Vector2(x, Screen.height - y));
        Frame();
    }

    /// <summary>A tap on the centre of the named active UI object.</summary>
    public void TapObject(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) throw new ScriptException($"no active object '{name}' to tap");
        if (go.transform is not RectTransform rect) throw new ScriptException($"'{name}' is not a UI object");
        var r = UIScreen.ScreenBounds(rect);
        PointerInput.Tap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        Frame();
    }

    public void Key(string key)
    {
        if (key != "back") throw new ScriptException($"unknown key '{key}' (the key a phone has is \"back\")");
        Input.PressKey(KeyCode.Escape);
        Frame();
    }

    public void Drop(IReadOnlyList<string> paths)
    {
        FileDrop.Feed(paths);
        Frame();
    }

    /// <summary>"loss" or "gain" of the audio focus, reported by the host as Android does.</summary>
    public void Focus(string change)
    {
        int code = change switch
        {
            "loss" => DesktopHost.AudioFocusLoss,
            "gain" => DesktopHost.AudioFocusGain,
            _ => throw new ScriptException($"unknown focus change '{change}' (\"loss\" or \"gain\")"),
        };
        host.ReportFocusChange(code);
        Frame();
    }

    /// <summary>The screen as drawn in the next frame, as a PNG file.</summary>
    public string Screenshot(string file)
    {
        if (_window == null) throw new ScriptException("no screenshot without drawing");
        string path = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ScreenCapture.CaptureScreenshot(path);
        Frame();
        _window.renderer.WaitForScreenshots();
        if (!File.Exists(path)) throw new ScriptException($"the screenshot '{path}' was not written");
        Write(w => w.WriteString("screenshot", path));
        return path;
    }

    /// <summary>One line of a script file, already parsed.</summary>
    public void Run(ScriptStep step) => step.run(this);

    void OnCall(HostCall c)
    {
        var call = new ScriptCall(Math.Round(time, 4), c.className, c.method, c.args);
        lock (_calls) _calls.Add(call);
        Write(w =>
        {
            w.WriteString("call", c.method);
            w.WriteString("class", c.className);
            w.WriteStartArray("args");
            foreach (var a in c.args) w.WriteStringValue(a);
            w.WriteEndArray();
        });
    }

    static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One JSON object on a line of the output, its clock time first.</summary>
    internal void Write(Action<Utf8JsonWriter> body)
    {
        var output = _options.output;
        if (output == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(time, 4));
            body(w);
            w.WriteEndObject();
        }
        string line = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        lock (_writeGate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            WorldTeardown.DestroyAll();
        }
        finally
        {
            Cleanup();
        }
    }

    void Cleanup()
    {
        hostScreens?.Dispose();
        AudioEngine.Shutdown();
        ParticleSimulation.Uninstall();
        _window?.renderer.Detach();
        if (ReferenceEquals(HostBridge.host, host)) HostBridge.Detach();
        Log.LineWritten -= _onLog;
        LaunchApp.ForgetHost();
        Time.timeScale = 1f;
        if (Screen.width != Screen.DefaultWidth || Screen.height != Screen.DefaultHeight)
            Screen.SetResolution(Screen.DefaultWidth, Screen.DefaultHeight);
        Application.persistentDataPath = _savedDataPath;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The screen calls of a session without screens: recorded, answered by nobody.</summary>
public sealed class RecordedScreens : IHostScreens
{
    public readonly List<string> calls = new();
    public readonly List<string> toasts = new();

    public void OnHostCall(string method, IReadOnlyList<string> args) => calls.Add(args.Count == 0 ? method : $"{method}({string.Join(", ", args)})");

    public void ShowToast(string text) => toasts.Add(text);
}
