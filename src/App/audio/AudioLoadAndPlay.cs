/*
 * Loads one song as soon as the component wakes and plays it in a loop. Awake starts the LoadSong
 * routine, which waits on GetWww; that stores the decoded clip in audioClip and calls PlaySong,
 * which hands it to the source Awake added.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A stand-alone player that loops "Buzz.mp3" from the user data folder's "Sound/".</summary>
public class AudioLoadAndPlay : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public string fullPath = "";

    public new const string name = "Buzz.mp3";

    public override void Awake()
    {
        audioSource = gameObject.AddComponent<AudioSource>();
        fullPath = "file://" + Application.persistentDataPath + "/Sound/";
        StartRoutine(LoadSong());
    }

    public IEnumerator LoadSong()
    {
        yield return GetWww(fullPath, name);
    }

    /// <summary>Fetches and decodes <paramref name="fileName"/> from the folder address, then plays it.</summary>
    public IEnumerator GetWww(string path, string fileName)
    {
        var request = UrlLoader.GetAudioClip(string.Format(path + "{0}", fileName));
        while (!request.isDone) yield return null;
        // A load that ends without a clip only logs: audioClip keeps its earlier value and
        // PlaySong is not reached.
        if (request.audioClip == null)
        {
            Log.Warning($"AudioLoadAndPlay: {fileName} could not be loaded: {request.error}");
            yield break;
        }
        audioClip = request.audioClip;
        audioClip.name = fileName;
        PlaySong();
    }

    public void PlaySong()
    {
        // Public, so it can be called before the load is done; without a source or a clip it does
        // nothing.
        if (audioSource == null || audioClip == null) return;
        audioSource.clip = audioClip;
        audioSource.Play();
        audioSource.loop = true;
    }
}
