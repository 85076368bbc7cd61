namespace Zentrova.Engine;

public static partial class UrlLoader
{
    /// <summary>
    /// A song file as an <see cref="AudioClip"/> in <see cref="UrlRequest.audioClip"/>: decoded whole,
    /// in the background, at the output sample rate, its format taken from the file itself.
    /// A file that is not a usable song fails the request with the reason.
    /// </summary>
    public static UrlRequest GetAudioClip(string url)
    {
        int rate = AudioSettings.outputSampleRate;
        // The decoder reads the file itself: a song may be larger than is worth holding twice.
        return Load(url, (path, _) => AudioDecoder.Decode(path, rate), static (req, clip) => req.audioClip = clip, read: null);
    }
}

public partial class UrlRequest
{
    /// <summary>The song of <see cref="UrlLoader.GetAudioClip"/> once done, or null.</summary>
    public AudioClip? audioClip { get; internal set; }
}
