using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>Receives the host's report that a song was added, and reloads the editor.</summary>
public class AddAudio : Behaviour
{
    public static AddAudio? instance;

    public override void Awake() => Persistent.Claim(ref instance, this);

    [HostEntryPoint]
    public void addAudioSuccess(string ignored) => StartRoutine(RefreshAndReload());

    [HostEntryPoint]
    public void addAudioFail(string ignored) => ShowToast.ToAndroidClipBoard("Faild to load audio");

    // The waits run on the unscaled clock: the report arrives while the editor is halted
    // (time scale 0, its song paused for the host's picker), and scaled waits would never end.
    IEnumerator RefreshAndReload()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        if (Application.isHosted)
        {
            try
            {
                var toast = ShowToast.instance ?? throw new InvalidOperationException("no notice component to take the gallery texts from");
                new HostClass("com.root.bridge.AndroidPluginClass")
                    .CallStatic("RefressGellary", HostClass.currentActivity, toast.refreshTextA + toast.refreshTextB);
            }
            catch (Exception e)
            {
                ShowToast.ToAndroidClipBoard("refrass : " + e.Message);
            }
        }
        else
        {
            Log.Warning("refrass : no host is attached; the gallery is not refreshed");
        }
        yield return new WaitForSecondsRealtime(0.5f);
        SceneManager.LoadSceneAsync("_PreviewScreen");
    }
}
