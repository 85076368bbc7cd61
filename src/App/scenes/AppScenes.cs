using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The app's scenes at their build positions, and the plug-ins that mount into them.</summary>
public static class AppScenes
{
    public const string LaunchScreen = "_LaunchScreen";
    public const string PreviewScreen = "_PreviewScreen";
    public const string ExportScene = "_ExportScene";

    /// <summary>Registers every scene in build order; call once on a fresh loop, before booting it.</summary>
    public static void RegisterAll()
    {
        CatalogueMount.Install();
        PhotoMount.Install();
        SceneManager.Register(LaunchScreen, LaunchScene.Build);
        SceneManager.Register(PreviewScreen, EditorScene.Build);
        SceneManager.Register(ExportScene, Zentrova.App.ExportScene.Build);
    }
}
