/*
 * Settles two things at start-up: the full-screen size, then the x of six controls standing in two
 * columns. Both are kept in PlayerPrefs, each behind its own flag. A first run stores the current
 * screen size and the calculated columns. Later runs restore the size; with a host they also reuse
 * the stored columns, and without one they calculate them again from the current screen.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Keeps the screen size stored once, and places the beat column and the speed column so they
/// move inwards on screens taller than 9:16.
/// </summary>
public class SetResolution : Behaviour
{
    public Transform? BeatsSlide;
    public Transform? ParticleSimulationSlider;
    public Transform? RefreshBeatSlider;
    public Transform? RefreshParticleSimulation;
    public Transform? FavParticle;
    public Transform? ChangeLayer;

    public override void Start()
    {
        int storedW = PlayerPrefs.GetInt(PrefsHelper.WidthKey), storedH = PlayerPrefs.GetInt(PrefsHelper.HeightKey);
        // A set flag with a width or height of 0 or less counts as nothing stored, so the current
        // size is taken and written again.
        if (PlayerPrefs.GetInt(PrefsHelper.ResolutionStoredKey) != 0 && storedW > 0 && storedH > 0)
        {
            Screen.SetResolution(storedW, storedH, true);
        }
        else
        {
            Screen.SetResolution(Screen.width, Screen.height, true);
            PlayerPrefs.SetInt(PrefsHelper.WidthKey, Screen.width);
            PlayerPrefs.SetInt(PrefsHelper.HeightKey, Screen.height);
            PlayerPrefs.SetInt(PrefsHelper.ResolutionStoredKey, 1);
        }
        PlayerPrefs.SetString(PrefsHelper.IsLibLoadedKey, "1");

        if (PlayerPrefs.GetInt(PrefsHelper.ObjectPositionKey) != 0)
        {
            if (Application.isHosted)
                SetPosition(PlayerPrefs.GetFloat(PrefsHelper.LeftPosKey), PlayerPrefs.GetFloat(PrefsHelper.RightPosKey));
            else
            {
                var (l, r) = CalculatePosition();
                SetPosition(l, r);
            }
        }
        else
        {
            var (l, r) = CalculatePosition();
            SetPosition(l, r);
            PlayerPrefs.SetFloat(PrefsHelper.LeftPosKey, l);
            PlayerPrefs.SetFloat(PrefsHelper.RightPosKey, r);
            PlayerPrefs.SetInt(PrefsHelper.ObjectPositionKey, 1);
        }
    }

    /// <summary>The two columns' x for the current screen: (left, right).</summary>
    public (float left, float right) CalculatePosition() => ColumnPositions(Screen.width, Screen.height);

    public static (float left, float right) ColumnPositions(float w, float h)
    {
        // At 720 x 1280 both ratios are 1, the correction is 0 and x is 720, so the columns stand
        // at -301.25 and 301.25. At 720 x 1600 the divisor is 1.25 - 0.075 = 1.175, x is about
        // 613, and they move in to about 274.
        float x = w / (h / 1280f + 3f * (h / 1280f - w / 720f) / -10f);
        float p = 0.5f * x - 0.25f * (x - 485f);
        return (-MathF.Abs(p), p);
    }

    public void SetPosition(float beatX, float speedX)
    {
        SetX(BeatsSlide, beatX);
        SetX(RefreshBeatSlider, beatX);
        SetX(FavParticle, beatX);
        SetX(ParticleSimulationSlider, speedX);
        SetX(RefreshParticleSimulation, speedX);
        if (ChangeLayer != null)
        {
            // The layer button stands in the speed column but borrows y and z from the favourite
            // button, which keeps the two in one row. Without a favourite button it keeps its own.
            var reference = FavParticle != null ? FavParticle.localPosition : ChangeLayer.localPosition;
            ChangeLayer.localPosition = new Vector3(speedX, reference.y, reference.z);
        }
    }

    static void SetX(Transform? t, float x)
    {
        if (t == null) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.y, p.z);
    }
}
