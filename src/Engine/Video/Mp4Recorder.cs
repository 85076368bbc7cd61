namespace Zentrova.Engine.Video;

/// <summary>
/// Records RGBA frames and PCM samples, each with a timestamp, into an MP4 file through FFmpeg:
/// H.264 High in yuv420p at an average bit rate capped at <see cref="videoBitRate"/>, a key frame
/// every <see cref="keyframeInterval"/> seconds, AAC-LC sound, the index at the front of the file.
/// Frames go to FFmpeg from a writer thread through a few reused buffers, so reading frames back
/// and encoding them overlap. The video is written under a temporary name beside the final one
/// and renamed when complete: nothing half-written ever carries the final name.
/// </summary>
/// <remarks>
/// Frames are placed by timestamp on the recorder's frame grid: each grid slot shows the first
/// frame stamped at or after its time, so a faster engine drops frames and a slower one repeats
/// them. Samples are contiguous; the first block's timestamp places the sound against the frames.
/// Disposing finishes the file; a recorder that is abandoned or collected unfinished removes its
/// temporary files and never calls the completion callback.
/// </remarks>
public sealed class Mp4Recorder : IDisposable
{
    public const int DefaultVideoBitRate = 5909760;
    public const float DefaultKeyframeInterval = 3f;

    readonly Mp4Encoder _encoder;

    /// <summary>
    /// Starts FFmpeg for a video at <paramref name="path"/>. Throws <see cref="RecordingException"/>
    /// when FFmpeg is missing or unusable or the folder cannot be written, leaving no file behind.
    /// </summary>
    /// <param name="completionCallback">Called with the final path on the engine's main thread once the file is complete.</param>
    /// <param name="keyframeInterval">Seconds between key frames.</param>
    /// <param name="ffmpegPath">The FFmpeg program; null uses <see cref="AudioDecoder.ffmpegPath"/>.</param>
    public Mp4Recorder(int width, int height, string path, float frameRate, int sampleRate, int channelCount,
        Action<string>? completionCallback = null, int videoBitRate = DefaultVideoBitRate,
        float keyframeInterval = DefaultKeyframeInterval, string? ffmpegPath = null, bool encoderYields = false)
    {
        _encoder = new Mp4Encoder(new Mp4Settings(width, height, path, frameRate, sampleRate, channelCount, videoBitRate, keyframeInterval) { encoderYields = encoderYields },
            completionCallback, ffmpegPath ?? AudioDecoder.ffmpegPath);
    }

    ~Mp4Recorder()
    {
        // Null when the constructor refused to start: there is nothing to clean up then.
        _encoder?.AbandonLater("the recorder was dropped before it was finished");
    }

    /// <summary>
    /// The frames given to the recorder are bottom row first, as a GPU reads them: the writer's
    /// conversion turns them on its own thread instead of the main thread turning every frame.
    /// </summary>
    internal bool framesBottomRowFirst
    {
        get => _encoder.framesBottomRowFirst;
        set => _encoder.framesBottomRowFirst = value;
    }

    public int width => _encoder.settings.width;
    public int height => _encoder.settings.height;
    /// <summary>The final file's full path as asked; when that name is taken by then, <see cref="completion"/> gives the next free one.</summary>
    public string path => _encoder.settings.path;
    public float frameRate => _encoder.settings.frameRate;
    public int sampleRate => _encoder.settings.sampleRate;
    public int channelCount => _encoder.settings.channelCount;
    public int videoBitRate => _encoder.settings.videoBitRate;
    public float keyframeInterval => _encoder.settings.keyframeInterval;

    public RecorderState state => _encoder.state;

    /// <summary>Why the recording failed, or null.</summary>
    public string? error => _encoder.error;

    /// <summary>Frames placed on the grid so far (repeats included).</summary>
    public long frameCount => _encoder.slotsCommitted;

    /// <summary>Sample frames (per channel) taken so far, leading silence included.</summary>
    public long sampleCount => _encoder.audioFrames;

    /// <summary>Completes with the final path, or fails with a <see cref="RecordingException"/>; cancelled when abandoned.</summary>
    public Task<string> completion => _encoder.completion;

    /// <summary>How many grid slots a frame with this timestamp would fill now: 0 means it would be dropped.</summary>
    public int FramesDue(long timestamp) => _encoder.FramesDue(timestamp);

    /// <summary>Adds a frame (width × height RGBA8, top row first); false when it was dropped or the recording is over.</summary>
    public bool CommitFrame(ReadOnlySpan<byte> rgba, long timestamp)
    {
        int bytes = width * height * 4;
        if (rgba.Length < bytes) throw new ArgumentException($"A frame of {width} x {height} RGBA needs {bytes} bytes, not {rgba.Length}", nameof(rgba));
        if (_encoder.FramesDue(timestamp) == 0) return false;
        var buffer = _encoder.RentFrame();
        if (buffer == null) return false;
        rgba[..bytes].CopyTo(buffer);
        return _encoder.SubmitFrame(buffer, timestamp);
    }

