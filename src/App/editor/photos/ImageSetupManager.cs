using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>One photo slot of a slideshow: every image that shows the same photo.</summary>
[Serializable]
public class ImageData
{
    public List<Image> _Image = new();
}

/// <summary>The slideshow's timing record, in seconds unless stated.</summary>
[Serializable]
public class ImagesManager
{
    public int _TotalImages;
    public float clipLength;
    public float calculateDistance;
    public float distance;
    /// <summary>Index of the next switch, counting from 0; always a whole number.</summary>
    public float CurrentImage;

    public void ResetImageManager()
    {
        _TotalImages = 0;
        clipLength = 0f;
        calculateDistance = 0f;
        distance = 0f;
        CurrentImage = 0f;
    }
}

/// <summary>
/// The slideshow timer on the root of every transition: after a set-up with (N, L, L / N) it
/// raises the animator's "Image0" … "Image4" one after another, one every L / N seconds of
/// scaled time, and stops after the last photo.
/// </summary>
public partial class ImageSetupManager : Behaviour
{
    public const int ParameterCount = 5;
    public const string FirstState = "Image0";

    public List<ImageData> lstOFImage = new();
    public ImagesManager imgManager = new();
    public bool isItLastImage;
    public bool isSetupDone;
    public Animator? animator;


    /// <summary>The name of the bool parameter that plays the switch from photo k to photo k + 1.</summary>
    public static string ParameterName(int k) => k switch
    {
        0 => "Image0",
        1 => "Image1",
        2 => "Image2",
        3 => "Image3",
        4 => "Image4",
        _ => "Image" + k.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void SetUpAnimationData(List<float>? lsfOfFloat)
    {
        imgManager ??= new ImagesManager();
        imgManager.ResetImageManager();
        isItLastImage = false;
        try
        {
            ArgumentNullException.ThrowIfNull(lsfOfFloat);
            imgManager._TotalImages = (int)lsfOfFloat[0];
            imgManager.clipLength = lsfOfFloat[1];
            imgManager.distance = lsfOfFloat[2];
            imgManager.calculateDistance = imgManager.distance;
            isSetupDone = true;
        }
        catch (Exception e)
        {
            Log.Info("Found an error on SetUpAnimationData : " + e.Message);
        }
    }

    /// <summary>How close to zero the wait must come to count as over (float steps of 1/60 s never sum exactly).</summary>
    const float Reached = 1e-4f;

    public override void Update()
    {
        if (!isSetupDone || isItLastImage) return;
        var m = imgManager;
        if (m.calculateDistance > 0f)
        {
            // A halted preview drops the wait, so the slideshow skips ahead one switch every second frame.
            if (Time.timeScale == 0f)
            {
                m.calculateDistance = 0f;
                return;
            }
            // The frame's time at the scale it runs at now: a preview that resumes in this very frame (the
            // editor sets the scale before the slideshows step) counts it, as the song does.
            m.calculateDistance -= Time.unscaledDeltaTime * Time.timeScale;
            // The switch is made in the frame its time is reached, not one frame later.
            if (m.calculateDistance > Reached) return;
        }
        if (m.CurrentImage >= m._TotalImages - 1)
        {
            isItLastImage = true;
            return;
        }
        // The next wait counts from when this switch was due, so the switches never drift from k · L / N.
        m.calculateDistance += m.distance;
        if (animator != null) animator.SetBool(ParameterName((int)m.CurrentImage), true);
        m.CurrentImage += 1f;
    }
}
