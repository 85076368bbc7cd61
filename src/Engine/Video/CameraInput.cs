namespace Zentrova.Engine.Video;

/// <summary>
/// Feeds a camera's frames to a recorder: at the record step of each frame it asks the clock for
/// the time, and when that reaches the recorder's next grid slot it reads the camera's target
/// texture back into one of the recorder's buffers. Frames the grid does not need are not read.
/// </summary>
/// <remarks>
/// Reading behind (offline, where nobody watches the target): the cameras drawing into the
/// target take turns with a twin texture of the same kind, and each recorded frame is read at
/// the next recorded frame, after that one's drawing was handed to the GPU. A software GPU then
/// draws frame N while the engine steps and submits frame N + 1, instead of the engine waiting
/// for every drawing to end. Only a target whose first camera clears it is read behind: nothing
/// of the previous frame may show through.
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

    RenderTexture? _original, _twin;
    // The frame drawn last and not read yet.
    RenderTexture? _pending;
    byte[]? _pendingBuffer;
    long _pendingStamp;

    /// <summary>Records <paramref name="camera"/> on the running loop; its target texture must be the recorder's size.</summary>
    /// <param name="readBehind">Read each frame one recorded frame later, drawing the next one into a twin of the target meanwhile.</param>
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
        texture != null && (ReferenceEquals(texture, _original ?? camera.targetTexture) || ReferenceEquals(texture, _twin));

    /// <summary>Frames read back and handed to the recorder.</summary>
    public int framesRead { get; private set; }

    void OnRecord()
    {
        if (_disposed) return;
        long stamp = _clock.timestamp;
        if (_recorder.FramesDue(stamp) == 0) return;
        // The frame held back has its slot already.
        if (_pending != null && _recorder.SlotOf(stamp) <= _recorder.SlotOf(_pendingStamp)) return;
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
        // The frame before this one goes first, so frames reach the recorder in order.
        ReadPending();
        long t = Timings.Now();
        var buffer = _recorder.RentFrame();
        t = Timings.Lap("record: wait for a free frame buffer", t);
        if (buffer == null) return;
        if (_readBehind && TakeTurns(target))
        {
            _pending = target;
            _pendingBuffer = buffer;
            _pendingStamp = stamp;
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

    void ReadPending()
    {
        if (_pending == null || _pendingBuffer == null) return;
        var (target, buffer) = (_pending, _pendingBuffer);
        _pending = null;
        _pendingBuffer = null;
        if (EngineObject.IsGone(target))
        {
            _recorder.ReturnFrame(buffer);
            Problem("the recorded texture is gone");
            return;
        }
        Read(target, buffer, _pendingStamp, Timings.Now());
    }

    /// <summary>Points every camera drawing into <paramref name="target"/> at the other texture of the pair; false when the target must be read now.</summary>
    bool TakeTurns(RenderTexture target)
    {
        if (_original == null)
        {
            if (!ClearedFirst(target)) return false;
            _original = target;
        }
        else if (!ReferenceEquals(target, _original) && !ReferenceEquals(target, _twin)) return false; // the scene changed its target
        if (_twin == null || EngineObject.IsGone(_twin))
            _twin = new RenderTexture(target.width, target.height, target.depth, target.format) { name = target.name + " (read behind)" };
        var next = ReferenceEquals(target, _original) ? _twin : _original;
        foreach (var c in Camera.allCameras)
            if (ReferenceEquals(c.targetTexture, target)) c.targetTexture = next;
        return true;
    }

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
        ReadPending();
        if (_original != null && _twin != null)
        {
            foreach (var c in Camera.allCameras)
                if (ReferenceEquals(c.targetTexture, _twin)) c.targetTexture = _original;
            EngineObject.Destroy(_twin);
            _twin = null;
        }
    }
}
