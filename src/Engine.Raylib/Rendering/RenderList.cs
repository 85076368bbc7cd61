/*
 * Flattens the scene graph into arrays, then filters and orders them for one camera at a time.
 * Collect empties the previous result, walks the roots while multiplying matrices down the tree,
 * and sorts cameras and overlays; Select can then run for a camera, and Selected and
 * SelectedMatrix read what it kept. Items and matrices are parallel arrays sharing an index, and
 * _order holds indices into them, so sorting moves no structs. Select overwrites item depths and
 * _order, so one camera's result must be used before the next Select. The LightSet comes from
 * outside, yet Clear empties it and the walk refills it.
 */
using Zentrova.Engine.Backend;
using Zentrova.Engine.Drawing;
using N = System.Numerics;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// What a frame draws, without drawing it: one walk of the running scenes collects the cameras
/// (by depth), the screen canvases (by sorting order), the lights, the render textures in use and
/// every drawable with its world matrix; <see cref="Select"/> then orders what one camera sees.
/// No GL here, so it is tested on its own. Steady-state frames allocate nothing.
/// </summary>
internal sealed class RenderList
{
    /// <summary>
    /// Overlay canvases have no kind here because they go to their own arrays and skip Select.
    /// </summary>
    public enum ItemKind : byte { Drawable, WorldCanvas, CameraCanvas }

    public struct Item
    {
        public ItemKind kind;
        public Component component;
        /// <summary>
        /// Stays null for both canvas kinds, so check kind before using it.
        /// </summary>
        public IComponentDrawer? drawer;
        public int layer;
        public int queue;
        public int order;
        /// <summary>
        /// The item's index in walk order. It is unique, so as the last sort key it keeps two
        /// different items from comparing as equal.
        /// </summary>
        public int seq;
        /// <summary>
        /// Distance along the camera's forward axis, meaningful only after Select has measured it
        /// for that camera.
        /// </summary>
        public float depth;
    }

    readonly LightSet _lights;

    Item[] _items = new Item[256];
    N.Matrix4x4[] _matrices = new N.Matrix4x4[256];
    int _itemCount;
    /// <summary>
    /// Only the first _selected entries count. The length grows with _items, so Select has room
    /// even when it keeps every item.
    /// </summary>
    int[] _order = new int[256];
    int _selected;
    readonly ItemComparer _comparer;

    Camera[] _cameras = new Camera[8];
    N.Matrix4x4[] _cameraMatrices = new N.Matrix4x4[8];
    int _cameraCount;

    Canvas[] _overlays = new Canvas[8];
    N.Matrix4x4[] _overlayMatrices = new N.Matrix4x4[8];
    int _overlayCount;

    /// <summary>
    /// Gets one entry per use, so a texture that is both a camera's target and shown by a raw image
    /// is listed twice.
    /// </summary>
    readonly List<RenderTexture> _targets = new();

    public RenderList(LightSet lights)
    {
        _lights = lights;
        _comparer = new ItemComparer(this);
    }

    public int cameraCount => _cameraCount;
    public Camera CameraAt(int i) => _cameras[i];
    public ref readonly N.Matrix4x4 CameraMatrix(int i) => ref _cameraMatrices[i];

    public int overlayCount => _overlayCount;
    public Canvas OverlayAt(int i) => _overlays[i];
    public ref readonly N.Matrix4x4 OverlayMatrix(int i) => ref _overlayMatrices[i];

    /// <summary>Render textures a camera draws into or a raw image shows this frame, so their targets exist before drawing.</summary>
    public IReadOnlyList<RenderTexture> targets => _targets;

    /// <summary>How many items the last <see cref="Select"/> kept.</summary>
    public int selectedCount => _selected;
    /// <summary>The <paramref name="k"/>-th item to draw for the last selected camera, and its world matrix.</summary>
    public ref Item Selected(int k) => ref _items[_order[k]];
    public ref readonly N.Matrix4x4 SelectedMatrix(int k) => ref _matrices[_order[k]];

