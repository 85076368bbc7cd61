using Raylib_cs;
using Zentrova.Engine.RaylibBackend.Interop;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>A framebuffer with an RGBA8 colour texture and a depth-stencil buffer (masks need the stencil).</summary>
internal sealed class GpuTarget
{
    public uint framebuffer;
    public uint depthStencil;
    public readonly GpuTexture colorHandle;
    public int width;
    public int height;
    /// <summary>Depth and stencil hold what the last whole clear left: nothing drawn since has raised the stencil.</summary>
    public bool depthStencilClear;
    public readonly WeakReference<RenderTexture>? owner;
    /// <summary>The owner's name and size, for the line that reports a leak after the owner is collected.</summary>
    public readonly string description;

    public GpuTarget(RenderTexture? owner, GpuTexture color)
    {
        this.owner = owner == null ? null : new WeakReference<RenderTexture>(owner);
        description = owner == null ? "" : $"render texture '{owner.name}' ({owner.width} x {owner.height})";
        colorHandle = color;
    }

    public uint color => colorHandle.id;
}

/// <summary>Render targets for <see cref="RenderTexture"/>s and the logical screen; the <see cref="IRenderTextureBackend"/> of the window.</summary>
internal static unsafe class GpuTargets
{
    static readonly List<GpuTarget> s_live = new();
    static readonly HashSet<long> s_failed = new();

    /// <summary>The texture's target, made on first use; null when the GPU refused it.</summary>
    public static GpuTarget? Ensure(RenderTexture rt)
    {
        if (EngineObject.IsGone(rt)) return null;
        if (rt.nativeHandle is GpuTarget t && t.framebuffer != 0) return t;
        if (s_failed.Contains(rt.GetInstanceID())) return null;
        var made = Make(rt, rt.width, rt.height);
        if (made == null)
        {
            s_failed.Add(rt.GetInstanceID());
            Log.Error($"Render texture '{rt.name}' ({rt.width} x {rt.height}) could not be made on the GPU");
            return null;
        }
        rt.nativeHandle = made;
        return made;
    }

    /// <summary>A target that belongs to no render texture (the logical screen).</summary>
    public static GpuTarget? MakeDetached(int width, int height) => Make(null, width, height);

