using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Puts the photo loader, the theme list and the transition list into the editor scene: their
/// root objects (named after their classes, so the host reaches them), the built-in themes and
/// transitions, the list item template and the photos button.
/// </summary>
public static class PhotoMount
{
    public const string Key = "photos";

    public static void Install() => EditorMounts.Register(Key, Mount);

    public static void Uninstall()
    {
        EditorMounts.Unregister(Key);
        PhotoEditor.current = null;
    }

    static void Mount(Scene scene, SettingController controller)
    {
        PhotoEditor.current = controller;
        controller.themeSelected ??= ListItem.SelectedBorder;
        controller.themeUnSelected ??= ListItem.UnselectedBorder;
        var edit = controller.EditPanel?.transform;
        var themeParent = Find(scene, "PreviewStage/ThemeParent");
        var item = ListItem.Build();

        var loader = new GameObject("ImageLoader", typeof(ImageLoader));
        scene.AddRoot(loader);

        var themes = new GameObject("ThemeManager", typeof(ThemeManager)).GetComponent<ThemeManager>()!;
        themes.matLight = new Material(ShaderRegistry.Light) { name = "Light" };
        themes.themeContainer = item;
        themes.content = List(edit?.Find("ThemePanel/ThemeScroll/ThemeContent"));
        themes.themes = themeParent;
        themes.lstOFThemePrefab = BuiltInThemes.List();
        scene.AddRoot(themes.gameObject);

        var transitions = new GameObject("TransactionManager", typeof(TransactionManager)).GetComponent<TransactionManager>()!;
        transitions.themeContainer = item;
        transitions.themeParent = List(edit?.Find("TransactionPanel/TransactionScroll/TransactionContent"));
        transitions.theme = themeParent;
        transitions.lstOfTranscation = BuiltInTransitions.List();
        scene.AddRoot(transitions.gameObject);

        if (edit?.Find("BottomPanel/PhotosButton")?.GetComponent<Button>() is { } photos)
            photos.onClick.AddListener(controller.ShowPhotosPanel);
    }

    static GameObject? Find(Scene scene, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in scene.GetRootGameObjects())
            if (root.name == rootName)
                return slash < 0 ? root : root.transform.Find(path[(slash + 1)..])?.gameObject;
        return null;
    }

    /// <summary>The list content, laid out as a row of items 16 apart when the scene gives it no layout of its own.</summary>
    static GameObject? List(Transform? content)
    {
        if (content == null) return null;
        if (content.GetComponent<HorizontalLayoutGroup>() == null)
        {
            var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.spacing = 16f;
            row.childControlWidth = row.childControlHeight = false;
            row.childForceExpandWidth = row.childForceExpandHeight = false;
            row.padding = new RectOffset { left = 24, right = 24 };
        }
        return content.gameObject;
    }
}
