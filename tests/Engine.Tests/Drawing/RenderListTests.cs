/*
 * Checks which cameras, canvases and renderers RenderList gathers from the active scene and how it
 * sorts them, comparing names and references instead of pixels. The constructor prepares a
 * headless loop with a loaded scene, the static helpers fill that scene, and a test calls Collect
 * before it reads anything from the list. Seen turns the selection made for one camera into names,
 * so an expected drawing order can be written as a plain array.
 */
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>What a frame would draw, and in which order, worked out without a window.</summary>
public class RenderListTests
{
    readonly RenderList _list = new(new LightSet());

    /// <summary>
    /// The order matters: Step is reached through EngineLoop.current, which must be set by then,
    /// and the helpers later add their objects to the active scene.
    /// </summary>
    public RenderListTests()
    {
        EngineLoop.Headless();
        SceneManager.Register("list", _ => { });
        SceneManager.LoadScene(0);
        EngineLoop.current!.Step();
        BuiltInDrawers.RegisterMissing();
    }

    static GameObject Root(string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        SceneManager.GetActiveScene().AddRoot(go);
        return go;
    }

    static Camera Cam(string name, float depth, int mask = -1, RenderTexture? target = null)
    {
        var cam = Root(name, typeof(Camera)).GetComponent<Camera>()!;
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        cam.depth = depth;
        cam.cullingMask = mask;
        cam.targetTexture = target;
        return cam;
    }

    /// <summary>
    /// The position is set after parenting, so z is relative to the parent when there is one and a
    /// world depth otherwise.
    /// </summary>
    static SpriteRenderer Sprite(string name, float z, int order = 0, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(SpriteRenderer)) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        else SceneManager.GetActiveScene().AddRoot(go);
        go.transform.localPosition = new Vector3(0f, 0f, z);
        var r = go.GetComponent<SpriteRenderer>()!;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Finds the camera's index by reference, because Select needs the matrix stored under that
    /// index. First throws if Collect left the camera out, so a missing camera fails the test
    /// rather than giving an empty array.
    /// </summary>
    string[] Seen(Camera cam)
    {
        int index = Enumerable.Range(0, _list.cameraCount).First(i => ReferenceEquals(_list.CameraAt(i), cam));
        int n = _list.Select(cam, _list.CameraMatrix(index));
        return Enumerable.Range(0, n).Select(k => _list.Selected(k).component.name).ToArray();
    }

    [Fact]
    public void A_camera_sees_its_layers_between_its_planes_by_sorting_order_then_farthest_first_then_scene_order()
    {
        // With the camera at z -10, these planes admit z from -9.7 to 90, and the mask admits
        // layers 0 and 8 only.
        var cam = Cam("camera", 0f, mask: (1 << 0) | (1 << 8));
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        Sprite("far", z: 20f);
        Sprite("near", z: -5f);
        Sprite("on top by order", z: 50f, order: 2);
        Sprite("same depth, first", z: 0f);
        Sprite("same depth, second", z: 0f);
        Sprite("other layer", z: 0f, layer: 9);
        Sprite("layer eight", z: 1f, layer: 8);
        Sprite("behind the camera", z: -20f);
        Sprite("past the far plane", z: 200f);
        Sprite("inactive", z: 0f).gameObject.SetActive(false);
        Sprite("disabled", z: 0f).enabled = false;
        EngineObject.Destroy(Sprite("destroyed", z: 0f));
        var parent = Root("parent");
        // The child's own z is 0, so it sorts as farthest only if the parent's 30 is counted: 40
        // units from the camera, against 30 for "far".
        parent.transform.localPosition = new Vector3(0f, 0f, 30f);
        Sprite("child placed by its parent", z: 0f, parent: parent.transform);

        _list.Collect();

        Assert.Equal(new[] { "child placed by its parent", "far", "layer eight", "same depth, first", "same depth, second", "near", "on top by order" }, Seen(cam));
    }

    [Fact]
    public void Cameras_go_by_depth_then_creation_and_screen_canvases_by_sorting_order_with_the_textures_in_use()
    {
        var into = new RenderTexture(16, 16, 24) { name = "camera target" };
        var shown = new RenderTexture(16, 16, 24) { name = "shown" };
        var late = Cam("late", 5f);
        var first = Cam("first of two at 1", 1f, target: into);
        var second = Cam("second of two at 1", 1f);
        var early = Cam("early", -3f);
        foreach (var (name, order) in new[] { ("overlay 3", 3), ("overlay -1", -1), ("overlay 0", 0) })
        {
            var canvas = GameObject.CreateUI(name, typeof(Canvas)).GetComponent<Canvas>()!;
            canvas.sortingOrder = order;
            SceneManager.GetActiveScene().AddRoot(canvas.gameObject);
            // Only "overlay 0" gets a RawImage, which brings in a texture that is shown but that
            // no camera draws into.
            if (order != 0) continue;
            var raw = GameObject.CreateUI("raw", typeof(RawImage));
            raw.transform.SetParent(canvas.transform, false);
            raw.GetComponent<RawImage>()!.texture = shown;
        }
        Cam("switched off", 0f).enabled = false;

        _list.Collect();

        Assert.Equal(new[] { early, first, second, late }, Enumerable.Range(0, _list.cameraCount).Select(_list.CameraAt));
        Assert.Equal(new[] { "overlay -1", "overlay 0", "overlay 3" }, Enumerable.Range(0, _list.overlayCount).Select(i => _list.OverlayAt(i).name));
        // Both uses count as targets: the texture a camera draws into and the one a RawImage
        // shows.
        Assert.Equal(new[] { into, shown }, _list.targets);

        _list.Clear();
        Assert.Equal(0, _list.cameraCount);
        Assert.Empty(_list.targets);
    }
}
