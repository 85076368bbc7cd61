using Raylib_cs;
using Zentrova.Engine.Drawing;
using Zentrova.Engine.RaylibBackend.Interop;
using N = System.Numerics;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Step 8 of the frame, the GL passes: cameras by depth into their targets, then the screen
/// canvases onto the logical screen, then screenshots and the window, in the order the
/// <see cref="RenderList"/> gives. One per process (raylib has one window).
/// Steady-state frames allocate nothing: every list is kept and reused.
/// </summary>
public sealed class FrameRenderer : IScreenCaptureBackend
{
    readonly DrawContext _ctx = new();
    readonly RaylibRenderTextureBackend _rtBackend = new();

    readonly RenderList _list;

    GpuTarget? _screen;
    bool _screenClean;
    readonly List<(string path, int superSize)> _screenshots = new();
    readonly List<Task> _writes = new();
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    int _frames;
    EngineLoop? _loop;
    readonly Action _renderHook;

    /// <summary>Show the logical screen in the window after drawing (off for hidden, offline windows).</summary>
    public bool presentToWindow { get; set; }

    /// <summary>Where the logical screen lands in the window's framebuffer, in its pixels (y up).</summary>
    public Rect letterbox { get; private set; }

    /// <summary>Frames drawn since start-up.</summary>
    public int framesDrawn => _frames;

    internal FrameRenderer()
    {
        _list = new RenderList(_ctx.lights);
        _renderHook = RenderFrame;
        ShaderLibrary.Load();
        BuiltInDrawers.RegisterMissing();
    }

    /// <summary>Draws this loop's frames and serves render textures and screenshots.</summary>
    public void Attach(EngineLoop loop)
    {
        if (ReferenceEquals(_loop, loop)) return;
        _loop?.RemoveHook(FramePhase.Render, _renderHook);
        _loop = loop;
        loop.AddHook(FramePhase.Render, _renderHook);
        RenderTexture.backend = _rtBackend;
        GpuResources.backend = GpuReleases.instance;
        ScreenCapture.backend = this;
    }

    public void Detach()
    {
        _loop?.RemoveHook(FramePhase.Render, _renderHook);
        _loop = null;
    }

    /// <summary>The logical screen's pixels (Screen.width × Screen.height RGBA8, top row first), as last drawn.</summary>
    public void ReadScreen(Span<byte> rgba)
    {
        GlThread.Require(nameof(ReadScreen));
        var s = EnsureScreen();
        if (s == null) throw new InvalidOperationException("The logical screen has no GPU target");
        if (rgba.Length < s.width * s.height * 4) throw new ArgumentException("Buffer too small for the screen", nameof(rgba));
        GpuTargets.Read(s, rgba[..(s.width * s.height * 4)]);
    }

    public void CaptureScreenshot(string path, int superSize) => _screenshots.Add((path, Math.Max(1, superSize)));

    /// <summary>Waits until the screenshots taken so far are on disk (before quitting, and in tests).</summary>
    public void WaitForScreenshots()
    {
        Task[] pending;
        lock (_writes)
        {
            pending = _writes.ToArray();
            _writes.Clear();
        }
        Task.WaitAll(pending);
    }

    // ---- the frame ----

