using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// A component's own handle to the host's main plug-in class: the activity, the class handle
/// and the plug-in object, made in the order the host expects ("instance", then "setContext").
/// Calls marked UI are posted to the host's UI thread and not awaited; the others return
/// what the host answers. Only usable with a host attached.
/// </summary>
public sealed class MasterPlugin
{
    public const string className = "com.zentrova.kelvrin.master.AndroidPlugin";

    public readonly HostObject activityContext;
    public readonly HostClass pluginClass;
    public readonly HostObject? pluginInstance;

    MasterPlugin(HostObject activity, HostClass cls, HostObject? instance)
    {
        activityContext = activity;
        pluginClass = cls;
        pluginInstance = instance;
    }

    /// <summary>Takes the current activity, makes the class handle, asks for the plug-in object and hands it the activity.</summary>
    public static MasterPlugin Connect()
    {
        var activity = HostClass.currentActivity;
        var cls = new HostClass(className);
        var instance = cls.CallStatic<HostObject>("instance");
        cls.CallStatic("setContext", activity);
        return new MasterPlugin(activity, cls, instance);
    }

    /// <summary>The hand-off: the host shows its home screen. UI thread.</summary>
    public void LuanchApp() => OnUi("LuanchApp", activityContext);

    /// <summary>The editor is taking over from the host.</summary>
    public void CallMain() => pluginClass.CallStatic("CallMain", activityContext);

    /// <summary>UI thread, no argument.</summary>
    public void CallTokenApi() => HostClass.RunOnUiThread(() => pluginClass.CallStatic("CallTokenApi"));

    public void CallHome() => OnUi("CallHome", activityContext);

    public void CallSongs() => OnUi("CallSongs", activityContext);

    public void CallGallery() => OnUi("CallGallery", activityContext);

    public void editInput() => OnUi("editInput", activityContext);

    public void CallParticleStore(string categoryName) => OnUi("CallParticleStore", activityContext, categoryName);

    /// <summary>True after a recording was interrupted (the host answers the text "true").</summary>
    public bool getRfailed() => pluginClass.CallStatic<string>("getRfailed") == "true";

    public void setRfailedtrue() => pluginClass.CallStatic("setRfailedtrue");

    public void setRfailedfalse() => pluginClass.CallStatic("setRfailedfalse", activityContext);

    /// <summary>The folder the videos go to.</summary>
    public string? getDirectoryDCIM() => pluginClass.CallStatic<string>("getDirectoryDCIM");

    public void videoComplete(string videoPath) => pluginClass.CallStatic("videoComplete", videoPath);

    /// <summary>The host's player screen for a finished video; an instance call whose result is ignored.</summary>
    public void playerscreen(string videoPath, bool ads)
    {
        var target = pluginInstance ?? throw new InvalidOperationException("the host handed out no plug-in object");
        target.Call<string>("playerscreen", videoPath, ads ? "ads" : "noads");
    }

    void OnUi(string method, params object?[] args) => HostClass.RunOnUiThread(() => pluginClass.CallStatic(method, args));
}

/// <summary>The host's second plug-in class: static calls, the activity first.</summary>
public static class BridgePlugin
{
    public const string className = "com.root.bridge.AndroidPluginClass";

    static HostClass Class => new(className);

    /// <summary>Asks the host to prepare a downloaded template; it answers through an entry point with the bundle path.</summary>
    public static void getPrtclPth(string bundlePath, bool fromFavourite) =>
        Class.CallStatic("getPrtclPth", HostClass.currentActivity, bundlePath + (fromFavourite ? "?1" : "?0"));

    /// <summary>The template is no longer new.</summary>
    public static void removePrtclTag(string templateId) => Class.CallStatic("removePrtclTag", HostClass.currentActivity, templateId);

    /// <summary>The host rescans its gallery (after a song was added).</summary>
    public static void RefressGellary(string text) => Class.CallStatic("RefressGellary", HostClass.currentActivity, text);
}

/// <summary>
/// The runtime-permission service of the host: one request for a list of permissions, one
/// result each (<see cref="Denied"/>, <see cref="Granted"/>, <see cref="ShouldAsk"/>).
/// </summary>
public static class RuntimePermissions
{
    public const string className = "com.zentrova.kelvrin.permissions.RuntimePermissions";

    /// <summary>Refused, and the system will not ask again: only the settings can change it.</summary>
    public const int Denied = 0;
    public const int Granted = 1;
    /// <summary>Refused this time; asking again shows the prompt again.</summary>
    public const int ShouldAsk = 2;

    /// <summary>One result per permission, in order. A host answer of the wrong shape counts as refused for every permission.</summary>
    public static int[] Request(params string[] permissions)
    {
        var answer = new HostClass(className).CallStatic<object>("requestPermissions", HostClass.currentActivity, permissions);
        var results = new int[permissions.Length];
        switch (answer)
        {
            case int[] ints when ints.Length == permissions.Length:
                ints.CopyTo(results, 0);
                break;
            case string text when text.Split(',') is { } parts && parts.Length == permissions.Length:
                for (int i = 0; i < parts.Length; i++)
                    results[i] = int.TryParse(parts[i].Trim(), out int v) ? v : ShouldAsk;
                break;
            default:
                Array.Fill(results, ShouldAsk);
                Log.Warning($"Permissions: the host answered {answer ?? "nothing"} for {permissions.Length} permissions");
                break;
        }
        return results;
    }

    /// <summary>Opens the system's settings page of the app, where refused permissions can be granted.</summary>
    public static void OpenAppSettings() => new HostClass(className).CallStatic("openAppSettings", HostClass.currentActivity);
}
