namespace Zentrova.Engine.Video;

/// <summary>
/// Feeds a camera's frames to a recorder: at the record step of each frame it asks the clock for
/// the time, and when that reaches the recorder's next grid slot it reads the camera's target
/// texture back into one of the recorder's buffers. Frames the grid does not need are not read.
/// </summary>
/// <remarks>
/// Reading behind (offline, where nobody watches the target): the cameras drawing into the
/// target take turns with twin textures of the same kind, and each recorded frame is read
/// <see cref="ReadBehindFrames"/> recorded frames later. A software GPU then draws frame N while
/// the engine steps and submits the next ones, instead of the engine waiting for every drawing to
/// end. Mesa's llvmpipe keeps a finished drawing's target counted as in use until it reuses that
/// drawing's slot, and reading a target in use makes it finish everything queued; one frame
/// behind was not enough for that slot to come round. Only a target whose first camera clears it
/// is read behind: nothing of an earlier frame may show through.
/// </remarks>
public sealed class CameraInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecordingClock _clock;
    readonly EngineLoop _loop;
    readonly Action _hook;
    readonly bool _readBehind;
    bool _disposed;
    string? _lastProblem;

    readonly TargetRing _ring = new(ReadBehindFrames + 1);
    // Frames drawn and not read yet, oldest first.
    readonly Queue<(RenderTexture target, byte[] buffer, long stamp)> _pending = new();
    /// <summary>How many recorded frames a frame is read after, reading behind.</summary>
    public const int ReadBehindFrames = 3;
    long _newestStamp;

    /// <summary>Records <paramref name="camera"/> on the running loop; its target texture must be the recorder's size.</summary>
    /// <param name="readBehind">Read each frame <see cref="ReadBehindFrames"/> recorded frames later, drawing the next ones into twins of the target meanwhile.</param>
    public CameraInput(Mp4Recorder recorder, IRecordingClock clock, Camera camera, bool readBehind = false)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _loop = EngineLoop.current ?? throw new InvalidOperationException("A camera input needs a running engine loop");
        _readBehind = readBehind;
        // Frames go over as the GPU reads them; the writer turns them while converting.
        _recorder.framesBottomRowFirst = true;
        _hook = OnRecord;
        _loop.AddHook(FramePhase.Record, _hook);
    }

    public Camera camera { get; }

    /// <summary>Whether cameras drawing into <paramref name="texture"/> are recorded: it is the camera's target, or its twin while reading behind.</summary>
    public bool Records(RenderTexture? texture) =>
        texture != null && (_ring.started ? _ring.Contains(texture) : ReferenceEquals(texture, camera.targetTexture));

    /// <summary>Frames read back and handed to the recorder.</summary>
    public int framesRead { get; private set; }

    void OnRecord()
    {
        if (_disposed) return;
        long stamp = _clock.timestamp;
        if (_recorder.FramesDue(stamp) == 0) return;
        // The frame held back has its slot already.
        if (_pending.Count > 0 && _recorder.SlotOf(stamp) <= _recorder.SlotOf(_newestStamp)) return;
        if (EngineObject.IsGone(camera))
        {
            Problem("the recorded camera is gone");
            return;
        }
        var target = camera.targetTexture;
        if (target == null)
        {
            Problem($"camera '{camera.name}' has no target texture to record");
            return;
        }
        if (target.width != _recorder.width || target.height != _recorder.height)
        {
            Problem($"camera '{camera.name}' draws {target.width} x {target.height}, the video is {_recorder.width} x {_recorder.height}");
            return;
        }
        // Older frames go first, so frames reach the recorder in order.
        while (_pending.Count >= ReadBehindFrames) ReadOldest();
        long t = Timings.Now();
        var buffer = _recorder.RentFrame();
        t = Timings.Lap("record: wait for a free frame buffer", t);
        if (buffer == null) return;
        if (_readBehind && TakeTurns(target))
        {
            _pending.Enqueue((target, buffer, stamp));
            _newestStamp = stamp;
            return;
        }
        Read(target, buffer, stamp, t);
    }

    void Read(RenderTexture target, byte[] buffer, long stamp, long t)
    {
        try
        {
            target.ReadPixelsBottomRowFirst(buffer);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            _recorder.ReturnFrame(buffer);
            Problem($"camera '{camera.name}' could not be read back: {e.Message}");
            return;
        }
        Timings.Lap("record: read back", t);
        if (framesRead == 0) Timings.Mark("first frame read back");
        if (_recorder.SubmitFrame(buffer, stamp)) framesRead++;
        _lastProblem = null;
    }

    void ReadOldest()
    {
        var (target, buffer, stamp) = _pending.Dequeue();
        if (EngineObject.IsGone(target))
        {
            _recorder.ReturnFrame(buffer);
            Problem("the recorded texture is gone");
            return;
        }
        Read(target, buffer, stamp, Timings.Now());
    }

    /// <summary>Points every camera drawing into <paramref name="target"/> at the next texture of the ring; false when the target must be read now.</summary>
    bool TakeTurns(RenderTexture target) => (_ring.started || ClearedFirst(target)) && _ring.Advance(target);

    /// <summary>Whether the first camera to draw into the target clears its colour, so no frame shows an earlier one.</summary>
    bool ClearedFirst(RenderTexture target)
    {
        foreach (var c in Camera.allCameras)
        {
            if (!ReferenceEquals(c.targetTexture, target)) continue;
            return ReferenceEquals(c, camera) && c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        }
        return false;
    }

    // Said once per kind of trouble, not once per frame.
    void Problem(string message)
    {
        if (message == _lastProblem) return;
        _lastProblem = message;
        Log.Error($"CameraInput: {message}; no frame recorded");
    }

    /// <summary>Reads the frame still held, gives the cameras their own target back and stops recording.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.RemoveHook(FramePhase.Record, _hook);
        while (_pending.Count > 0) ReadOldest();
        _ring.Restore();
    }
}