    static GpuTarget? Make(RenderTexture? owner, int width, int height)
    {
        // A target may be made in the middle of drawing (a raw image showing a texture no camera drew yet):
        // keep the bound framebuffer, viewport and scissor as they were.
        Rlgl.DrawRenderBatchActive();
        int previous;
        Gl.glGetIntegerv(Gl.FRAMEBUFFER_BINDING, &previous);
        int* viewport = stackalloc int[4];
        int* scissor = stackalloc int[4];
        Gl.glGetIntegerv(Gl.VIEWPORT, viewport);
        Gl.glGetIntegerv(Gl.SCISSOR_BOX, scissor);
        bool scissorOn = Gl.glIsEnabled(Gl.SCISSOR_TEST) != 0;
        try
        {
            return MakeBound(owner, width, height);
        }
        finally
        {
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, (uint)previous);
            Gl.glViewport(viewport[0], viewport[1], viewport[2], viewport[3]);
            Gl.glScissor(scissor[0], scissor[1], scissor[2], scissor[3]);
            if (scissorOn) Gl.glEnable(Gl.SCISSOR_TEST);
            else Gl.glDisable(Gl.SCISSOR_TEST);
        }
    }

    static GpuTarget? MakeBound(RenderTexture? owner, int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // rlgl binds and unbinds the framebuffer inside each of its calls: bind it again for ours.
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fbo);
        uint rb;
        Gl.glGenRenderbuffers(1, &rb);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, rb);
        Gl.glRenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, width, height);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, 0);
        Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, rb);
        bool complete = Rlgl.FramebufferComplete(fbo);
        if (complete)
        {
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fbo);
            Gl.glDisable(Gl.SCISSOR_TEST);
            Rlgl.Viewport(0, 0, width, height);
            Gl.glClearColor(0f, 0f, 0f, 0f);
            Gl.glClearStencil(0);
            Gl.glClear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
        }
        if (!complete)
        {
            Gl.glDeleteRenderbuffers(1, &rb);
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var colorHandle = new GpuTexture(owner) { id = color, width = width, height = height, version = 0 };
        var target = new GpuTarget(owner, colorHandle) { framebuffer = fbo, depthStencil = rb, width = width, height = height };
        if (owner != null) s_live.Add(target);
        return target;
    }

    public static int liveCount => s_live.Count;

    public static void Free(GpuTarget target)
    {
        if (target.framebuffer == 0 && target.colorHandle.id == 0) return;
        Rlgl.DrawRenderBatchActive();
        uint rb = target.depthStencil;
        if (rb != 0) Gl.glDeleteRenderbuffers(1, &rb);
        if (target.color != 0) Rlgl.UnloadTexture(target.color);
        if (target.framebuffer != 0) Rlgl.UnloadFramebuffer(target.framebuffer);
        target.framebuffer = 0;
        target.depthStencil = 0;
        target.colorHandle.id = 0;
        s_live.Remove(target);
    }

    /// <summary>
    /// The backstop behind freeing on destroy and dispose: frees targets whose render texture was
    /// collected without either, and names them in the log so the owner can be fixed.
    /// </summary>
    public static void Sweep(List<string> leaks)
    {
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            var t = s_live[i];
            RenderTexture? rt = null;
            if (t.owner != null && t.owner.TryGetTarget(out rt) && !EngineObject.IsGone(rt)) continue;
            if (rt == null) leaks.Add(t.description);
            Free(t);
            if (rt != null) rt.nativeHandle = null;
        }
    }

    /// <summary>
    /// Reads the target's pixels into <paramref name="rgba"/> (width × height × 4 bytes), top row
    /// first. Pending draws are flushed first; the bound framebuffer is restored.
    /// </summary>
    public static void Read(GpuTarget target, Span<byte> rgba, bool topRowFirst = true)
    {
        int w = target.width, h = target.height, row = w * 4;
        long t = Timings.Now();
        Rlgl.DrawRenderBatchActive();
        // Bound for reading only: a target bound for drawing counts as being drawn, and a software
        // GPU would then finish all of its queued drawing (other targets' too) before the read.
        int previous;
        Gl.glGetIntegerv(Gl.READ_FRAMEBUFFER_BINDING, &previous);
        Gl.glBindFramebuffer(Gl.READ_FRAMEBUFFER, target.framebuffer);
        Gl.glPixelStorei(Gl.PACK_ALIGNMENT, 4);
        fixed (byte* p = rgba) Gl.glReadPixels(0, 0, w, h, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.glBindFramebuffer(Gl.READ_FRAMEBUFFER, (uint)previous);
        t = Timings.Lap("readback: glReadPixels (waits for the drawing)", t);
        if (!topRowFirst) return;

        // GL gives the bottom row first.
        RenderTexture.FlipRows(rgba, row, h);
        Timings.Lap("readback: row flip", t);
    }
}

/// <summary>Render textures on the window's GPU.</summary>
internal sealed class RaylibRenderTextureBackend : IRenderTextureBackend
{
    public void Create(RenderTexture texture)
    {
        GlThread.Require("RenderTexture.Create");
        GpuTargets.Ensure(texture);
    }

    public void Release(RenderTexture texture)
    {
        if (texture.nativeHandle is GpuTarget t) GpuReleases.Free(t);
        texture.nativeHandle = null;
    }

    public void ReadPixels(RenderTexture texture, Span<byte> rgba) => GpuTargets.Read(Target(texture), rgba);

    public void ReadPixelsBottomRowFirst(RenderTexture texture, Span<byte> rgba) => GpuTargets.Read(Target(texture), rgba, topRowFirst: false);

    static GpuTarget Target(RenderTexture texture)
    {
        GlThread.Require("RenderTexture.ReadPixels");
        return GpuTargets.Ensure(texture)
            ?? throw new InvalidOperationException($"Render texture '{texture.name}' has no GPU target to read");
    }
}
