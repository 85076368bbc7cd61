/*
 * Turns the runtime's suspend, start and restart events into one record per collection with its
 * pause in milliseconds. A pause runs from the start of the suspension to the end of the restart,
 * or to the start event for a background collection, so the handler carries the pending suspension
 * and collection from one event to the next. Events can arrive on a different thread from the one
 * reading the results, so both sides take the same lock. Listening begins in the constructor, and
 * Summary covers what has been recorded so far.
 */
using System.Diagnostics.Tracing;

namespace Zentrova.Bench;

/// <summary>
/// The runtime's own garbage collection events, read in process: each collection's generation,
/// kind (blocking or background), why it started, and how long the threads were stopped for it.
/// </summary>
internal sealed class GcWatch : EventListener
{
    public readonly record struct Collection(long number, int generation, string kind, string reason, double pauseMs);

    /// <summary>
    /// Indexed by the reason number in the start event, so the order must not change.
    /// </summary>
    static readonly string[] s_reasons =
    {
        "small allocation", "induced", "low memory", "empty", "large allocation", "out of space (small)",
        "out of space (large)", "induced, not forced", "internal", "induced, low memory", "induced, compacting",
        "low memory (host)", "provisional full", "low memory (host, blocking)",
    };
    static readonly string[] s_kinds = { "blocking", "background", "foreground" };

    readonly List<Collection> _done = new();
    readonly object _gate = new();
    /// <summary>
    /// Ticks at which the current suspension began, or -1 when none is open.
    /// </summary>
    long _suspendedAt = -1;
    (long number, int generation, string kind, string reason)? _current;
    /// <summary>
    /// Still false while the base constructor reports the sources that already exist; the
    /// constructor's own loop attaches those.
    /// </summary>
    bool _enabled;

    public GcWatch()
    {
        _enabled = true;
        foreach (var s in EventSource.GetSources()) Attach(s);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        base.OnEventSourceCreated(source);
        if (_enabled) Attach(source);
    }

    void Attach(EventSource source)
    {
        // GC keyword only; verbose level carries the suspension events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "GCSuspendEEBegin_V1":
                    _suspendedAt = e.TimeStamp.Ticks;
                    break;
                case "GCStart_V2":
                    {
                        uint count = Convert.ToUInt32(e.Payload![0]);
                        int depth = (int)Convert.ToUInt32(e.Payload[1]);
                        int reason = (int)Convert.ToUInt32(e.Payload[2]);
                        int type = (int)Convert.ToUInt32(e.Payload[3]);
                        // A number outside the tables is shown as it is, so an unknown reason 20
                        // reads "20".
                        _current = (count, depth,
                            type >= 0 && type < s_kinds.Length ? s_kinds[type] : type.ToString(),
                            reason >= 0 && reason < s_reasons.Length ? s_reasons[reason] : reason.ToString());
                        if (type == 1)
                        {
                            // A background collection pauses only briefly; its pause is the suspension until now.
                            double ms = _suspendedAt >= 0 ? (e.TimeStamp.Ticks - _suspendedAt) / 1e4 : 0;
                            _done.Add(new Collection(count, depth, _current.Value.kind, _current.Value.reason, ms));
                            // Cleared so that the restart event does not record this collection a
                            // second time.
                            _current = null;
                        }
                        break;
                    }
                case "GCRestartEEEnd_V1":
                    if (_current is { } c && _suspendedAt >= 0)
                    {
                        // Ticks are 100 ns, so dividing by 1e4 gives milliseconds: 25,000 ticks
                        // are 2.5 ms.
                        _done.Add(new Collection(c.number, c.generation, c.kind, c.reason, (e.TimeStamp.Ticks - _suspendedAt) / 1e4));
                        _current = null;
                    }
                    // Reset even when no collection was pending, since threads are also suspended
                    // for other reasons.
                    _suspendedAt = -1;
                    break;
            }
        }
    }

    public List<Collection> Take()
    {
        // Returns a copy, so the caller can enumerate it while new events are being added.
        lock (_gate) return _done.ToList();
    }

    /// <summary>Counts by generation and kind, the reasons of full ones, and the longest pauses.</summary>
    public string Summary()
    {
        var all = Take();
        var groups = all.GroupBy(c => (c.generation, c.kind)).OrderBy(g => g.Key.generation)
            .Select(g => $"gen{g.Key.generation} {g.Key.kind} ×{g.Count()} (longest pause {g.Max(c => c.pauseMs):0.0} ms)");
        // Background collections of generation 2 are listed here too, not only blocking ones.
        var full = all.Where(c => c.generation == 2).Select(c => $"#{c.number} {c.kind}, {c.reason}, {c.pauseMs:0} ms");
        return $"collections: {string.Join("; ", groups)}" + (all.Any(c => c.generation == 2) ? $"\n  full ones: {string.Join("; ", full)}" : "");
    }
}