    /// <summary>Draws everything once; the loop calls it at <see cref="FramePhase.Render"/>.</summary>
    public void RenderFrame()
    {
        GlThread.Require("Drawing a frame");
        long t = Timings.Now();
        _frames++;
        GpuReleases.Drain();
        if (_frames % 120 == 0) SweepLeaks();
        var screen = EnsureScreen();
        if (screen == null) return;

        _list.Collect();
        var targets = _list.targets;
        for (int i = 0; i < targets.Count; i++) GpuTargets.Ensure(targets[i]);

        // The screen starts each frame black; when nothing draws to it (offscreen work) it stays so.
        bool drawsScreen = _list.overlayCount > 0;
        for (int c = 0; c < _list.cameraCount && !drawsScreen; c++) drawsScreen = _list.CameraAt(c).targetTexture is null;
        if (drawsScreen || !_screenClean)
        {
            BindTarget(screen, 0, 0, screen.width, screen.height);
            Clear(screen, true, CameraClearFlags.SolidColor, Color.black);
        }
        _screenClean = !drawsScreen;

        for (int c = 0; c < _list.cameraCount; c++)
        {
            var cam = _list.CameraAt(c);
            try { DrawCamera(cam, _list.CameraMatrix(c), screen); }
            catch (Exception e) { Report("camera", $"Camera '{cam.name}' failed to draw: {e.GetType().Name}: {e.Message}"); }
            _ctx.EndPass();
            if (s_finishEach && t != 0)
            {
                _ctx.Flush();
                Rlgl.DrawRenderBatchActive();
                t = Timings.Lap($"draw: camera '{cam.name}' submitted", t);
                Gl.glFinish();
                t = Timings.Lap($"draw: camera '{cam.name}' drawn after submitting", t);
            }
        }
        try { DrawOverlays(screen); }
        catch (Exception e) { Report("overlay", $"Screen canvases failed to draw: {e.GetType().Name}: {e.Message}"); }
        _ctx.EndPass();
        Rlgl.DisableFramebuffer();
        Gl.glDisable(Gl.SCISSOR_TEST);

        t = Timings.Lap("draw: cameras and canvases", t);
        if (_screenshots.Count > 0) TakeScreenshots(screen);
        if (presentToWindow) Present(screen);
        else Gl.glFlush();
        PaceWithGpu();
        Timings.Lap("draw: present or flush, and the wait for the frame before", t);

        // Drop references so destroyed objects are not kept alive by the lists.
        _list.Clear();
    }

    nint _previousFrame;

    /// <summary>
    /// Keeps at most one frame queued behind the one being drawn. Without a swap to wait on (a
    /// hidden window, or a driver that does not block there) GL lets submitted frames pile up
    /// unrendered, and a hundred frames later one call pays for all of them at once: a stall of
    /// half a second that shows on whichever frame it falls, while the frames before it looked cheap.
    /// </summary>
    void PaceWithGpu()
    {
        const int SyncGpuCommandsComplete = 0x9117, SyncFlushCommands = 0x1;
        var fence = Gl.glFenceSync(SyncGpuCommandsComplete, 0);
        if (_previousFrame != 0)
        {
            // The timeout only guards against a driver that never signals; a frame is never that long.
            Gl.glClientWaitSync(_previousFrame, SyncFlushCommands, 2_000_000_000UL);
            Gl.glDeleteSync(_previousFrame);
        }
        _previousFrame = fence;
    }

    readonly List<string> _leaks = new();

    // ZENTROVA_TIMINGS=finish: each camera's drawing is waited for, so the software rasterizer's time is told per camera.
    static readonly bool s_finishEach = Environment.GetEnvironmentVariable("ZENTROVA_TIMINGS") == "finish";

    /// <summary>Frees and names GPU copies whose owner was collected without being destroyed or disposed.</summary>
    internal void SweepLeaks()
    {
        GpuTextures.Sweep(_leaks);
        GpuTargets.Sweep(_leaks);
        if (_leaks.Count == 0) return;
        Log.Warning($"Freed {_leaks.Count} GPU {(_leaks.Count == 1 ? "copy" : "copies")} whose owner was dropped without Destroy or Dispose: {string.Join(", ", _leaks.Take(5))}{(_leaks.Count > 5 ? ", …" : "")}");
        _leaks.Clear();
    }

    GpuTarget? EnsureScreen()
    {
        int w = Screen.width, h = Screen.height;
        if (_screen != null && (_screen.width != w || _screen.height != h))
        {
            GpuTargets.Free(_screen);
            _screen = null;
        }
        if (_screen == null)
        {
            _screen = GpuTargets.MakeDetached(w, h);
            _screenClean = false;
        }
        return _screen;
    }

    // ---- drawing ----

