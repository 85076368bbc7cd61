using Raylib_cs;
using Zentrova.Engine.Drawing;
using Zentrova.Engine.RaylibBackend.Interop;
using N = System.Numerics;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Step 8 of the frame: cameras by depth into their targets, then the screen canvases onto the
/// logical screen, then screenshots and the window. One per process (raylib has one window).
/// Steady-state frames allocate nothing: every list is kept and reused.
/// </summary>
public sealed class FrameRenderer : IScreenCaptureBackend
{
    enum ItemKind : byte { Drawable, WorldCanvas, CameraCanvas }

    struct Item
    {
        public ItemKind kind;
        public Component component;
        public IComponentDrawer? drawer;
        public int layer;
        public int queue;
        public int order;
        public int seq;
        public float depth;
    }

    readonly DrawContext _ctx = new();
    readonly RaylibRenderTextureBackend _rtBackend = new();

    Item[] _items = new Item[256];
    N.Matrix4x4[] _matrices = new N.Matrix4x4[256];
    int _itemCount;
    int[] _order = new int[256];
    readonly ItemComparer _comparer;

    Camera[] _cameras = new Camera[8];
    N.Matrix4x4[] _cameraMatrices = new N.Matrix4x4[8];
    int _cameraCount;

    Canvas[] _overlays = new Canvas[8];
    N.Matrix4x4[] _overlayMatrices = new N.Matrix4x4[8];
    int _overlayCount;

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
        _comparer = new ItemComparer(this);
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
        _frames++;
        if (_frames % 120 == 0)
        {
            GpuTextures.Sweep();
            GpuTargets.Sweep();
        }
        var screen = EnsureScreen();
        if (screen == null) return;

        Collect();

        // The screen starts each frame black; when nothing draws to it (offscreen work) it stays so.
        bool drawsScreen = _overlayCount > 0;
        for (int c = 0; c < _cameraCount && !drawsScreen; c++) drawsScreen = _cameras[c].targetTexture is null;
        if (drawsScreen || !_screenClean)
        {
            BindTarget(screen, 0, 0, screen.width, screen.height);
            Clear(CameraClearFlags.SolidColor, Color.black);
        }
        _screenClean = !drawsScreen;

        for (int c = 0; c < _cameraCount; c++)
        {
            try { DrawCamera(_cameras[c], _cameraMatrices[c], screen); }
            catch (Exception e) { Report("camera", $"Camera '{_cameras[c].name}' failed to draw: {e.GetType().Name}: {e.Message}"); }
            _ctx.EndPass();
        }
        try { DrawOverlays(screen); }
        catch (Exception e) { Report("overlay", $"Screen canvases failed to draw: {e.GetType().Name}: {e.Message}"); }
        _ctx.EndPass();
        Rlgl.DisableFramebuffer();
        Gl.glDisable(Gl.SCISSOR_TEST);

        if (_screenshots.Count > 0) TakeScreenshots(screen);
        if (presentToWindow) Present(screen);
        else Gl.glFlush();

