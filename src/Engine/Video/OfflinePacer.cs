namespace Zentrova.Engine.Video;

/// <summary>
/// The pace of an offline export: the engine steps a fixed 1/60 s on the virtual sound device,
/// as fast as the machine goes, and every second frame (and the first) is drawn and recorded, so
/// effects move as in a 60 fps preview and the video is 30 fps. The <see cref="clock"/> reads the time heard so far.
/// </summary>
/// <remarks>
/// The clock ticks after the sound step and before drawing: an audio input stamps a block with
/// the time it starts, and a camera input stamps a frame with the time it shows.
/// </remarks>
public sealed class OfflinePacer : IDisposable
{
    public const double Step = 1.0 / 60.0;
    public const int DrawEvery = 2;

    readonly EngineLoop _loop;
    readonly Action _draw;
    readonly Action _tick;
    readonly Action _render;
    bool _disposed;

    /// <param name="draw">Draws one frame (the renderer's whole frame); called on drawn frames only.</param>
    public OfflinePacer(EngineLoop loop, Action draw, IAudioDevice? device = null)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _draw = draw ?? throw new ArgumentNullException(nameof(draw));
        loop.clock = new FixedStepClock(Step);
        AudioEngine.Install(loop, device ?? new VirtualAudioDevice());
        clock = new FixedRecordingClock(Step);
        _tick = Tick;
        _render = Render;
        loop.AddHook(FramePhase.Animate, _tick);
        loop.AddHook(FramePhase.Render, _render);
    }

    /// <summary>Engine frames since the pacer started, in steps of 1/60 s.</summary>
    public FixedRecordingClock clock { get; }

    /// <summary>True in a frame that is drawn (and so recorded).</summary>
    public bool drawsThisFrame { get; private set; }

    /// <summary>
    /// Whether a frame due to be drawn is drawn; null draws them all. Drawing changes nothing
    /// the engine steps, so frames nobody sees or records may go undrawn.
    /// </summary>
    public Func<bool>? drawWhen { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int framesDrawn { get; private set; }

    /// <summary>The video frame rate this pace gives.</summary>
    public static float videoFrameRate => (float)(1.0 / (Step * DrawEvery));

    void Tick()
    {
        clock.Tick();
        // The first frame is drawn too: the video's first slot falls due before the first even frame.
        drawsThisFrame = clock.ticks == 1 || clock.ticks % DrawEvery == 0;
    }

    void Render()
    {
        if (!drawsThisFrame || drawWhen?.Invoke() == false) return;
        framesDrawn++;
        _draw();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.RemoveHook(FramePhase.Animate, _tick);
        _loop.RemoveHook(FramePhase.Render, _render);
        drawsThisFrame = false;
    }
}
