/*
 * Pins down when routines started on a Behaviour take their steps and what ends them. A start call
 * runs the body to its first yield at once; later steps come once per frame, after the updates, as
 * soon as the yielded wait is over. Tests record frame numbers or short tags in lists and drive
 * time with loop.Step() and loop.Run(n). Stopping by name, restarting under the same name and
 * deactivating the object each end a routine.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public class RoutineTests
{
    static RoutineHost Host()
    {
        var go = new GameObject("host");
        var h = go.AddComponent<RoutineHost>();
        SceneManager.GetActiveScene().AddRoot(go);
        return h;
    }

    [Fact]
    public void A_named_routine_runs_its_first_step_inside_the_start_call_and_stops_by_name()
    {
        var loop = World0.Fresh();
        var h = Host();
        var steps = new List<int>();
        IEnumerator Body()
        {
            while (true)
            {
                steps.Add(Time.frameCount);
                yield return null;
            }
        }
        // One entry comes from the start call in f0 and one from each of the two frames run, which
        // makes three. The count must stay there after the stop.
        int f0 = Time.frameCount;
        h.StartRoutine("Tick", Body());
        Assert.Equal(new[] { f0 }, steps);
        loop.Run(2);
        Assert.Equal(new[] { f0, f0 + 1, f0 + 2 }, steps);
        h.StopRoutine("Tick");
        loop.Run(2);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void A_routine_started_from_an_update_takes_its_second_step_in_the_next_frame()
    {
        var loop = World0.Fresh();
        var go = new GameObject("starter");
        var starter = go.AddComponent<StartsInUpdate>();
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        int f = Time.frameCount;
        // Routine steps follow the updates of the same frame, so a routine begun in Update could
        // be stepped twice. The single entry proves it is not.
        Assert.Equal(new[] { f }, starter.steps);
        loop.Step();
        Assert.Equal(new[] { f, f + 1 }, starter.steps);
    }

    public class StartsInUpdate : Behaviour
    {
        public readonly List<int> steps = new();
        bool _started;

        public override void Update()
        {
            // Without this guard every Update would start a further routine and add entries of its
            // own.
            if (_started) return;
            _started = true;
            StartRoutine("tick", Tick());
        }

        IEnumerator Tick()
        {
            while (true)
            {
                steps.Add(Time.frameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_restart_replaces_the_running_routine_of_its_name_and_a_reused_one_keeps_no_old_wait()
    {
        var loop = World0.Fresh();
        var h = Host();
        var trace = new List<string>();
        // Slow parks on a ten-second wait that cannot end within the few frames run here; Quick
        // needs only the next frame.
        IEnumerator Slow(string tag) { trace.Add(tag + "0"); yield return new WaitForSeconds(10f); trace.Add(tag + "1"); }
        IEnumerator Quick(string tag) { trace.Add(tag + "0"); yield return null; trace.Add(tag + "1"); }

        h.RestartRoutine("pulse", Slow("a"));
        loop.Step();
        h.RestartRoutine("pulse", Quick("b"));
        loop.Run(2);
        // The tag a1 is missing because the restart dropped the first run while it was waiting.
        Assert.Equal(new[] { "a0", "b0", "b1" }, trace);

        // Both earlier runs have ended and are spares now: the next restarts must start clean.
        trace.Clear();
        h.RestartRoutine("pulse", Quick("c"));
        h.RestartRoutine("other", Quick("d"));
        loop.Step();
        // Both first tags come from the calls and both second tags from a single step. A leftover
        // ten-second wait would hold one of them back.
        Assert.Equal(new[] { "c0", "d0", "c1", "d1" }, trace);

        h.gameObject.SetActive(false);
        trace.Clear();
        // On an inactive object not even the first step runs, and activating the object afterwards
        // does not revive the routine.
        h.RestartRoutine("pulse", Quick("e"));
        h.gameObject.SetActive(true);
        loop.Run(2);
        Assert.Empty(trace);
    }

    [Fact]
    public void An_unnamed_routine_is_not_stopped_by_name()
    {
        var loop = World0.Fresh();
        var h = Host();
        int named = 0, unnamed = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        h.StartRoutine(Count(() => unnamed++));
        h.StartRoutine("Other", Count(() => named++));
        h.StopRoutine("Other");
        h.StopRoutine("");
        loop.Run(3);
        // The named routine ran once in its start call and was stopped before any frame. The
        // unnamed one ran once at its start and once in each of three frames, so 4.
        Assert.Equal(1, named);
        Assert.Equal(4, unnamed);
    }

    [Fact]
    public void Routine_steps_run_after_every_update_of_the_frame()
    {
        var loop = World0.Fresh();
        var h = Host();
        var a = h.gameObject.AddComponent<Probe>();
        loop.Step();
        Probe.journal.Clear();
        // Yields first, so its journal entry is written in the next frame and not inside the start
        // call.
        IEnumerator Body() { yield return null; Probe.journal.Add("routine"); }
        h.StartRoutine(Body());
        var late = new GameObject("late");
        late.AddComponent<Probe>().label = "z";
        SceneManager.GetActiveScene().AddRoot(late);
        loop.Step();
        int f = Time.frameCount;
        // Waking happens in AddRoot, before the step. The older probe has no Start entry, since it
        // started before the journal was cleared.
        Assert.Equal(new[] { "z.Awake", "z.OnEnable", $"z.Start@{f}", $"p.Update@{f}", $"z.Update@{f}", "routine" }, Probe.journal);
    }

    [Fact]
    public void A_scaled_wait_stands_still_at_time_scale_zero_while_an_unscaled_wait_runs()
    {
        var loop = World0.Fresh();
        var h = Host();
        bool scaledDone = false, unscaledDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledDone = true; }
        IEnumerator Unscaled() { yield return new WaitForSecondsRealtime(0.5f); unscaledDone = true; }
        // Set before either routine starts, so the scaled wait gains nothing from its first frame
        // on.
        Time.timeScale = 0f;
        h.StartRoutine(Scaled());
        h.StartRoutine(Unscaled());
        // The bounds leave a frame of slack on each side and fit steps of about 1/60 second: 29
        // frames make 0.483 seconds and 31 make 0.517.
        loop.Run(29);
        Assert.False(unscaledDone);
        loop.Run(2);
        Assert.True(unscaledDone);
        loop.Run(120);
        Assert.False(scaledDone);
        Assert.Equal(0f, Time.deltaTime);

        Time.timeScale = 1f;
        // The same bounds hold again from here, so the frames at scale zero added nothing to the
        // scaled wait.
        loop.Run(29);
        Assert.False(scaledDone);
        loop.Run(2);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Waits_for_conditions_operations_and_nested_routines()
    {
        var loop = World0.Fresh();
        var h = Host();
        var trace = new List<string>();
        bool flag = false;
        var op = new TestOperation();
        IEnumerator Inner() { trace.Add("inner"); yield return null; trace.Add("inner-end"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            trace.Add("flag");
            yield return op;
            trace.Add("op");
            // Yielding an enumerator runs it as a nested routine and resumes this body once it has
            // ended.
            yield return Inner();
            trace.Add("after");
        }
        h.StartRoutine(Body());
        loop.Run(3);
        Assert.Empty(trace);
        flag = true;
        loop.Step();
        Assert.Equal(new[] { "flag" }, trace);
        op.Finish();
        loop.Step();
        // The nested routine takes its first step in the same frame in which the operation is seen
        // to be done.
        Assert.Equal(new[] { "flag", "op", "inner" }, trace);
        loop.Step();
        // The outer body continues in the frame the inner one ends, without losing a frame.
        Assert.Equal(new[] { "flag", "op", "inner", "inner-end", "after" }, trace);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var loop = World0.Fresh();
        var h = Host();
        int n = 0;
        IEnumerator Body() { while (true) { n++; yield return null; } }
        h.StartRoutine("r", Body());
        h.gameObject.SetActive(false);
        loop.Run(3);
        // The one count is from the start call; no frame after the deactivation adds another.
        Assert.Equal(1, n);
    }

    [Fact]
    public void Frame_time_is_capped_and_scaled()
    {
        // A one-second step is above the cap, so the loop must report only a third of a second.
        var clock = new FixedStepClock(1.0);
        var loop = new EngineLoop(clock);
        loop.Step();
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Time.timeScale = 0.5f;
        clock.step = 0.1;
        loop.Step();
        // Scaled time is 0.1 * 0.5 = 0.05, while unscaled time keeps the full 0.1, which is below
        // the cap.
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
    }

    /// <summary>
    /// Lets the test choose the moment of completion, as Complete() is called from inside the
    /// subclass.
    /// </summary>
    sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
