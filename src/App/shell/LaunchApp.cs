using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The launch scene's controller: host plug-in set-up, the permission loop, the splash, the
/// editor preloaded and held, and the hand-off to the host, which releases the editor later.
/// </summary>
public class LaunchApp : Behaviour
{
    public const string pluginName = MasterPlugin.className;
    public const string nextSceneName = "_PreviewScreen";

    public const float SplashSeconds = 3.5f;

    public static readonly string[] LaunchPermissions =
    {
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.RECORD_AUDIO",
    };

    public GameObject? updatePanel;
    public GameObject? noIConnection;
    public GameObject? permissionLoader;
    public Animator? splashScreen;

    /// <summary>The way out shown on <see cref="permissionLoader"/> when the system will not ask again.</summary>
    public GameObject? permissionActions;

    /// <summary>The store's address (a setting) and the app's package identifier, for the update page.</summary>
    public string storeAddress = "https://store.zentrova.app";
    public string packageIdentifier = "com.zentrova.kelvrin.master";

    [NonSerialized] public AsyncOperation? scene;

    public static HostObject? activityContext;
    public static HostClass? _pluginClass;
    public static HostObject? _pluginInstance;

    /// <summary>Drops the host handles the launch and the permission component keep, when a session with that host ends.</summary>
    public static void ForgetHost()
    {
        activityContext = null;
        _pluginClass = null;
        _pluginInstance = null;
        PermissionHandler.activityContext = null;
        PermissionHandler._pluginClass = null;
        PermissionHandler._pluginInstance = null;
    }

    /// <summary>The ad coordinator's first-network interstitial; it plugs itself in here when it exists.</summary>
    public static Func<bool>? showFirstInterstitial;

    [NonSerialized] MasterPlugin? _plugin;
    [NonSerialized] bool _editorRequested;

    public override void Start()
    {
        try
        {
            if (Application.isHosted)
            {
                _plugin = MasterPlugin.Connect();
                activityContext = _plugin.activityContext;
                _pluginClass = _plugin.pluginClass;
                _pluginInstance = _plugin.pluginInstance;
            }
            LoadHome();
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard("Error Launch " + e.Message);
            Log.Error("Error Launch " + e.Message);
        }
    }

    /// <summary>The permission loop, then the splash.</summary>
    public void LoadHome()
    {
        StopRoutine("PermissionLoop");
        StartRoutine("PermissionLoop", PermissionLoop());
    }

    // A refusal the system may still prompt for is asked again on the next frame, never in a
    // loop that holds the frame; one it will not prompt for again waits for the user's way out.
    IEnumerator PermissionLoop()
    {
        while (true)
        {
            SetActive(permissionLoader, false);
            SetActive(permissionActions, false);
            if (!Application.isHosted) break;
            int[] results;
            try
            {
                results = RuntimePermissions.Request(LaunchPermissions);
            }
            catch (Exception e)
            {
                ShowToast.ToAndroidClipBoard("Error Launch " + e.Message);
                Log.Error("Error Launch " + e.Message);
                yield break;
            }
            if (results.All(r => r == RuntimePermissions.Granted)) break;
            SetActive(permissionLoader, true);
            if (results.Contains(RuntimePermissions.Denied))
            {
                Log.Info("Permissions: refused for good; waiting for the user to open the settings or try again");
                SetActive(permissionActions, true);
                yield break;
            }
            yield return null;
        }
        SetActive(permissionLoader, false);
        StartRoutine("CallingLaunchApp", CallingLaunchApp());
    }

    IEnumerator CallingLaunchApp()
    {
        if (splashScreen != null) splashScreen.Play("SplashScreen");
        yield return new WaitForSeconds(SplashSeconds);
        scene = SceneManager.LoadSceneAsync(nextSceneName);
        scene.allowSceneActivation = false;
        if (Application.isHosted)
        {
            try
            {
                (_plugin ?? throw new InvalidOperationException("the host plug-in is not set up")).LuanchApp();
            }
            catch (Exception e)
            {
                ShowToast.ToAndroidClipBoard("Error Launch1 " + e.Message);
                Log.Error("Error Launch1 " + e.Message);
            }
        }
        else
        {
            LoadPreviewAndroidScreen();
        }
    }

    /// <summary>The host is done with its home screen: the held editor scene takes over.</summary>
    [HostEntryPoint]
    public void LoadPreviewAndroidScreen()
    {
        if (_editorRequested) return;
        _editorRequested = true;
        if (Application.isHosted)
        {
            _plugin?.CallMain();
            try { showFirstInterstitial?.Invoke(); }
            catch (Exception e) { Log.Error("Exception show Intertitial Ad " + e.Message); }
        }
        // The held load is the editor scene itself: releasing it replaces the launch scene, and a
        // second load of the same scene would build and start the editor twice.
        if (scene != null) scene.allowSceneActivation = true;
        else SceneManager.LoadScene(nextSceneName);
    }

    [HostEntryPoint]
    public void ShowNoInternetDialog()
    {
        Log.Info("Calling No internet Dialog.!");
        SetActive(noIConnection, true);
    }

    [HostEntryPoint]
    public void ShowUpdateAvailableDialog() => SetActive(updatePanel, true);

    public void OnClickRetry()
    {
        SetActive(noIConnection, false);
        try
        {
            _plugin?.LuanchApp();
        }
        catch (Exception e)
        {
            Log.Error("Error Launch1 " + e.Message);
        }
    }

    public void OnLaterClick()
    {
        HideAllDialog();
        try
        {
            _plugin?.CallTokenApi();
        }
        catch (Exception e)
        {
            Log.Error("Error Launch1 " + e.Message);
        }
    }

    public void OnUpdateClick()
    {
        UrlOpener.OpenURL($"{storeAddress.TrimEnd('/')}/store/apps/details?id={Uri.EscapeDataString(packageIdentifier)}");
    }

    public void OnExitClick() => Application.Quit();

    public void HideAllDialog()
    {
        if (noIConnection != null && noIConnection.activeSelf) noIConnection.SetActive(false);
        if (updatePanel != null && updatePanel.activeSelf) updatePanel.SetActive(false);
    }

    /// <summary>The way out of a refusal the system will not ask about again.</summary>
    public void OnOpenSettingsClick()
    {
        try
        {
            if (Application.isHosted) RuntimePermissions.OpenAppSettings();
        }
        catch (Exception e)
        {
            Log.Error("Error Launch " + e.Message);
        }
    }

    public void OnTryPermissionsAgainClick() => LoadHome();

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
