using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zentrova.Engine.Video;

/// <summary>
/// The work behind an <see cref="Mp4Recorder"/>: one FFmpeg process encodes the frames as they
/// come into a temporary video file, a second one encodes the sound to AAC beside it as it comes;
/// finishing copies the two into the temporary MP4 with its index at the front and renames it.
/// Each FFmpeg reads one pipe only, so neither can stall waiting on the other.
/// Kept apart from the recorder so that the writer thread does not keep a dropped recorder alive.
/// </summary>
internal sealed class Mp4Encoder
{
    // Four in flight between the reading and the encoder, besides the frames a camera input reading behind holds back.
    const int QueueBuffers = 4 + CameraInput.ReadBehindFrames;
    static readonly TimeSpan RentTimeout = TimeSpan.FromSeconds(30);
    static readonly HashSet<Mp4Encoder> s_live = new();
    static bool s_exitHooked;

    public readonly Mp4Settings settings;

    /// <summary>Frames are handed over bottom row first (see <see cref="Mp4Recorder.framesBottomRowFirst"/>).</summary>
    internal volatile bool framesBottomRowFirst;
    readonly string _program;
    readonly Action<string>? _callback;
    readonly string _partPath;
    readonly string _videoPath;
    readonly string _audioPath;
    readonly string _readyPath;
    readonly string _donePath;
    readonly FrameQueue _queue;
    readonly ErrorTail _videoErrors = new();
    readonly ErrorTail _soundErrors = new();
    readonly ErrorTail _muxErrors = new();
    readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly object _gate = new();
    readonly object _audioGate = new();
    readonly Thread _writer;
    readonly ExportThreads _threads;

    Process? _video;
    Process? _sound;
    Timer? _soundWatch;
    long _soundWriteSince;

    /// <summary>A write to the sound encoder that takes longer than this means it stopped reading.</summary>
    internal static TimeSpan soundStallLimit = TimeSpan.FromSeconds(30);
    Process? _mux;
    Stream? _audio;
    bool _audioStarted;
    long _audioSkip;
    long _audioFrames;
    long _nextSlot;
    long _slotsWritten;
    long _padTo;
    volatile RecorderState _state = RecorderState.Recording;
    string? _error;

    /// <summary>The video encoder's process, while it runs.</summary>
    internal int? videoProcessId => _video is { HasExited: false } v ? v.Id : null;

