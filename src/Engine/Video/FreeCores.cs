using System.Diagnostics;
using System.Globalization;

namespace Zentrova.Engine.Video;

/// <summary>How many cores an export may count on: the online ones less those other work kept busy.</summary>
/// <param name="free">At least 1, at most <paramref name="online"/>.</param>
/// <param name="online">The cores the system has online.</param>
/// <param name="why">Set when the figure is not a measurement but every core, and why.</param>
public readonly record struct CoreEstimate(int free, int online, string? why = null)
{
    public bool measured => why == null;
}

/// <summary>
/// The cores free right now, from two looks at the system's CPU counters a short while apart,
/// with this process's own share taken out (its start-up is not other work). One sample per
/// process, on a worker thread so that it costs the start nothing: the render command starts it
/// as the process starts, and may end it early (<see cref="EndSampleNow"/>) when the window that
/// needs the count opens sooner than the sample's full interval.
/// </summary>
public static class FreeCores
{
    public static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(120);
    /// <summary>Shorter than this, the counters (100 ticks a second a core) say too little.</summary>
    public static readonly TimeSpan ShortestSample = TimeSpan.FromMilliseconds(50);

    const string StatPath = "/proc/stat";
    const string SelfPath = "/proc/self/stat";

    static readonly object s_gate = new();
    static Thread? s_sampler;
    static (string stat, string self, long at)? s_first;
    static CoreEstimate? s_result;
    static bool s_noted;

    /// <summary>Starts the sample unless one was started before; returns at once.</summary>
    public static void StartSample()
    {
        lock (s_gate)
        {
            if (s_sampler != null) return;
            s_sampler = new Thread(static () =>
            {
                if (!FirstLook()) return;
                Thread.Sleep(SampleInterval);
                SecondLook();
            }) { IsBackground = true, Name = "Free-core sample" };
            s_sampler.Start();
        }
    }

    /// <summary>The sample once it has ended; null while it runs or when none was started.</summary>
    public static CoreEstimate? ready
    {
        get { lock (s_gate) return s_result; }
    }

    /// <summary>
    /// The sample, ended now when it has run at least <see cref="ShortestSample"/>; null when it
    /// has not (or none was started). Never waits.
    /// </summary>
    public static CoreEstimate? EndSampleNow()
    {
        long? at;
        lock (s_gate)
        {
            if (s_result != null) return s_result;
            at = s_first?.at;
        }
        if (at is not { } t || Stopwatch.GetElapsedTime(t) < ShortestSample) return null;
        SecondLook();
        return ready;
    }

    /// <summary>
    /// The sample when it has ended, else every core the process may use (what an export used
    /// before there was a sample). A figure that is not a measurement is explained in the log, once.
    /// </summary>
    public static CoreEstimate Current()
    {
        var r = ready ?? new CoreEstimate(Environment.ProcessorCount, Environment.ProcessorCount, "no sample of the system's load was taken");
        if (r.why != null)
        {
            bool note;
            lock (s_gate)
            {
                note = !s_noted;
                s_noted = true;
            }
            if (note) Log.Info($"Free cores: counting all {r.free}: {r.why}");
        }
        return r;
    }

    static bool FirstLook()
    {
        int usable = Environment.ProcessorCount;
        string? problem = null;
        (string, string, long)? first = null;
        if (!OperatingSystem.IsLinux()) problem = "the system's load is read on Linux only";
        else if (Read(out var stat, out var self, out problem)) first = (stat, self, Stopwatch.GetTimestamp());
        lock (s_gate)
        {
            if (first != null) s_first = first;
            else s_result = new CoreEstimate(usable, usable, problem);
        }
        return first != null;
    }

    /// <summary>Ends the sample unless it has ended (the worker and an early end may race: the first one counts).</summary>
    static void SecondLook()
    {
        int usable = Environment.ProcessorCount;
        (string stat, string self, long at)? first;
        lock (s_gate)
        {
            if (s_result != null) return;
            first = s_first;
        }
        if (first is not { } a) return;
        var r = Read(out var stat, out var self, out var problem)
            ? Estimate(a.stat, stat, a.self, self, usable, out problem) ?? new CoreEstimate(usable, usable, problem)
            : new CoreEstimate(usable, usable, problem);
        lock (s_gate)
        {
            if (s_result != null) return;
            s_result = r;
        }
        Timings.Mark("free cores counted");
    }

