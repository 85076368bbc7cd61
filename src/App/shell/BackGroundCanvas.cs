/*
 * Sets up the launch background once, on Awake; the scaler is handled first, so a missing image
 * skips only the sprite choice.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Picks the splash picture and the canvas scaler's match by the screen's size.</summary>
public class BackGroundCanvas : Behaviour
{
    public Image? img;
    public Sprite? spSmallSplash;
    public Sprite? spMediumSplash;
    public Sprite? spLargeSplash;

    public override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            // At exactly 1280 the scaler keeps its own match.
            if (Screen.height < 1280) scaler.matchWidthOrHeight = 0f;
            else if (Screen.height > 1280) scaler.matchWidthOrHeight = 1f;
        }
        if (img == null) return;
        // Widths 720 to 1079 take the medium sprite; an unset pick leaves the current one.
        var pick = Screen.width < 720 ? spSmallSplash : Screen.width < 1080 ? spMediumSplash : spLargeSplash;
        if (pick != null) img.sprite = pick;
    }
}
