/*
 * Checks the animator's state machine without animation clips: entry state, direct Play,
 * transitions driven by bools and triggers, and cloning. Most tests start from the Slideshow chain
 * and call ApplyTransitions by hand, reading its result as whether a transition was taken.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class AnimatorTests
{
    /// <summary>
    /// Chains Image0 to Image5, where the bool that opens each step has the same name as the state
    /// being left; Image5 has no way out. The log is cleared so that a later search finds only this
    /// test's messages.
    /// </summary>
    static Animator Slideshow()
    {
        EngineLoop.Headless();
        Log.ClearRecent();
        var c = new AnimatorController { defaultState = "Image0" };
        for (int i = 0; i < 6; i++) c.AddState("Image" + i);
        for (int i = 0; i < 5; i++) c.AddTransition("Image" + i, "Image" + (i + 1), "Image" + i);
        var animator = new GameObject("transition", typeof(Animator)).GetComponent<Animator>()!;
        animator.controller = c;
        return animator;
    }

    [Fact]
    public void An_animator_starts_in_the_entry_state_and_play_switches_state()
    {
        var a = Slideshow();
        Assert.Equal("Image0", a.currentStateName);
        // Entering the entry state is no request, so this stays null until Play is called.
        Assert.Null(a.requestedState);
        a.Play("Image3");
        Assert.Equal("Image3", a.currentStateName);
        Assert.Equal("Image3", a.requestedState);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Image3"));
        Assert.Equal(1, a.playCount);
    }

    [Fact]
    public void Playing_a_state_the_controller_lacks_is_logged_and_ignored()
    {
        var a = Slideshow();
        a.Play("Missing");
        Assert.Equal("Image0", a.currentStateName);
        Assert.True(Log.Contains("Missing"));
        // A refused Play leaves the state alone and isn't counted either.
        Assert.Equal(0, a.playCount);
    }

    [Fact]
    public void Bools_drive_the_transitions_one_step_at_a_time()
    {
        var a = Slideshow();
        Assert.False(a.ApplyTransitions());
        a.SetBool("Image0", true);
        a.SetBool("Image1", true);
        Assert.True(a.GetBool("Image1"));
        Assert.False(a.GetBool("Image4"));
        // Both bools are already true, yet each call moves one state: Image0 to Image1, then to
        // Image2. The third call finds Image2's bool unset and returns false. Taking a step
        // doesn't need the bools to be set again.
        Assert.True(a.ApplyTransitions());
        Assert.Equal("Image1", a.currentStateName);
        Assert.True(a.ApplyTransitions());
        Assert.Equal("Image2", a.currentStateName);
        Assert.False(a.ApplyTransitions());
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_cleared()
    {
        EngineLoop.Headless();
        var c = new AnimatorController();
        c.AddState("OUT");
        c.AddState("IN");
        c.AddParameter("show", AnimatorControllerParameterType.Trigger);
        c.transitions.Add(new AnimatorTransition { from = "", to = "IN", conditions = { new AnimatorCondition { parameter = "show" } } });
        var a = new GameObject("panel", typeof(Animator)).GetComponent<Animator>()!;
        a.controller = c;
        // No default state was given, so the first one added is entered.
        Assert.Equal("OUT", a.currentStateName);
        a.SetTrigger("show");
        Assert.True(a.ApplyTransitions());
        Assert.Equal("IN", a.currentStateName);
        Assert.False(a.IsTriggerSet("show"));
        a.SetTrigger("show");
        // The trigger is set again, but the animator is already in IN, the transition's target, so
        // nothing is taken.
        Assert.False(a.ApplyTransitions());
    }

    [Fact]
    public void A_copy_starts_from_the_controller_defaults_with_its_own_controller_data()
    {
        var a = Slideshow();
        a.SetBool("Image0", true);
        a.Play("Image2");
        // The source is in Image2 with a bool set when it is cloned. Neither carries over, while
        // the six states do, in a controller object of the copy's own.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Assert.Equal("Image0", copy.currentStateName);
        Assert.False(copy.GetBool("Image0"));
        Assert.NotSame(a.controller, copy.controller);
        Assert.Equal(6, copy.controller!.states.Count);
    }
}