    static bool Read(out string stat, out string self, out string? problem)
    {
        stat = self = "";
        problem = null;
        try
        {
            stat = File.ReadAllText(StatPath);
            self = File.ReadAllText(SelfPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            problem = $"the system's load cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The free cores from two readings of /proc/stat and of /proc/self/stat; null with the
    /// reason when the texts do not make sense. At most <paramref name="usable"/> (the cores this
    /// process may run on).
    /// </summary>
    internal static CoreEstimate? Estimate(string statBefore, string statAfter, string selfBefore, string selfAfter, int usable, out string? problem)
    {
        if (!TryReadStat(statBefore, out var a, out _) || !TryReadStat(statAfter, out var b, out int online))
        {
            problem = $"{StatPath} has no line of CPU counters this program can read";
            return null;
        }
        if (!TryReadSelf(selfBefore, out long selfA) || !TryReadSelf(selfAfter, out long selfB))
        {
            problem = $"{SelfPath} has no CPU times this program can read";
            return null;
        }
        long busy = b.busy - a.busy, all = busy + (b.idle - a.idle), own = selfB - selfA;
        if (busy < 0 || b.idle < a.idle || own < 0 || all <= 0)
        {
            problem = $"{StatPath} counted backwards or not at all between two readings";
            return null;
        }
        problem = null;
        // The counters add up over all cores: the share of the time busy, times the cores, is the cores busy.
        double otherBusy = Math.Max(0, busy - own) * (double)online / all;
        // A core that was at least half free counts as free.
        int free = Math.Clamp((int)Math.Floor(online - otherBusy + 0.5), 1, Math.Max(1, Math.Min(online, usable)));
        return new CoreEstimate(free, online);
    }

    /// <summary>Summed counters of the first line (all cores) and how many cores have a line of their own.</summary>
    internal static bool TryReadStat(string text, out (long busy, long idle) total, out int online)
    {
        total = default;
        online = 0;
        bool found = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith("cpu", StringComparison.Ordinal)) continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields[0] == "cpu")
            {
                if (found || !TryCounters(fields, out total)) return false;
                found = true;
            }
            else if (fields[0].Length > 3 && int.TryParse(fields[0].AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                online++;
            }
        }
        return found && online > 0;
    }

    // user nice system idle iowait irq softirq steal [guest guest_nice]: guest time is already in
    // user and nice, and stolen time is a core lost to other work as much as a busy one.
    static bool TryCounters(string[] fields, out (long busy, long idle) total)
    {
        total = default;
        if (fields.Length < 5) return false;
        var v = new long[8];
        for (int i = 0; i < v.Length && i + 1 < fields.Length; i++)
            if (!long.TryParse(fields[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return false;
        total = (v[0] + v[1] + v[2] + v[5] + v[6] + v[7], v[3] + v[4]);
        return true;
    }

    /// <summary>This process's user and system time, in the same clock ticks as /proc/stat.</summary>
    internal static bool TryReadSelf(string text, out long ticks)
    {
        ticks = 0;
        // The program's name, in parentheses, may hold spaces and parentheses itself: fields are counted after the last ')'.
        int close = text.LastIndexOf(')');
        if (close < 0) return false;
        var fields = text[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // State is field 3 of the line, utime 14 and stime 15.
        if (fields.Length < 13) return false;
        if (!long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
            || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out long system)) return false;
        ticks = user + system;
        return true;
    }
}

/// <summary>
/// The threads an export's stages get. x264's own choice (1.5 threads a core) runs short pictures
/// at half speed, its frame threads waiting on each other, and past about one thread per four or
/// five rows of macroblocks nothing is gained; the conversion needs only enough to stay well
/// below the encoder's time; the rasteriser one a core. All are bounded by the cores free rather
/// than by all of them, but never by fewer than half: the scheduler shares busy cores between
/// their work and the export's threads, and an export sized to a core or two only gives up its
/// share (under other work, sized to one free core it took up to twice as long as with every core).
/// </summary>
public readonly record struct ExportThreads(int encoder, int conversion, int rasteriser)
{
    /// <summary>What the GL driver's rasteriser was given, for the log; the host that opens the window sets it.</summary>
    public static string rasteriserChoice { get; set; } = DriverOwn;

    public const string DriverOwn = "the GL driver's own";

    /// <summary>The cores the stages are sized for (and the rasteriser's threads): the free ones, at least half of those online.</summary>
    public static int CoresFor(CoreEstimate cores)
    {
        int online = Math.Max(1, cores.online);
        return Math.Clamp(Math.Max(cores.free, (online + 1) / 2), 1, online);
    }

    public static ExportThreads For(int width, int height, CoreEstimate cores)
    {
        int usable = CoresFor(cores);
        int rows = (height + 15) / 16;
        int encoder = Math.Clamp((int)Math.Round(rows / 4.5), 1, Math.Max(1, usable * 3 / 2));
        int conversion = Math.Clamp(width * height / 230_000, 1, Math.Max(1, usable / 3));
        return new ExportThreads(encoder, conversion, usable);
    }
}