    void BindTarget(GpuTarget target, int x, int y, int w, int h)
    {
        _ctx.Flush();
        Rlgl.EnableFramebuffer(target.framebuffer);
        Rlgl.Viewport(x, y, w, h);
        // Scissor only a partial viewport: a whole-target clear without it is the fast kind.
        if (x == 0 && y == 0 && w == target.width && h == target.height) Gl.glDisable(Gl.SCISSOR_TEST);
        else
        {
            Gl.glEnable(Gl.SCISSOR_TEST);
            Gl.glScissor(x, y, w, h);
        }
    }

    /// <summary>
    /// Clears what the camera asks. Depth is never tested or written, and masks take back the
    /// stencil they raise, so a depth-only clear of a target whose depth and stencil are still as
    /// last cleared is skipped: on a software GPU it is a pass over every pixel that changes none.
    /// </summary>
    void Clear(GpuTarget target, bool whole, CameraClearFlags flags, Color background)
    {
        Gl.glStencilMask(0xFF);
        Gl.glClearStencil(0);
        switch (flags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Gl.glColorMask(1, 1, 1, 1);
                Gl.glClearColor(background.r, background.g, background.b, background.a);
                Gl.glClear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                break;
            default:
                if (target.depthStencilClear) return;
                Gl.glClear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                break;
        }
        if (whole) target.depthStencilClear = true;
    }

    void DrawCamera(Camera cam, in N.Matrix4x4 camWorld, GpuTarget screen)
    {
        var rt = cam.targetTexture;
        GpuTarget? target;
        if (rt is null) target = screen;
        else if (EngineObject.IsGone(rt)) return;
        else target = GpuTargets.Ensure(rt);
        if (target == null) return;

        var r = cam.rect;
        int tw = target.width, th = target.height;
        int x0 = Math.Clamp((int)MathF.Round(r.x * tw), 0, tw), y0 = Math.Clamp((int)MathF.Round(r.y * th), 0, th);
        int x1 = Math.Clamp((int)MathF.Round((r.x + r.width) * tw), 0, tw), y1 = Math.Clamp((int)MathF.Round((r.y + r.height) * th), 0, th);
        if (x1 <= x0 || y1 <= y0) return;
        int vw = x1 - x0, vh = y1 - y0;

        BindTarget(target, x0, y0, vw, vh);
        Clear(target, x0 == 0 && y0 == 0 && vw == tw && vh == th, cam.clearFlags, cam.backgroundColor);
        _ctx.drawnTarget = target;

        var rigid = RenderList.Rigid(cam, camWorld);
        N.Matrix4x4.Invert(rigid, out var view);
        float size = cam.orthographicSize;
        if (!cam.orthographic && _reported.Add("persp"))
            Log.Warning($"Camera '{cam.name}' is not orthographic; it is drawn orthographically with size {size}");
        var proj = Ortho(size * vw / vh, size, cam.nearClipPlane, cam.farClipPlane);
        _ctx.BeginPass(cam, rt, tw, th, new Rect(x0, y0, vw, vh), view, proj, 2f * size);
        _ctx.lights.Select(cam.cullingMask);

        int n = _list.Select(cam, camWorld);
        for (int k = 0; k < n; k++)
        {
            ref var it = ref _list.Selected(k);
            if (it.kind == RenderList.ItemKind.Drawable)
            {
                _ctx.currentLocalToWorld = _list.SelectedMatrix(k);
                try { it.drawer!.Draw(it.component, _ctx); }
                catch (Exception e) { ReportDrawer(it.component, e); }
            }
            else
            {
                var cv = (Canvas)it.component;
                var root = it.kind == RenderList.ItemKind.CameraCanvas ? RenderList.CameraCanvasMatrix(cv, cam, camWorld) : _list.SelectedMatrix(k);
                DrawCanvas(cv, root);
            }
        }
    }

