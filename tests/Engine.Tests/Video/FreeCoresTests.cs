/*
 * Checks the estimate of free processor cores and the thread counts chosen from it. Self and Stat
 * write made-up texts in the layout of the Linux /proc files, and FreeCores.Estimate compares a
 * pair taken before an interval with a pair taken after it. The first tests check the count, the
 * next ones feed damaged texts, which must give no estimate and a reason, or a sensible count, but
 * no exception. The last test passes ready-made estimates to ExportThreads and needs no such
 * texts.
 */
using System.Globalization;
using System.Text;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public class FreeCoresTests
{
    // The same process line before and after, but for its user and system time.
    static string Self(long utime, long stime, string name = "zentrova") =>
        string.Create(CultureInfo.InvariantCulture,
            $"4242 ({name}) S 1 4242 4242 0 -1 4194560 9120 0 0 0 {utime} {stime} 0 0 20 0 31 0 1999146 3133440 366 18446744073709551615 1 1 0 0 0 0 0 0 0 0 0 0 17 1 0 0 0 0 0\n");

    /// <summary>
    /// A /proc/stat with the given cores online, each core's counters the same; the first line
    /// sums them as the kernel does. Counters: user nice system idle iowait irq softirq steal guest guest_nice.
    /// </summary>
    static string Stat(int[] cpuIds, long user, long system, long idle, long iowait = 0, long steal = 0, long guest = 0)
    {
        // The one softirq tick a core is the same in every text, so it cancels out when two texts
        // are compared.
        var b = new StringBuilder();
        long n = cpuIds.Length;
        void Line(string name, long k) => b.Append(CultureInfo.InvariantCulture,
            $"{name} {user * k} 0 {system * k} {idle * k} {iowait * k} 0 {k} {steal * k} {guest * k} 0\n");
        // The space in the name gives two spaces before the numbers of the total line, as the
        // kernel writes it. The replacements in Unreadable search for exactly that.
        Line("cpu ", n);
        foreach (int id in cpuIds) Line("cpu" + id.ToString(CultureInfo.InvariantCulture), 1);
        b.Append("intr 123456 0 0 0\nctxt 998877\nbtime 1766745000\nprocesses 5821\nprocs_running 2\nprocs_blocked 0\nsoftirq 1 2 3\n");
        return b.ToString();
    }

    /// <summary>
    /// Numbers the cores from 0 without gaps; a case that needs a gap, such as cores 0, 1 and 3,
    /// lists its own.
    /// </summary>
    static int[] Cpus(int n) => Enumerable.Range(0, n).ToArray();

    /// <summary>
    /// The total line starts with 4 × 1000 = 4000 user ticks, and two rows of Unreadable replace
    /// that number. If the figures change, change those rows too: a replacement that finds nothing
    /// leaves both texts equal, and the row only repeats the case where no time passed.
    /// </summary>
    static readonly string Before4 = Stat(Cpus(4), user: 1000, system: 200, idle: 5000);

    // Over the interval every core counts 100 ticks.
    public static TheoryData<string, int[], long, long, long, long, long, long, int> Cases => new()
    {
        // case, cores, user ticks a core, system, idle, iowait, steal, this process's ticks in all, free cores
        { "idle machine", Cpus(4), 0, 0, 100, 0, 0, 0, 4 },
        { "a little background noise", Cpus(4), 8, 2, 90, 0, 0, 0, 4 },
        { "half the machine busy", Cpus(4), 40, 10, 50, 0, 0, 0, 2 },
        { "busy machine", Cpus(4), 70, 5, 25, 0, 0, 0, 1 },
        { "fully busy: still one core", Cpus(4), 90, 10, 0, 0, 0, 0, 1 },
        { "this process is the busy one", Cpus(4), 70, 5, 25, 0, 0, 300, 4 },
        { "this process and others busy", Cpus(4), 70, 5, 25, 0, 0, 100, 2 },
        { "own time counted ahead of the machine's", Cpus(4), 10, 0, 90, 0, 0, 60, 4 },
        { "waiting on the disk is idle", Cpus(4), 0, 0, 50, 50, 0, 0, 4 },
        { "stolen time is busy", Cpus(4), 0, 0, 50, 0, 50, 0, 2 },
        { "six of fifteen cores spinning", Cpus(15), 40, 0, 60, 0, 0, 0, 9 },
        { "fewer cores online", new[] { 0, 1, 3 }, 33, 0, 67, 0, 0, 0, 2 },
    };

    /// <summary>
    /// Busy time is added up over the cores, this process's own ticks are taken off, and the rest
    /// is divided by the 100 ticks a core. With 75 busy ticks on each of four cores and 100 of its
    /// own, (300 − 100) / 100 = 2 cores are in use and 2 are free. The results fit rounding to the
    /// nearest core: 3.6 free counts as 4 and 2.01 as 2. Own time above the busy time counts as no
    /// other work, and the answer does not go below 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Free_cores_are_the_online_ones_less_what_other_work_used(string name, int[] cpus, long user, long system, long idle,
        long iowait, long steal, long own, int expected)
    {
        // The counters start well above zero, so only their growth over the interval can give the
        // expected answer.
        var before = Stat(cpus, 1000, 200, 5000, 40, 10);
        var after = Stat(cpus, 1000 + user, 200 + system, 5000 + idle, 40 + iowait, 10 + steal);
        // The limit of 64 is above every core count in the cases, so it does not affect them.
        var r = FreeCores.Estimate(before, after, Self(500, 100), Self(500 + own, 100), usable: 64, out var problem);
        Assert.True(r.HasValue, $"{name}: {problem}");
        Assert.Null(problem);
        Assert.Equal(expected, r.Value.free);
        Assert.Equal(cpus.Length, r.Value.online);
        Assert.True(r.Value.measured);
    }

    [Fact]
    public void Guest_time_is_not_counted_twice()
    {
        // The kernel counts a guest's time in user already: a quarter of each core busy is one core of four, not 1.6.
        var before = Stat(Cpus(4), 1000, 0, 1000, guest: 300);
        var after = Stat(Cpus(4), 1025, 0, 1075, guest: 325);
        Assert.Equal(3, FreeCores.Estimate(before, after, Self(0, 0), Self(0, 0), 64, out _)!.Value.free);
    }

    [Fact]
    public void No_more_cores_than_this_process_may_run_on()
    {
        // Only idle time grows, so all four cores are free and the limit of 2 alone decides. The
        // number online is still reported as 4.
        var after = Stat(Cpus(4), 1000, 200, 5100);
        var r = FreeCores.Estimate(Before4, after, Self(0, 0), Self(0, 0), usable: 2, out _);
        Assert.Equal((2, 4), (r!.Value.free, r.Value.online));
    }

    [Fact]
    public void A_program_name_with_spaces_and_parentheses_is_read_past()
    {
        var after = Stat(Cpus(4), 1070, 204, 5025);
        // The name holds a closing parenthesis followed by a space, so the fields have to be
        // counted from the last parenthesis in the line.
        var r = FreeCores.Estimate(Before4, after, Self(10, 10, "we(i)rd ) name"), Self(210, 110, "we(i)rd ) name"), 64, out var problem);
        Assert.Null(problem);
        // All 296 busy ticks were this process's (its own 300 counted a little ahead): nothing else ran.
        Assert.Equal(4, r!.Value.free);
    }

    /// <summary>
    /// Where the process line is at fault, the machine's counters are good, and the other way
    /// round, so each row can fail only for the reason it names.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Unreadable => new()
    {
        { "empty", "", "", Self(0, 0), Self(0, 0) },
        { "no line for all cores", string.Join('\n', Before4.Split('\n').Skip(1)), string.Join('\n', Before4.Split('\n').Skip(1)), Self(0, 0), Self(0, 0) },
        { "no line per core", Before4.Split('\n')[0], Before4.Split('\n')[0], Self(0, 0), Self(0, 0) },
        { "a counter that is not a number", Before4, Before4.Replace("cpu  4000", "cpu  4x00"), Self(0, 0), Self(0, 0) },
        { "negative counter", Before4, Before4.Replace("cpu  4000", "cpu  -4000"), Self(0, 0), Self(0, 0) },
        { "too few counters", "cpu  1 2 3\ncpu0 1 2 3\n", "cpu  1 2 3\ncpu0 1 2 3\n", Self(0, 0), Self(0, 0) },
        { "two lines for all cores", Before4 + "cpu  1 1 1 1\n", Before4 + "cpu  1 1 1 1\n", Self(0, 0), Self(0, 0) },
        { "no time passed", Before4, Before4, Self(0, 0), Self(0, 0) },
        { "counters going backwards", Stat(Cpus(4), 2000, 200, 5000), Stat(Cpus(4), 1000, 200, 5100), Self(0, 0), Self(0, 0) },
        { "process times going backwards", Before4, Stat(Cpus(4), 1000, 200, 5100), Self(50, 0), Self(10, 0) },
        { "process line cut short", Before4, Stat(Cpus(4), 1000, 200, 5100), "4242 (zentrova) S 1 4242", "4242 (zentrova) S 1 4242" },
        { "process line without its name", Before4, Stat(Cpus(4), 1000, 200, 5100), "4242 zentrova S 1 2 3 4 5 6 7 8 9 10 11 12 13", "4242 zentrova S 1 2 3 4 5 6 7 8 9 10 11 12 13" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Texts_that_make_no_sense_give_no_estimate_and_a_reason(string name, string statBefore, string statAfter, string selfBefore, string selfAfter)
    {
        var r = FreeCores.Estimate(statBefore, statAfter, selfBefore, selfAfter, 64, out var problem);
        Assert.False(r.HasValue, name);
        Assert.False(string.IsNullOrWhiteSpace(problem), name);
    }

    [Fact]
    public void Any_cut_of_the_files_gives_a_sensible_count_or_none_and_never_throws()
    {
        // Each core gains 49 busy and 50 idle ticks, so the uncut text gives a normal estimate.
        var after = Stat(Cpus(4), 1040, 209, 5050);
        string self = Self(10, 10);
        // Every length is tried, from empty to complete. A cut can remove whole core lines or
        // leave a shorter number that still reads well, so a count is allowed as long as it lies
        // between 1 and the cores online.
        for (int n = 0; n <= after.Length; n++)
        {
            var r = FreeCores.Estimate(Before4, after[..n], self, self, 64, out var problem);
            if (r is { } e) Assert.InRange(e.free, 1, e.online);
            else Assert.NotNull(problem);
        }
        // Here only the later process line is cut. It may still give an estimate when the cut
        // falls behind the two time fields.
        for (int n = 0; n <= self.Length; n++)
        {
            var r = FreeCores.Estimate(Before4, after, self, self[..n], 64, out var problem);
            Assert.True(r.HasValue || problem != null);
        }
    }

    /// <summary>
    /// The rows fit these rules: the rasteriser gets the free cores or half of those online,
    /// rounded up, whichever is more; the encoder gets one and a half times that, rounded down, up
    /// to a limit set by the rows. With 4 of 15 cores free, half is 8 and the encoder gets 12. With
    /// 9 free it gets 13, and with 15 free the 80 rows hold it to 18. Each count is at least 1.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Threads => new()
    {
        // width, height, free cores, online cores, encoder, conversion, rasteriser
        // 80 rows of macroblocks: 18 encoder threads, the most that helps, while 12 or more cores are free.
        { 720, 1280, 15, 15, 18, 4, 15 },
        { 720, 1280, 12, 15, 18, 4, 12 },
        { 720, 1280, 9, 15, 13, 3, 9 },
        // Fewer free than half the cores: sized for half.
        { 720, 1280, 4, 15, 12, 2, 8 },
        { 720, 1280, 1, 15, 12, 2, 8 },
        { 720, 1280, 4, 8, 6, 1, 4 },
        { 720, 1280, 1, 2, 1, 1, 1 },
        { 720, 1280, 1, 1, 1, 1, 1 },
        // 54 and 40 rows: the rows bound the encoder before the cores do.
        { 480, 854, 15, 15, 12, 1, 15 },
        { 480, 854, 6, 12, 9, 1, 6 },
        { 360, 640, 15, 15, 9, 1, 15 },
        { 360, 640, 2, 4, 3, 1, 2 },
        { 1080, 1920, 15, 15, 22, 5, 15 },
        { 1080, 1920, 30, 30, 27, 9, 30 },
    };

    [Theory]
    [MemberData(nameof(Threads))]
    public void Thread_counts_follow_the_rows_and_the_free_cores(int width, int height, int free, int online, int encoder, int conversion, int rasteriser)
    {
        var t = ExportThreads.For(width, height, new CoreEstimate(free, online));
        Assert.Equal((encoder, conversion, rasteriser), (t.encoder, t.conversion, t.rasteriser));
        // CoresFor has to give the same number as the rasteriser's share, whatever the picture
        // size.
        Assert.Equal(rasteriser, ExportThreads.CoresFor(new CoreEstimate(free, online)));
    }
}