    public Mp4Encoder(Mp4Settings settings, Action<string>? callback, string program)
    {
        this.settings = settings;
        _callback = callback;
        _program = program;
        string final = settings.path;
        string dir = Path.GetDirectoryName(final) ?? ".";
        var names = RecordingFiles.NamesFor(final);
        _partPath = names(RecordingFiles.Part);
        _videoPath = names(RecordingFiles.Video);
        _audioPath = names(RecordingFiles.Audio);
        _readyPath = names(RecordingFiles.Ready);
        _donePath = names(RecordingFiles.Done);

        // A taken final name is no reason to refuse: the finished video takes the next free one.
        if (!Directory.Exists(dir)) throw Refuse($"The folder '{dir}' does not exist");
        if (FfmpegTool.Problem(program) is { } problem) throw Refuse(problem);

        // Claiming the temporary name first shows at once whether the folder can be written.
        try
        {
            using (new FileStream(_partPath, FileMode.CreateNew, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw Refuse(File.Exists(_partPath)
                ? $"The video cannot be written in '{dir}': '{Path.GetFileName(_partPath)}' is in the way"
                : $"The video cannot be written in '{dir}': {e.Message}");
        }

        _queue = new FrameQueue(QueueBuffers, settings.frameBytes);
        var cores = FreeCores.Current();
        _threads = ExportThreads.For(settings.width, settings.height, cores);
        Log.Info($"export threads: {cores.free} free of {cores.online} cores; encoder {_threads.encoder}, conversion {_threads.conversion}, rasteriser {ExportThreads.rasteriserChoice}");
        long started = Timings.Now();
        try
        {
            _video = FfmpegTool.Start(program, EncodeArguments(), _videoErrors, writeInput: true);
            // Set before the first frame is sent: x264 starts its threads then, and they take the priority of the thread that starts them.
            if (settings.encoderYields) FfmpegTool.Lower(_video);
            if (settings.channelCount > 0)
            {
                _sound = FfmpegTool.Start(program, SoundArguments(), _soundErrors, writeInput: true);
                _audio = _sound.StandardInput.BaseStream;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or RecordingException)
        {
            FfmpegTool.Kill(_video);
            FfmpegTool.Kill(_sound);
            DeleteTemporaryFiles();
            throw Refuse($"FFmpeg ('{program}') could not be started: {e.Message}");
        }
        Timings.Add("recorder: FFmpeg processes started", started);
        Track(this);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Mp4Recorder writer" };
        _writer.Start();
        if (_sound != null) _soundWatch = new Timer(static e => ((Mp4Encoder)e!).CheckSoundWrite(), this, 1000, 1000);
        Log.Info($"Mp4Recorder: recording {settings.width} x {settings.height} at {Fmt(settings.frameRate)} fps to {final}");
    }

    /// <summary>The one line for a recording that the disk had no room for.</summary>
    public static string DiskFull(string folder) => $"Not enough space in {folder} to save the video";

    static RecordingException Refuse(string message)
    {
        Log.Error($"Mp4Recorder: {message}");
        return new RecordingException(message);
    }

    public RecorderState state => _state;
    public string? error => _error;
    public Task<string> completion => _done.Task;
    public long slotsCommitted => Interlocked.Read(ref _nextSlot);
    public long audioFrames => Interlocked.Read(ref _audioFrames);
    public long slotsWritten => Interlocked.Read(ref _slotsWritten);
    internal int processId => _video is { } p ? SafeId(p) : 0;
    internal int soundProcessId => _sound is { } p ? SafeId(p) : 0;
    internal int buffersMade => _queue.buffersMade;
    internal int bufferCapacity => _queue.capacity;

    static int SafeId(Process p)
    {
        try { return p.Id; }
        catch (InvalidOperationException) { return 0; }
    }

    // ---- arguments ----

    List<string> EncodeArguments()
    {
        var s = settings;
        string rate = s.videoBitRate.ToString(CultureInfo.InvariantCulture);
        string gop = s.keyframeFrames.ToString(CultureInfo.InvariantCulture);
        return new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            // Converted here (see Yuv420Converter) as BT.709 in limited range, the matrix players assume
            // for pictures of this size, and tagged so.
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-video_size", $"{s.width}x{s.height}", "-framerate", Fmt(s.frameRate),
            "-color_range", "tv", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709",
            "-i", "pipe:0",
            "-an",
            "-c:v", "libx264", "-preset", "faster", "-profile:v", "high", "-pix_fmt", "yuv420p",
            "-threads", _threads.encoder.ToString(CultureInfo.InvariantCulture),
            "-b:v", rate, "-maxrate", rate, "-bufsize", rate,
            // A key frame exactly every interval: no early ones at scene cuts.
            "-g", gop, "-keyint_min", gop, "-sc_threshold", "0",
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
            "-f", "mp4", "file:" + _videoPath,
        };
    }

    List<string> SoundArguments()
    {
        var s = settings;
        string sr = s.sampleRate.ToString(CultureInfo.InvariantCulture);
        string ch = s.channelCount.ToString(CultureInfo.InvariantCulture);
        return new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "f32le", "-ar", sr, "-ac", ch, "-i", "pipe:0",
            "-c:a", "aac", "-profile:a", "aac_low", "-b:a", s.channelCount == 1 ? "96k" : "192k", "-ar", sr, "-ac", ch,
            // MP4 keeps the encoder's priming, so the sound still starts on time once copied.
            "-f", "mp4", "file:" + _audioPath,
        };
    }

    List<string> MuxArguments(bool withSound) => RecordingFiles.MuxArguments(_videoPath, withSound ? _audioPath : null, _partPath);

    static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- frames (main thread) ----

    /// <summary>The grid slot a timestamp falls in.</summary>
    // The small margin keeps a timestamp that lands on a slot by arithmetic from falling just short of it.
    public long SlotOf(long timestamp) => (long)Math.Floor(timestamp * (double)settings.frameRate / 1e9 + 1e-4);

    public int FramesDue(long timestamp)
    {
        if (_state != RecorderState.Recording || timestamp < 0) return 0;
        long slot = SlotOf(timestamp);
        long due = slot - _nextSlot + 1;
        return due <= 0 ? 0 : (int)Math.Min(due, int.MaxValue);
    }

    public byte[]? RentFrame()
    {
        if (_state != RecorderState.Recording) return null;
        var b = _queue.Rent(RentTimeout);
        if (b == null && _state == RecorderState.Recording)
            Fail($"FFmpeg took no frame for {RentTimeout.TotalSeconds:0} s{Detail(_videoErrors)}");
        return b;
    }

    public bool SubmitFrame(byte[] buffer, long timestamp)
    {
        int due = FramesDue(timestamp);
        if (due == 0)
        {
            _queue.Return(buffer);
            return false;
        }
        Interlocked.Add(ref _nextSlot, due);
        _queue.Submit(buffer, due);
        return true;
    }

    public void ReturnFrame(byte[] buffer) => _queue.Return(buffer);

    // ---- sound (main thread) ----

    public void CommitSamples(ReadOnlySpan<float> samples, long timestamp)
    {
        int ch = settings.channelCount;
        if (ch == 0 || _state != RecorderState.Recording || samples.IsEmpty) return;
        bool failed = false;
        lock (_audioGate)
        {
            var pipe = _audio;
            if (pipe == null) return;
            Interlocked.Exchange(ref _soundWriteSince, Environment.TickCount64);
            try
            {
                if (!_audioStarted)
                {
                    _audioStarted = true;
                    long lead = (long)Math.Round(timestamp * (double)settings.sampleRate / 1e9);
                    if (lead > 0)
                    {
                        WriteSilence(pipe, lead * ch);
                        Interlocked.Add(ref _audioFrames, lead);
                    }
                    else _audioSkip = -lead;
                }
                int frames = samples.Length / ch;
                var span = samples[..(frames * ch)];
                if (_audioSkip > 0)
                {
                    int skip = (int)Math.Min(_audioSkip, frames);
                    span = span[(skip * ch)..];
                    _audioSkip -= skip;
                }
                pipe.Write(MemoryMarshal.AsBytes(span));
                Interlocked.Add(ref _audioFrames, span.Length / ch);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                failed = true;
            }
            finally
            {
                Interlocked.Exchange(ref _soundWriteSince, 0);
            }
        }
        // Failing takes the main gate, which is never taken inside the sound's.
        if (failed) SoundFailed();
    }

    /// <summary>
    /// A sound encoder that stops reading would hold the main thread in its write for ever: ended,
    /// it fails the write, and the recording fails with the reason.
    /// </summary>
    void CheckSoundWrite()
    {
        long since = Interlocked.Read(ref _soundWriteSince);
        if (since == 0 || Environment.TickCount64 - since < soundStallLimit.TotalMilliseconds) return;
        Log.Error($"Mp4Recorder: FFmpeg took no sound for {soundStallLimit.TotalSeconds:0} s; ending it");
        FfmpegTool.Kill(_sound);
    }

    void SoundFailed()
    {
        WaitQuietly(_sound);
        Fail($"FFmpeg stopped while encoding the sound{ExitDetail(_sound)}{Detail(_soundErrors)}");
    }

    static readonly byte[] s_zeros = new byte[16384];

    static void WriteSilence(Stream to, long floats)
    {
        long bytes = floats * sizeof(float);
        while (bytes > 0)
        {
            int n = (int)Math.Min(bytes, s_zeros.Length);
            to.Write(s_zeros, 0, n);
            bytes -= n;
        }
    }

    // ---- finishing ----

    public Task<string> Finish()
    {
        Timings.Mark("recorder: finish asked");
        lock (_gate)
        {
            if (_state != RecorderState.Recording) return _done.Task;
            _state = RecorderState.Finishing;
        }
        bool failed = false;
        lock (_audioGate)
        {
            // The video is held on its last frame until the sound has ended.
            if (settings.channelCount > 0 && _audioFrames > 0)
                _padTo = (long)Math.Ceiling(_audioFrames * (double)settings.frameRate / settings.sampleRate - 1e-6);
            try
            {
                _audio?.Dispose();
            }
            catch (IOException)
            {
                failed = true;
            }
            _audio = null;
        }
        if (failed) SoundFailed();
        _queue.Close();
        return _done.Task;
    }

    void WriterLoop()
    {
        bool any = false;
        using var converter = new Yuv420Converter(settings.width, settings.height, _threads.conversion);
        var yuv = new byte[converter.outputBytes];
        try
        {
            var input = _video!.StandardInput.BaseStream;
            Pipes.Widen(input);
            long t = Timings.Now();
            while (_queue.Take(out var buffer, out int repeats))
            {
                t = Timings.Lap("writer: wait for a frame", t);
                converter.bottomRowFirst = framesBottomRowFirst;
                converter.Convert(buffer, yuv);
                _queue.Return(buffer);
                t = Timings.Lap("writer: RGBA to yuv420p", t);
                for (int i = 0; i < repeats; i++) input.Write(yuv, 0, yuv.Length);
                t = Timings.Lap("writer: pipe write (waits for the encoder)", t);
                Interlocked.Add(ref _slotsWritten, repeats);
                any = true;
            }
            Timings.Mark("writer: last frame written");
            if (_state != RecorderState.Finishing) return;
            if (!any)
            {
                Fail("Nothing was recorded: no frame reached the recorder");
                return;
            }
            // The last frame converted is still in the buffer.
            for (long i = Interlocked.Read(ref _slotsWritten); i < _padTo; i++)
            {
                input.Write(yuv, 0, yuv.Length);
                Interlocked.Increment(ref _slotsWritten);
            }
            input.Close();
            Timings.Mark("writer: video pipe closed");
            // What is left is flushing the encoder's look-ahead and the file: a little per frame.
            var flushLimit = TimeSpan.FromSeconds(30 + 0.05 * Interlocked.Read(ref _slotsWritten));
            if (!AwaitExit(_video, "encoding the video", _videoErrors, flushLimit)) return;
            Timings.Mark("writer: video encoder done");

            bool withSound = Interlocked.Read(ref _audioFrames) > 0;
            if (withSound && !AwaitExit(_sound!, "encoding the sound", _soundErrors, flushLimit)) return;
            Timings.Mark("writer: sound encoder done");
            if (!withSound)
            {
                FfmpegTool.Kill(_sound);
                if (settings.channelCount > 0) Log.Warning($"Mp4Recorder: no sound reached the recorder; {settings.path} has none");
            }
            // From here on the pieces are a whole video: a run killed now is finished by the next one.
            RecordingFiles.Flush(_videoPath);
            if (withSound) RecordingFiles.Flush(_audioPath);
            else RecordingFiles.TryDelete(_audioPath);
            using (new FileStream(_readyPath, FileMode.CreateNew, FileAccess.Write)) { }
            lock (_gate)
            {
                if (_state != RecorderState.Finishing) return;
                _mux = FfmpegTool.Start(_program, MuxArguments(withSound), _muxErrors, writeInput: false);
            }
            long pieces = new FileInfo(_videoPath).Length + (withSound ? new FileInfo(_audioPath).Length : 0);
            if (!AwaitExit(_mux, "writing the file", _muxErrors, RecordingFiles.FinishLimit(pieces))) return;
            Timings.Mark("writer: video and sound joined, index first");
            Complete();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.ComponentModel.Win32Exception or RecordingException)
        {
            if (_state is RecorderState.Recording or RecorderState.Finishing)
            {
                WaitQuietly(_video);
                Fail($"FFmpeg stopped while recording{ExitDetail(_video)}{Detail(_videoErrors)}");
            }
        }
    }

    bool AwaitExit(Process p, string stage, ErrorTail errors, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!p.WaitForExit(200))
        {
            if (_state is not (RecorderState.Recording or RecorderState.Finishing)) return false;
            if (DateTime.UtcNow > deadline)
            {
                Fail($"FFmpeg did not finish {stage} within {limit.TotalSeconds:0} s{Detail(errors)}");
                return false;
            }
        }
        p.WaitForExit(); // lets the error lines arrive
        if (_state != RecorderState.Finishing) return false;
        if (p.ExitCode == 0) return true;
        Fail($"FFmpeg failed while {stage} (exit code {p.ExitCode}){Detail(errors)}");
        return false;
    }

