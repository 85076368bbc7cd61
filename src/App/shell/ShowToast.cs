using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The native toast and the diagnostic log.</summary>
public class ShowToast : Behaviour
{
    public static ShowToast? instance;

    public string message = "";

    /// <summary>The two scene texts joined into the gallery-refresh argument.</summary>
    public string refreshTextA = "";
    public string refreshTextB = "";

    [NonSerialized] public HostObject? activity;
    [NonSerialized] public HostObject? applicationContext;

    public override void Awake()
    {
        if (Application.isHosted)
        {
            try
            {
                activity = HostClass.currentActivity;
                applicationContext = activity.Call<HostObject>("getApplicationContext");
            }
            catch (Exception e)
            {
                Log.Error("ShowToast: could not reach the host activity: " + e.Message);
            }
        }
        Persistent.Claim(ref instance, this);
    }

    /// <summary>
    /// The diagnostic log: written only with a host attached, nothing shown, the clipboard untouched.
    /// Static so that failures are logged even before the notice object exists.
    /// </summary>
    public static void ToAndroidClipBoard(string text)
    {
        if (!Application.isHosted) return;
        Log.Diagnostic(text);
    }

    /// <summary>Shows the text as a short toast of the host.</summary>
    [HostEntryPoint]
    public void showToastOnUiThread(string text)
    {
        message = text;
        try
        {
            HostClass.RunOnUiThread(ToastStep);
        }
        catch (Exception e)
        {
            Log.Error("ShowToast: " + e.Message);
        }
    }

    void ToastStep()
    {
        // Reads the message when the UI thread runs, so a later request shows the later text.
        var toast = new HostClass("android.widget.Toast");
        var shortLength = toast.CallStatic<object>("LENGTH_SHORT");
        var shown = toast.CallStatic<HostObject>("makeText", applicationContext, message, shortLength);
        shown?.Call("show");
    }
}
