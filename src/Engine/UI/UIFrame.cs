namespace Zentrova.Engine;

/// <summary>
/// Hooks the UI into the running loop: window input is dispatched at the input step, and
/// animators, tweens and layout run at the animate step. Joined lazily by the first input,
/// animator, tween or layout of a loop, so a fresh loop starts with fresh UI state.
/// </summary>
internal static class UIFrame
{
    static EngineLoop? s_loop;

    /// <summary>Makes sure the current loop has the UI hooks; resets UI state when the loop is new.</summary>
    public static void Ensure()
    {
        var loop = EngineLoop.current;
        if (loop == null || ReferenceEquals(loop, s_loop)) return;
        s_loop = loop;
        PointerInput.ResetState();
        TextInput.ResetState();
        FileDrop.ResetState();
        UIEvents.ResetState();
        AnimatorSystem.Reset();
        UITween.ResetAll();
        UILayout.Reset();
        loop.AddHook(FramePhase.Input, OnInput);
        loop.AddHook(FramePhase.Animate, OnAnimate);
    }

    /// <summary>True when the UI state belongs to the loop that is running now.</summary>
    public static bool IsCurrent => ReferenceEquals(EngineLoop.current, s_loop);

    static void OnInput()
    {
        if (!IsCurrent) return;
        TextInput.BeginFrame();
        FileDrop.BeginFrame();
        PointerInput.BeginFrame();
    }

    static void OnAnimate()
    {
        if (!IsCurrent) return;
        AnimatorSystem.Step();
        UITween.StepAll();
        UILayout.RebuildAll();
    }
}
