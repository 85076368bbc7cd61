using System.Diagnostics.Tracing;

namespace Zentrova.Bench;

/// <summary>
/// Counts the runtime's allocation samples (about one per 100 KB allocated, in any thread) by
/// type, to tell which objects a steady frame still makes.
/// </summary>
sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload![ti] as string ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload![ai]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(type, out var v);
            _byType[type] = (v.samples + 1, v.bytes + amount);
        }
    }

    public void Print(TextWriter w, int top = 20)
    {
        lock (_byType)
            foreach (var (type, v) in _byType.OrderByDescending(kv => kv.Value.samples).Take(top))
                w.WriteLine($"  {v.samples,5} samples  {v.bytes / 1024,8} KB  {type}");
    }
}