        // Drop references so destroyed objects are not kept alive by the lists.
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_cameras, 0, _cameraCount);
        Array.Clear(_overlays, 0, _overlayCount);
        _ctx.lights.Clear();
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

    // ---- collecting the scene ----

    void Collect()
    {
        _itemCount = 0;
        _cameraCount = 0;
        _overlayCount = 0;
        _ctx.lights.Clear();
        var identity = N.Matrix4x4.Identity;
        var roots = SceneView.activeRoots;
        for (int i = 0; i < roots.Length; i++) Walk(roots[i], identity, false);
        var persistent = SceneView.persistentRoots;
        for (int i = 0; i < persistent.Length; i++) Walk(persistent[i], identity, false);
        SortCameras();
        SortOverlays();
    }

    void Walk(GameObject go, in N.Matrix4x4 parentWorld, bool underCanvas)
    {
        if (EngineObject.IsGone(go) || !go.activeSelf) return;
        var world = LocalMatrix(go.transform) * parentWorld;
        var comps = SceneView.Components(go);

        bool canvasRoot = false;
        if (!underCanvas)
        {
            for (int i = 1; i < comps.Length; i++)
            {
                if (comps[i] is Canvas cv && !EngineObject.IsGone(cv) && cv.enabled)
                {
                    canvasRoot = true;
                    world = RootCanvasMatrix(cv, world);
                    break;
                }
            }
        }

        for (int i = 1; i < comps.Length; i++)
        {
            var c = comps[i];
            if (EngineObject.IsGone(c) || (c is Behaviour b && !b.enabled)) continue;
            switch (c)
            {
                case Camera cam:
                    AddCamera(cam, world);
                    if (cam.targetTexture is { } target && !EngineObject.IsGone(target)) GpuTargets.Ensure(target);
                    continue;
                case Canvas cv when canvasRoot:
                    AddCanvas(cv, world);
                    continue;
                case RawImage raw:
                    if (raw.texture is RenderTexture shown && !EngineObject.IsGone(shown)) GpuTargets.Ensure(shown);
                    continue;
                case Graphic:
                    continue;
                case Light light:
                    _ctx.lights.Add(light, new N.Vector3(world.M41, world.M42, world.M43));
                    break;
            }
            var drawer = ComponentDrawers.Find(c.GetType());
            if (drawer != null) AddDrawable(c, drawer, go.layer, world);
        }

        var children = SceneView.Children(go.transform);
        bool nowUnder = underCanvas || canvasRoot;
        for (int i = 0; i < children.Length; i++) Walk(children[i].gameObject, world, nowUnder);
    }

    /// <summary><see cref="Transform.localMatrix"/>, without the rotation's trigonometry for the many objects that are not turned.</summary>
    static N.Matrix4x4 LocalMatrix(Transform t)
    {
        var e = t.localEulerAngles;
        if (e.x != 0f || e.y != 0f || e.z != 0f) return t.localMatrix;
        var p = t.localPosition;
        var s = t.localScale;
        return new N.Matrix4x4(
            s.x, 0f, 0f, 0f,
            0f, s.y, 0f, 0f,
            0f, 0f, s.z, 0f,
            p.x, p.y, p.z, 1f);
    }

    /// <summary>The matrix a root canvas's subtree hangs from: screen canvases are placed by the renderer.</summary>
    N.Matrix4x4 RootCanvasMatrix(Canvas cv, in N.Matrix4x4 world)
    {
        var mode = cv.renderMode;
        if (mode == RenderMode.WorldSpace) return world;
        var cam = mode == RenderMode.ScreenSpaceCamera ? LiveCamera(cv.worldCamera) : null;
        FitScreenCanvas(cv, cam);
        if (cam == null) return N.Matrix4x4.CreateScale(cv.scaleFactor);
        return CameraCanvasMatrix(cv, cam, cam.transform.localToWorldMatrix);
    }

    static Camera? LiveCamera(Camera? c) => !EngineObject.IsGone(c) && c!.isActiveAndEnabled ? c : null;

    /// <summary>A screen canvas without a scaler is as large as what it covers, in its own units.</summary>
    static void FitScreenCanvas(Canvas cv, Camera? cam)
    {
        var go = SceneView.ObjectOf(cv)!;
        if (go.transform is not RectTransform rt || go.GetComponent<CanvasScaler>() is { enabled: true }) return;
        float s = cv.scaleFactor;
        float w = (cam != null ? cam.pixelWidth : Screen.width) / s;
        float h = (cam != null ? cam.pixelHeight : Screen.height) / s;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != half) rt.anchorMin = half;
        if (rt.anchorMax != half) rt.anchorMax = half;
        if (rt.pivot != half) rt.pivot = half;
        var size = new Vector2(w, h);
        if (!rt.sizeDelta.Equals(size)) rt.sizeDelta = size;
    }

    static N.Matrix4x4 CameraCanvasMatrix(Canvas cv, Camera cam, in N.Matrix4x4 camWorld)
    {
        float height = SceneView.ObjectOf(cv)!.transform is RectTransform rt ? rt.rect.height : 0f;
        float k = height > 0f ? 2f * cam.orthographicSize / height : 1f;
        var rigid = Rigid(cam, camWorld);
        var forward = new N.Vector3(rigid.M31, rigid.M32, rigid.M33);
        var place = new N.Vector3(rigid.M41, rigid.M42, rigid.M43) + forward * cv.planeDistance;
        rigid.M41 = place.X;
        rigid.M42 = place.Y;
        rigid.M43 = place.Z;
        return N.Matrix4x4.CreateScale(k) * rigid;
    }

    /// <summary>The camera's placement without scale: its world rotation and position.</summary>
    static N.Matrix4x4 Rigid(Camera cam, in N.Matrix4x4 world)
    {
        var m = N.Matrix4x4.CreateFromQuaternion(cam.transform.rotation);
        m.M41 = world.M41;
        m.M42 = world.M42;
        m.M43 = world.M43;
        return m;
    }

    void AddCamera(Camera cam, in N.Matrix4x4 world)
    {
        if (_cameraCount == _cameras.Length)
        {
            Array.Resize(ref _cameras, _cameraCount * 2);
            Array.Resize(ref _cameraMatrices, _cameraCount * 2);
        }
        _cameras[_cameraCount] = cam;
        _cameraMatrices[_cameraCount] = world;
        _cameraCount++;
    }

    void AddCanvas(Canvas cv, in N.Matrix4x4 world)
    {
        var mode = cv.renderMode;
        bool onCamera = mode == RenderMode.ScreenSpaceCamera && LiveCamera(cv.worldCamera) != null;
        if (mode == RenderMode.WorldSpace || onCamera)
        {
            ref var it = ref NewItem(world);
            it.kind = onCamera ? ItemKind.CameraCanvas : ItemKind.WorldCanvas;
            it.component = cv;
            it.layer = SceneView.ObjectOf(cv)!.layer;
            it.order = cv.sortingOrder;
            return;
        }
        if (_overlayCount == _overlays.Length)
        {
            Array.Resize(ref _overlays, _overlayCount * 2);
            Array.Resize(ref _overlayMatrices, _overlayCount * 2);
        }
        _overlays[_overlayCount] = cv;
        _overlayMatrices[_overlayCount] = world;
        _overlayCount++;
    }

    void AddDrawable(Component c, IComponentDrawer drawer, int layer, in N.Matrix4x4 world)
    {
        ref var it = ref NewItem(world);
        it.kind = ItemKind.Drawable;
        it.component = c;
        it.drawer = drawer;
        it.layer = layer;
        it.order = c is Renderer r ? r.sortingOrder : 0;
        it.queue = drawer.SortQueue(c);
    }

    ref Item NewItem(in N.Matrix4x4 world)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _itemCount * 2);
            Array.Resize(ref _matrices, _itemCount * 2);
            Array.Resize(ref _order, _itemCount * 2);
            Array.Resize(ref _scratch, _itemCount * 2);
        }
        int i = _itemCount++;
        _matrices[i] = world;
        ref var it = ref _items[i];
        it = default;
        it.seq = i;
        return ref it;
    }

    void SortCameras()
    {
        for (int i = 1; i < _cameraCount; i++)
        {
            var c = _cameras[i];
            var m = _cameraMatrices[i];
            int j = i - 1;
            while (j >= 0 && CameraAfter(_cameras[j], c))
            {
                _cameras[j + 1] = _cameras[j];
                _cameraMatrices[j + 1] = _cameraMatrices[j];
                j--;
            }
            _cameras[j + 1] = c;
            _cameraMatrices[j + 1] = m;
        }
    }

    static bool CameraAfter(Camera a, Camera b) =>
        a.depth > b.depth || (a.depth == b.depth && a.GetInstanceID() > b.GetInstanceID());

    void SortOverlays()
    {
        for (int i = 1; i < _overlayCount; i++)
        {
            var c = _overlays[i];
            var m = _overlayMatrices[i];
            int j = i - 1;
            while (j >= 0 && _overlays[j].sortingOrder > c.sortingOrder)
            {
                _overlays[j + 1] = _overlays[j];
                _overlayMatrices[j + 1] = _overlayMatrices[j];
                j--;
            }
            _overlays[j + 1] = c;
            _overlayMatrices[j + 1] = m;
        }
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

    static void Clear(CameraClearFlags flags, Color background)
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
                Gl.glClear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                break;
        }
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
        Clear(cam.clearFlags, cam.backgroundColor);

        var rigid = Rigid(cam, camWorld);
        N.Matrix4x4.Invert(rigid, out var view);
        float size = cam.orthographicSize;
        if (!cam.orthographic && _reported.Add("persp"))
            Log.Warning($"Camera '{cam.name}' is not orthographic; it is drawn orthographically with size {size}");
        var proj = Ortho(size * vw / vh, size, cam.nearClipPlane, cam.farClipPlane);
        _ctx.BeginPass(cam, rt, tw, th, new Rect(x0, y0, vw, vh), view, proj, 2f * size);
        _ctx.lights.Select(cam.cullingMask);

        // What this camera sees, with its distance along the view.
        var fwd = new N.Vector3(rigid.M31, rigid.M32, rigid.M33);
        var eye = new N.Vector3(rigid.M41, rigid.M42, rigid.M43);
        int n = 0;
        int mask = cam.cullingMask;
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.layer is < 0 or >= 32 || (mask & (1 << it.layer)) == 0) continue;
            if (it.kind == ItemKind.CameraCanvas)
            {
                var cv = (Canvas)it.component;
                if (!ReferenceEquals(cv.worldCamera, cam)) continue;
                it.depth = cv.planeDistance;
            }
            else
            {
                ref var m = ref _matrices[i];
                it.depth = N.Vector3.Dot(new N.Vector3(m.M41, m.M42, m.M43) - eye, fwd);
                if (it.kind == ItemKind.Drawable && (it.depth < near || it.depth > far)) continue;
            }
            _order[n++] = i;
        }
        SortOrder(n);

        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            ref var it = ref _items[i];
            if (it.kind == ItemKind.Drawable)
            {
                _ctx.currentLocalToWorld = _matrices[i];
                try { it.drawer!.Draw(it.component, _ctx); }
                catch (Exception e) { ReportDrawer(it.component, e); }
            }
            else
            {
                var cv = (Canvas)it.component;
                var root = it.kind == ItemKind.CameraCanvas ? CameraCanvasMatrix(cv, cam, camWorld) : _matrices[i];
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

    int[] _scratch = new int[256];
    int[] _runStarts = new int[64];

    /// <summary>
    /// A stable natural merge sort of <c>_order[0..n)</c>: scenes are mostly in order already
    /// (runs of sprites, particles, one canvas out of place), so this is close to linear, and
    /// unlike Array.Sort with a comparer it allocates nothing.
    /// </summary>
    void SortOrder(int n)
    {
        if (n < 2) return;
        int runs = 0;
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && _comparer.Compare(_order[j - 1], _order[j]) <= 0) j++;
            if (runs == _runStarts.Length) Array.Resize(ref _runStarts, runs * 2);
            _runStarts[runs++] = i;
            i = j;
        }
        if (runs == 1) return;
        if (_scratch.Length < n) _scratch = new int[_order.Length];
        int[] src = _order, dst = _scratch;
        while (runs > 1)
        {
            int merged = 0;
            for (int r = 0; r < runs; r += 2)
            {
                int a = _runStarts[r];
                int mid = r + 1 < runs ? _runStarts[r + 1] : n;
                int end = r + 2 < runs ? _runStarts[r + 2] : n;
                int i = a, j = mid, k = a;
                while (i < mid && j < end) dst[k++] = _comparer.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < end) dst[k++] = src[j++];
                _runStarts[merged++] = a;
            }
            runs = merged;
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, _order)) Array.Copy(src, _order, n);
    }

    sealed class ItemComparer : IComparer<int>
    {
        readonly FrameRenderer _r;

        public ItemComparer(FrameRenderer r) => _r = r;

        public int Compare(int x, int y)
        {
            ref var a = ref _r._items[x];
            ref var b = ref _r._items[y];
            if (a.queue != b.queue) return a.queue < b.queue ? -1 : 1;
            if (a.order != b.order) return a.order < b.order ? -1 : 1;
            // Farther first, so nearer things land on top.
            if (a.depth != b.depth) return a.depth > b.depth ? -1 : 1;
            return a.seq.CompareTo(b.seq);
        }
    }

    void DrawOverlays(GpuTarget screen)
    {
        if (_overlayCount == 0) return;
        int w = screen.width, h = screen.height;
        BindTarget(screen, 0, 0, w, h);
        var proj = Ortho(w * 0.5f, h * 0.5f, -100000f, 100000f);
        _ctx.BeginPass(null, null, w, h, new Rect(0, 0, w, h), N.Matrix4x4.Identity, proj, h);
        _ctx.lights.Select(-1);
        for (int i = 0; i < _overlayCount; i++) DrawCanvas(_overlays[i], _overlayMatrices[i]);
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
            var childWorld = LocalMatrix(child) * world;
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