    /// <summary>Drops every reference, so destroyed objects are not kept alive by the arrays.</summary>
    public void Clear()
    {
        // The counts bound what is cleared, so they may be zeroed only afterwards; the other way
        // round the old references would stay in the arrays. The matrices hold no references and
        // are simply overwritten later.
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_cameras, 0, _cameraCount);
        Array.Clear(_overlays, 0, _overlayCount);
        _itemCount = _cameraCount = _overlayCount = _selected = 0;
        _targets.Clear();
        _lights.Clear();
    }

    // ---- collecting the scene ----

    public void Collect()
    {
        Clear();
        var identity = N.Matrix4x4.Identity;
        var roots = SceneView.activeRoots;
        for (int i = 0; i < roots.Length; i++) Walk(roots[i], identity, false);
        var persistent = SceneView.persistentRoots;
        for (int i = 0; i < persistent.Length; i++) Walk(persistent[i], identity, false);
        // Sorting waits until both sets of roots are walked, since either can add cameras and
        // overlays.
        SortCameras();
        SortOverlays();
    }

    /// <summary>
    /// Visits an object, then its children, depth first; that order becomes the seq of the items.
    /// The parent's world matrix and the canvas state are passed down as arguments, so siblings
    /// cannot affect each other.
    /// </summary>
    void Walk(GameObject go, in N.Matrix4x4 parentWorld, bool underCanvas)
    {
        // An inactive or destroyed object ends the walk here, which hides its whole subtree as
        // well.
        if (EngineObject.IsGone(go) || !go.activeSelf) return;
        // System.Numerics multiplies row vectors, so the local matrix stands on the left and the
        // parent's on the right; swapped, children would not follow their parent's rotation and
        // scale.
        var world = LocalMatrix(go.transform) * parentWorld;
        var comps = SceneView.Components(go);

        bool canvasRoot = false;
        if (!underCanvas)
        {
            // The canvas is looked for before any component is collected, because it replaces the
            // world matrix that all components of this object and its children then use. A
            // disabled canvas does not count, so an enabled one further down can still become a
            // root.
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
            // In the switch below, "continue" finishes the component, while "break" goes on to the
            // drawer lookup.
            if (EngineObject.IsGone(c) || (c is Behaviour b && !b.enabled)) continue;
            switch (c)
            {
                case Camera cam:
                    AddCamera(cam, world);
                    if (cam.targetTexture is { } target && !EngineObject.IsGone(target)) _targets.Add(target);
                    continue;
                // A canvas nested under another root fails the guard and gets no canvas item of
                // its own; it falls through to the drawer lookup like an ordinary component.
                case Canvas cv when canvasRoot:
                    AddCanvas(cv, world);
                    continue;
                case RawImage raw:
                    if (raw.texture is RenderTexture shown && !EngineObject.IsGone(shown)) _targets.Add(shown);
                    continue;
                // Graphics are not collected one by one; their root canvas stands for them in the
                // list.
                case Graphic:
                    continue;
                case Light light:
                    // The fourth row of the matrix is the translation, that is the light's world
                    // position. The break lets a light also have a drawer.
                    _lights.Add(light, new N.Vector3(world.M41, world.M42, world.M43));
                    break;
            }
            var drawer = ComponentDrawers.Find(c.GetType());
            if (drawer != null) AddDrawable(c, drawer, go.layer, world);
        }

        var children = SceneView.Children(go.transform);
        // Once set, this holds for the entire subtree, so only the topmost enabled canvas becomes
        // a root.
        bool nowUnder = underCanvas || canvasRoot;
        for (int i = 0; i < children.Length; i++) Walk(children[i].gameObject, world, nowUnder);
    }

    /// <summary><see cref="Transform.localMatrix"/>, without the rotation's trigonometry for the many objects that are not turned.</summary>
    public static N.Matrix4x4 LocalMatrix(Transform t)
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
        // Must run before CameraCanvasMatrix, which reads the rectangle's height that this call
        // may change.
        FitScreenCanvas(cv, cam);
        // Reached by overlay canvases and by camera canvases without a live camera, the same cases
        // that AddCanvas files as overlays. Both places must agree on that test.
        if (cam == null) return N.Matrix4x4.CreateScale(cv.scaleFactor);
        // Takes the camera's matrix from its transform, because the walk may not have reached the
        // camera yet.
        return CameraCanvasMatrix(cv, cam, cam.transform.localToWorldMatrix);
    }

    static Camera? LiveCamera(Camera? c) => !EngineObject.IsGone(c) && c!.isActiveAndEnabled ? c : null;

    /// <summary>A screen canvas without a scaler is as large as what it covers, in its own units.</summary>
    static void FitScreenCanvas(Canvas cv, Camera? cam)
    {
        var go = SceneView.ObjectOf(cv)!;
        if (go.transform is not RectTransform rt || go.GetComponent<CanvasScaler>() is { enabled: true }) return;
        float s = cv.scaleFactor;
        // Pixels divided by the scale factor give canvas units: a 1920 x 1080 screen at factor 2
        // makes a canvas of 960 x 540.
        float w = (cam != null ? cam.pixelWidth : Screen.width) / s;
        float h = (cam != null ? cam.pixelHeight : Screen.height) / s;
        var half = new Vector2(0.5f, 0.5f);
        // Each value is compared first, so a canvas that already fits is not written to again.
        if (rt.anchorMin != half) rt.anchorMin = half;
        if (rt.anchorMax != half) rt.anchorMax = half;
        if (rt.pivot != half) rt.pivot = half;
        var size = new Vector2(w, h);
        if (!rt.sizeDelta.Equals(size)) rt.sizeDelta = size;
    }

    /// <summary>
    /// Scales canvas units so the canvas height fills the orthographic view, then places it
    /// planeDistance in front of the camera. With orthographicSize 5 and height 1000, k is 2 * 5 /
    /// 1000 = 0.01 world units per canvas unit. Without a positive height k is 1, which avoids a
    /// division by zero.
    /// </summary>
    public static N.Matrix4x4 CameraCanvasMatrix(Canvas cv, Camera cam, in N.Matrix4x4 camWorld)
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
    public static N.Matrix4x4 Rigid(Camera cam, in N.Matrix4x4 world)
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
        // A camera canvas whose camera is gone or disabled is drawn as an overlay instead of
        // vanishing.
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

    /// <summary>
    /// Reserves the next slot and returns a reference into _items. Finish filling it before calling
    /// NewItem again: growth replaces the array, and an older reference would then write to the
    /// abandoned one.
    /// </summary>
    ref Item NewItem(in N.Matrix4x4 world)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _itemCount * 2);
            Array.Resize(ref _matrices, _itemCount * 2);
            Array.Resize(ref _order, _itemCount * 2);
        }
        int i = _itemCount++;
        _matrices[i] = world;
        ref var it = ref _items[i];
        // Resets drawer, queue and order, which the canvas path does not set itself.
        it = default;
        it.seq = i;
        return ref it;
    }

    /// <summary>
    /// An insertion sort that moves each matrix along with its camera. It allocates nothing and
    /// suits short lists.
    /// </summary>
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

    /// <summary>
    /// Equal depths fall back to the instance id, so the order does not depend on where the cameras
    /// sit in the scene.
    /// </summary>
    static bool CameraAfter(Camera a, Camera b) =>
        a.depth > b.depth || (a.depth == b.depth && a.GetInstanceID() > b.GetInstanceID());

    void SortOverlays()
    {
        for (int i = 1; i < _overlayCount; i++)
        {
            var c = _overlays[i];
            var m = _overlayMatrices[i];
            int j = i - 1;
            // The strict comparison leaves canvases of equal sorting order in walk order.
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


    // ---- what one camera sees ----

    /// <summary>
    /// Orders what <paramref name="cam"/> draws: the drawables and world canvases of its layers
    /// between its near and far planes and its own camera canvases, by queue, sorting order,
    /// farthest first, then scene order. Read them with <see cref="Selected"/>.
    /// </summary>
    public int Select(Camera cam, in N.Matrix4x4 camWorld)
    {
        var rigid = Rigid(cam, camWorld);
        var fwd = new N.Vector3(rigid.M31, rigid.M32, rigid.M33);
        var eye = new N.Vector3(rigid.M41, rigid.M42, rigid.M43);
        int n = 0;
        int mask = cam.cullingMask;
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            // The range test must come first: C# uses only the low five bits of a shift count, so
            // layer 32 would otherwise pass as layer 0.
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
                // Measures the object's origin, not its bounds: a drawable is kept or dropped
                // whole by that one point, with both planes inclusive. World canvases get a depth
                // for sorting but are never dropped for it.
                it.depth = N.Vector3.Dot(new N.Vector3(m.M41, m.M42, m.M43) - eye, fwd);
                if (it.kind == ItemKind.Drawable && (it.depth < near || it.depth > far)) continue;
            }
            _order[n++] = i;
        }
        SortOrder(n);
        _selected = n;
        return n;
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
        // Splits the order into runs that are already sorted and notes where each starts. Keys 1 2
        // 5 3 4 give two runs, starting at 0 and 3; a single run needs no merging.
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
                // A missing neighbour run counts as empty, with n as its bounds. An odd last run
                // is thus still copied, as dst becomes the source of the next pass.
                int mid = r + 1 < runs ? _runStarts[r + 1] : n;
                int end = r + 2 < runs ? _runStarts[r + 2] : n;
                int i = a, j = mid, k = a;
                while (i < mid && j < end) dst[k++] = _comparer.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < end) dst[k++] = src[j++];
                // Merged starts overwrite the same array. That works because the write index never
                // passes r, whose entries have already been read.
                _runStarts[merged++] = a;
            }
            runs = merged;
            (src, dst) = (dst, src);
        }
        // The buffers swap after each pass, so an odd number of passes ends in _scratch. Five runs
        // shrink to 3, 2 and 1, which is three passes, and need this copy.
        if (!ReferenceEquals(src, _order)) Array.Copy(src, _order, n);
    }

    /// <summary>
    /// Compares indices by the items they point to. It holds the list and not the array, since
    /// growth in NewItem replaces the array.
    /// </summary>
    sealed class ItemComparer : IComparer<int>
    {
        readonly RenderList _r;

        public ItemComparer(RenderList r) => _r = r;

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
}
