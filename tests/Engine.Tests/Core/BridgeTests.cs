using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.Engine.Tests.Core;

public class Receiver : Behaviour
{
    public readonly List<string> got = new();

    [HostEntryPoint] public void Take(string text) => got.Add("take:" + text);
    [HostEntryPoint] public void Ping() => got.Add("ping");
    public void NotMarked(string text) => got.Add("unmarked:" + text);
    [HostEntryPoint] public void Explode(string text) => throw new FormatException("bad " + text);
}

public sealed class ScriptedHost : IHostPlugin
{
    public readonly List<string> calls = new();
    public readonly List<Action> uiQueue = new();
    public HostObject currentActivity { get; } = new("activity");

    public object? CallStatic(string className, string method, object?[] args)
    {
        calls.Add($"{className}.{method}({string.Join(",", args)})");
        return method == "getRfailed" ? "true" : null;
    }

    public object? CallInstance(HostObject target, string method, object?[] args)
    {
        calls.Add($"{target.className}#{method}");
        return null;
    }

    public void PostToUiThread(Action work) => uiQueue.Add(work);
}

public class BridgeTests
{
    static Receiver Setup(EngineLoop loop)
    {
        var go = new GameObject("AudioHelper");
        var r = go.AddComponent<Receiver>();
        SceneManager.GetActiveScene().AddRoot(go);
        return r;
    }

    [Fact]
    public void Messages_reach_marked_entry_points_at_the_start_of_the_next_frame()
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        HostBridge.SendMessage("AudioHelper", "Take", "song.mp3");
        HostBridge.SendMessage("AudioHelper", "Ping");
        Assert.Empty(r.got);
        loop.Step();
        Assert.Equal(new[] { "take:song.mp3", "ping" }, r.got);
    }

    [Theory]
    [InlineData("Nobody", "Take", "no active object 'Nobody'")]
    [InlineData("AudioHelper", "NotMarked", "has no entry point NotMarked")]
    [InlineData("AudioHelper", "Destroy", "has no entry point Destroy")]
    public void Messages_to_unknown_objects_or_unmarked_methods_are_refused_and_logged(string obj, string method, string logged)
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        HostBridge.SendMessage(obj, method, "x");
        loop.Step();
        Assert.Empty(r.got);
        Assert.True(Log.Contains(logged), string.Join("\n", Log.Recent));
        Assert.True(r.gameObject);
    }

    [Fact]
    public void A_failing_entry_point_is_logged_and_the_frame_goes_on()
    {
        var loop = World0.Fresh();
        var r = Setup(loop);
        HostBridge.SendMessage("AudioHelper", "Explode", "x");
        HostBridge.SendMessage("AudioHelper", "Ping");
        loop.Step();
        Assert.Equal(new[] { "ping" }, r.got);
        Assert.True(Log.Contains("AudioHelper.Explode failed: FormatException: bad x"));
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
            HostClass.RunOnUiThread(() => ran = true);
            Assert.False(ran);
            host.uiQueue.ForEach(a => a());
            Assert.True(ran);
            Assert.Equal(new[] { "com.example.Plugin.getRfailed()", "com.example.Plugin.CallHome(HostObject(activity))" }, host.calls);
        }
        finally
        {
            HostBridge.Detach();
        }
        Assert.False(Application.isHosted);
        Assert.Throws<InvalidOperationException>(() => new HostClass("x").CallStatic("y"));
    }
}
