using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The editor's hub: it holds the screens, panels and controls of "_PreviewScreen" and the
/// three objects of the live preview, halts the preview while the song stands still, and hands
/// the composition to the export. Other editor parts add their handlers in partial files.
/// </summary>
public partial class SettingController : Behaviour
{
    public const string PluginClassName = "com.zentrova.kelvrin.master.AndroidPlugin";
    public const string ExportSceneName = "_ExportScene";

    /// <summary>Where the edit screen waits and where the preview screen leaves to.</summary>
    public const float SlideDistance = 730f;

    /// <summary>Length of a slide between the two screens, on the unscaled clock.</summary>
    public const float SlideSeconds = 0.5f;

    public static SettingController? instance;
    public static HostObject? activityContext;
    public static HostClass? _pluginClass;
    public static HostObject? _pluginInstance;

    // The live preview.
    public GameObject? selectedParticleTemplate;
    public GameObject? selectedPrefabTheme;
    public GameObject? selectedTranscation;

    // Selection marks.
    public GameObject? selectedParticle;
    public GameObject? selectedTheme;
    public GameObject? selectedThemeContainer;
    public GameObject? currentlySelectedCategory;
    public Sprite? particleSelectedBorder;
    public Sprite? particleUnSelectBorder;
    public Sprite? themeSelected;
    public Sprite? themeUnSelected;
    public Sprite?[] selectUnSelectCategory = new Sprite?[2];
    public Sprite?[] isFavorite = new Sprite?[2];
    public Image? favParticle;
    public Sprite? sp1;
    public Sprite? sp2;

    // Screens, panels and controls.
    public GameObject? previewPanel;
    public GameObject? EditPanel;
    public GameObject? bottomPanel;
    public GameObject? particleScrollerMask;
    public GameObject? themePanel;
    public GameObject? transactionPanel;
    public GameObject? transcationContent;
    public GameObject? videoQuality;
    public GameObject? res360;
    public GameObject? res540;
    public GameObject? res720;
    public GameObject? _PreviewLoadingPanel;
    public GameObject? _PreviewLoadingPanel1;
    public Button? replayBtn;
    public Button? replayButton;
    public Button? replayPreviewButton;
    public GameObject? replyButton;
    public GameObject? themes;
    public GameObject? transactions;
    public GameObject? favorite;
    public GameObject? _favorite;
    public GameObject? _favorite1;
    public GameObject? _category;
    public GameObject? noTxtPanel;
    public GameObject? editTextPanel;
    public GameObject? ignore2;
    public Text? px112Text;
    public Image? layerIndex;
    public Image? changeLayer;
    public Slider? sliderBeat;
    public Slider? sliderSimulation;
    public GameObject? panel;
    public Text? previewText;
    public GameObject? pointCheck;

    // Written by the browser and the template loader.
    public string catName = "";
    [NonSerialized] public AssetBundle? inProcessAssetBundle;

    // Flags. isPlaying is true while the song does NOT play (the preview is halted).
    public bool isPlaying;
    public bool isInteruppt;
    public bool isInTransition;
    public bool isCategoryPanelIn;

    public override void Awake()
    {
        instance = this;
        Screen.neverSleep = true;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The editor's song player, or null while the scene has none.</summary>
    public static AudioSource? songPlayer => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Plays the song: a paused one resumes, one that plays or has ended starts again.</summary>
    public static void PlaySong()
    {
        var player = songPlayer;
        if (player == null || player.clip == null) return;
        if (player.isPaused) player.UnPause();
        else player.Play();
    }
}
