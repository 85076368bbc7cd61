using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The permission component the host can drive: its own plug-in set-up and a wider request.</summary>
public class PermissionHandler : Behaviour
{
    public static PermissionHandler? instance;
    public static HostClass? _pluginClass;
    public static HostObject? _pluginInstance;
    public static HostObject? activityContext;

    public static readonly string[] HostPermissions =
    {
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.RECORD_AUDIO",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.ACCESS_NETWORK_STATE",
    };

    public override void Start() => instance = this;

    /// <summary>No failure guard of its own: a failure reaches the bridge, which logs it.</summary>
    [HostEntryPoint]
    public void SetContext(string ignored)
    {
        var plugin = MasterPlugin.Connect();
        activityContext = plugin.activityContext;
        _pluginClass = plugin.pluginClass;
        _pluginInstance = plugin.pluginInstance;
    }

    [HostEntryPoint]
    public void GetPermission(string ignored) => RuntimePermissions.Request(HostPermissions);
}
