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

    static readonly object s_gate = new();
    static readonly List<Task> s_pending = new();
    static EngineLoop? s_hookedLoop;

    /// <summary>Starts the work on the thread pool and tracks it for fixed-step frames.</summary>
    public static void Run(Action work)
    {
        lock (s_gate)
        {
            HookCurrentLoop();
            s_pending.Add(Task.Run(work));
        }
    }

    static void HookCurrentLoop()
    {
        var loop = EngineLoop.current;
        if (loop == null || ReferenceEquals(loop, s_hookedLoop)) return;
        s_hookedLoop = loop;
        loop.AddHook(FramePhase.Input, () => AtFrameStart(loop));
    }

    static void AtFrameStart(EngineLoop loop)
    {
        Task[] waiting;
        lock (s_gate)
        {
            s_pending.RemoveAll(t => t.IsCompleted);
            if (s_pending.Count == 0 || loop.clock is not FixedStepClock) return;
            waiting = s_pending.ToArray();
        }
        foreach (var task in waiting)
        {
            // The work catches its own failures; its completion is posted to the main thread as it ends.
            if (!task.Wait(fixedStepWaitLimit))
            {
                Log.Warning($"A background load took longer than {fixedStepWaitLimit.TotalSeconds:0} s; frames go on without waiting for it");
                lock (s_gate) s_pending.Remove(task);
            }
        }
    }
}
