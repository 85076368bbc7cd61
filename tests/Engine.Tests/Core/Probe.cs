/*
 * Supplies the components and the world setup shared by the engine tests. Probe journals lifecycle
 * calls, Holder and Payload carry the field kinds that cloning must handle, and RoutineHost gives
 * routines an owner. World0.Fresh is called first in a test and returns a loop whose empty scene
 * is already running.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

/// <summary>A behaviour that records every step it gets, into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries of several probes keep their true order; it has to be cleared between
    /// tests.
    /// </summary>
    public static readonly List<string> journal = new();
    public string label = "p";
    public Action<Probe>? onStart;

    public override void Awake() => journal.Add($"{label}.Awake");
    public override void OnEnable() => journal.Add($"{label}.OnEnable");
    public override void Start()
    {
        journal.Add($"{label}.Start@{Time.frameCount}");
        // Runs after the Start entry is written, so whatever the callback causes is journalled
        // behind it.
        onStart?.Invoke(this);
    }
    public override void Update() => journal.Add($"{label}.Update@{Time.frameCount}");
    public override void OnDisable() => journal.Add($"{label}.OnDisable");
    public override void OnDestroy() => journal.Add($"{label}.OnDestroy");
}

public class Holder : Behaviour
{
    public GameObject? target;
    public Probe? probe;
    public List<GameObject> items = new();
    public Payload payload = new();
    public Payload[] payloads = Array.Empty<Payload>();
    public Texture2D? asset;
    public int count;
}

[Serializable]
public class Payload
{
    public string text = "";
    public List<int> numbers = new();
    public GameObject? owner;
}

/// <summary>A behaviour that runs a routine written by the test.</summary>
public class RoutineHost : Behaviour
{
    public IEnumerator Run(Func<IEnumerator> body) => body();
}

internal static class World0
{
    /// <summary>A fresh world with one empty running scene.</summary>
    public static EngineLoop Fresh()
    {
        Probe.journal.Clear();
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        SceneManager.Register("empty", _ => { });
        loop.Boot();
        // Takes the first step here so that the registered scene is active before a test adds
        // roots to it.
        loop.Step();
        Probe.journal.Clear();
        return loop;
    }
}
