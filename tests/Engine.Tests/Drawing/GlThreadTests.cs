/*
 * Runs frame drawing, texture read-back and screen read-back on a second thread and expects each
 * to be refused with the same message, then draws from the test's own thread to show the renderer
 * still works.
 */
namespace Zentrova.Engine.Tests.Drawing;

public class GlThreadTests
{
    /// <summary>
    /// Returns what the delegate threw, or null if it finished; left uncaught on that thread, the
    /// exception would end the test process.
    /// </summary>
    static Exception? OnAnotherThread(Action draw)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { draw(); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        return caught;
    }

    [DisplayFact]
    public void Drawing_or_reading_from_a_thread_without_the_GL_context_is_refused_with_the_reason()
    {
        var s = new DrawScene();
        s.Camera(out var rt, background: Color.red);
        var renderer = DrawingWindow.renderer;
        // Full size, so a short-buffer error cannot take the place of the thread refusal.
        var px = new byte[rt.byteCount];

        var frame = OnAnotherThread(renderer.RenderFrame);
        var read = OnAnotherThread(() => rt.ReadPixels(px));
        var screen = OnAnotherThread(() => renderer.ReadScreen(new byte[Screen.width * Screen.height * 4]));

        foreach (var e in new[] { frame, read, screen })
        {
            var refused = Assert.IsType<InvalidOperationException>(e);
            Assert.Contains("GL context belongs to thread", refused.Message, StringComparison.Ordinal);
        }
        // The owning thread still draws.
        Assert.True(Pictures.Near(Pictures.At(s.Render(rt), DrawScene.Width, 10, 10), Color.red));
    }
}
