using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Desktop;
using Zentrova.Host.Store;

namespace Zentrova.Host;

/// <summary>
/// The desktop host of an offline export: the host's own answers (permissions, the video folder,
/// audio focus), with screens that act as a user would: after the launch hand-off they open the
/// editor on the user's project, set the choices, press export and pick the quality; told the
/// video is complete they answer with the dialog's <c>OnStopCapturing</c>. Every call is kept in order.
/// </summary>
internal sealed class RenderHost : DesktopHost
{
    readonly object _gate = new();
    readonly List<string> _calls = new();

    public RenderHost(string folder, ExportChoices choices) : base(new HostState { outputFolder = folder })
    {
        screens = new RenderScreens(this, choices);
        called += c => Note(c.args.Count == 0 ? c.method : $"{c.method}({string.Join(", ", c.args)})");
    }

    /// <summary>The path of "videoComplete", once told.</summary>
    public string? completedPath { get; internal set; }

    /// <summary>The player screen's arguments, once the app handed the video over.</summary>
    public (string path, string ads)? playerScreen { get; internal set; }

    public bool recordingFailed { get; private set; }

    /// <summary>The store template the user chose, installed in their data, with the store it came from.</summary>
    public (ParticleStore store, InstalledTemplate template)? storeTemplate { get; internal set; }

    /// <summary>Why the editor could not be given the user's choices; the export ends with it.</summary>
    public string? problem { get; internal set; }

    /// <summary>The editor has been given every choice and the export was asked for.</summary>
    public bool exportAsked { get; internal set; }

    public IReadOnlyList<string> calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    void Note(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    protected override void SetRecordingFailed(bool failed)
    {
        if (failed) recordingFailed = true;
        base.SetRecordingFailed(failed);
    }

    // The state lives in memory only: nothing is written to the user's folder.
    protected override string AnswerDirectoryDCIM() => state.outputFolder;
}

/// <summary>The screens of the offline export, and the user's hand in the editor.</summary>
internal sealed class RenderScreens : IHostScreens
{
    enum Step { Launching, WaitingForEditor, Settling, Exporting, Done }

    readonly RenderHost _host;
    readonly ExportChoices _choices;
    Step _step = Step.Launching;
    int _waited;

    public RenderScreens(RenderHost host, ExportChoices choices)
    {
        _host = host;
        _choices = choices;
        host.betweenFrames += Poll;
    }

    public void OnHostCall(string method, IReadOnlyList<string> args)
    {
        switch (method)
        {
            case "LuanchApp":
                HostBridge.SendMessage("LaunchApp", "LoadPreviewAndroidScreen");
                _step = Step.WaitingForEditor;
                break;
            case "videoComplete" when args.Count == 1:
                _host.completedPath = args[0];
                HostBridge.SendMessage("DialogManager", "OnStopCapturing", "");
                break;
            case "playerscreen" when args.Count == 2:
                _host.playerScreen = (args[0], args[1]);
                break;
        }
    }

    public void ShowToast(string text) => Log.Info("Host toast: " + text);

    /// <summary>Frames the editor gets to load the project before the choices that need it, and to show them before export.</summary>
    const int SettleFrames = 60;
    const int StartFrames = 30;

    /// <summary>Frames after the project for the store template's tap, and the most its bundle may take to show.</summary>
    const int TapFrames = 60;
    const int BundleFrames = 300;
    bool _storeShown;

