using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zentrova.Engine;

/// <summary>
/// Where a run's time goes, for `zentrova render --timings` and ZENTROVA_TIMINGS=1: marks (the
/// first time a named moment is reached, from the start of the process) and spans (time summed
/// under a name, with a count, from any thread). Off unless enabled: a disabled call costs a branch.
/// </summary>
public static class Timings
{
    static readonly ConcurrentDictionary<string, Span> s_spans = new();
    static readonly List<(string name, double seconds)> s_marks = new();
    static readonly long s_base = Stopwatch.GetTimestamp();
    // What the runtime took before this class was first touched.
    static readonly double s_sinceProcessStart = SinceProcessStart();

    public static bool enabled { get; set; } = Environment.GetEnvironmentVariable("ZENTROVA_TIMINGS") is "1" or "true" or "yes" or "finish";

    sealed class Span
    {
        public long ticks, count, max;
    }

    /// <summary>Now, for a later <see cref="Add"/>; 0 when disabled.</summary>
    public static long Now() => enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="start"/> and returns now, for the next lap; 0 when disabled.</summary>
    public static long Lap(string name, long start)
    {
        if (start == 0) return 0;
        Add(name, start);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Notes the first time <paramref name="name"/> is reached; later calls are ignored.</summary>
    public static void Mark(string name)
    {
        if (!enabled) return;
        double s = Seconds();
        lock (s_marks)
        {
            foreach (var m in s_marks) if (m.name == name) return;
            s_marks.Add((name, s));
        }
    }

    /// <summary>Adds the time since <paramref name="start"/> (from <see cref="Now"/>) under <paramref name="name"/>.</summary>
    public static void Add(string name, long start)
    {
        if (!enabled || start == 0) return;
        long d = Stopwatch.GetTimestamp() - start;
        var span = s_spans.GetOrAdd(name, static _ => new Span());
        Interlocked.Add(ref span.ticks, d);
        Interlocked.Increment(ref span.count);
        long seen;
        while (d > (seen = Interlocked.Read(ref span.max)) && Interlocked.CompareExchange(ref span.max, d, seen) != seen) { }
    }

    /// <summary>Seconds from the start of the process.</summary>
    public static double Seconds() => s_sinceProcessStart + Stopwatch.GetElapsedTime(s_base).TotalSeconds;

    static double SinceProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - p.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Marks in order with the time since the one before, then spans by name: total, count, mean and longest.</summary>
    public static string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine("timings: moments (seconds from process start, +since the previous one)");
        lock (s_marks)
        {
            double last = 0;
            foreach (var (name, s) in s_marks.OrderBy(m => m.seconds))
            {
                b.AppendLine(string.Create(c, $"  {s,8:0.000}  +{s - last,7:0.000}  {name}"));
                last = s;
            }
        }
        b.AppendLine("timings: spans (total s, count, mean ms, longest ms)");
        foreach (var (name, span) in s_spans.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            double total = span.ticks / (double)Stopwatch.Frequency;
            double mean = span.count == 0 ? 0 : total * 1000 / span.count;
            b.AppendLine(string.Create(c, $"  {total,8:0.000} s  {span.count,7}  {mean,8:0.000}  {span.max * 1000.0 / Stopwatch.Frequency,8:0.0}  {name}"));
        }
        return b.ToString();
    }

    /// <summary>Forgets everything measured so far.</summary>
    public static void Clear()
    {
        lock (s_marks) s_marks.Clear();
        s_spans.Clear();
    }
}
