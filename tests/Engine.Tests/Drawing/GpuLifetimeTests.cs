/*
 * Follows raw GL ids through three ways a texture can end: Destroy, Dispose on another thread, and
 * garbage collection. Each test first makes the GPU copy exist, notes its id while the owner still
 * has a handle, triggers the release and then asks GL whether the id is still live.
 */
using System.Runtime.CompilerServices;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Interop;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>GPU copies go with their owner: on destroy, on dispose from any thread, and (as a logged backstop) when dropped.</summary>
public class GpuLifetimeTests
{
    /// <summary>
    /// Needs a picture that has already been drawn or resolved; without a native handle this
    /// throws.
    /// </summary>
    static uint TextureId(Texture t) => ((GpuTexture)t.nativeHandle!).id;
    static bool IsTexture(uint id) => Gl.glIsTexture(id) != 0;

    [DisplayFact]
    public void A_destroyed_picture_and_render_texture_are_freed_by_the_end_of_that_frame()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var tex = TestTextures.Solid(Color.green);
        s.Sprite(tex, 0f, 0f).transform.localScale = new Vector3(4f, 4f, 1f);
        var extra = new RenderTexture(32, 32, 24) { name = "extra" };
        // This second camera draws into the extra texture, so that its GPU target exists before
        // the ids are read.
        s.CameraInto(extra, Color.blue, name: "extra camera");
        s.Render(rt);
        // The ids are taken before Destroy, because the handles are null afterwards.
        uint picture = TextureId(tex);
        var target = (GpuTarget)extra.nativeHandle!;
        uint framebuffer = target.framebuffer, color = target.color;
        Assert.True(IsTexture(picture) && IsTexture(color) && Gl.glIsFramebuffer(framebuffer) != 0);

        EngineObject.Destroy(tex);
        EngineObject.Destroy(extra);
        s.loop.Step();

        Assert.False(IsTexture(picture), "the picture's GPU copy is freed");
        Assert.False(IsTexture(color), "the render texture's colour is freed");
        Assert.False(Gl.glIsFramebuffer(framebuffer) != 0, "the render texture's framebuffer is freed");
        Assert.Null(tex.nativeHandle);
        Assert.Null(extra.nativeHandle);
    }

    [DisplayFact]
    public void A_picture_disposed_on_another_thread_is_freed_on_the_drawing_thread_at_the_next_frame()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var tex = TestTextures.Solid(Color.red);
        var sprite = s.Sprite(tex, 0f, 0f);
        sprite.transform.localScale = new Vector3(4f, 4f, 1f);
        s.Render(rt);
        uint picture = TextureId(tex);

        var t = new Thread(tex.Dispose);
        t.Start();
        t.Join();
        // The object counts as gone as soon as Dispose returns, while its GL texture waits for the
        // step below.
        Assert.True(EngineObject.IsGone(tex));
        s.loop.Step();

        Assert.False(IsTexture(picture), "freed where the GL context lives");
        // A disposed picture draws as nothing: the sprite's quad shows the backdrop through no texture of its own.
        var px = s.Render(rt);
        Assert.False(Pictures.Near(Pictures.At(px, DrawScene.Width, DrawScene.Width / 2, DrawScene.Height / 2), Color.red));
    }

    /// <summary>A picture sent to the GPU (as its first draw does) and then forgotten.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static uint UploadAndDrop()
    {
        // The only strong reference stays in this method's frame. Inlined into the test, it could
        // keep the picture alive through the collections.
        var tex = TestTextures.Solid(Color.yellow);
        tex.name = "forgotten picture";
        GpuTextures.Resolve(tex);
        return TextureId(tex);
    }

    [DisplayFact]
    public void A_picture_dropped_without_destroy_or_dispose_is_freed_by_the_sweep_which_names_it()
    {
        _ = new DrawScene();
        uint id = UploadAndDrop();
        // A collection only queues finalizers, so each round also waits for them; repeating it
        // catches objects that become unreachable in an earlier round.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Cleared here so that the messages checked below come from the sweep.
        Log.ClearRecent();

        DrawingWindow.renderer.SweepLeaks();

        Assert.False(IsTexture(id));
        Assert.True(Log.Contains("dropped without Destroy or Dispose"), string.Join("\n", Log.Recent));
        Assert.True(Log.Contains("texture 'forgotten picture' (8 x 8)"), string.Join("\n", Log.Recent));
    }
}
