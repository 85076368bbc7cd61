/*
 * Turns on the logo that the chosen particle template's ParticleData asks for. Start needs
 * ExportController.instance and its selectedParticle to be set already; without a template or its
 * data it returns early and shown stays null.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Shows exactly one of the watermark panel's logos, where the particle template asks for it.</summary>
public class WatermarkLogo : Behaviour
{
    public static WatermarkLogo? instance;

    public List<GameObject> topSide = new();
    public List<GameObject> bottomSide = new();
    public List<GameObject> allWatermark = new();
    public GameObject? topLeft;
    public GameObject? topRight;
    public GameObject? bottomLeft;
    public GameObject? bottomRight;

    /// <summary>The logo shown, or null.</summary>
    [NonSerialized] public GameObject? shown;

    public override void Awake() => instance = this;

    public override void Start()
    {
        var template = ExportController.instance?.selectedParticle;
        var data = template == null ? null : template.GetComponent<ParticleData>();
        if (data == null) return;
        // The Random cases draw from a list, the corner cases use one fixed logo, and a position
        // not named here gives null, so no logo appears.
        shown = data._WaterMarkPosition switch
        {
            WaterMarkPosition.TopRandom => Pick(topSide),
            WaterMarkPosition.BottomRandom => Pick(bottomSide),
            WaterMarkPosition.Random => Pick(allWatermark),
            WaterMarkPosition.TopLeft => topLeft,
            WaterMarkPosition.TopRight => topRight,
            WaterMarkPosition.BottomLeft => bottomLeft,
            WaterMarkPosition.BottomRight => bottomRight,
            _ => null,
        };
        // Nothing here switches the other logos off, so they have to start inactive for one to
        // show alone.
        shown?.SetActive(true);
    }

    static GameObject? Pick(List<GameObject> logos) => logos.Count == 0 ? null : logos[Zentrova.Engine.Random.Range(0, logos.Count)];

    public override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a newer instance is kept.
        if (instance == this) instance = null;
    }
}
