namespace Zentrova.Engine;

/// <summary>Scenes by name and build position (from 0), each built by code.</summary>
public static class SceneManager
{
    sealed record Entry(string name, Action<Scene> build);

    static readonly List<Entry> s_entries = new();
    static Scene? s_pendingSync;
    static readonly List<(AsyncOperation op, Scene scene)> s_pendingAsync = new();
    static readonly List<(AsyncOperation op, Entry entry)> s_requestedAsync = new();

    /// <summary>Raised after a scene became the running one.</summary>
    public static event Action<Scene>? sceneLoaded;

    internal static void Reset()
    {
        s_entries.Clear();
        s_pendingSync = null;
        s_pendingAsync.Clear();
        s_requestedAsync.Clear();
        sceneLoaded = null;
    }

    /// <summary>Registers a scene at the next build position and returns that position.</summary>
    public static int Register(string name, Action<Scene> build)
    {
        s_entries.Add(new Entry(name, build));
        return s_entries.Count - 1;
    }

    public static int sceneCountInBuildSettings => s_entries.Count;

    public static Scene GetActiveScene() => World.activeScene ?? new Scene("", -1);

    static Entry Lookup(string name)
    {
        foreach (var e in s_entries) if (e.name == name) return e;
        throw new ArgumentException($"Scene '{name}' is not registered");
    }

    static Entry Lookup(int index)
    {
        if (index < 0 || index >= s_entries.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No scene at build position {index}");
        return s_entries[index];
    }

    static Scene Build(Entry e)
    {
        var scene = new Scene(e.name, s_entries.IndexOf(e));
        long t = Timings.Now();
        e.build(scene);
        if (t != 0) Timings.Add($"scene build {e.name}", t);
        return scene;
    }

    /// <summary>Replaces the running scene at the end of this frame.</summary>
    public static void LoadScene(string name) => s_pendingSync = Build(Lookup(name));

    public static void LoadScene(int buildIndex) => s_pendingSync = Build(Lookup(buildIndex));

    /// <summary>Builds the scene in the background; it replaces the running one at the end of a frame once activation is allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => QueueAsync(Lookup(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex) => QueueAsync(Lookup(buildIndex));

    static AsyncOperation QueueAsync(Entry e)
    {
        var op = new AsyncOperation();
        s_requestedAsync.Add((op, e));
        return op;
    }

    /// <summary>Step 10: builds requested scenes and activates the ones that may be.</summary>
    internal static void ProcessLoads()
    {
        if (s_requestedAsync.Count > 0)
        {
            foreach (var (op, e) in s_requestedAsync.ToArray())
            {
                var scene = Build(e);
                op.progress = 0.9f;
                s_pendingAsync.Add((op, scene));
            }
            s_requestedAsync.Clear();
        }
        if (s_pendingSync != null)
        {
            var scene = s_pendingSync;
            s_pendingSync = null;
            Activate(scene);
        }
        for (int i = 0; i < s_pendingAsync.Count; i++)
        {
            var (op, scene) = s_pendingAsync[i];
            if (!op.allowSceneActivation) continue;
            s_pendingAsync.RemoveAt(i);
            Activate(scene);
            op.Complete();
            break;
        }
    }

    static void Activate(Scene scene)
    {
        long t = Timings.Now();
        World.ActivateScene(scene);
        sceneLoaded?.Invoke(scene);
        if (t != 0)
        {
            Timings.Add($"scene activate {scene.name}", t);
            Timings.Mark($"scene {scene.name} active (frame {Time.frameCount})");
        }
    }
}

/// <summary>Progress of background work; a routine may wait for it.</summary>
public class AsyncOperation
{
    public bool isDone { get; private set; }

    /// <summary>0.9 once a scene is built and waits for activation; 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>While false a loaded scene is held back and the old one keeps running.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
