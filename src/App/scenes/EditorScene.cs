using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Builds the editor scene "_PreviewScreen" in code: the preview screen, the edit screen with
/// its bars, strip, panels and sliders, the quality panel, the song player and the preview's
/// camera and stage. Object names are listed in docs/editor-scene.md; plug-ins find them there.
/// </summary>
public static partial class EditorScene
{
    public const string SceneName = "_PreviewScreen";

    /// <summary>The song the editor falls back to; found beside the program when not set.</summary>
    public static AudioClip? defaultSong;

    /// <summary>Registers the scene at the next build position and returns that position.</summary>
    public static int Register() => SceneManager.Register(SceneName, Build);

    /// <summary>Builds the scene's objects, runs the editor mounts, and leaves activation to the engine.</summary>
    public static void Build(Scene scene)
    {
        var ui = BuildObjects(scene);
        EditorMounts.Run(scene, ui.controller);
    }
}
