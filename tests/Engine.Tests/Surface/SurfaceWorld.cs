using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

internal static class SurfaceWorld
{
    /// <summary>A fresh world with one empty running scene.</summary>
    public static EngineLoop Fresh()
    {
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        SceneManager.Register("surface", _ => { });
        loop.Boot();
        loop.Step();
        return loop;
    }

    /// <summary>A new object placed in the running scene, so its components wake.</summary>
    public static GameObject Live(string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        SceneManager.GetActiveScene().AddRoot(go);
        return go;
    }

    public static GameObject LiveUI(string name, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        SceneManager.GetActiveScene().AddRoot(go);
        return go;
    }
}