    /// <summary>Adds interleaved samples with <see cref="channelCount"/> channels at <see cref="sampleRate"/>.</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, long timestamp) => _encoder.CommitSamples(samples, timestamp);

    /// <summary>Stops taking input and completes the file in the background; the same task on every call.</summary>
    public Task<string> Finish() => _encoder.Finish();

    /// <summary>Finishes the file (see <see cref="Finish"/>); a failure is logged and kept in <see cref="error"/>.</summary>
    public void Dispose()
    {
        _encoder.Finish();
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives the recording up: FFmpeg is ended and every temporary file removed.</summary>
    public void Abandon()
    {
        _encoder.Abandon("the recording was abandoned");
        GC.SuppressFinalize(this);
    }

    // The camera input reads back straight into the recorder's own buffers.
    internal byte[]? RentFrame() => _encoder.RentFrame();
    internal bool SubmitFrame(byte[] buffer, long timestamp) => _encoder.SubmitFrame(buffer, timestamp);
    internal void ReturnFrame(byte[] buffer) => _encoder.ReturnFrame(buffer);
    internal Mp4Encoder encoder => _encoder;
    internal long SlotOf(long timestamp) => _encoder.SlotOf(timestamp);

    /// <summary>
    /// Clears up after recordings whose process died (killed, crashed, power lost) in
    /// <paramref name="folder"/>: a video they had completed gets its final name (or the next free
    /// one), their other temporary files are removed. Files of recordings still running, in this
    /// process or another, and files of any other shape are left alone. Returns how many files were
    /// removed and the videos saved.
    /// </summary>
    public static (int removed, IReadOnlyList<string> recovered) SweepFolder(string folder, string? ffmpegPath = null)
    {
        var r = RecordingFiles.Sweep(folder, ffmpegPath ?? AudioDecoder.ffmpegPath);
        return (r.removed, r.recovered);
    }

    /// <summary>
    /// Checks FFmpeg on a worker thread now, so a recorder started later finds the answer known
    /// instead of running FFmpeg twice to ask.
    /// </summary>
    public static void CheckEncoderSoon(string? ffmpegPath = null)
    {
        string program = ffmpegPath ?? AudioDecoder.ffmpegPath;
        ThreadPool.UnsafeQueueUserWorkItem(static p => FfmpegTool.Problem(p), program, preferLocal: false);
    }

    /// <summary>The error of a recording that ran out of disk space in <paramref name="folder"/>.</summary>
    public static string DiskFullMessage(string folder) => Mp4Encoder.DiskFull(folder);

    /// <summary>Abandons every recording of the process at once: FFmpeg ended, temporary files removed.</summary>
    public static void AbandonAll(string why) => Mp4Encoder.AbandonAll(why);
}

/// <summary>What a recording is asked to make.</summary>
internal sealed record Mp4Settings
{
    public Mp4Settings(int width, int height, string path, float frameRate, int sampleRate, int channelCount, int videoBitRate, float keyframeInterval)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The video size must be positive and even, not {width} x {height}");
        if (!(frameRate > 0) || frameRate > 240) throw new ArgumentOutOfRangeException(nameof(frameRate), $"Frame rate {frameRate} is not between 0 and 240");
        if (channelCount is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(channelCount), $"Channel count {channelCount} is not 0, 1 or 2");
        if (channelCount > 0 && sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Sample rate {sampleRate} is not between 8000 and 192000");
        if (videoBitRate <= 0) throw new ArgumentOutOfRangeException(nameof(videoBitRate), "The video bit rate must be positive");
        if (!(keyframeInterval > 0)) throw new ArgumentOutOfRangeException(nameof(keyframeInterval), "The key-frame interval must be positive");
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("No file path given for the video", nameof(path));
        this.width = width;
        this.height = height;
        this.path = Path.GetFullPath(path);
        this.frameRate = frameRate;
        this.sampleRate = sampleRate;
        this.channelCount = channelCount;
        this.videoBitRate = videoBitRate;
        this.keyframeInterval = keyframeInterval;
    }

    /// <summary>
    /// The encoder runs below normal priority. Offline the drawing is the step every frame waits
    /// for, while the encoder has frames queued to work through: when cores are short, the
    /// scheduler should give them to the drawing first.
    /// </summary>
    public bool encoderYields { get; init; }

    public int width { get; }
    public int height { get; }
    public string path { get; }
    public float frameRate { get; }
    public int sampleRate { get; }
    public int channelCount { get; }
    public int videoBitRate { get; }
    public float keyframeInterval { get; }

    public int frameBytes => width * height * 4;

    /// <summary>Frames from one key frame to the next.</summary>
    public int keyframeFrames => Math.Max(1, (int)Math.Round(keyframeInterval * frameRate));
}