    void Poll()
    {
        switch (_step)
        {
            case Step.WaitingForEditor when HostBridge.FindLiveComponent("CategoryManagement") != null:
                // The editor's panels fill in their first frames; the host's project comes after.
                Timings.Mark("render host: the editor is up");
                if (++_waited < StartFrames) break;
                // What the user downloaded, as the store screens send it once the editor is live.
                _host.storeTemplate?.store.SendCatalogue();
                OpenProject();
                Timings.Mark("render host: project opened");
                _step = Step.Settling;
                _waited = 0;
                break;
            case Step.Settling:
                _waited++;
                if (_host.storeTemplate is { } chosen && !_storeShown)
                {
                    var t = chosen.template;
                    if (_waited == TapFrames / 2) StoreTemplateTaps.OpenCategory(t);
                    else if (_waited == TapFrames && !StoreTemplateTaps.Tap(t)) Log.Warning($"Render: template {t.number} cannot be tapped in the editor's list");
                    else if (_waited > TapFrames && StoreTemplateTaps.Shows(t))
                    {
                        _storeShown = true;
                        _waited = 0;
                    }
                    else if (_waited > TapFrames + BundleFrames)
                    {
                        _host.problem = $"template {t.number} ({t.name}) could not be opened from {t.bundle}";
                        _step = Step.Done;
                    }
                    break;
                }
                if (_waited == SettleFrames)
                {
                    SetChoices();
                    Timings.Mark("render host: choices set");
                }
                else if (_waited == 2 * SettleFrames)
                {
                    SettingController.instance?.Export();
                    Timings.Mark("render host: export pressed");
                    _step = Step.Exporting;
                    _waited = 0;
                }
                break;
            case Step.Exporting when ++_waited == 20:
                // The quality panel is up: the user's choice loads the export scene.
                SettingController.instance?.OnSelectQuality(_choices.quality);
                Timings.Mark("render host: quality chosen");
                _host.exportAsked = true;
                _step = Step.Done;
                break;
        }
    }

    static bool IsBuiltIn(int number) => StoreTemplateTaps.IsBuiltIn(number);

    /// <summary>What the home screen sends when the user starts a video with these photos and this song.</summary>
    void OpenProject()
    {
        var photos = _choices.photoPaths;
        if (photos.Count > 1)
        {
            HostBridge.SendMessage("CategoryManagement", "LoadDefaultMultipleImageData", string.Join(PhotoPaths.Separator, photos));
            if (_choices.songPath != null) HostBridge.SendMessage("AudioHelperMain", "GetSelectedMusicPath", _choices.songPath);
            return;
        }
        string photo = photos.Count == 1 ? photos[0] : "";
        if (_choices.songPath == null && _choices.template == null && _choices.theme == null)
        {
            HostBridge.SendMessage("CategoryManagement", "LoadDefaultData", photo);
            return;
        }
        var project = new CategoryManagement.Theme
        {
            // A store template is tapped in the strip once the editor shows the project.
            themeid = _choices.template is { } n && IsBuiltIn(n) ? n : BuiltInCatalogue.DefaultTemplate,
            sound = _choices.songPath ?? RenderCommand.DefaultSong() ?? "",
            image = photo,
            songname = Path.GetFileNameWithoutExtension(_choices.songPath ?? "Zentrova"),
            selectedThemeId = (_choices.theme ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        HostBridge.SendMessage("CategoryManagement", "OnLoadUserData", JsonUtility.ToJson(project));
    }

    /// <summary>The user's hand in the editor: template, texts, layer, beat and speed.</summary>
    void SetChoices()
    {
        var editor = SettingController.instance;
        if (_choices.language != null) HostBridge.SendMessage("SetLanguage", "ChangeLanguage", _choices.language);
        if (_choices.photoPaths.Count > 1 && _choices.template is { } number && IsBuiltIn(number))
            CategoryManagement.catManager?.FindAndLoadTemplate(number, true, -1);
        // A tap on the transition's item in the transition panel.
        if (_choices.photoPaths.Count > 1 && _choices.transition is { } t && TransactionManager.instance is { } transitions
            && t < transitions.lstOfTranscation.Count && transitions.lstOfTranscation[t].Prefab is { } prefab)
            transitions.OnClickToTransaction(prefab, t < transitions.themeContainers.Count ? transitions.themeContainers[t] : null);
        if (_choices.texts.Count > 0)
        {
            HostBridge.SendMessage("EditTextHelper", "EditText", _choices.texts[0]);
            if (_choices.texts.Count > 1 && ExportController.instance is { } record)
            {
                // The text panel takes one text per slot; the host's text screen only the first.
                record._myTextData = new TextData { data = _choices.texts.ToList() };
                EditTextHelper.instance?.LoadText(record._myTextData.data);
            }
        }
        if (LayerManagement.instance is { } layers) layers.currentLayerIndex = _choices.layer;
        if (editor?.sliderBeat is { } beat) beat.value = _choices.beat;
        if (editor?.sliderSimulation is { } speed) speed.value = _choices.speed;
    }
}
