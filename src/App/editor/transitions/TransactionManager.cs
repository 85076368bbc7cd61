using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>One configured transition.</summary>
[Serializable]
public class Transactions
{
    public string TransactionName = "";
    public GameObject? Prefab;
    public bool IsNew;
}

/// <summary>
/// The transition manager: the transition panel's list, each item with a live slideshow of
/// the user's photos as thumbnail, the transition copy in the preview, and the restarts that
/// bring every slideshow back to its first photo when the song starts again.
/// </summary>
public class TransactionManager : Behaviour
{
    public static TransactionManager? instance;

    public GameObject? themeContainer;
    public GameObject? themeParent;
    public GameObject? theme;
    public List<Transactions> lstOfTranscation = new();
    public List<GameObject> prefabEffectDetails = new();
    public List<GameObject> themeContainers = new();

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (themeContainer == null || themeParent == null) return;
        foreach (var entry in lstOfTranscation)
        {
            if (entry?.Prefab == null) continue;
            var item = Instantiate(themeContainer, Vector3.zero, Vector3.zero, themeParent.transform);
            item.SetActive(true);
            ListItem.SetName(item, entry.TransactionName);
            item.transform.localPosition = Vector3.zero;
            item.transform.localScale = Vector3.one;

            var thumbnail = Instantiate(entry.Prefab, Vector3.zero, Vector3.zero, ListItem.Receiver(item));
            ListItem.Stretch(thumbnail);
            ListItem.KeepLightsInPreview(thumbnail);
            prefabEffectDetails.Add(thumbnail);
            themeContainers.Add(item);

            ListItem.ShowSelectControl(item);
            ListItem.ShowNewBadge(item, entry.IsNew);
            var prefab = entry.Prefab;
            if (item.GetComponent<ThemeButtons>()?.TransactionButton is { } button)
                button.onClick.AddListener(() => OnClickToTransaction(prefab, item));
        }
    }

    /// <summary>The timing triple (N, L, L / N) for N photos over the song's length L in seconds.</summary>
    public List<float> ManageTransaction(int totalImages, AudioClip? audio)
    {
        float length = audio != null ? audio.length : 0f;
        return new List<float> { totalImages, length, length / totalImages };
    }

    static List<Sprite> Pictures() => ImageLoader.instance?.pathSprites ?? new List<Sprite>();

    static AudioClip? Song() => PhotoEditor.current?.songClip;

    /// <summary>Shows a fresh copy of <paramref name="transaction"/> in the preview, marks its item and starts the song again.</summary>
    public void OnClickToTransaction(GameObject transaction, GameObject? selectedTrasncationGo)
    {
        var editor = PhotoEditor.current;
        if (editor?.selectedPrefabTheme != null)
        {
            Destroy(editor.selectedPrefabTheme);
            editor.selectedPrefabTheme = null;
        }
        if (editor?.selectedTranscation != null) Destroy(editor.selectedTranscation);
        if (ExportController.instance is { } record) record.transactionData = transaction;

        var copy = Instantiate(transaction, Vector3.zero, Vector3.zero, theme != null ? theme.transform : null);
        ListItem.Stretch(copy);
        if (editor != null) editor.selectedTranscation = copy;

        var pictures = Pictures();
        if (copy.GetComponent<ImageSetupManager>() is { } slideshow)
        {
            Fill(slideshow, pictures);
            slideshow.SetUpAnimationData(ManageTransaction(pictures.Count, Song()));
        }
        RestartTransactionInPreview();
        ChangeBorderSprite(selectedTrasncationGo);
        editor?.PlaySong();
    }

    /// <summary>Slot i shows picture i where there is one; slots beyond keep their pictures.</summary>
    internal static void Fill(ImageSetupManager slideshow, IReadOnlyList<Sprite> pictures)
    {
        for (int i = 0; i < slideshow.lstOFImage.Count && i < pictures.Count; i++)
            foreach (var image in slideshow.lstOFImage[i]?._Image ?? new List<Image>())
                if (image != null) image.sprite = pictures[i];
    }

    public void ChangeBorderSprite(GameObject? go)
    {
        var editor = PhotoEditor.current;
        if (editor == null) return;
        if (editor.selectedThemeContainer != null) ListItem.SetBorder(editor.selectedThemeContainer, editor.themeUnSelected);
        editor.selectedThemeContainer = go;
        if (go != null) ListItem.SetBorder(go, editor.themeSelected);
    }

    /// <summary>Restarts every thumbnail's slideshow from its first photo, timed by the song now set.</summary>
    public virtual void RestartTransactionInPreview()
    {
        foreach (var thumbnail in prefabEffectDetails)
        {
            if (thumbnail == null || thumbnail.GetComponent<ImageSetupManager>() is not { } slideshow) continue;
            int count = Pictures().Count;
            slideshow.SetUpAnimationData(ManageTransaction(count, Song()));
            slideshow.animator?.Play(ImageSetupManager.FirstState);
            slideshow.SetUpAnimationData(ManageTransaction(count, Song()));
            ClearSwitches(slideshow);
        }
    }

    /// <summary>Restarts the slideshow of the transition copy shown in the preview, if one is shown.</summary>
    public virtual void RestartTransactionInPrafab()
    {
        if (PhotoEditor.current?.selectedTranscation is not { } shown || shown.GetComponent<ImageSetupManager>() is not { } slideshow) return;
        slideshow.animator?.Play(ImageSetupManager.FirstState);
        slideshow.isItLastImage = false;
        slideshow.SetUpAnimationData(ManageTransaction(Pictures().Count, Song()));
        ClearSwitches(slideshow);
    }

    static void ClearSwitches(ImageSetupManager slideshow)
    {
        if (slideshow.animator == null) return;
        for (int k = 0; k < ImageSetupManager.ParameterCount; k++) slideshow.animator.SetBool(ImageSetupManager.ParameterName(k), false);
    }
}
