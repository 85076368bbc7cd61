using System.Diagnostics;

namespace Zentrova.Engine.Video;

/// <summary>Where a recording's timestamps come from: nanoseconds since the clock's zero.</summary>
public interface IRecordingClock
{
    long timestamp { get; }
}

/// <summary>Wall time since the clock was made: the clock of a recording made while the song is heard.</summary>
public sealed class RealTimeRecordingClock : IRecordingClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public long timestamp => (long)(_watch.ElapsedTicks * (1e9 / Stopwatch.Frequency));
}

/// <summary>
/// A clock that moves only when told, by a fixed interval: offline export ticks it once per
/// engine frame, so timestamps follow the engine's fixed step however fast frames are made.
/// </summary>
public sealed class FixedRecordingClock : IRecordingClock
{
    public FixedRecordingClock(double intervalSeconds)
    {
        if (!(intervalSeconds > 0) || double.IsInfinity(intervalSeconds))
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "The interval must be a positive number of seconds");
        interval = intervalSeconds;
    }

    /// <summary>Seconds per tick.</summary>
    public double interval { get; }

    public long ticks { get; private set; }

    // Computed from the tick count each time, so no rounding builds up over a long song.
    public long timestamp => (long)Math.Round(ticks * interval * 1e9);

    public void Tick() => ticks++;
}
