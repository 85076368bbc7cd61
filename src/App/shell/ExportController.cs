using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The selection record: the user's current choices, carried from the launch scene to the
/// editor, the export and back. It refers to objects; it owns none of them.
/// </summary>
public class ExportController : Behaviour
{
    public static ExportController? instance;

    public float beatValue;
    public float simulationValue;
    /// <summary>An editor of this process has put its slider values here; a later editor starts from them.</summary>
    [NonSerialized] public bool slidersChosen;
    public GameObject? selectedTheme;
    public AssetBundle? particleBundle;
    public GameObject? selectedParticle;
    public string prefabName = "";
    public Sprite? selectedImageSprite;
    public List<Sprite> id = new();
    public AudioClip? selectionAudioClip;
    public string audioPath = "";
    public Material? lightMaterial;
    public TextData _myTextData = new();
    public int selectedTemplateId;
    public ParticlePrefab? particlePrefab;
    public int exportResolution;
    public bool shouldLoadPartileFromBundle;
    public string thumbPath = "";
    public string particlePath = "";
    public string themeName = "";
    public GameObject? transactionData;
    public bool selectedMultipleImage;

    public override void Awake() => Persistent.Claim(ref instance, this);
}
