namespace Zentrova.Engine;

/// <summary>Frame time. Scaled time stands still at time scale 0; unscaled time runs on.</summary>
public static class Time
{
    public const float MaxFrameTime = 1f / 3f;

    public static float timeScale { get; set; } = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>Seconds of the driving clock since the loop started (not capped).</summary>
    public static float realtimeSinceStartup { get; private set; }

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0f;
        frameCount = 0;
    }

    internal static void Advance(double clockSeconds)
    {
        float raw = (float)Math.Max(0, clockSeconds);
        realtimeSinceStartup += raw;
        unscaledDeltaTime = Math.Min(raw, MaxFrameTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>What drives the loop: each call gives the seconds of the frame about to run.</summary>
public interface IFrameClock
{
    double NextFrameSeconds();
}

/// <summary>A fixed step, for offline export and tests.</summary>
public sealed class FixedStepClock : IFrameClock
{
    public double step;

    public FixedStepClock(double step = 1.0 / 60.0) { this.step = step; }

    public double NextFrameSeconds() => step;
}

/// <summary>The wall clock; the first frame lasts zero seconds.</summary>
public sealed class RealTimeClock : IFrameClock
{
    readonly System.Diagnostics.Stopwatch _watch = new();
    double _last = -1;

    public double NextFrameSeconds()
    {
        if (!_watch.IsRunning) _watch.Start();
        double now = _watch.Elapsed.TotalSeconds;
        double d = _last < 0 ? 0 : now - _last;
        _last = now;
        return d;
    }
}
