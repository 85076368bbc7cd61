using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The theme panel's list, each item with a live, running copy of its theme as thumbnail, and
/// the theme copy shown in the preview.
/// </summary>
public class ThemeManager : Behaviour
{
    public static ThemeManager? instance;

    /// <summary>Positions the random choice of a theme draws from; position 3 is only ever picked on purpose.</summary>
    public static readonly int[] RandomThemePositions = { 0, 1, 2, 4 };

    public Material? matLight;
    public GameObject? themeContainer;
    public GameObject? content;
    public GameObject? themes;
    public ThemePrefabList[] lstOFThemePrefab = Array.Empty<ThemePrefabList>();
    public List<ThemeDetails> prefabEffectDetails = new();
    public List<GameObject> totalTheme = new();

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (themeContainer == null || content == null) return;
        foreach (var entry in lstOFThemePrefab ?? Array.Empty<ThemePrefabList>())
        {
            if (entry?._Prefab == null) continue;
            var item = Instantiate(themeContainer, Vector3.zero, Vector3.zero, content.transform);
            item.SetActive(true);
            item.transform.localScale = Vector3.one;
            if (item.transform is RectTransform rect) rect.sizeDelta = new Vector2(141f, 250f);
            ListItem.SetName(item, entry.ThemeName);

            var thumbnail = Instantiate(entry._Prefab, ListItem.Receiver(item));
            ListItem.Stretch(thumbnail);
            ListItem.KeepLightsInPreview(thumbnail);
            if (thumbnail.GetComponent<ThemeDetails>() is { } details) prefabEffectDetails.Add(details);
            totalTheme.Add(item);

            ListItem.ShowSelectControl(item);
            ListItem.ShowNewBadge(item, entry._IsNew);
            var prefab = entry._Prefab;
            if (item.GetComponent<ThemeButtons>()?.TransactionButton is { } button)
                button.onClick.AddListener(() => LoadPrefabTheme(prefab, item));
        }
    }

    /// <summary>Shows <paramref name="theme"/> in the preview (a fresh copy) and marks <paramref name="container"/>.</summary>
    public void LoadPrefabTheme(GameObject theme, GameObject? container)
    {
        var editor = PhotoEditor.current;
        if (editor?.selectedPrefabTheme != null) Destroy(editor.selectedPrefabTheme);
        var record = ExportController.instance;
        if (record != null) record.selectedTheme = theme;

        var copy = Instantiate(theme, Vector3.zero, Vector3.zero, themes != null ? themes.transform : null);
        ListItem.Stretch(copy);
        if (editor != null) editor.selectedPrefabTheme = copy;

        var details = copy.GetComponent<ThemeDetails>();
        if (details != null)
        {
            editor?.ApplyingBeatSettingForTheme(details);
            if (details.isTextUnlocked)
                foreach (var image in details.SlotImages()) image.material = matLight;
            if (record?.selectedImageSprite is { } photo && photo)
                foreach (var image in details.SlotImages())
                {
                    image.sprite = photo;
                    if (details.isTextUnlocked) image.material = matLight;
                }
            if (details.img != null) details.img.material = matLight;
        }
        ChangeBorder(container);
    }

    /// <summary>Moves the selected border to <paramref name="go"/>.</summary>
    public void ChangeBorder(GameObject? go)
    {
        var editor = PhotoEditor.current;
        if (editor == null) return;
        if (editor.selectedTheme != null) ListItem.SetBorder(editor.selectedTheme, editor.themeUnSelected);
        editor.selectedTheme = go;
        if (go != null) ListItem.SetBorder(go, editor.themeSelected);
    }

    /// <summary>
    /// Shows a theme drawn with equal chance from positions 0, 1, 2 and 4, with its list item.
    /// Fails (throws) when fewer than five themes are configured or the item is missing.
    /// </summary>
    public void LoadRandomTheme(Func<int, int>? pick = null)
    {
        int index = RandomThemePositions[(pick ?? (n => Engine.Random.Range(0, n)))(RandomThemePositions.Length)];
        if (lstOFThemePrefab.Length < 5) throw new InvalidOperationException($"only {lstOFThemePrefab.Length} themes are configured; five are needed");
        var prefab = lstOFThemePrefab[index]._Prefab ?? throw new InvalidOperationException($"theme {index} has no template");
        if (index >= totalTheme.Count) throw new InvalidOperationException($"theme {index} has no list item");
        LoadPrefabTheme(prefab, totalTheme[index]);
    }
}
