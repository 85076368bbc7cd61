using System.Runtime.CompilerServices;

namespace Zentrova.Engine;

/// <summary>
/// The background work of loads. On the wall clock, work finishes whenever it finishes and
/// is picked up at the start of a later frame. On a fixed-step clock (offline export, tests)
/// frames are simulated, so at the start of each frame the loop waits for the work started
/// before it: a load then completes a fixed number of frames after it was asked for (at the
/// start of the second frame after), whatever the machine's speed, and exports come out the same.
/// </summary>
internal static class BackgroundLoads
{
    /// <summary>How long a fixed-step frame waits for one piece of work before giving up on waiting for it.</summary>
    public static TimeSpan fixedStepWaitLimit = TimeSpan.FromSeconds(30);

    sealed class Load
    {
        public Task<Action?> task = null!;
        // Once released, the work hands its completion to the loop itself as soon as it ends.
        public bool released;
        public bool delivered;
    }

    // Each loop keeps its own work, so a loop that replaced another never waits for (or
    // receives the completions of) work the other one started.
    sealed class LoopLoads
    {
        public readonly List<Load> pending = new();
    }

    static readonly object s_gate = new();
    static readonly ConditionalWeakTable<EngineLoop, LoopLoads> s_loops = new();

    /// <summary>
    /// Starts the work on the thread pool; the action it returns (the completion) runs on the
    /// main thread of the loop that was current when the work was started.
    /// </summary>
    public static void Run(Func<Action?> work)
    {
        var loop = EngineLoop.current;
        if (loop == null)
        {
            Task.Run(() => work()?.Invoke());
            return;
        }
        var load = new Load();
        LoopLoads? loads;
        lock (s_gate)
        {
            if (!s_loops.TryGetValue(loop, out loads))
            {
                loads = new LoopLoads();
                s_loops.Add(loop, loads);
                loop.AddHook(FramePhase.Input, () => AtFrameStart(loop, loads));
            }
            // Completions are held back until the work is tracked, so a quick piece of work can
            // never be delivered before the frame that is meant to pick it up.
            load.task = new Task<Action?>(() =>
            {
                try { return work(); }
                catch (Exception e)
                {
                    Log.Error($"A background load failed: {e.GetType().Name}: {e.Message}");
                    return null;
                }
            });
            loads.pending.Add(load);
        }
        load.task.ContinueWith(_ =>
        {
            lock (s_gate)
            {
                if (loop.clock is FixedStepClock && !load.released) return;
                load.released = true;
                loads.pending.Remove(load);
            }
            Deliver(loop, load);
        }, TaskScheduler.Default);
        load.task.Start(TaskScheduler.Default);
    }

    /// <summary>Posts the completion once, whoever gets there first.</summary>
    static void Deliver(EngineLoop loop, Load load)
    {
        lock (s_gate)
        {
            if (load.delivered) return;
            load.delivered = true;
        }
        if (load.task.Result is { } completion) loop.Post(completion);
    }

    static void AtFrameStart(EngineLoop loop, LoopLoads loads)
    {
        Load[] waiting;
        lock (s_gate)
        {
            if (loads.pending.Count == 0) return;
            waiting = loads.pending.ToArray();
        }
        bool fixedStep = loop.clock is FixedStepClock;
        foreach (var load in waiting)
        {
            long t = fixedStep && !load.task.IsCompleted ? Timings.Now() : 0;
            bool late = fixedStep && !load.task.IsCompleted && !load.task.Wait(fixedStepWaitLimit);
            Timings.Add("background loads: the fixed-step frame waits", t);
            if (late)
            {
                Log.Warning($"A background load took longer than {fixedStepWaitLimit.TotalSeconds:0} s; frames go on without waiting for it");
                lock (s_gate)
                {
                    load.released = true;
                    loads.pending.Remove(load);
                }
                // It may have ended between the wait and the release.
                if (load.task.IsCompleted) Deliver(loop, load);
                continue;
            }
            if (!load.task.IsCompleted) continue;
            lock (s_gate) loads.pending.Remove(load);
            Deliver(loop, load);
        }
    }
}
