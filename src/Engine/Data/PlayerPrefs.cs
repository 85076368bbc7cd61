namespace Zentrova.Engine;

/// <summary>
/// The key-value preference store: integers, floats and strings in one JSON file in the
/// user's data folder (<c>prefs.json</c> in <see cref="Application.persistentDataPath"/>,
/// opened on first use, or the file given to <see cref="Open"/>).
/// <list type="bullet">
/// <item>Keys are case-sensitive; each key holds one type, and setting it with another type replaces it.</item>
/// <item>A key never written, or read as another type than it holds, gives the default.</item>
/// <item>Every change is written to the file at once, atomically; <see cref="Save"/> retries a write that failed.</item>
/// <item>A damaged file is moved aside as <c>prefs.json.damaged-&lt;UTC time&gt;</c>, a warning is logged, and the store starts empty.</item>
/// </list>
/// Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    public const string DefaultFileName = "prefs.json";

    static readonly object s_gate = new();
    static PrefsStore? s_store;

    static PlayerPrefs()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
    }

    /// <summary>The file in use, or the default one that the first use opens.</summary>
    public static string FilePath
    {
        get
        {
            lock (s_gate) return s_store?.path ?? DefaultPath;
        }
    }

    static string DefaultPath => Path.Combine(Application.persistentDataPath, DefaultFileName);

    /// <summary>Uses the given file from now on, reading what it holds (unsaved changes of the previous file are written first).</summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        lock (s_gate)
        {
            s_store?.Save();
            s_store = PrefsStore.Load(Path.GetFullPath(filePath));
        }
    }

    /// <summary>Writes and forgets the open file; the next use opens the default file again (tests).</summary>
    internal static void Close()
    {
        lock (s_gate)
        {
            s_store?.Save();
            s_store = null;
        }
    }

    static PrefsStore Store => s_store ??= PrefsStore.Load(Path.GetFullPath(DefaultPath));

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) return Store.TryGet(key, out var v) && v.kind == PrefKind.Int ? v.i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) return Store.TryGet(key, out var v) && v.kind == PrefKind.Float ? v.f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) return Store.TryGet(key, out var v) && v.kind == PrefKind.String ? v.s ?? "" : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public static void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) return Store.Has(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            if (Store.Delete(key)) Store.Save();
        }
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            if (Store.Clear()) Store.Save();
        }
    }

    /// <summary>Writes anything not yet on disk (normally nothing: every change is written at once).</summary>
    public static void Save()
    {
        lock (s_gate) s_store?.Save();
    }

    static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            var store = Store;
            if (store.Set(key, value) || store.dirty) store.Save();
        }
    }
}
