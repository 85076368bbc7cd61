/*
 * Pins down when the engine calls Awake, OnEnable, Start, Update, OnDisable and OnDestroy. Probe
 * components write each call to the shared Probe.journal, and the tests compare it after a direct
 * call or after loop.Step(). A component wakes when its object is both live and active, starts in
 * a later step, and is torn down at the end of the frame in which it was destroyed. Several tests
 * clear the journal midway so that only the action under test shows.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Start_never_runs_inside_the_creating_call_and_always_before_the_first_update()
    {
        var loop = World0.Fresh();
        var go = new GameObject("a");
        SceneManager.GetActiveScene().AddRoot(go);
        var p = go.AddComponent<Probe>();
        // The object is already in the scene, so AddComponent wakes the probe within the call. The
        // exact list rules out an early Start.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.journal);

        loop.Step();
        // Read after the step, the count is still that of the frame just run, so it matches what
        // the probe recorded.
        int f = Time.frameCount;
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", $"p.Start@{f}", $"p.Update@{f}" }, Probe.journal);
    }

    [Fact]
    public void A_component_added_during_start_starts_and_updates_in_the_same_frame()
    {
        var loop = World0.Fresh();
        var go = new GameObject("a");
        var first = go.AddComponent<Probe>();
        first.onStart = p =>
        {
            // Only the probe labelled "p" may add another one.
            if (p.label != "p") return;
            var second = p.gameObject.AddComponent<Probe>();
            // The label is set after the probe has woken, so its Awake is recorded under "p",
            // while its Start comes later and already uses "q".
            second.label = "q";
        };
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        int f = Time.frameCount;
        Assert.Contains($"q.Start@{f}", Probe.journal);
        Assert.Contains($"q.Update@{f}", Probe.journal);
        // Starts, including those added meanwhile, are finished before the first Update of the
        // frame.
        Assert.True(Probe.journal.IndexOf($"q.Start@{f}") < Probe.journal.IndexOf($"p.Update@{f}"));
    }

    [Fact]
    public void A_template_outside_the_scene_never_runs_a_step()
    {
        var loop = World0.Fresh();
        var template = new GameObject("template");
        template.AddComponent<Probe>();
        var child = new GameObject("child");
        child.AddComponent<Probe>().label = "c";
        child.transform.SetParent(template.transform);
        // Five frames pass without an entry, because neither object was ever given to a scene.
        loop.Run(5);
        Assert.Empty(Probe.journal);
        Assert.False(template.isLive);
    }

    [Fact]
    public void A_tree_entering_the_scene_wakes_only_after_the_whole_tree_exists()
    {
        var loop = World0.Fresh();
        var root = new GameObject("root");
        var p = root.AddComponent<Probe>();
        var child = new GameObject("child");
        child.AddComponent<Probe>().label = "c";
        child.transform.SetParent(root.transform);
        var inactive = new GameObject("off");
        inactive.AddComponent<Probe>().label = "off";
        inactive.SetActive(false);
        inactive.transform.SetParent(root.transform);

        // The copy goes into the scene, while the source stays a silent template. Labels are
        // copied before waking, since the child already reports as "c". The parent wakes before
        // the child, and the inactive child stays silent.
        var copy = EngineObject.Instantiate(root);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Probe.journal);
        // The inactive child was cloned too, although it recorded nothing.
        Assert.Equal(2, copy.transform.childCount);

        Probe.journal.Clear();
        // Find reaches inactive children, and activating one wakes it inside the call because its
        // Awake was still owed.
        copy.transform.Find("off")!.gameObject.SetActive(true);
        Assert.Equal(new[] { "off.Awake", "off.OnEnable" }, Probe.journal);
    }

    [Fact]
    public void Active_flags_apply_down_the_hierarchy()
    {
        var loop = World0.Fresh();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.AddComponent<Probe>();
        child.transform.SetParent(root.transform);
        SceneManager.GetActiveScene().AddRoot(root);
        loop.Step();
        Probe.journal.Clear();

        root.SetActive(false);
        // The child keeps its own flag; only the effective state follows the parent.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(new[] { "p.OnDisable" }, Probe.journal);
        loop.Step();
        Assert.DoesNotContain(Probe.journal, s => s.StartsWith("p.Update"));
        // Lookup by name skips objects that are inactive through a parent.
        Assert.Null(GameObject.Find("child"));

        root.SetActive(true);
        Assert.Contains("p.OnEnable", Probe.journal);
        Assert.NotNull(GameObject.Find("child"));
        Assert.NotNull(GameObject.Find("root/child"));
    }

    [Fact]
    public void Destroy_marks_dead_at_once_and_frees_at_the_end_of_the_frame()
    {
        var loop = World0.Fresh();
        var go = new GameObject("victim");
        var p = go.AddComponent<Probe>();
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        Probe.journal.Clear();

        EngineObject.Destroy(go);
        // Comparison with null is true right after Destroy, although the variables still hold
        // their references.
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("victim"));
        Assert.Empty(Probe.journal);

        loop.Step();
        // No Update is recorded: the last frame of a destroyed object brings only its teardown.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Probe.journal);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Lookup_by_type_and_name_skips_destroyed_components()
    {
        var loop = World0.Fresh();
        var go = new GameObject("a", typeof(Probe), typeof(Holder));
        Assert.NotNull(go.GetComponent<Holder>());
        Assert.Same(go.GetComponent<Holder>(), go.GetComponent("Holder"));
        // Removes a single component and not its object. Both lookups miss it at once, with no
        // step in between.
        EngineObject.Destroy(go.GetComponent<Holder>());
        Assert.Null(go.GetComponent<Holder>());
        Assert.Null(go.GetComponent("Holder"));
        Assert.NotNull(go.GetComponent<Probe>());
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_other_components_go_on()
    {
        var loop = World0.Fresh();
        var go = new GameObject("a");
        // Added ahead of the probe, so the probe's Update shows that the frame carried on past the
        // exception.
        go.AddComponent<Thrower>();
        go.AddComponent<Probe>();
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        Assert.Contains($"p.Update@{Time.frameCount}", Probe.journal);
        Assert.True(Log.Contains("Thrower on 'a' failed in Update"));
    }

    public class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
