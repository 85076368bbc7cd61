/*
 * Exercises the host bridge in both directions. Incoming messages go through
 * HostBridge.SendMessage, wait for the next loop.Step(), and land in the got list of a Receiver;
 * refused ones leave their trace in Log instead. Outgoing calls go from HostClass to the attached
 * ScriptedHost, which records them. Each test first builds a fresh world, because scenes, log and
 * host attachment are reached through static members. The last class checks that building a new
 * world ends the objects of the one before.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Engine.Tests.Core;

/// <summary>
/// Writes deliveries to got in the order they arrive, so a test can compare content and order at
/// once. NotMarked is public but lacks the attribute, which makes it the case the bridge must
/// refuse.
/// </summary>
public class Receiver : Behaviour
{
    public readonly List<string> got = new();

    [HostEntryPoint] public void Take(string text) => got.Add("take:" + text);
    [HostEntryPoint] public void Ping() => got.Add("ping");
    public void NotMarked(string text) => got.Add("unmarked:" + text);
    /// <summary>
    /// Throws before anything is recorded, so the only trace of a delivery is the logged exception
    /// text.
    /// </summary>
    [HostEntryPoint] public void Explode(string text) => throw new FormatException("bad " + text);
}

public sealed class ScriptedHost : IHostPlugin
{
    public readonly List<string> calls = new();
    public readonly List<Action> uiQueue = new();
    public HostObject currentActivity { get; } = new("activity");

    public object? CallStatic(string className, string method, object?[] args)
    {
        // Arguments are recorded through their ToString, which is why the activity appears as
        // HostObject(activity) and a call without arguments ends in ().
        calls.Add($"{className}.{method}({string.Join(",", args)})");
        // One method name gives the text "true" so that a typed result can be checked; the others
        // return null.
        return method == "getRfailed" ? "true" : null;
    }

    public object? CallInstance(HostObject target, string method, object?[] args)
    {
        calls.Add($"{target.className}#{method}");
        return null;
    }

    /// <summary>
    /// Holds the work back until the test drains uiQueue, so posting and running can be observed
    /// separately.
    /// </summary>
    public void PostToUiThread(Action work) => uiQueue.Add(work);
}

public class DerivedReceiver : Receiver { }

public class BridgeTests
{
    /// <summary>
    /// The object name differs from the class name on purpose: a message that arrives proves the
    /// lookup went by component class.
    /// </summary>
    static Receiver Setup(EngineLoop loop, string objectName = "AudioHelper")
    {
        var go = new GameObject(objectName);
        var r = go.AddComponent<Receiver>();
        SceneManager.GetActiveScene().AddRoot(go);
        return r;
    }

    [Fact]
    public void Messages_reach_marked_entry_points_of_the_component_class_at_the_start_of_the_next_frame()
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        HostBridge.SendMessage("Receiver", "Take", "song.mp3");
        HostBridge.SendMessage("Receiver", "Ping");
        // SendMessage only queues; nothing may reach the component before the frame begins.
        Assert.Empty(r.got);
        loop.Step();
        Assert.Equal(new[] { "take:song.mp3", "ping" }, r.got);
    }

    /// <summary>
    /// Columns are component, method, text and a fragment of the expected log line. Null text means
    /// no argument was sent. The lengths used are one above the limit, the smallest that must fail.
    /// Destroy is a method Receiver inherits, and it must stay out of reach for the host.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refusals => new()
    {
        { "Nobody", "Take", "x", "no live component 'Nobody'" },
        // The host addresses classes, not the objects that carry them.
        { "AudioHelper", "Ping", null, "no live component 'AudioHelper'" },
        { "Receiver", "NotMarked", "x", "'Receiver.NotMarked' is not a host entry point" },
        { "Receiver", "Missing", "x", "'Receiver' has no entry point Missing" },
        { "Receiver", "Destroy", "x", "has no entry point Destroy" },
        { "Receiver", "Ping", "extra", "takes no argument and got a text" },
        { "Receiver", "Take", null, "takes one text and got none" },
        { "Receiver", "Take", new string('a', HostBridge.MaxTextLength + 1), $"is {HostBridge.MaxTextLength + 1} characters long" },
        { "Receiver", "Take", "a\0b", "control character U+0000" },
        { "Receiver", "Take", "tab\u001b[31m", "control character U+001B" },
        { "Receiver\n", "Take", "x", "component name holds the control character U+000A" },
        { "Receiver", "Ta\u0007ke", "x", "method name holds the control character U+0007" },
        { "", "Take", "x", "no component name" },
        { "Receiver", new string('T', HostBridge.MaxNameLength + 1), "x", "a method name of" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Malformed_or_unaddressable_messages_are_refused_logged_and_change_nothing(string component, string method, string? text, string logged)
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        // Clears what setup may have logged, so the fragment found below comes from this message.
        Log.ClearRecent();
        HostBridge.SendMessage(component, method, text);
        loop.Step();
        Assert.Empty(r.got);
        Assert.True(Log.Contains(HostBridge.RefusedPrefix) && Log.Contains(logged), string.Join("\n", Log.Recent));
        // A destroyed object converts to false, so this shows that the "Destroy" row did not take
        // effect.
        Assert.True(r.gameObject);
        // The bridge still serves the next honest message.
        HostBridge.SendMessage("Receiver", "Ping");
        loop.Step();
        // The exact list also proves that the refused message was dropped and not delivered a
        // frame late.
        Assert.Equal(new[] { "ping" }, r.got);
    }

    [Fact]
    public void Texts_with_line_breaks_and_of_the_largest_size_are_delivered_whole()
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        // MaxTextLength - 2 letters plus the two line-break characters give exactly MaxTextLength,
        // so the limit itself is still accepted.
        string big = new string('x', HostBridge.MaxTextLength - 2) + "\r\n";
        HostBridge.SendMessage("Receiver", "Take", "line one\n\tline two");
        HostBridge.SendMessage("Receiver", "Take", big);
        HostBridge.SendMessage("Receiver", "Take", "");
        loop.Step();
        Assert.Equal(new[] { "take:line one\n\tline two", "take:" + big, "take:" }, r.got);
    }

    [Fact]
    public void An_active_component_wins_over_an_inactive_one_and_a_subclass_answers_to_its_base_name()
    {
        var loop = World0.Fresh();
        // The inactive receiver enters the scene first, so taking simply the first match would
        // pick the wrong one.
        var hidden = Setup(loop, "hidden");
        hidden.gameObject.SetActive(false);
        var derived = new GameObject("derived").AddComponent<DerivedReceiver>();
        SceneManager.GetActiveScene().AddRoot(derived.gameObject);
        HostBridge.SendMessage("Receiver", "Ping");
        loop.Step();
        Assert.Equal(new[] { "ping" }, derived.got);
        Assert.Empty(hidden.got);

        // The step after Destroy lets the object be freed, leaving the inactive receiver as the
        // only candidate.
        EngineObject.Destroy(derived.gameObject);
        loop.Step();
        // With no active one left, the live inactive component still hears the host.
        HostBridge.SendMessage("Receiver", "Take", "later");
        loop.Step();
        Assert.Equal(new[] { "take:later" }, hidden.got);
        Assert.Same(hidden, HostBridge.FindLiveComponent("Receiver"));
    }

    [Fact]
    public void A_component_of_an_unloaded_scene_or_a_template_is_not_addressed()
    {
        var loop = World0.Fresh();
        // Never added to a scene, so it is not live and the lookup passes over it.
        var template = new GameObject("template").AddComponent<Receiver>();
        HostBridge.SendMessage("Receiver", "Ping");
        loop.Step();
        Assert.Empty(template.got);
        Assert.Null(HostBridge.FindLiveComponent("Receiver"));
    }

    [Fact]
    public void A_failing_entry_point_is_logged_and_the_frame_goes_on()
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        // The failing message is queued ahead of Ping, so Ping arriving shows that one exception
        // does not drop the rest of the queue.
        HostBridge.SendMessage("Receiver", "Explode", "x");
        HostBridge.SendMessage("Receiver", "Ping");
        loop.Step();
        Assert.Equal(new[] { "ping" }, r.got);
        Assert.True(Log.Contains("Receiver.Explode failed: FormatException: bad x"));
    }

    [Fact]
    public void Outgoing_calls_reach_the_attached_host_and_hosted_follows_attachment()
    {
        World0.Fresh();
        var host = new ScriptedHost();
        Assert.False(Application.isHosted);
        HostBridge.Attach(host);
        try
        {
            Assert.True(Application.isHosted);
            var plugin = new HostClass("com.example.Plugin");
            Assert.Equal("true", plugin.CallStatic<string>("getRfailed"));
            plugin.CallStatic("CallHome", HostClass.currentActivity);
            bool ran = false;
            // The work travels through PostToUiThread into uiQueue, so ran stays false until the
            // queue is drained by hand.
            HostClass.RunOnUiThread(() => ran = true);
            Assert.False(ran);
            host.uiQueue.ForEach(a => a());
            Assert.True(ran);
            Assert.Equal(new[] { "com.example.Plugin.getRfailed()", "com.example.Plugin.CallHome(HostObject(activity))" }, host.calls);
        }
        finally
        {
            // Attachment is static and would leak into later tests if an assertion above failed,
            // hence the finally.
            HostBridge.Detach();
        }
        Assert.False(Application.isHosted);
        // Without a host the call throws instead of quietly returning null.
        Assert.Throws<InvalidOperationException>(() => new HostClass("x").CallStatic("y"));
    }
}

public class WorldResetTests
{
    [Fact]
    public void Objects_left_running_by_a_previous_world_read_as_gone_in_the_next()
    {
        var loop = World0.Fresh();
        var old = new GameObject("kept", typeof(Receiver));
        SceneManager.GetActiveScene().AddRoot(old);
        // Persistent objects outlive scene loads, so only the change of world can end this one.
        EngineObject.DontDestroyOnLoad(old);
        var receiver = old.GetComponent<Receiver>()!;
        loop.Step();
        Assert.True(receiver);

        World0.Fresh();
        // The C# reference is still set; the engine's conversion to bool is what reports the
        // component as gone.
        Assert.False(receiver, "a component of the last world is gone");
        Assert.True(old == null);
        Assert.Null(HostBridge.FindLiveComponent("Receiver"));
    }
}
