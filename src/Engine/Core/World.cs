/*
 * Takes behaviours through waking, starting, per-frame updates, disabling and destruction, and
 * keeps the scenes they live in. EnterActive and ExitActive turn a change in a subtree into
 * WakeBehaviour and DisableBehaviour calls. Waking puts a behaviour in the sorted list and, if
 * enabled, in the start queue; RunStartPass empties that queue, and the update passes skip
 * whatever has not started. Destroy marks objects dead at once, while FlushDestroyQueue later runs
 * their callbacks and unlinks them. Flags on each behaviour record how far it has come, so a
 * repeated call does not repeat a step.
 */
namespace Zentrova.Engine;

/// <summary>
/// The running world: scenes, the behaviours in creation order, the start queue and the
/// destroy queue. One per process; <see cref="EngineLoop"/> resets it when created.
/// </summary>
internal static class World
{
    /// <summary>
    /// Sorted by id, which Track keeps up and the update passes follow. Dead entries stay until
    /// FlushDestroyQueue removes them.
    /// </summary>
    internal static readonly List<Behaviour> behaviours = new();
    static readonly List<Behaviour> s_pendingStart = new();
    /// <summary>
    /// Reused by each round of RunStartPass, which must therefore not be called from within a
    /// Start.
    /// </summary>
    static readonly List<Behaviour> s_startBatch = new();
    static readonly List<EngineObject> s_destroyQueue = new();
    /// <summary>
    /// The second value is a point on Time.time, not a remaining duration.
    /// </summary>
    static readonly List<(EngineObject obj, float at)> s_delayed = new();

    internal static Scene? activeScene;
    /// <summary>
    /// Live from the outset and untouched by ActivateScene, so its objects survive a scene change.
    /// </summary>
    internal static Scene persistentScene = new("DontDestroyOnLoad", -1) { isLive = true };

    internal static void Reset()
    {
        // Objects of the previous world are gone in the new one: a persistent instance left by
        // it must not win over the new world's own.
        foreach (var scene in LiveScenes().ToArray())
            foreach (var root in scene.roots) MarkGone(root);
        behaviours.Clear();
        s_pendingStart.Clear();
        s_destroyQueue.Clear();
        s_delayed.Clear();
        activeScene = null;
        persistentScene = new Scene("DontDestroyOnLoad", -1) { isLive = true };
    }

    static void MarkGone(GameObject go)
    {
        // Only the flags are set: no OnDisable or OnDestroy runs for objects dropped by a reset.
        go.dead = true;
        foreach (var c in go.components) c.dead = true;
        for (int i = 0; i < go.transform.childCount; i++) MarkGone(go.transform.GetChild(i).gameObject);
    }

    internal static IEnumerable<Scene> LiveScenes()
    {
        // The active scene comes first, so searches prefer its objects to persistent ones.
        if (activeScene is { isLive: true }) yield return activeScene;
        yield return persistentScene;
    }

