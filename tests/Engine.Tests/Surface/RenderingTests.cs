/*
 * Covers the drawing side of the engine without a window: materials and their per-renderer
 * instances, cameras, resources, shaders, render textures and line points. The material tests
 * follow one rule: reading a renderer's material gives it an instance of its own, while
 * sharedMaterial alone does not. Resources, shaders and the render texture backend are static
 * registries, so tests that touch them either undo their change or use a name that cannot collide.
 * Read back runs against a fake backend whose bytes are predictable.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class RenderingTests
{
    [Fact]
    public void A_renderer_makes_its_own_material_once_and_leaves_the_shared_one_alone()
    {
        EngineLoop.Headless();
        var shared = new Material(Shader.Find("Particles/Alpha Blended")) { name = "Sparkle" };
        var r = new GameObject("ps", typeof(ParticleSystemRenderer)).GetComponent<ParticleSystemRenderer>()!;
        r.sharedMaterial = shared;

        // The first read makes the instance and puts it in the renderer's slot. From then on
        // sharedMaterial and materialForRendering return that instance too, and later reads must
        // not make another.
        var own = r.material!;
        Assert.NotSame(shared, own);
        Assert.True(own.isInstance);
        Assert.False(shared.isInstance);
        Assert.Same(own, r.material);
        Assert.Same(own, r.sharedMaterial);
        Assert.Same(own, r.materialForRendering);

        own.SetColor("_TintColor", Color.red);
        // The shared material still shows half grey, the tint it had before, so the red went to
        // the instance only.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), shared.GetColor("_TintColor"));
        Assert.Equal(Color.red, r.material!.GetColor("_TintColor"));
    }

    [Fact]
    public void Cloning_copies_an_own_material_as_a_new_instance_and_keeps_shared_ones_shared()
    {
        EngineLoop.Headless();
        var shared = new Material(Shader.Find("Particles/Additive")) { name = "Glow" };
        var root = new GameObject("template");
        var owning = new GameObject("owning", typeof(ParticleSystemRenderer));
        var sharing = new GameObject("sharing", typeof(SpriteRenderer));
        owning.transform.SetParent(root.transform);
        sharing.transform.SetParent(root.transform);
        var ownR = owning.GetComponent<ParticleSystemRenderer>()!;
        var shareR = sharing.GetComponent<SpriteRenderer>()!;
        ownR.sharedMaterial = shared;
        shareR.sharedMaterial = shared;
        // Reading material here gives this renderer its own instance. The sprite renderer is never
        // asked for one, so it keeps the shared material, and the clone must treat the two
        // differently.
        ownR.material!.SetColor("_TintColor", Color.green);

        var copy = EngineObject.Instantiate(root);
        var copyOwn = copy.transform.Find("owning")!.gameObject.GetComponent<ParticleSystemRenderer>()!;
        var copyShare = copy.transform.Find("sharing")!.gameObject.GetComponent<SpriteRenderer>()!;

        Assert.NotSame(ownR.sharedMaterial, copyOwn.sharedMaterial);
        Assert.NotSame(shared, copyOwn.sharedMaterial);
        Assert.True(copyOwn.sharedMaterial!.isInstance);
        Assert.Equal(Color.green, copyOwn.sharedMaterial.GetColor("_TintColor"));
        // The clone already holds an instance of its own, so reading material returns that one
        // instead of making a second.
        Assert.Same(copyOwn.sharedMaterial, copyOwn.material);

        // Blue on the clone and green still on the source shows that the two instances share no
        // property values.
        copyOwn.material!.SetColor("_TintColor", Color.blue);
        Assert.Equal(Color.green, ownR.material!.GetColor("_TintColor"));
        Assert.Same(shared, copyShare.sharedMaterial);
    }

    [Fact]
    public void A_material_reads_shader_defaults_until_it_sets_its_own()
    {
        var m = new Material("Particles/Alpha Blended");
        Assert.True(m.HasProperty("_TintColor"));
        Assert.False(m.HasProperty("_EffectAmount"));
        Assert.Equal(0.5f, m.GetColor("_TintColor").a);
        m.color = Color.red;
        Assert.Equal(Color.red, m.GetColor("_Color"));
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        Assert.Same(tex, m.GetTexture("_MainTex"));
        // The copy takes the values as they stand now. The write to _InvFade on the next line
        // comes too late for it, so it still reads 1, while the texture set earlier is carried
        // over as the same object.
        var copy = new Material(m);
        m.SetFloat("_InvFade", 3f);
        Assert.Equal(1f, copy.GetFloat("_InvFade"));
        Assert.Same(tex, copy.mainTexture);
    }

    [Fact]
    public void All_cameras_lists_live_enabled_cameras_by_depth()
    {
        SurfaceWorld.Fresh();
        // Adds a live camera and returns it, so that cases can switch it off or change it after it
        // has been listed.
        Camera Add(string name, float depth)
        {
            var cam = SurfaceWorld.Live(name, typeof(Camera)).GetComponent<Camera>()!;
            cam.depth = depth;
            return cam;
        }
        var back = Add("back", 5f);
        var front = Add("front", -1f);
        var mid = Add("mid", 2f);
        var tie = Add("tie", 2f);
        // The next lines cover four reasons for a camera to be left out: disabled component,
        // inactive object, object outside the scene, and destroyed object. Their depths, 0, 1, -9
        // and 3, would put them among or before the listed ones if a check were missing.
        Add("disabled", 0f).enabled = false;
        Add("inactive", 1f).gameObject.SetActive(false);
        new GameObject("template", typeof(Camera)).GetComponent<Camera>()!.depth = -9f;
        var gone = Add("gone", 3f);
        EngineObject.Destroy(gone.gameObject);

        // Sorted by depth this is -1, 2, 2, 5. The two cameras at depth 2 keep the order in which
        // they were added, so the sort has to be stable.
        Assert.Equal(new[] { front, mid, tie, back }, Camera.allCameras);
        Assert.Equal(4, Camera.allCamerasCount);
        // With no tagged camera, main falls back to the first in depth order. Once a camera
        // carries the MainCamera tag it wins, even at depth 5, the last in the list.
        Assert.Same(front, Camera.main);
        back.gameObject.tag = "MainCamera";
        Assert.Same(back, Camera.main);
    }

    [Fact]
    public void Camera_defaults_match_the_reference_screen()
    {
        EngineLoop.Headless();
        var cam = new GameObject("c", typeof(Camera)).GetComponent<Camera>()!;
        Assert.True(cam.orthographic);
        Assert.Equal(640f, cam.orthographicSize);
        // As an int, -1 has all 32 bits set, so the default mask includes even layer 31. The later
        // mask 1 << 5 keeps only the bit for layer 5.
        Assert.Equal(-1, cam.cullingMask);
        Assert.Null(cam.targetTexture);
        Assert.True(cam.DrawsLayer(31));
        cam.cullingMask = 1 << 5;
        Assert.True(cam.DrawsLayer(5));
        Assert.False(cam.DrawsLayer(0));
        cam.targetTexture = new RenderTexture(360, 640, 24);
        Assert.Equal(360, cam.pixelWidth);
    }

    [Fact]
    public void The_grayscale_material_resource_is_there()
    {
        var m = Resources.Load<Material>("Materials/GrayscaleEffect");
        Assert.NotNull(m);
        Assert.Equal("GrayscaleEffect", m!.name);
        Assert.Equal("GrayscaleEffect", m.shader!.name);
        Assert.Same(Shader.Find("GrayscaleEffect"), m.shader);
        Assert.True(m.HasProperty("_EffectAmount"));
        Assert.Equal(0f, m.GetFloat("_EffectAmount"));
        // The path exists but holds a material, so asking for a texture gives null instead of a
        // failed cast. A missing path gives null as well.
        Assert.Null(Resources.Load<Texture2D>("Materials/GrayscaleEffect"));
        Assert.Null(Resources.Load<Material>("Materials/Missing"));
    }

    [Fact]
    public void Registered_resources_load_by_path()
    {
        var tex = new Texture2D(4, 4) { name = "splash" };
        Resources.Register("Splash/Small", tex);
        try
        {
            Assert.Same(tex, Resources.Load<Texture2D>("Splash/Small"));
            // A leading slash and a backslash lead to the same entry, so paths are normalised
            // before lookup. Asking for the base type Texture also accepts the stored Texture2D.
            Assert.Same(tex, Resources.Load<Texture>("/Splash\\Small"));
        }
        finally { Resources.Unregister("Splash/Small"); }
        Assert.Null(Resources.Load("Splash/Small"));
    }

    [Theory]
    [InlineData("Sprites/Default")]
    [InlineData("UI/Default")]
    [InlineData("Particles/Alpha Blended")]
    [InlineData("Mobile/Particles/Alpha Blended")]
    [InlineData("Particles/Additive")]
    [InlineData("GrayscaleEffect")]
    [InlineData("light")]
    public void Built_in_shaders_are_found_by_name(string name)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(name, s!.name);
    }

    [Fact]
    public void An_unregistered_shader_is_not_found_until_registered()
    {
        // Shaders stay registered for the life of the process, so a random name makes sure that
        // the first lookup finds nothing.
        string name = "Custom/Surface" + Guid.NewGuid().ToString("N");
        Assert.Null(Shader.Find(name));
        var s = ShaderRegistry.Register(name, ShaderProperty.Float("_Glow", 2f));
        Assert.Same(s, Shader.Find(name));
        // Registering a known name again returns the existing shader. This call passes no
        // properties, and the _Glow default of 2 must survive it.
        Assert.Same(s, ShaderRegistry.Register(name));
        Assert.Equal(2f, new Material(s).GetFloat("_Glow"));
    }

    /// <summary>
    /// Counts creations and fills the span it is given with i % 251, so a byte's value tells its
    /// position. A test can then see how far the engine let the backend write.
    /// </summary>
    sealed class FakeBackend : IRenderTextureBackend
    {
        public int created;
        public void Create(RenderTexture texture) => created++;
        public void Release(RenderTexture texture) { }
        public void ReadPixels(RenderTexture texture, Span<byte> rgba)
        {
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 251);
        }
    }

    [Fact]
    public void Read_back_without_a_backend_fails_clearly()
    {
        RenderTexture.backend = null;
        var rt = new RenderTexture(4, 2, 0);
        // The buffer has the right size, 4 * 2 pixels * 4 bytes = 32, so only the absent backend
        // can cause the failure.
        var e = Assert.Throws<InvalidOperationException>(() => rt.ReadPixels(new byte[32]));
        Assert.Contains("backend", e.Message);
    }

    [Fact]
    public void Read_back_creates_the_target_and_fills_exactly_the_pixels()
    {
        var backend = new FakeBackend();
        RenderTexture.backend = backend;
        try
        {
            var rt = new RenderTexture(4, 2, 24);
            Assert.False(rt.IsCreated());
            // Eight bytes more than the 32 needed. Byte 31 must hold 31, but byte 32 must stay 0,
            // which shows that the backend gets a slice cut to the picture and not the whole
            // buffer. One byte too few, 31, is refused.
            var buffer = new byte[40];
            rt.ReadPixels(buffer);
            Assert.True(rt.IsCreated());
            Assert.Equal(1, backend.created);
            Assert.Equal(31, buffer[31]);
            Assert.Equal(0, buffer[32]);
            Assert.Throws<ArgumentException>(() => rt.ReadPixels(new byte[31]));
            rt.Release();
            Assert.False(rt.IsCreated());
        }
        finally { RenderTexture.backend = null; }
    }

    [Fact]
    public void Line_points_resize_keeping_old_ones_and_out_of_range_writes_are_logged()
    {
        EngineLoop.Headless();
        // Old messages are dropped so that the search for the logged error below cannot match one
        // from another test.
        Log.ClearRecent();
        var lr = new GameObject("line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
        Assert.Equal(2, lr.positionCount);
        Assert.True(lr.useWorldSpace);
        lr.SetPosition(1, new Vector3(1, 2, 3));
        lr.positionCount = 4;
        Assert.Equal(new Vector3(1, 2, 3), lr.GetPosition(1));
        // One point is passed while the line has four: only index 0 is overwritten, and the count
        // and the other points stay.
        lr.SetPositions(new[] { new Vector3(9, 9, 9) });
        Assert.Equal(new Vector3(9, 9, 9), lr.GetPosition(0));
        Assert.Equal(new Vector3(1, 2, 3), lr.GetPosition(1));
        // With four points the valid indices are 0 to 3. Index 4 is logged instead of thrown, and
        // it must not grow the line.
        lr.SetPosition(4, Vector3.one);
        Assert.True(Log.Contains("out of bounds"));
        Assert.Equal(4, lr.positionCount);
    }
}
