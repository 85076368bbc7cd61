/*
 * Awake asks the host for audio focus and fixes the video size, and Start finds the output folder;
 * both must have run before ApplyExportSetting calls StartCapturing. That builds one recorder fed
 * by a camera input and an audio input on a common clock, and StopCapturing closes the inputs and
 * lets the file finish in the background. OnReplay then passes the path to the host, while Update
 * watches the recorder for failures. Failures and a loss of audio focus go through Abandon, whose
 * _abandoned flag makes later callbacks do nothing. The host listener below hands its news to the
 * engine's thread.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Engine.Video;

namespace Zentrova.App;

/// <summary>
/// Records the export scene into an MP4 file: the recording camera's frames and the song
/// player's sound, sized by the export quality, named by the start time, in the folder the host
/// reports; tells the host when the file is complete and hands it to the host's player screen.
/// </summary>
public class CaptureController : Behaviour
{
    public const string PluginClassName = MasterPlugin.className;
    public const string FileNameFormat = "Zentrova_{0}.mp4";
    /// <summary>
    /// The milliseconds keep apart two recordings started within the same second.
    /// </summary>
    public const string TimeFormat = "yyyy_MM_dd_HH_mm_ss_fff";
    public const int FrameRate = 30;
    public const string EditorScene = "_PreviewScreen";

    public static CaptureController? instance;

    /// <summary>
    /// Awake overwrites both sizes when the record has a known quality; otherwise the values set in
    /// the scene are used for the recorder.
    /// </summary>
    public int videoWidth;
    public int videoHeight;
    public AudioSource? recordableAudio;
    public Camera? cam;

    [NonSerialized] public Mp4Recorder? videoRecorder;
    [NonSerialized] public IRecordingClock? recordingClock;
    [NonSerialized] public CameraInput? cameraInput;
    [NonSerialized] public AudioInput? audioInput;
    [NonSerialized] public string videopath = "";
    [NonSerialized] public string videoDir = "";
    /// <summary>
    /// True only between a complete start and the stop or abandonment; OnFocusChanged uses it to
    /// decide whether losing the sound matters.
    /// </summary>
    [NonSerialized] public bool inProgress;
    [NonSerialized] public AudioFocusListener? m_FocusListener;

    /// <summary>
    /// Static, so that TellRecordingFailedToHost can reach the host without an instance; it stays
    /// null until Start has connected, and callers then make a HostClass of their own.
    /// </summary>
    [NonSerialized] public static HostClass? _pluginClass;
    [NonSerialized] public static HostObject? _pluginInstance;
    [NonSerialized] static MasterPlugin? _plugin;

    /// <summary>Set once the recording has been given up; nothing more is done with it.</summary>
    [NonSerialized] bool _abandoned;
    /// <summary>
    /// The background completion begun by StopCapturing, kept so that Update can notice when it
    /// faults or is cancelled.
    /// </summary>
    [NonSerialized] Task<string>? _finishing;
    /// <summary>
    /// Holds what ExportRoute.recordInstead returned when that route is used; videoRecorder then
    /// stays null and Update has nothing to watch.
    /// </summary>
    [NonSerialized] IDisposable? _instead;

    /// <summary>The video size of an export quality, or null for another number.</summary>
    public static (int width, int height)? SizeFor(int quality) => quality switch
    {
        720 => (720, 1280),
        480 => (480, 854),
        360 => (360, 640),
        _ => null,
    };

    /// <summary>The video's file name for a recording started at <paramref name="start"/> (local time).</summary>
    public static string FileNameFor(DateTime start) =>
        string.Format(CultureInfo.InvariantCulture, FileNameFormat, start.ToString(TimeFormat, CultureInfo.InvariantCulture));

    /// <summary>The clock that names the file; tests set it.</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    public override void Awake()
    {
        instance = this;
        if (Application.isHosted)
        {
            try
            {
                m_FocusListener ??= new AudioFocusListener(this);
                var audio = HostClass.currentActivity.Call<HostObject>("getSystemService", "audio");
                audio?.Call("requestAudioFocus", m_FocusListener, 3, 1);
            }
            catch (Exception e)
            {
                // A refused or failing request is only logged: the export can go on without audio
                // focus.
                Log.Error("CaptureController: the audio focus could not be asked for: " + e.Message);
            }
        }
        var record = ExportController.instance;
        // The screen is set to the video's own size, for example 480 by 854 for quality 480.
        // Without a record or with another quality, neither the screen nor the sizes change.
        if (record != null && SizeFor(record.exportResolution) is { } size)
        {
            videoWidth = size.width;
            videoHeight = size.height;
            Screen.SetResolution(videoWidth, videoHeight, true);
        }
    }

    public override void Start()
    {
        inProgress = false;
        if (!Application.isHosted)
        {
            // Off a host nobody reports a folder: the user's Videos folder stands in.
            videoDir = ExportRoute.DefaultFolder();
            return;
        }
        try
        {
            _plugin = MasterPlugin.Connect();
            _pluginClass = _plugin.pluginClass;
            _pluginInstance = _plugin.pluginInstance;
            videoDir = _plugin.getDirectoryDCIM() ?? "";
        }
        catch (Exception e)
        {
            Log.Error("CaptureController: the host's video folder could not be asked for: " + e.Message);
        }
        // Covers both a host that threw and one that answered null or an empty text, so
        // StartCapturing has a folder to work with.
        if (string.IsNullOrEmpty(videoDir)) videoDir = ExportRoute.DefaultFolder();
    }

    public void StartCapturing()
    {
        Log.Info("Recording is stared.!");
        Timings.Mark("recording asked (the export scene's start)");
        try
        {
            // Set before the checks below, so the path is known even when the start fails;
            // OnReplay replaces it with the path the recorder reports.
            videopath = Path.Combine(videoDir, FileNameFor(now()));
            Log.Info("Start Recoding,. 1..");
            if (cam == null) throw new InvalidOperationException("there is no camera to record");
            if (recordableAudio == null) throw new InvalidOperationException("there is no song player to record");
            try
            {
                Directory.CreateDirectory(videoDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The possible folder errors become one exception type, so ExportFailures.Describe
                // gets the same kind for each of them; the first error is kept as the inner
                // exception.
                throw new UnauthorizedAccessException($"the folder '{videoDir}' cannot be made: {e.Message}", e);
            }
            // Both inputs get this one clock, so that frames and sound are stamped on the same
            // timeline.
            recordingClock = ExportRoute.NewClock(recordableAudio);
            if (ExportRoute.recordInstead != null)
            {
                _instead = ExportRoute.recordInstead(cam);
                inProgress = true;
                return;
            }
            // The recorder has to exist before the inputs, which are given it to write to. Its
            // sample rate and channel count come from the engine's audio output, and its size from
            // the fields set in Awake.
            videoRecorder = new Mp4Recorder(videoWidth, videoHeight, videopath, FrameRate, AudioSettings.outputSampleRate,
                (int)AudioSettings.speakerMode, OnReplay, Mp4Recorder.DefaultVideoBitRate, Mp4Recorder.DefaultKeyframeInterval,
                ExportRoute.ffmpegPath, encoderYields: ExportRoute.readBehind);
            cameraInput = new CameraInput(videoRecorder, recordingClock, cam, ExportRoute.readBehind);
            audioInput = new AudioInput(videoRecorder, recordingClock, recordableAudio, mute: false);
            // Raised only once all the parts exist; a throw further up leaves it false, so a focus
            // loss in between does not abandon anything.
            inProgress = true;
            Timings.Mark("recorder started");
        }
        catch (Exception e)
        {
            Log.Error("Found an error on StartCapturing() : " + e.Message);
            // Parts built before the error are released here too: Abandon disposes whichever of
            // them is not null.
            Fail(ExportFailures.Describe(e), e.Message);
        }
    }

    /// <summary>Ends the recording; the file is completed in the background and reported through <see cref="OnReplay"/>.</summary>
    public void StopCapturing()
    {
        try
        {
            // Lowered first, so that losing audio focus while the file is being completed no
            // longer gives the video up.
            inProgress = false;
            Log.Info("Stopped Recoding 1...");
            // The inputs are closed before Finish, so no frame or sound reaches the recorder once
            // it is completing the file.
            audioInput?.Dispose();
            cameraInput?.Dispose();
            if (_instead != null)
            {
                _instead.Dispose();
                _instead = null;
                // The replacement route makes no file, so completion is reported at once with an
                // empty path.
                OnReplay("");
            }
            if (videoRecorder != null)
            {
                _finishing = videoRecorder.Finish();
                videoRecorder.Dispose();
            }
            if (recordableAudio != null) recordableAudio.mute = true;
            Log.Info("Video Recording is stopped.!");
        }
        catch (Exception e)
        {
            Log.Error("Found an error on : Stop Capturing" + e.Message);
        }
        finally
        {
            inProgress = false;
        }
    }

    public override void Update()
    {
        // The encoder works in the background: a failure while recording or finishing ends the export here.
        if (_abandoned || videoRecorder == null) return;
        // A failed state is checked first; the second test catches a completion that faulted or
        // was cancelled while the state says otherwise. Fail sets _abandoned, so the same failure
        // is not reported again in the next frame.
        if (videoRecorder.state == RecorderState.Failed)
            Fail(ExportFailures.Describe(videoRecorder.error), videoRecorder.error ?? "the recording failed");
        else if (_finishing is { IsCompleted: true } done && (done.IsFaulted || done.IsCanceled))
            Fail(ExportFailures.Describe(videoRecorder.error), videoRecorder.error ?? "the video could not be completed");
    }

    /// <summary>The recorder's completion: the file is under its final name.</summary>
    public void OnReplay(string path)
    {
        Timings.Mark("video complete, told on the main thread");
        // A completion that arrives after the recording was given up must not reach the host,
        // which has already been told of the failure.
        if (_abandoned) return;
        videopath = path;
        if (!Application.isHosted) return;
        try
        {
            (_pluginClass ?? new HostClass(PluginClassName)).CallStatic("videoComplete", path);
        }
        catch (Exception e)
        {
            Log.Error("CaptureController: the host could not be told the video is complete: " + e.Message);
        }
    }

    public void PlayerScreen(string ads)
    {
        if (!Application.isHosted) return;
        try
        {
            _pluginInstance?.Call("playerscreen", videopath, ads);
        }
        catch (Exception e)
        {
            Log.Error("CaptureController: the player screen could not be opened: " + e.Message);
        }
        // Runs even when the host call threw, so the user is not left on the finished export
        // screen. Off a host this line is not reached.
        LoadEditor();
    }

    public void PlayerScreenRate()
    {
        if (!Application.isHosted) return;
        StartRoutine(nameof(PlayerScreenRateUs), PlayerScreenRateUs("noads"));
    }

    public IEnumerator PlayerScreenRateUs(string ads)
    {
        // After one second of scaled time this does the same as PlayerScreen: opens the host's
        // player, then loads the editor.
        yield return new WaitForSeconds(1f);
        try
        {
            _pluginInstance?.Call("playerscreen", videopath, ads);
        }
        catch (Exception e)
        {
            Log.Error("CaptureController: the player screen could not be opened: " + e.Message);
        }
        LoadEditor();
    }

    /// <summary>A focus change, on the main thread.</summary>
    internal void OnFocusChanged(bool hasFocus)
    {
        // Only a loss during a running recording counts; regained focus is just logged. No dialog
        // is shown, since the editor replaces this scene at once and the reason is left in
        // ExportFailures.last.
        if (inProgress && !hasFocus)
        {
            Abandon("The video was stopped because another app started playing sound.");
            TellRecordingFailedToHost();
            LoadEditor();
        }
        Log.Info("sound instance " + (hasFocus ? "True" : "False"));
    }

    /// <summary>Gives the recording up: no file under the final name, no temporary file left.</summary>
    void Abandon(string why)
    {
        // Raised before the parts are released, so a completion or a further failure set off by
        // the release is ignored by OnReplay, Update and Fail.
        _abandoned = true;
        inProgress = false;
        audioInput?.Dispose();
        cameraInput?.Dispose();
        videoRecorder?.Abandon();
        ExportFailures.last = why;
    }

    /// <summary>A failure that means no video: the recording is given up and the user is told in the dialog.</summary>
    void Fail(string forUser, string detail)
    {
        // The first failure wins: later ones neither replace its message nor open a second dialog.
        if (_abandoned) return;
        Log.Error("CaptureController: no video: " + detail);
        ExportFailures.detail = detail;
        Abandon(forUser);
        if (recordableAudio != null) recordableAudio.Stop();
        TellRecordingFailedToHost();
        DialogManager.instance?.ShowFailure(forUser);
    }

    /// <summary>
    /// Static, because ApplyExportSetting also calls it when the song or template fails before
    /// there is a recording. Errors are only logged, so the caller's dialog still opens.
    /// </summary>
    internal static void TellRecordingFailedToHost()
    {
        if (!Application.isHosted) return;
        try
        {
            (_pluginClass ?? new HostClass(PluginClassName)).CallStatic("setRfailedtrue");
        }
        catch (Exception e)
        {
            Log.Error("CaptureController: the host could not be told the recording failed: " + e.Message);
        }
    }

    internal static void LoadEditor()
    {
        try
        {
            SceneManager.LoadScene(EditorScene);
        }
        catch (ArgumentException e)
        {
            Log.Error("CaptureController: " + e.Message);
        }
    }

    public override void OnDestroy()
    {
        // The song is stopped on each way out of the scene. The recording is given up only in the
        // Recording state, so one that is already being completed is not abandoned here.
        if (recordableAudio != null) recordableAudio.Stop();
        // A recording still running when the scene goes is given up, never left half-written.
        if (videoRecorder != null && videoRecorder.state == RecorderState.Recording) Abandon("The export was left before the video was finished.");
        if (instance == this) instance = null;
    }
}

/// <summary>The audio focus listener the host calls on its own thread; the reaction runs on the engine's.</summary>
public sealed class AudioFocusListener : HostProxy
{
    /// <summary>
    /// The dollar sign belongs to the Java binary name of an interface nested inside AudioManager;
    /// a dot in its place would not name the interface.
    /// </summary>
    public const string InterfaceName = "android.media.AudioManager$OnAudioFocusChangeListener";

    readonly CaptureController _owner;

    public AudioFocusListener(CaptureController owner) : base(InterfaceName) => _owner = owner;

    public override object? Invoke(string method, object?[] args)
    {
        // The host calls by name, so onAudioFocusChange must keep the exact spelling of the Java
        // method. Anything but a single int argument is logged and ignored.
        if (method == nameof(onAudioFocusChange) && args is [int code]) onAudioFocusChange(code);
        else Log.Warning($"AudioFocusListener: no method {method} with these arguments");
        return null;
    }

    /// <summary>
    /// Volatile because the host's thread writes it while other threads may read it. It starts
    /// true, before the host has reported a change.
    /// </summary>
    public volatile bool m_HasAudioFocus = true;

    public void onAudioFocusChange(int focusChange)
    {
        // Android reports losses as negative codes, temporary ones included, so -2 gives false and
        // 1 gives true.
        bool has = focusChange >= 0;
        m_HasAudioFocus = has;
        // The posted action uses its own copy of the result, so two quick changes are each
        // delivered with their own value. The owner is checked when the action runs, because the
        // scene may have gone since it was posted.
        EngineLoop.PostToMain(() =>
        {
            if (!EngineObject.IsGone(_owner)) _owner.OnFocusChanged(has);
        });
    }
}