    void Complete()
    {
        string final = settings.path;
        lock (_gate)
        {
            if (_state != RecorderState.Finishing) return;
            try
            {
                var info = new FileInfo(_partPath);
                if (!info.Exists || info.Length == 0) throw new IOException("FFmpeg wrote no file");
                RecordingFiles.Flush(_partPath);
                // One rename marks the file complete; a run killed after it is published by the next one.
                File.Move(_partPath, _donePath, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailLocked($"The finished video could not be saved in '{Path.GetDirectoryName(final)}': {e.Message}");
                return;
            }
            _state = RecorderState.Completed;
            TryDelete(_videoPath);
            TryDelete(_audioPath);
            TryDelete(_readyPath);
            try
            {
                final = RecordingFiles.Publish(_donePath, final);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The video is whole and stays under its hidden name, where the next run finishes it.
                _state = RecorderState.Failed;
                _error = $"The finished video could not be named '{final}': {e.Message}";
                Log.Error($"Mp4Recorder: {_error}; it is kept as '{_donePath}'");
                Untrack(this);
                _done.TrySetException(new RecordingException(_error));
                return;
            }
        }
        Untrack(this);
        Log.Info($"Mp4Recorder: finished {final} ({Interlocked.Read(ref _slotsWritten)} frames, {Interlocked.Read(ref _audioFrames)} sample frames)");
        // Posted before the task completes, so whoever waited on the task finds it queued.
        if (_callback is { } cb) EngineLoop.PostToMain(() => cb(final));
        _done.TrySetResult(final);
    }

    static void WaitQuietly(Process? p)
    {
        try { p?.WaitForExit(2000); }
        catch (InvalidOperationException) { }
    }

    static string ExitDetail(Process? p)
    {
        try
        {
            return p is { HasExited: true } ? $" (exit code {p.ExitCode})" : "";
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    static string Detail(ErrorTail errors)
    {
        var t = errors.ToString();
        return t.Length == 0 ? "" : ": " + t;
    }

    // ---- failure and abandoning ----

    void Fail(string message)
    {
        lock (_gate) FailLocked(message);
    }

    void FailLocked(string message)
    {
        if (_state is RecorderState.Completed or RecorderState.Failed or RecorderState.Abandoned) return;
        if (message.Contains("No space left on device", StringComparison.Ordinal))
        {
            // FFmpeg's lines go to the log; the user needs to know only where space ran out.
            Log.Error($"Mp4Recorder: {settings.path}: {message}");
            message = DiskFull(Path.GetDirectoryName(settings.path) ?? ".");
        }
        _state = RecorderState.Failed;
        _error = message;
        Log.Error($"Mp4Recorder: {settings.path}: {message}");
        StopEverything();
        _done.TrySetException(new RecordingException(message));
    }

    public void Abandon(string why)
    {
        lock (_gate)
        {
            if (_state is RecorderState.Completed or RecorderState.Failed or RecorderState.Abandoned) return;
            _state = RecorderState.Abandoned;
            Log.Info($"Mp4Recorder: {settings.path}: {why}; FFmpeg ended, temporary files removed");
            StopEverything();
        }
        if (Thread.CurrentThread != _writer) _writer.Join(TimeSpan.FromSeconds(10));
        DeleteTemporaryFiles();
        _done.TrySetCanceled();
    }

    /// <summary>From a finalizer: the work is done on the thread pool, never on the finalizer thread.</summary>
    public void AbandonLater(string why)
    {
        if (_state is RecorderState.Recording or RecorderState.Finishing)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.encoder.Abandon(s.why), (encoder: this, why), preferLocal: false);
    }

    /// <summary>Ends FFmpeg, the queue and the sound file; the caller holds the gate.</summary>
    void StopEverything()
    {
        _queue.Break();
        FfmpegTool.Kill(_video);
        FfmpegTool.Kill(_sound);
        FfmpegTool.Kill(_mux);
        lock (_audioGate)
        {
            try { _audio?.Dispose(); }
            catch (IOException) { }
            _audio = null;
        }
        DeleteTemporaryFiles();
        Untrack(this);
    }

    /// <summary>Everything but a complete video: that one is never removed.</summary>
    void DeleteTemporaryFiles()
    {
        TryDelete(_partPath);
        TryDelete(_videoPath);
        TryDelete(_audioPath);
        TryDelete(_readyPath);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Mp4Recorder: could not remove the temporary file {path}: {e.Message}");
        }
    }

    // ---- process exit ----

    static void Track(Mp4Encoder e)
    {
        lock (s_live)
        {
            s_live.Add(e);
            if (s_exitHooked) return;
            s_exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => AbandonAll("the program is closing");
        }
    }

    static void Untrack(Mp4Encoder e)
    {
        e._soundWatch?.Dispose();
        lock (s_live) s_live.Remove(e);
    }

    /// <summary>Abandons every recording still open: no FFmpeg outlives the program, no temporary file stays.</summary>
    internal static void AbandonAll(string why)
    {
        Mp4Encoder[] open;
        lock (s_live) open = s_live.ToArray();
        foreach (var e in open) e.Abandon(why);
    }
}
