/*
 * Checks scene registration, loading and what outlives a load. Scenes are registered as builder
 * callbacks, loop.Boot() and a step bring up the first one, and later loads take effect while the
 * loop steps. Single keeps one persistent instance in a static field and destroys duplicates in
 * Awake. That field outlives a test and even a world, so the tests using it reset it before and
 * after. Probe entries show which objects really ran.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public class Single : Behaviour
{
    public static Single? instance;
    public int value;

    public override void Awake()
    {
        // The engine's comparison also counts a destroyed object as null, so an instance left from
        // an earlier world does not block a new one.
        if (instance != null)
        {
            Destroy(gameObject);
            // A duplicate must leave here; otherwise it would replace the instance and make itself
            // persistent.
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }
}

public class SceneTests
{
    static void Build(Scene s, string marker)
    {
        var go = new GameObject(marker);
        // Added before the probe, so a duplicate is already marked for destruction before its
        // probe could start.
        go.AddComponent<Single>();
        var p = go.AddComponent<Probe>();
        p.label = marker;
        // Handing over the finished object last means both components exist when waking begins.
        s.AddRoot(go);
    }

    [Fact]
    public void A_persistent_object_survives_a_load_and_a_later_duplicate_destroys_itself_before_anything_reads_it()
    {
        Single.instance = null;
        Probe.journal.Clear();
        var loop = EngineLoop.Headless();
        SceneManager.Register("one", s => Build(s, "first"));
        SceneManager.Register("two", s => Build(s, "second"));
        loop.Boot();
        loop.Step();
        var first = Single.instance;
        Assert.NotNull(first);
        // A value set by hand shows later that it is the same instance with its state, and not a
        // rebuilt one.
        first!.value = 42;

        SceneManager.LoadScene("two");
        loop.Step();
        loop.Step();
        Assert.Same(first, Single.instance);
        Assert.Equal(42, Single.instance!.value);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        // The index follows the order of registration, starting at 0, so "two" has 1.
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The duplicate's other behaviour on the same object never started.
        Assert.DoesNotContain(Probe.journal, s => s.StartsWith("second.Start"));
        Assert.Contains(Probe.journal, s => s.StartsWith("first.Update"));
        Assert.Null(GameObject.Find("second"));
        Assert.NotNull(GameObject.Find("first"));
        Single.instance = null;
    }

    [Fact]
    public void A_new_world_treats_the_previous_worlds_persistent_instance_as_gone_so_its_own_wins()
    {
        Single.instance = null;
        var old = EngineLoop.Headless();
        SceneManager.Register("one", s => Build(s, "first"));
        old.Boot();
        old.Step();
        var stale = Single.instance;
        Assert.NotNull(stale);

        // Creating the next loop is enough to end the old world; the check below comes before any
        // boot or step.
        var loop = EngineLoop.Headless();
        Assert.True(stale == null);
        // The name "one" can be registered again because the scene list belongs to the new world.
        SceneManager.Register("one", s => Build(s, "fresh"));
        loop.Boot();
        loop.Step();
        Assert.NotSame(stale, Single.instance);
        Assert.NotNull(GameObject.Find("fresh"));
        Single.instance = null;
    }

    [Fact]
    public void An_asynchronous_load_with_activation_held_leaves_the_old_scene_until_released()
    {
        Probe.journal.Clear();
        var loop = EngineLoop.Headless();
        SceneManager.Register("launch", s => { var g = new GameObject("old"); g.AddComponent<Probe>().label = "old"; s.AddRoot(g); });
        SceneManager.Register("editor", s => { var g = new GameObject("new"); g.AddComponent<Probe>().label = "new"; s.AddRoot(g); });
        loop.Boot();
        loop.Step();
        var op = SceneManager.LoadSceneAsync("editor");
        // Set before any step, so the load cannot activate first.
        op.allowSceneActivation = false;
        loop.Run(10);
        Assert.Equal("launch", SceneManager.GetActiveScene().name);
        // While activation is held, progress stops at 0.9 and isDone stays false, however many
        // frames pass. Code that waits for isDone must release the hold first.
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("old"));
        Assert.DoesNotContain("new.Awake", Probe.journal);

        op.allowSceneActivation = true;
        // A single step after the release swaps the scenes, destroys the old objects and completes
        // the operation.
        loop.Step();
        Assert.True(op.isDone);
        Assert.Equal("editor", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("old"));
        Assert.Contains("old.OnDestroy", Probe.journal);
        loop.Step();
        Assert.Contains(Probe.journal, s => s.StartsWith("new.Update"));
    }

    [Fact]
    public void Scenes_are_found_by_name_and_position_and_unknown_ones_refused()
    {
        var loop = EngineLoop.Headless();
        Assert.Equal(0, SceneManager.Register("a", _ => { }));
        Assert.Equal(1, SceneManager.Register("b", _ => { }));
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        // Selects by registration position, and works here without a preceding Boot().
        SceneManager.LoadScene(1);
        loop.Step();
        Assert.Equal("b", SceneManager.GetActiveScene().name);
        // Assert.Throws demands the exact type, so an unknown name and a position out of range
        // have to stay distinct exceptions.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(5));
    }
}
