using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The editor's song player: the scene's default song until the host hands over a song
/// file, which then replaces it in the player and in the selection record.
/// </summary>
public class AudioHelperMain : Behaviour
{
    public static AudioHelperMain? instance;

    public AudioSource? audioSourceAndroid;
    public AudioClip? audioClip;
    public AudioClip? audioClip1;

    public override void Awake() => instance = this;

    public override void Start()
    {
        var record = ExportController.instance;
        if (record != null)
        {
            record.selectionAudioClip = audioClip;
            // From here the editor works with the scene's song until a new one is picked.
            if (!string.IsNullOrEmpty(record.audioPath)) record.audioPath = "";
        }
        if (Time.timeScale == 0f) Log.Info(" Time Scale is 0");
    }

    /// <summary>The host's song picker hands over an absolute file path.</summary>
    [HostEntryPoint]
    public void GetSelectedMusicPath(string musicPath)
    {
        ShowToast.ToAndroidClipBoard(musicPath);
        StartRoutine(LoadMusicFromGivenPath(musicPath));
    }

    public IEnumerator LoadMusicFromGivenPath(string path)
    {
        if (audioSourceAndroid != null) audioSourceAndroid.Pause();
        var request = UrlLoader.GetAudioClip("file://" + path);
        while (!request.isDone) yield return null;
        try
        {
            var clip = request.audioClip ?? throw new InvalidDataException(request.error ?? "the file gave no song");
            var player = audioSourceAndroid ?? throw new InvalidOperationException("the editor has no song player");
            player.clip = clip;
            player.Play();
            audioClip = clip;
        }
        catch (Exception e)
        {
            Log.Error("LoadMusic EX" + e.Message);
            ShowToast.ToAndroidClipBoard("LoadMusic EX" + e.Message);
        }
        var record = ExportController.instance;
        if (record != null)
        {
            // The record takes the path even when the song failed, so the export tries it again.
            record.selectionAudioClip = audioClip;
            record.audioPath = path;
            if (record.selectedMultipleImage)
            {
                // The photo timing follows the new song's length.
                var transitions = TransactionManager.instance;
                if (transitions != null)
                {
                    transitions.RestartTransactionInPreview();
                    transitions.RestartTransactionInPrafab();
                }
            }
        }
    }

    /// <summary>
    /// Back to the scene's song, as a new project starts: the record forgets the song path and
    /// the default song plays. <paramref name="unmute"/> also switches the player's sound back on.
    /// </summary>
    public void RestoreDefaultSong(bool unmute = false)
    {
        var record = ExportController.instance;
        if (record != null)
        {
            record.audioPath = "";
            record.selectionAudioClip = audioClip1;
        }
        audioClip = audioClip1;
        if (audioSourceAndroid == null)
        {
            Log.Error("AudioHelperMain: the editor has no song player");
            return;
        }
        audioSourceAndroid.clip = audioClip;
        audioSourceAndroid.Play();
        if (unmute) audioSourceAndroid.mute = false;
    }
}