    /// <summary>Joins the per-frame list, kept in creation order; templates never join it.</summary>
    static void Track(Behaviour b)
    {
        int n = behaviours.Count;
        // The usual case is a newly created behaviour with the highest id, which goes to the end
        // without a search.
        if (n == 0 || behaviours[n - 1].id < b.id) { behaviours.Add(b); return; }
        int lo = 0, hi = n;
        // Finds the first entry whose id is not below b's. With ids 3, 7, 9 and a new 5, hi drops
        // to 1, then lo rises to 1, so 5 goes in between 3 and 7.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (behaviours[mid].id < b.id) lo = mid + 1; else hi = mid;
        }
        behaviours.Insert(lo, b);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        // Sets only the field; the caller must update the roots lists and call EnterActive or
        // ExitActive where needed.
        go.scene = scene;
        foreach (var child in go.transform.children) SetSceneRecursive(child.gameObject, scene);
    }

    /// <summary>Wakes and enables every behaviour of a subtree that just became active in a running scene.</summary>
    internal static void EnterActive(GameObject root)
    {
        var objs = new List<GameObject>();
        root.transform.Walk(objs);
        foreach (var go in objs)
        {
            // Checked per object when its turn comes: a child may be switched off itself, and an
            // earlier Awake may have destroyed or deactivated it.
            if (go.dead || !go.activeInHierarchy) continue;
            // Components may be added while waking; take the ones present now, in order.
            var comps = go.components.ToArray();
            foreach (var c in comps)
                if (c is Behaviour b && !b.dead && !go.dead) WakeBehaviour(b);
        }
    }

    /// <summary>Awake once, then OnEnable and a place in the start queue, if enabled.</summary>
    internal static void WakeBehaviour(Behaviour b)
    {
        var go = b._gameObject;
        if (go == null || b.dead || !go.isLive || !go.activeInHierarchy) return;
        if (!b.awoken)
        {
            // Set before the call, so that an Awake which toggles its own object does not run a
            // second time.
            b.awoken = true;
            Track(b);
            Guard(b, "Awake", b.Awake);
            // Awake may have destroyed or deactivated the object, in which case OnEnable must not
            // follow.
            if (b.dead || go.dead || !go.activeInHierarchy) return;
        }
        // enabledCalled pairs the callbacks: OnEnable runs only while it is false, and OnDisable
        // only while it is true.
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
            // A behaviour switched off and on again before the start pass is still queued, so
            // startQueued prevents a second entry.
            if (!b.started && !b.startQueued && !b.dead)
            {
                b.startQueued = true;
                s_pendingStart.Add(b);
            }
        }
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Guard(b, "OnDisable", b.OnDisable);
    }

    internal static void ExitActive(GameObject root)
    {
        var objs = new List<GameObject>();
        root.transform.Walk(objs);
        foreach (var go in objs)
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b) continue;
                // Routines stop even for a behaviour that was already disabled, while
                // DisableBehaviour does nothing for that one.
                Routines.StopAll(b);
                DisableBehaviour(b);
            }
        }
    }

    /// <summary>Step 3: the start pass, repeated while starts queue new components.</summary>
    internal static void RunStartPass()
    {
        while (s_pendingStart.Count > 0)
        {
            // Works on a copy because a Start may wake further behaviours, which join
            // s_pendingStart and are handled in the next round.
            s_startBatch.Clear();
            s_startBatch.AddRange(s_pendingStart);
            s_pendingStart.Clear();
            foreach (var b in s_startBatch)
            {
                // Cleared before the check, so a behaviour skipped for being disabled can be
                // queued again by its next OnEnable.
                b.startQueued = false;
                if (b.started || !b.enabledCalled || !b.isActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not retried and the behaviour
                // still receives updates.
                b.started = true;
                Guard(b, "Start", b.Start);
            }
        }
    }

    internal static void RunUpdates()
    {
        // Behaviours appended during the pass lie beyond n and are not visited. The list must not
        // shrink meanwhile, so anything that flushes, ActivateScene included, has to run outside
        // this loop.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.overrides.update || !b.started || !b.enabledCalled || b.dead) continue;
            try { b.Update(); }
            catch (Exception e) { Report(b, "Update", e); }
        }
    }

    internal static void RunLateUpdates()
    {
        // The same rules hold as in RunUpdates: a fixed count, and a list that must not shrink
        // during the pass.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.overrides.lateUpdate || !b.started || !b.enabledCalled || b.dead) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Report(b, "LateUpdate", e); }
        }
    }

    static void Guard(Behaviour b, string step, Action a)
    {
        // A failing callback is logged and the caller carries on with the next step or behaviour.
        try { a(); }
        catch (Exception e) { Report(b, step, e); }
    }

    static void Report(Behaviour b, string step, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b._gameObject?.name}' failed in {step}: {e.GetType().Name}: {e.Message}");

    internal static void Destroy(EngineObject? obj)
    {
        // An object already marked dead is not queued again, so repeated calls have no further
        // effect.
        if (obj is null || obj.dead) return;
        switch (obj)
        {
            case GameObject go:
                MarkDead(go);
                break;
            case Transform t:
                // A transform cannot go alone, so destroying one takes its whole game object and
                // subtree.
                MarkDead(t.gameObject);
                break;
            case Component c:
                c.dead = true;
                break;
            default:
                obj.dead = true;
                break;
        }
        s_destroyQueue.Add(obj);
    }

    static void MarkDead(GameObject go)
    {
        go.dead = true;
        foreach (var c in go.components) c.dead = true;
        // Descendants are marked too, so lookups and updates skip them from now on, although they
        // stay linked until the flush.
        foreach (var child in go.transform.children) MarkDead(child.gameObject);
    }

    /// <summary>
    /// Uses scaled time, so a time scale of 0 holds the countdown. A call at time 10 with 2 seconds
    /// stores 12, and the object stays alive until a flush at 12 or later.
    /// </summary>
    internal static void DestroyLater(EngineObject obj, float seconds) => s_delayed.Add((obj, Time.time + seconds));

    /// <summary>Step 10: frees what was destroyed this frame, with its OnDisable and OnDestroy.</summary>
    internal static void FlushDestroyQueue()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = s_delayed.Count - 1; i >= 0; i--)
        {
            if (Time.time >= s_delayed[i].at)
            {
                var o = s_delayed[i].obj;
                s_delayed.RemoveAt(i);
                Destroy(o);
            }
        }
        // OnDisable and OnDestroy may destroy more objects; those land in the emptied queue and
        // are freed in this same flush.
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var obj in batch) Free(obj);
        }
        behaviours.RemoveAll(b => b.dead);
    }

    static void Free(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                FreeTree(go);
                // Only the top of the tree is unlinked; its descendants stay attached to it.
                // Removing from roots has no effect for an object that is not a root.
                go.transform.parentInternal?.children.Remove(go.transform);
                go.scene?.roots.Remove(go);
                break;
            case Transform t:
                Free(t.gameObject);
                break;
            case Component c:
                if (c is Behaviour b) FreeBehaviour(b);
                c._gameObject?.components.Remove(c);
                break;
            case Texture texture:
                texture.ReleaseNative();
                break;
        }
    }

    static void FreeTree(GameObject go)
    {
        // Children are freed before their parent's own behaviours. The copies keep the loops valid
        // if a callback changes the lists.
        foreach (var child in go.transform.children.ToArray()) FreeTree(child.gameObject);
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) FreeBehaviour(b);
    }

    static void FreeBehaviour(Behaviour b)
    {
        Routines.StopAll(b);
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            try { b.OnDisable(); } catch (Exception e) { Report(b, "OnDisable", e); }
        }
        // A behaviour that never woke gets no OnDestroy, so OnDestroy can count on Awake having
        // been called.
        if (b.awoken)
        {
            try { b.OnDestroy(); } catch (Exception e) { Report(b, "OnDestroy", e); }
        }
    }

    internal static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null || go.dead) return;
        if (go.transform.parentInternal != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects: '{go.name}'");
            return;
        }
        if (ReferenceEquals(go.scene, persistentScene)) return;
        // An object that was already running only changes scene, without callbacks; one coming
        // from a template or an idle scene is woken below.
        bool wasActive = go.isLive && go.activeInHierarchy;
        go.scene?.roots.Remove(go);
        persistentScene.roots.Add(go);
        SetSceneRecursive(go, persistentScene);
        if (!wasActive && go.activeInHierarchy) EnterActive(go);
    }

    /// <summary>Unloads the active scene and makes the given, already built scene the running one.</summary>
    internal static void ActivateScene(Scene scene)
    {
        var old = activeScene;
        if (old != null)
        {
            foreach (var root in old.roots.ToArray())
            {
                if (!root.dead) Destroy(root);
            }
            // Callbacks of the old objects finish here, while the old scene is still the active
            // one and before anything in the new scene wakes.
            FlushDestroyQueue();
            old.isLive = false;
            old.isLoaded = false;
        }
        activeScene = scene;
        // Must precede EnterActive, since WakeBehaviour refuses objects whose scene is not live.
        scene.isLive = true;
        scene.isLoaded = true;
        // Iterates over a copy because an Awake may add roots or move one away with
        // DontDestroyOnLoad.
        foreach (var root in scene.roots.ToArray())
            if (!root.dead && root.activeSelf) EnterActive(root);
    }

    internal static GameObject? FindActiveByName(string name)
    {
        bool isPath = name.Contains('/');
        // A path starts at a root, whereas a plain name may match at any depth.
        string first = isPath ? name.TrimStart('/').Split('/')[0] : name;
        foreach (var scene in LiveScenes())
        {
            foreach (var root in scene.roots)
            {
                if (isPath)
                {
                    if (root.dead || !root.activeSelf || root.name != first) continue;
                    // For "/ui/panel" the trimmed name is "ui/panel" and first is "ui", which
                    // leaves "panel" to look up below the root. For "/ui" nothing is left and the
                    // root itself is the result.
                    var rest = name.TrimStart('/')[(first.Length)..].TrimStart('/');
                    var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                    // Transform.Find ignores the active state, so it is checked here; on a miss
                    // the search goes on with the next root.
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
                else
                {
                    var found = FindInTree(root, name);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

    static GameObject? FindInTree(GameObject go, string name)
    {
        // An inactive object ends the search of its branch, as nothing below it is active either.
        if (go.dead || !go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindInTree(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in LiveScenes())
            foreach (var root in scene.roots)
            {
                // Skips inactive objects, but does not look at whether a behaviour is enabled.
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    internal static T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var scene in LiveScenes())
            foreach (var root in scene.roots)
                root.transform.CollectInTree(list, false);
        return list.ToArray();
    }
}
