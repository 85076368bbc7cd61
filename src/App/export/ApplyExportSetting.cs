/*
 * Start drives the assembly: it points the cameras, places the slideshow or theme, then the
 * particle template, and only then lets StartSong begin. A template from a bundle moves the last
 * two steps into the PlaceBundleTemplate routine, which waits for the load. StartSong takes the
 * clip in the record or has LoadAudio read a file, and both ways meet in StartSongAndRecording.
 * The slideshow gets its timing after that, because it is worked out from the length of the loaded
 * song. Failures that leave no video end in a dialog.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Rebuilds, from the selection record alone, the composition the user saw in the editor: the
/// theme or slideshow, the particle template, the texts, the overlay layer and the watermark;
/// points the cameras at the render texture of the chosen quality, and starts the song and the
/// recording in the same step.
/// </summary>
public partial class ApplyExportSetting : Behaviour
{
    public static ApplyExportSetting? instance;

    public GameObject? Theme;
    public GameObject? parentGO;
    public AudioSource? audioSource;
    public Text? txt;
    public Camera? cam;
    /// <summary>Draws the overlay layer and the watermark over the template into the same texture.</summary>
    public Camera? overlayCamera;
    public RawImage? rawImg;
    public RenderTexture? rend360;
    public RenderTexture? rend480;
    public RenderTexture? rend720;
    public Image? layerImage;
    public GameObject? waterMarkPanel;
    [NonSerialized] public AudioClip? audioClip;
    /// <summary>
    /// Set by PlaceSlideshow alone, so it stays null for a theme; that null is what makes StartSong
    /// and LoadAudio skip the slideshow timing.
    /// </summary>
    [NonSerialized] public ImageSetupManager? imgSetupManager;

    /// <summary>The copies placed by the assembly (for tests and the screenshots).</summary>
    [NonSerialized] public GameObject? placedTheme;
    [NonSerialized] public GameObject? placedParticle;

    public override void Start()
    {
        try
        {
            Time.timeScale = 1f;
            Screen.neverSleep = true;
            instance = this;
            ExportLayer.SetOnExport(layerImage);
            // The throw is caught at the end of this method, so a missing record ends in the
            // failure dialog instead of an empty video.
            var record = ExportController.instance ?? throw new InvalidOperationException("there is no selection record");
            // A quality without a texture leaves both cameras and the preview image with the
            // targets set in the scene.
            if (TextureFor(record.exportResolution) is { } target)
            {
                if (cam != null) cam.targetTexture = target;
                if (overlayCamera != null) overlayCamera.targetTexture = target;
                if (rawImg != null) rawImg.texture = target;
            }
            waterMarkPanel?.SetActive(true);

            if (record.selectedMultipleImage) PlaceSlideshow(record);
            else PlaceTheme(record);

            if (record.shouldLoadPartileFromBundle)
            {
                // The song and the recording wait for the template, so the video's first frame has it.
                StartRoutine(nameof(LoadAssetBundle), PlaceBundleTemplate(record));
                return;
            }
            if (record.selectedParticle != null)
            {
                placedParticle = Place(record.selectedParticle, parentGO);
                SetUpTemplate(placedParticle);
            }
            // This comes last because it can start the capture within the same call; anything
            // placed after it would be missing from the first frames.
            StartSong(record);
        }
        catch (Exception e)
        {
            // StartSongAndRecording sets isEverythingLoaded, so an error after that point, such as
            // one in the slideshow timing, is only logged and the running recording goes on.
            Log.Error(" Found an error on Start Method :- " + e.Message);
            // Before the song starts nothing will ever end this screen: the user is told and may go back.
            if (OnVideoStopHandler.instance is not { isEverythingLoaded: true })
                DialogManager.instance?.ShowFailure(ExportFailures.PutTogether);
        }
    }

    void StartSong(ExportController record)
    {
        // An empty path means the song is already in memory as the record's clip; otherwise the
        // file has to be read first, which takes a routine.
        if (string.IsNullOrEmpty(record.audioPath))
        {
            Log.Info(" Found audio path is null.!");
            if (record.selectionAudioClip == null)
            {
                SongFailed("there is no song to play");
                return;
            }
            // The clip has to be in place before StartSongAndRecording, which plays whatever the
            // source holds.
            audioSource!.clip = record.selectionAudioClip;
            StartSongAndRecording();
            if (txt != null) txt.text = record.selectionAudioClip.length.ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (imgSetupManager != null) SetUpAnimationData(imgSetupManager, ManageTransaction(record.id.Count, audioSource.clip!));
        }
        else
        {
            Log.Info("ExportController.instance.audioPath is" + record.audioPath);
            StartRoutine(nameof(LoadAudio), LoadAudio(record.audioPath, imgSetupManager));
        }
    }

    /// <summary>
    /// Only the three listed qualities have a texture; another number, such as 0 or 1080, gives
    /// null, which callers take as a sign to change nothing.
    /// </summary>
    public RenderTexture? TextureFor(int quality) => quality switch
    {
        360 => rend360,
        480 => rend480,
        720 => rend720,
        _ => null,
    };

    void StartSongAndRecording()
    {
        // The song is started just before the capture so that sound and picture begin together.
        // StartCapturing catches its own failures and shows them itself, so the flag below is set
        // even when no recording came about.
        audioSource!.Play();
        CaptureController.instance?.StartCapturing();
        if (OnVideoStopHandler.instance != null) OnVideoStopHandler.instance.isEverythingLoaded = true;
    }

    void PlaceSlideshow(ExportController record)
    {
        if (record.transactionData == null) return;
        placedTheme = Place(record.transactionData, Theme);
        imgSetupManager = placedTheme.GetComponent<ImageSetupManager>();
        // Photo i goes into each image of slot i. With five slots and three photos, slots 3 and 4
        // keep the template's pictures; photos beyond the last slot are not shown.
        if (imgSetupManager != null)
            for (int i = 0; i < imgSetupManager.lstOFImage.Count && i < record.id.Count; i++)
                foreach (var img in imgSetupManager.lstOFImage[i]._Image)
                    if (img != null) img.sprite = record.id[i];
        ApplyTrasncationSettings(placedTheme);
    }

    void PlaceTheme(ExportController record)
    {
        if (record.selectedTheme == null) return;
        placedTheme = Place(record.selectedTheme, Theme);
        var details = placedTheme.GetComponent<ThemeDetails>();
        // Flattens the theme's image groups into one list without null groups or null images, so
        // the loops below need no checks; a theme without ThemeDetails gives an empty list.
        var images = details == null ? new List<Image>()
            : details.lstOfUserImage.Where(l => l != null).SelectMany(l => l._Images).Where(i => i != null).ToList();
        if (record.selectedImageSprite != null)
            foreach (var img in images) img.sprite = record.selectedImageSprite;
        if (details is { isTextUnlocked: true })
            foreach (var img in images) img.material = record.lightMaterial;
        ApplyThemeSettings(placedTheme);
    }

    /// <summary>
    /// Shared by the template held in the record and the one from a bundle, so both get the same
    /// settings. It must run before the song starts, since the recording would otherwise show the
    /// template untuned.
    /// </summary>
    void SetUpTemplate(GameObject placed)
    {
        ApplyPaticlesSettings(placed);
        var data = placed.GetComponent<ParticleData>();
        if (data != null)
        {
            ApplyText(data);
            PointTemplateCameras(data);
        }
    }

    /// <summary>
    /// A copy at the origin with no rotation, under <paramref name="parent"/>, filling it: corner
    /// offsets (0, 0), local position (0, 0, 0), local scale (1, 1, 1).
    /// </summary>
    public static GameObject Place(GameObject template, GameObject? parent)
    {
        // A null parent is allowed and leaves the copy without one. The steps below then override
        // the placement that the template itself was saved with.
        var copy = (GameObject)Instantiate(template, Vector3.zero, Vector3.zero, parent?.transform);
        if (copy.transform is RectTransform rect)
        {
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    /// <summary>The slideshow timing: photo count, song length, length per photo.</summary>
    public static List<float> ManageTransaction(int count, AudioClip song)
    {
        // The order of the three numbers is what SetUpAnimationData receives. Four photos and a 30
        // second song give 4, 30 and 7.5. The count is turned into a float first, so the division
        // keeps its fraction, and a count of 0 yields infinity instead of an exception.
        float n = count, length = song.length;
        return new List<float> { n, length, length / n };
    }

    static void SetUpAnimationData(ImageSetupManager slideshow, List<float> timing) => slideshow.SetUpAnimationData(timing);

    public IEnumerator LoadAudio(string path, ImageSetupManager? slideshow)
    {
        Log.Info("Now we are loading a audio.! path is :- " + path);
        // The wait stands outside the try block because C# does not allow a yield return inside a
        // try that has a catch.
        var request = UrlLoader.GetAudioClip("file://" + path);
        while (!request.isDone) yield return null;
        try
        {
            // A request that ends without a clip is turned into an exception, so an unreadable
            // file and a failure to start playing share the one catch below.
            audioClip = request.audioClip ?? throw new InvalidDataException(request.error ?? "the song could not be decoded");
            audioSource!.clip = audioClip;
            StartSongAndRecording();
        }
        catch (Exception e)
        {
            ShowToast.ToAndroidClipBoard("LoadMusic EX" + e.Message);
            SongFailed(e.Message);
            yield break;
        }
        ShowToast.ToAndroidClipBoard(path);
        if (txt != null) txt.text = "Audio length :-" + audioClip.length.ToString(System.Globalization.CultureInfo.CurrentCulture);
        try
        {
            // By now the song and the recording are running, so a timing that cannot be set is
            // logged and does not end the export.
            if (slideshow == null) Log.Info("Found SetupManager NULL.!");
            else SetUpAnimationData(slideshow, ManageTransaction(ExportController.instance!.id.Count, audioSource!.clip!));
        }
        catch (Exception e)
        {
            Log.Error("Found an error on :- " + e.Message);
        }
    }

    /// <summary>No song, no video: the dialog says so and offers the way back.</summary>
    void SongFailed(string detail)
    {
        // The detail is stored before the dialog opens, so it is there by the time the dialog is
        // shown.
        Log.Error("ApplyExportSetting: the song cannot be played: " + detail);
        ExportFailures.detail = detail;
        CaptureController.TellRecordingFailedToHost();
        DialogManager.instance?.ShowFailure(ExportFailures.SongUnreadable);
    }

    /// <summary>
    /// Reports its result through fields: success sets placedParticle, failure sets bundleError and
    /// leaves placedParticle alone. The caller has to look at them once the routine has ended.
    /// </summary>
    public IEnumerator LoadAssetBundle(AssetBundle bundle, string objectName)
    {
        var request = bundle.LoadAssetAsync(objectName);
        while (!request.isDone) yield return null;
        if (request.asset is GameObject template)
        {
            placedParticle = Place(template, parentGO);
            SetUpTemplate(placedParticle);
        }
        else bundleError = request.error ?? $"the bundle '{bundle.name}' holds no template named '{objectName}'";
    }

    /// <summary>
    /// The reason LoadAssetBundle found no template; PlaceBundleTemplate reads it only when
    /// placedParticle is still null.
    /// </summary>
    [NonSerialized] string? bundleError;

    /// <summary>The record's template from its bundle, then the song; a bundle that cannot give it ends the export before anything is recorded.</summary>
    IEnumerator PlaceBundleTemplate(ExportController record)
    {
        var bundle = record.particleBundle;
        if (bundle == null)
        {
            // The editor's bundle was closed (a later template's load closes it first): its file is opened again.
            var open = AssetBundle.LoadFromFileAsync(record.particlePath);
            while (!open.isDone) yield return null;
            bundle = open.assetBundle;
            if (bundle == null)
            {
                TemplateFailed(open.error ?? "the bundle could not be opened");
                yield break;
            }
            // Only a bundle opened here is remapped, and before a template is loaded from it.
            // Storing it in the record afterwards replaces the closed one.
            LoadTemplate.ReShaderMapping(bundle);
            record.particleBundle = bundle;
        }
        // The inner routine is stepped by hand so that an exception from loading or placing the
        // template reaches the catch here. Only MoveNext stands in the try; its wait is passed on
        // outside, where a yield is allowed.
        var load = LoadAssetBundle(bundle, record.prefabName);
        while (true)
        {
            bool more;
            try
            {
                more = load.MoveNext();
            }
            catch (Exception e)
            {
                TemplateFailed($"the template could not be made ({e.GetType().Name}: {e.Message})");
                yield break;
            }
            if (!more) break;
            yield return load.Current;
        }
        // The inner routine can end normally without a template, so the placed copy, not the end
        // of the loop, decides whether the song may start.
        if (placedParticle == null)
        {
            TemplateFailed(bundleError ?? "the template could not be made");
            yield break;
        }
        try
        {
            // Start may have returned long before this step, so its catch does not cover the call
            // and the same dialog is shown from here.
            StartSong(record);
        }
        catch (Exception e)
        {
            Log.Error("ApplyExportSetting: the song could not be started: " + e.Message);
            DialogManager.instance?.ShowFailure(ExportFailures.PutTogether);
        }
    }

    void TemplateFailed(string detail)
    {
        Log.Error("ApplyExportSetting: the template cannot be placed: " + detail);
        ExportFailures.detail = detail;
        CaptureController.TellRecordingFailedToHost();
        DialogManager.instance?.ShowFailure(ExportFailures.TemplateUnreadable);
    }

    public override void OnDestroy()
    {
        // Cleared only while it still points here, so a later instance that has already registered
        // itself is not wiped out.
        if (instance == this) instance = null;
    }
}
