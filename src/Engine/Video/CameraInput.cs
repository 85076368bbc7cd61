namespace Zentrova.Engine.Video;

/// <summary>
/// Feeds a camera's frames to a recorder: at the record step of each frame it asks the clock for
/// the time, and when that reaches the recorder's next grid slot it reads the camera's target
/// texture back into one of the recorder's buffers. Frames the grid does not need are not read.
/// </summary>
public sealed class CameraInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecordingClock _clock;
    readonly EngineLoop _loop;
    readonly Action _hook;
    bool _disposed;
    string? _lastProblem;

    /// <summary>Records <paramref name="camera"/> on the running loop; its target texture must be the recorder's size.</summary>
    public CameraInput(Mp4Recorder recorder, IRecordingClock clock, Camera camera)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _loop = EngineLoop.current ?? throw new InvalidOperationException("A camera input needs a running engine loop");
        _hook = OnRecord;
        _loop.AddHook(FramePhase.Record, _hook);
    }

    public Camera camera { get; }

    /// <summary>Frames read back and handed to the recorder.</summary>
    public int framesRead { get; private set; }

    void OnRecord()
    {
        if (_disposed) return;
        long stamp = _clock.timestamp;
        if (_recorder.FramesDue(stamp) == 0) return;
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
        long t = Timings.Now();
        var buffer = _recorder.RentFrame();
        t = Timings.Lap("record: wait for a free frame buffer", t);
        if (buffer == null) return;
        try
        {
            target.ReadPixels(buffer);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            _recorder.ReturnFrame(buffer);
            Problem($"camera '{camera.name}' could not be read back: {e.Message}");
            return;
        }
        t = Timings.Lap("record: read back", t);
        if (framesRead == 0) Timings.Mark("first frame read back");
        if (_recorder.SubmitFrame(buffer, stamp)) framesRead++;
        _lastProblem = null;
    }

    // Said once per kind of trouble, not once per frame.
    void Problem(string message)
    {
        if (message == _lastProblem) return;
        _lastProblem = message;
        Log.Error($"CameraInput: {message}; no frame recorded");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.RemoveHook(FramePhase.Record, _hook);
    }
}
