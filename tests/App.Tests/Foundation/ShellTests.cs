/*
 * Checks three services that live in static state: the ExportController record that outlasts a
 * scene change, the diagnostic log, and the toast sent to the Android host. Boot registers two
 * scene builders and runs a frame, after which a test can load the second scene and see what
 * survived. NullHost records toasts and holds posted UI work until RunUi, so a test can act
 * between posting and running. Because the instances and the attached host are static, the tests
 * clear them around their use.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Foundation;

public class ShellTests
{
    static EngineLoop Boot(Action<Scene> first, Action<Scene> second)
    {
        var loop = EngineLoop.Headless();
        SceneManager.Register("_LaunchScreen", first);
        SceneManager.Register("_PreviewScreen", second);
        loop.Boot();
        loop.Step();
        return loop;
    }

    [Fact]
    public void A_second_selection_record_destroys_itself_and_the_first_keeps_its_values()
    {
        // A record left over from another test would turn the first scene's own record into the
        // duplicate.
        ExportController.instance = null;
        ExportController? second = null;
        var loop = Boot(
            s => s.AddRoot(new GameObject("record", typeof(ExportController))),
            s =>
            {
                var go = new GameObject("record", typeof(ExportController));
                second = go.GetComponent<ExportController>();
                // The duplicate carries 360 so that a takeover would show up against the 720 set
                // on the first record below.
                second!.exportResolution = 360;
                s.AddRoot(go);
            });
        var first = ExportController.instance!;
        first.exportResolution = 720;
        first.beatValue = 14f;
        first._myTextData.data.Add("Happy birthday");

        SceneManager.LoadScene("_PreviewScreen");
        loop.Run(2);
        Assert.Same(first, ExportController.instance);
        // The builder assigned a real component, so this holds only because a destroyed engine
        // object compares equal to null; Assert.Null would look at the reference and fail.
        Assert.True(second == null);
        Assert.Equal(720, ExportController.instance!.exportResolution);
        Assert.Equal(14f, ExportController.instance.beatValue);
        Assert.Equal(new[] { "Happy birthday" }, ExportController.instance._myTextData.data);
        ExportController.instance = null;
    }

    [Fact]
    public void The_diagnostic_log_is_written_only_with_a_host_attached()
    {
        EngineLoop.Headless();
        Log.ClearRecent();
        ShowToast.ToAndroidClipBoard("LoadMusic EX offline");
        Assert.False(Log.Contains("LoadMusic EX offline"));

        HostBridge.Attach(new NullHost());
        try
        {
            ShowToast.ToAndroidClipBoard("LoadMusic EX hosted");
            Assert.Contains("[diag] LoadMusic EX hosted", Log.Recent);
        }
        finally { HostBridge.Detach(); }
    }

    [Fact]
    public void A_toast_shows_the_latest_message_when_the_ui_thread_runs()
    {
        ShowToast.instance = null;
        var host = new NullHost();
        HostBridge.Attach(host);
        try
        {
            var loop = Boot(s => s.AddRoot(new GameObject("toast", typeof(ShowToast))), _ => { });
            var toast = ShowToast.instance!;
            toast.showToastOnUiThread("first");
            toast.showToastOnUiThread("second");
            host.RunUi();
            // Two actions were posted and both run, but each reads the message when it runs, not
            // when it was posted, so "second" appears twice.
            Assert.Equal(new[] { "makeText:second", "makeText:second" }, host.toasts);
        }
        finally
        {
            HostBridge.Detach();
            ShowToast.instance = null;
        }
    }

    sealed class NullHost : IHostPlugin
    {
        public readonly List<string> toasts = new();
        readonly List<Action> _ui = new();
        public HostObject currentActivity { get; } = new("activity");

        public object? CallStatic(string className, string method, object?[] args)
        {
            if (method == "makeText") toasts.Add("makeText:" + args[1]);
            return method == "makeText" ? new HostObject("toast") : 0;
        }

        public object? CallInstance(HostObject target, string method, object?[] args) =>
            method == "getApplicationContext" ? new HostObject("context") : null;

        public void PostToUiThread(Action work) => _ui.Add(work);

        /// <summary>
        /// An action must not post more work from inside this loop, since adding to a list while it
        /// is enumerated throws.
        /// </summary>
        public void RunUi() { foreach (var a in _ui) a(); _ui.Clear(); }
    }
}
