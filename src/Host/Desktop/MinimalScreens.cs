using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Host.Desktop;

/// <summary>
/// The host's screens until the real ones exist: after the launch hand-off it starts the editor
/// on the sample project at once (the editor scene is released, then the start entry point is
/// sent as soon as a component of its class is live). Every other call is logged.
/// </summary>
public sealed class MinimalScreens : IHostScreens
{
    public const string StartComponent = "CategoryManagement";
    public const string StartEntryPoint = "LoadDefaultData";

    bool _waitingForEditor;

    public MinimalScreens(DesktopHost host)
    {
        host.betweenFrames += Poll;
    }

    public void OnHostCall(string method, IReadOnlyList<string> args)
    {
        if (method == "LuanchApp")
        {
            HostBridge.SendMessage("LaunchApp", "LoadPreviewAndroidScreen");
            _waitingForEditor = true;
            return;
        }
        Log.Info($"Host: {method}({string.Join(", ", args)}) has no screen yet");
    }

    public void ShowToast(string text) => Log.Info("Host toast: " + text);

    void Poll()
    {
        if (!_waitingForEditor || HostBridge.FindLiveComponent(StartComponent) == null) return;
        _waitingForEditor = false;
        HostBridge.SendMessage(StartComponent, StartEntryPoint);
    }
}
