using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Editor;

/// <summary>A host that hands out a plug-in object and records every call it is asked.</summary>
internal sealed class PluginHost : IHostPlugin
{
    public readonly List<string> calls = new();
    public string recordingFailed = "false";
    public HostObject currentActivity { get; } = new("activity");
    readonly HostObject _plugin = new(MasterPlugin.className);

    public object? CallStatic(string className, string method, object?[] args)
    {
        calls.Add(method);
        return method switch
        {
            "instance" => _plugin,
            "getRfailed" => recordingFailed,
            _ => null,
        };
    }

    public object? CallInstance(HostObject target, string method, object?[] args)
    {
        calls.Add("#" + method);
        return null;
    }

    public void PostToUiThread(Action work) => work();
}

/// <summary>
/// The real editor scene on the fixed 1/60 s clock, without a window, after a boot scene that
/// makes the selection record; "_ExportScene" is a stand-in that only counts its loads. Every
/// global it touches is put back on dispose.
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    public readonly EngineLoop loop;
    public readonly ExportController record;
    public int exportLoads;
    readonly string _prefsBefore = PlayerPrefs.FilePath;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zentrova-editor-tests-" + Guid.NewGuid().ToString("N"));
    readonly AudioClip? _songBefore = EditorScene.defaultSong;

    public EditorWorld(double songSeconds = 4, PluginHost? host = null)
    {
        Log.ClearRecent();
        Directory.CreateDirectory(_dir);
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        Time.timeScale = 1f;
        ExportController.instance = null;
        LayerManagement.instance = null;
        if (host != null) HostBridge.Attach(host);
        // The scene alone: plug-ins another test left registered would add their own behaviour.
        foreach (var key in EditorMounts.keys) EditorMounts.Unregister(key);
        EditorScene.defaultSong = Tone("test song", songSeconds);
        loop = EngineLoop.Headless();
        // The song must advance with this loop's frames, not with a device left by an earlier world.
        AudioEngine.Install(loop);
        SceneManager.Register("boot", s => s.AddRoot(new GameObject("ExportController", typeof(ExportController))));
        EditorScene.Register();
        SceneManager.Register(SettingController.ExportSceneName, _ => exportLoads++);
        loop.Boot();
        loop.Step();
        record = ExportController.instance!;
        SceneManager.LoadScene(EditorScene.SceneName);
        loop.Run(3);
    }

    public SettingController c => SettingController.instance!;

    public string scene => SceneManager.GetActiveScene().name;

    public void Seconds(double s) => loop.Run((int)Math.Ceiling(s * 60));

    public static AudioClip Tone(string name, double seconds)
    {
        int rate = AudioSettings.DefaultSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++) d[2 * i] = d[2 * i + 1] = 0.4f * MathF.Sin(2 * MathF.PI * 80 * i / rate);
        return new AudioClip(name, d, 2, rate);
    }

    public void Dispose()
    {
        // The language is remembered across scenes: the next world starts in English.
        SetLanguage.instance?.ChangeLanguage("English");
        HostBridge.Detach();
        EditorScene.defaultSong = _songBefore;
        ExportController.instance = null;
        LayerManagement.instance = null;
        SettingController.instance = null;
        SettingController.plugin = null;
        Time.timeScale = 1f;
        PlayerPrefs.Open(_prefsBefore);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
