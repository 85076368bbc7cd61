namespace Zentrova.Engine;

/// <summary>The places in a frame where subsystems hook in.</summary>
public enum FramePhase
{
    /// <summary>Step 1: host messages and input.</summary>
    Input = 1,
    /// <summary>Step 2: the mixer advances and the spectrum is taken.</summary>
    Audio = 2,
    /// <summary>Step 7: animators, tweens, particle simulation.</summary>
    Animate = 7,
    /// <summary>Step 8: cameras draw into their targets, then screen canvases.</summary>
    Render = 8,
    /// <summary>Step 9: recorders take the frame.</summary>
    Record = 9,
}

/// <summary>
/// Drives the world one frame at a time, in the engine's fixed order. The window runs it
/// on the real-time clock; export and tests step it on a fixed clock.
/// </summary>
public sealed class EngineLoop
{
    static EngineLoop? s_current;

    readonly List<Action>[] _hooks = new List<Action>[10];
    readonly List<Action> _mainThreadQueue = new();
    readonly List<Action> _mainThreadBatch = new();
    public IFrameClock clock { get; set; }

    public static EngineLoop? current => s_current;

    /// <summary>A fresh world: scenes, objects, time, screen, input and bridge queues are reset.</summary>
    public EngineLoop(IFrameClock clock)
    {
        this.clock = clock;
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new List<Action>();
        World.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Time.Reset();
        Screen.Reset();
        Input.Reset();
        Application.Reset();
        Bridge.HostBridge.ResetQueues();
        s_current = this;
    }

    /// <summary>A loop on a fixed 1/60 s step, as tests and offline export use.</summary>
    public static EngineLoop Headless(double step = 1.0 / 60.0) => new(new FixedStepClock(step));

    public void AddHook(FramePhase phase, Action hook) => _hooks[(int)phase].Add(hook);

    public void RemoveHook(FramePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    /// <summary>Runs work on the main thread at the start of the next frame (thread-safe).</summary>
    public void Post(Action work)
    {
        lock (_mainThreadQueue) _mainThreadQueue.Add(work);
    }

    /// <summary>Posts to the running loop, or runs at once when there is none.</summary>
    public static void PostToMain(Action work)
    {
        if (s_current != null) s_current.Post(work);
        else work();
    }

    public int frame => Time.frameCount;

    /// <summary>Loads the scene at build position 0 (or the given one) at the end of the first frame.</summary>
    public void Boot(int buildIndex = 0) => SceneManager.LoadScene(buildIndex);

    public void Step()
    {
        Time.Advance(clock.NextFrameSeconds());

        long t = Timings.Now();
        Input.BeginFrame();
        RunMainThreadQueue();
        Bridge.HostBridge.DeliverIncoming();
        RunHooks(FramePhase.Input);
        t = Timings.Lap("step 1 input and posted work", t);

        RunHooks(FramePhase.Audio);
        t = Timings.Lap("step 2 audio", t);
        World.RunStartPass();
        t = Timings.Lap("step 3 start pass", t);
        World.RunUpdates();
        Routines.StepAll();
        World.RunLateUpdates();
        t = Timings.Lap("step 4-6 updates, routines, late updates", t);
        RunHooks(FramePhase.Animate);
        t = Timings.Lap("step 7 animate", t);
        RunHooks(FramePhase.Render);
        t = Timings.Lap("step 8 render", t);
        RunHooks(FramePhase.Record);
        t = Timings.Lap("step 9 record", t);
        World.FlushDestroyQueue();
        SceneManager.ProcessLoads();
        Timings.Lap("step 10 destroy and scene loads", t);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds, at most the given number of frames; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void RunMainThreadQueue()
    {
        lock (_mainThreadQueue)
        {
            if (_mainThreadQueue.Count == 0) return;
            _mainThreadBatch.AddRange(_mainThreadQueue);
            _mainThreadQueue.Clear();
        }
        foreach (var a in _mainThreadBatch)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }
        _mainThreadBatch.Clear();
    }

    void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"{phase} step failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
