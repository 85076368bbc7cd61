namespace Zentrova.Engine;

/// <summary>Plays every live animator once per frame at the animate step, in the order they were enabled.</summary>
internal static class AnimatorSystem
{
    static readonly List<Animator> s_live = new();
    static readonly List<Animator> s_batch = new();

    public static int liveCount => s_live.Count;

    public static void Register(Animator a)
    {
        UIFrame.Ensure();
        if (!s_live.Contains(a)) s_live.Add(a);
    }

    public static void Unregister(Animator a) => s_live.Remove(a);

    public static void Reset() => s_live.Clear();

    public static void Step()
    {
        if (s_live.Count == 0) return;
        // An animator may switch objects (and so animators) on or off while it plays.
        s_batch.AddRange(s_live);
        foreach (var a in s_batch)
        {
            if (EngineObject.IsGone(a) || !a.isActiveAndEnabled) continue;
            float dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Error($"Animator on '{a.name}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        s_batch.Clear();
    }
}