    /// <summary>Orthographic projection (row vectors) of a view looking along +z: near → −1, far → +1.</summary>
    static N.Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
    {
        float depth = far - near;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        return new N.Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -(far + near) / depth, 1f);
    }

    void DrawOverlays(GpuTarget screen)
    {
        if (_list.overlayCount == 0) return;
        int w = screen.width, h = screen.height;
        BindTarget(screen, 0, 0, w, h);
        _ctx.drawnTarget = screen;
        var proj = Ortho(w * 0.5f, h * 0.5f, -100000f, 100000f);
        _ctx.BeginPass(null, null, w, h, new Rect(0, 0, w, h), N.Matrix4x4.Identity, proj, h);
        _ctx.lights.Select(-1);
        for (int i = 0; i < _list.overlayCount; i++) DrawCanvas(_list.OverlayAt(i), _list.OverlayMatrix(i));
    }

    // ---- UI ----

    int _maskDepth;

    void DrawCanvas(Canvas cv, in N.Matrix4x4 root)
    {
        var go = SceneView.ObjectOf(cv);
        if (go == null) return;
        // The stencil is clear here: each target pass starts with it cleared, and masks take back what they write.
        _ctx.SetStencil(StencilPhase.Off, 0, true);
        _maskDepth = 0;
        _ctx.currentCanvas = cv;
        DrawTree(go, root);
        _ctx.currentCanvas = null;
        _ctx.SetStencil(StencilPhase.Off, 0, true);
    }

    void DrawTree(GameObject go, in N.Matrix4x4 world)
    {
        Graphic? graphic = null;
        Mask? mask = null;
        var comps = SceneView.Components(go);
        for (int i = 1; i < comps.Length; i++)
        {
            var c = comps[i];
            if (EngineObject.IsGone(c)) continue;
            if (graphic == null && c is Graphic g && g.enabled) graphic = g;
            else if (mask == null && c is Mask m && m.enabled) mask = m;
        }

        bool masking = graphic != null && mask != null;
        if (masking && MaskCoversView(graphic!))
        {
            // Nothing of the target lies outside it: clipping would only cost two passes of stencil.
            masking = false;
            if (!mask!.showMaskGraphic) graphic = null;
        }
        if (graphic != null)
        {
            _ctx.currentLocalToWorld = world;
            if (masking)
            {
                _ctx.SetStencil(StencilPhase.Write, _maskDepth, mask!.showMaskGraphic);
                DrawGraphic(graphic, asMask: true);
                _maskDepth++;
                _ctx.SetStencil(StencilPhase.Test, _maskDepth, true);
            }
            else DrawGraphic(graphic, asMask: false);
        }

        var children = SceneView.Children(go.transform);
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            var cgo = child.gameObject;
            if (EngineObject.IsGone(cgo) || !cgo.activeSelf) continue;
            var childWorld = RenderList.LocalMatrix(child) * world;
            DrawTree(cgo, childWorld);
        }

        if (masking)
        {
            _ctx.currentLocalToWorld = world;
            _ctx.SetStencil(StencilPhase.Erase, _maskDepth, false);
            DrawGraphic(graphic!, asMask: true);
            _maskDepth--;
            _ctx.SetStencil(_maskDepth > 0 ? StencilPhase.Test : StencilPhase.Off, _maskDepth, true);
        }
    }

    /// <summary>
    /// True when a mask's graphic is a plain rectangle, square on to the view, covering the whole
    /// viewport: clipping to it keeps everything. A slideshow's photos fill the screen through
    /// such masks, and each one would cost two full-screen stencil passes.
    /// </summary>
    bool MaskCoversView(Graphic g)
    {
        // Rectangles only: a simple picture may be any shape; a sliced one is a rectangle whose
        // corners round by at most its border, which a small border keeps to the view's edge pixels.
        if (g is not Image image || g.rectTransform is not { } rt) return false;
        if (image.sprite is { } sprite && (image.type != Image.Type.Sliced || MaxBorder(sprite.border) > MaxMaskCorner)) return false;
        var r = rt.rect;
        var m = _ctx.currentLocalToWorld * _ctx.viewProjection;
        Span<N.Vector2> c = stackalloc N.Vector2[4];
        c[0] = Ndc(r.xMin, r.yMin, m);
        c[1] = Ndc(r.xMax, r.yMin, m);
        c[2] = Ndc(r.xMax, r.yMax, m);
        c[3] = Ndc(r.xMin, r.yMax, m);
        const float eps = 1e-4f;
        // Square on: each edge runs along one axis.
        bool square = MathF.Abs(c[0].Y - c[1].Y) < eps && MathF.Abs(c[1].X - c[2].X) < eps && MathF.Abs(c[2].Y - c[3].Y) < eps && MathF.Abs(c[3].X - c[0].X) < eps
            || MathF.Abs(c[0].X - c[1].X) < eps && MathF.Abs(c[1].Y - c[2].Y) < eps && MathF.Abs(c[2].X - c[3].X) < eps && MathF.Abs(c[3].Y - c[0].Y) < eps;
        if (!square) return false;
        float minX = MathF.Min(c[0].X, c[2].X), maxX = MathF.Max(c[0].X, c[2].X), minY = MathF.Min(c[0].Y, c[2].Y), maxY = MathF.Max(c[0].Y, c[2].Y);
        return minX <= -1f + eps && maxX >= 1f - eps && minY <= -1f + eps && maxY >= 1f - eps;
    }

    const float MaxMaskCorner = 8f;

    static float MaxBorder(Vector4 b) => MathF.Max(MathF.Max(b.x, b.y), MathF.Max(b.z, b.w));

    static N.Vector2 Ndc(float x, float y, in N.Matrix4x4 m)
    {
        var v = N.Vector4.Transform(new N.Vector4(x, y, 0f, 1f), m);
        return v.W > 0f ? new N.Vector2(v.X / v.W, v.Y / v.W) : new N.Vector2(float.NaN, float.NaN);
    }

    void DrawGraphic(Graphic g, bool asMask)
    {
        var drawer = ComponentDrawers.Find(g.GetType());
        if (drawer == null)
        {
            // A mask must still cut its shape; without a drawer its rectangle does.
            if (asMask && g.rectTransform is { } rt) _ctx.DrawGraphicQuad(g, rt.rect, new Rect(0, 0, 1, 1), Color.white, null);
            return;
        }
        try { drawer.Draw(g, _ctx); }
        catch (Exception e) { ReportDrawer(g, e); }
    }

    // ---- pixels out ----

    void TakeScreenshots(GpuTarget screen)
    {
        int w = screen.width, h = screen.height;
        var pixels = new byte[w * h * 4];
        GpuTargets.Read(screen, pixels);
        foreach (var (path, superSize) in _screenshots)
        {
            var p = path;
            int k = superSize;
            lock (_writes) _writes.Add(Task.Run(() => PngFile.WriteScaled(p, pixels, w, h, k)));
        }
        _screenshots.Clear();
    }

    void Present(GpuTarget screen)
    {
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        if (fbw <= 0 || fbh <= 0) return;
        // The same fit the pointer is mapped through, so what is shown is what is touched.
        var box = new Letterbox(fbw, fbh, screen.width, screen.height);
        float dw = screen.width * box.scale, dh = screen.height * box.scale;
        float x = box.offsetX, y = box.offsetY;   // centred: the bottom bar is as tall as the top one
        letterbox = new Rect(x, y, dw, dh);

        Raylib.BeginDrawing();
        Rlgl.Viewport(0, 0, fbw, fbh);
        Gl.glDisable(Gl.SCISSOR_TEST);
        Gl.glClearColor(0f, 0f, 0f, 1f);
        Gl.glClear(Gl.COLOR_BUFFER_BIT);
        var proj = Ortho(fbw * 0.5f, fbh * 0.5f, -1f, 1f);
        var toCentre = N.Matrix4x4.CreateTranslation(-fbw * 0.5f, -fbh * 0.5f, 0f);
        Rlgl.SetMatrixModelView(N.Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(N.Matrix4x4.Transpose(toCentre * proj));
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(screen.color);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Anticlockwise, and drawn before culling is back on: raylib culls back faces.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x, y, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + dw, y, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + dw, y + dh, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x, y + dh, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    // ---- failures ----

    void ReportDrawer(Component c, Exception e)
    {
        string key = c.GetType().Name + ":" + e.GetType().Name;
        if (_reported.Add(key)) Log.Error($"Drawing {c.GetType().Name} on '{c.name}' failed: {e.GetType().Name}: {e.Message}");
    }

    void Report(string key, string message)
    {
        if (_reported.Add(key + message)) Log.Error(message);
    }
}
