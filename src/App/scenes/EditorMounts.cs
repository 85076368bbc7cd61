using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Plug-ins of the editor scene. Each mount runs once per build of "_PreviewScreen", after the
/// scene's objects exist and before the scene is activated, in registration order; it adds its
/// components to the named objects (docs/editor-scene.md) and wires its own buttons.
/// </summary>
public static class EditorMounts
{
    static readonly List<(string key, Action<Scene, SettingController> mount)> s_mounts = new();

    /// <summary>Adds a mount, or replaces the one of that key in its place.</summary>
    public static void Register(string key, Action<Scene, SettingController> mount)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(mount);
        lock (s_mounts)
        {
            int at = s_mounts.FindIndex(m => m.key == key);
            if (at >= 0) s_mounts[at] = (key, mount);
            else s_mounts.Add((key, mount));
        }
    }

    /// <summary>Removes the mount of that key; true when there was one.</summary>
    public static bool Unregister(string key)
    {
        lock (s_mounts) return s_mounts.RemoveAll(m => m.key == key) > 0;
    }

    public static IReadOnlyList<string> keys
    {
        get { lock (s_mounts) return s_mounts.Select(m => m.key).ToArray(); }
    }

    /// <summary>
    /// Runs every mount on the scene being built. A failing mount is logged and the others still
    /// run, so one broken plug-in leaves the rest of the editor usable.
    /// </summary>
    public static void Run(Scene scene, SettingController controller)
    {
        (string key, Action<Scene, SettingController> mount)[] mounts;
        lock (s_mounts) mounts = s_mounts.ToArray();
        foreach (var (key, mount) in mounts)
        {
            try
            {
                mount(scene, controller);
            }
            catch (Exception e)
            {
                Log.Error($"Editor mount '{key}' failed: {e.Message}");
            }
        }
    }
}
