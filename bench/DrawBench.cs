/*
 * Compares the engine's drawing with a hand-written raylib loop that puts the same picture into a
 * render texture of its own. Setup opens the window, makes the pictures and sprite positions once,
 * and hands them to BuildScene and BuildMinimal, so the two must be kept in step: a change of
 * size, place or tint in one needs the same change in the other. The frame methods advance a
 * shared phase, which feeds the banded shader. BenchPictures computes the pictures pixel by pixel.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Interop;
using Material = Zentrova.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using Transform = Zentrova.Engine.Transform;

namespace Zentrova.Bench;

/// <summary>
/// One frame of a 720 × 1280 scene drawn into a render texture: a photo, 5000 additive
/// 16 × 16 sprites, a rectangle with a shader of its own whose parameter changes every frame,
/// and two text labels (textured quads on a canvas). Measured through the engine
/// (walk, sort, batch) with and without read-back, against the same quads drawn by a minimal
/// raylib loop. Every operation ends with glFinish, so a frame is measured to completion on
/// the GPU. Each case runs in its own process with its own hidden window; run under xvfb-run.
/// Targets: engine ≥ 0.9 of the minimal loop's rate, read-back ≤ 5 ms, 0 B allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 10, iterationCount: 30)]
public class DrawBench
{
    public const int Width = 720;
    public const int Height = 1280;
    public const int Sprites = 5000;

    /// <summary>
    /// Used by both the engine material and the raylib shader, so the two run the same fragment
    /// work. The phase grows by 1/60 per frame, which shifts the sine by 0.1 radian; the bands
    /// repeat after about 63 frames.
    /// </summary>
    const string BandsFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Phase;
        out vec4 finalColor;
        void main()
        {
            float band = 0.5 + 0.5 * sin(fragTexCoord.y * 40.0 + _Phase * 6.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(vec3(0.9, 0.2, 0.5), vec3(0.2, 0.6, 1.0), band), 0.6) * c;
        }
        """;

    EngineLoop _loop = null!;
    RenderTexture _target = null!;
    Material _bands = null!;
    byte[] _pixels = null!;
    float _phase;

    // The minimal loop's own resources.
    RenderTexture2D _rlTarget;
    Raylib_cs.Texture2D _rlPhoto, _rlDot, _rlWhite, _rlLabel1, _rlLabel2;
    /// <summary>
    /// Plain pixel data made in code, so it can be created before the window exists. Both
    /// BuildScene and BuildMinimal use it.
    /// </summary>
    readonly Engine.Texture2D _white = BenchPictures.White(4);
    Raylib_cs.Shader _rlBands;
    int _rlPhaseLoc;
    /// <summary>
    /// Sprite centres in pixels, with the origin at the top left and y pointing down. The minimal
    /// loop uses them nearly as they are, while BuildScene converts them to world coordinates.
    /// </summary>
    System.Numerics.Vector2[] _positions = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because raylib can load textures and shaders only once a graphics
        // context exists.
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "DrawBench" }, out var window, out var error))
            throw new InvalidOperationException(error);

        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        window!.Attach(_loop);
        Screen.SetResolution(Width, Height);

        var photo = BenchPictures.Photo(1024, 1536);
        var dot = BenchPictures.Dot(16);
        var label1 = BenchPictures.Label(512, 96, 0.95f);
        var label2 = BenchPictures.Label(400, 72, 0.7f);
        // The fixed seed gives the same positions in every process, which keeps the separately run
        // cases comparable.
        var random = new System.Random(7);
        _positions = new System.Numerics.Vector2[Sprites];
        // The upper bound is exclusive, so x lies in 8 to 711, and a 16-pixel sprite centred there
        // stays within the 720-pixel width. The same holds for the height.
        for (int i = 0; i < Sprites; i++) _positions[i] = new(random.Next(8, Width - 8), random.Next(8, Height - 8));

        BuildScene(photo, dot, label1, label2);
        BuildMinimal(photo, dot, label1, label2);
        // Has to follow BuildScene, which creates the target whose size it takes.
        _pixels = new byte[_target.byteCount];

        // Warm every path so the measured frames are the steady state.
        for (int i = 0; i < 30; i++)
        {
            EngineFrameWithReadBack();
            MinimalRaylibFrame();
        }
    }

    void BuildScene(Engine.Texture2D photo, Engine.Texture2D dot, Engine.Texture2D label1, Engine.Texture2D label2)
    {
        _target = new RenderTexture(Width, Height, 24) { name = "bench target" };
        var camGo = new GameObject("camera", typeof(Camera));
        camGo.transform.localPosition = new Engine.Vector3(0f, 0f, -10f);
        var cam = camGo.GetComponent<Camera>()!;
        cam.targetTexture = _target;
        // Half the height makes the view 1280 units tall, so with sprites at 1 pixel per unit, one
        // world unit is one pixel of the target.
        cam.orthographicSize = Height / 2f;
        Add(camGo);

        var photoGo = new GameObject("photo", typeof(SpriteRenderer));
        // Stretches the photo to fill the target: 720 / 1024 is about 0.70 across and 1280 / 1536
        // about 0.83 down. The minimal loop stretches it alike.
        photoGo.transform.localScale = new Engine.Vector3((float)Width / photo.width, (float)Height / photo.height, 1f);
        photoGo.GetComponent<SpriteRenderer>()!.sprite = Sprite.Create(photo, new Rect(0, 0, photo.width, photo.height), new Engine.Vector2(0.5f, 0.5f), 1f);
        Add(photoGo);

        var shader = new Engine.Shader("Bench/Bands", ShaderProperty.Float("_Phase", 0f)) { fragmentSource = BandsFragment };
        _bands = new Material(shader);
        var bandsGo = new GameObject("shader rectangle", typeof(SpriteRenderer));
        bandsGo.transform.localPosition = new Engine.Vector3(0f, -300f, 0f);
        // Scales the 4 × 4 white sprite to 600 × 300. Centred 300 below the middle, it spans 790
        // to 1090 from the top, which is the minimal loop's rectangle at (60, 790).
        bandsGo.transform.localScale = new Engine.Vector3(600f / 4f, 300f / 4f, 1f);
        var bands = bandsGo.GetComponent<SpriteRenderer>()!;
        bands.sprite = Sprite.Create(_white, new Rect(0, 0, 4, 4), new Engine.Vector2(0.5f, 0.5f), 1f);
        bands.sharedMaterial = _bands;
        // Orders 1 here and 2 on the sprites reproduce the minimal loop's sequence of rectangle
        // first, then sprites.
        bands.sortingOrder = 1;
        Add(bandsGo);

        var additive = new Material(ShaderRegistry.ParticlesAdditive);
        // Twice this tint is (1, 0.8, 0.5, 1), the same as the minimal loop's 255, 204, 128, 255.
        // Change the two together.
        additive.SetColor("_TintColor", new Engine.Color(0.5f, 0.4f, 0.25f, 0.5f));
        var dotSprite = Sprite.Create(dot, new Rect(0, 0, dot.width, dot.height), new Engine.Vector2(0.5f, 0.5f), 1f);
        var field = new GameObject("sprites");
        Add(field);
        // All sprites share one sprite object, one material and one sorting order, so nothing in
        // their state sets them apart for batching.
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("s", typeof(SpriteRenderer));
            var p = _positions[i];
            // Moves the origin to the centre and turns y upwards: pixel (0, 0) becomes (-360,
            // 640).
            go.transform.localPosition = new Engine.Vector3(p.X - Width / 2f, Height / 2f - p.Y, 0f);
            var r = go.GetComponent<SpriteRenderer>()!;
            r.sprite = dotSprite;
            r.sharedMaterial = additive;
            r.sortingOrder = 2;
            go.transform.SetParent(field.transform, false);
        }

        var canvasGo = GameObject.CreateUI("canvas", typeof(Canvas));
        var canvas = canvasGo.GetComponent<Canvas>()!;
        // Ties the canvas to the camera, so the labels land in the same render texture as the
        // sprites. At distance 5 its plane is nearer than the sprites, which are 10 away.
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5f;
        Add(canvasGo);
        Label(canvasGo.transform, label1, 0f, 420f);
        Label(canvasGo.transform, label2, 0f, 330f);
    }

    static void Label(Transform parent, Engine.Texture2D texture, float x, float y)
    {
        var go = GameObject.CreateUI("label", typeof(RawImage));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Engine.Vector2(texture.width, texture.height);
        rt.anchoredPosition = new Engine.Vector2(x, y);
        go.GetComponent<RawImage>()!.texture = texture;
    }

    static void Add(GameObject go) => SceneManager.GetActiveScene().AddRoot(go);

    /// <summary>
    /// Uploads copies of its own from the same pixel arrays, so the minimal loop draws without
    /// touching the engine's textures.
    /// </summary>
    unsafe void BuildMinimal(Engine.Texture2D photo, Engine.Texture2D dot, Engine.Texture2D label1, Engine.Texture2D label2)
    {
        _rlTarget = Raylib.LoadRenderTexture(Width, Height);
        _rlPhoto = Upload(photo);
        _rlDot = Upload(dot);
        _rlWhite = Upload(_white);
        _rlLabel1 = Upload(label1);
        _rlLabel2 = Upload(label2);
        _rlBands = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, BandsFragment);
        _rlPhaseLoc = Raylib.GetShaderLocation(_rlBands, "_Phase");
    }

    static unsafe Raylib_cs.Texture2D Upload(Engine.Texture2D t)
    {
        // The array is pinned only for this block. That is enough, because LoadTextureFromImage
        // copies the pixels to the GPU before it returns. The Image merely borrows managed memory,
        // so it must not be passed to UnloadImage.
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>One engine frame: the loop's steps, the renderer's walk, sort and batches, drawn to completion.</summary>
    [Benchmark]
    public void EngineFrame()
    {
        _phase += 1f / 60f;
        // A new value each frame keeps the parameter from being constant, so its update is part of
        // the measured work.
        _bands.SetFloat("_Phase", _phase);
        _loop.Step();
        Gl.glFinish();
    }

    /// <summary>The same, and the 720 × 1280 target read back into a kept buffer.</summary>
    [Benchmark]
    public void EngineFrameWithReadBack()
    {
        _phase += 1f / 60f;
        _bands.SetFloat("_Phase", _phase);
        _loop.Step();
        // Takes the place of glFinish here: the operation ends when the pixels are in the buffer,
        // which is reused to keep allocation out of the figure.
        _target.ReadPixels(_pixels);
    }

    /// <summary>Only the read-back of a drawn 720 × 1280 target.</summary>
    [Benchmark]
    public void ReadBackOnly() => _target.ReadPixels(_pixels);

    /// <summary>The same quads straight through raylib, with no engine in between.</summary>
    [Benchmark(Baseline = true)]
    public unsafe void MinimalRaylibFrame()
    {
        _phase += 1f / 60f;
        Raylib.BeginTextureMode(_rlTarget);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTexturePro(_rlPhoto, new RlRectangle(0, 0, _rlPhoto.Width, _rlPhoto.Height), new RlRectangle(0, 0, Width, Height), default, 0f, RlColor.White);

        // A local copy, because the address of a local can be taken directly, while a field of a
        // class object would have to be pinned first.
        float phase = _phase;
        Raylib.SetShaderValue(_rlBands, _rlPhaseLoc, &phase, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_rlBands);
        Raylib.DrawTexturePro(_rlWhite, new RlRectangle(0, 0, _rlWhite.Width, _rlWhite.Height), new RlRectangle(60, 790, 600, 300), default, 0f, RlColor.White);
        Raylib.EndShaderMode();

        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        var tint = new RlColor(255, 204, 128, 255);
        var src = new RlRectangle(0, 0, 16, 16);
        for (int i = 0; i < _positions.Length; i++)
        {
            var p = _positions[i];
            // Subtracting 8 turns the centre into the top left corner that the default origin
            // expects.
            Raylib.DrawTexturePro(_rlDot, src, new RlRectangle(p.X - 8, p.Y - 8, 16, 16), default, 0f, tint);
        }
        Raylib.EndBlendMode();

        // Matches the canvas label at 420 above the centre: the 512 × 96 picture starts at x = 104
        // and y = 640 - 420 - 48 = 172. The second label starts at (160, 274).
        Raylib.DrawTexture(_rlLabel1, (Width - _rlLabel1.Width) / 2, Height / 2 - 420 - _rlLabel1.Height / 2, RlColor.White);
        Raylib.DrawTexture(_rlLabel2, (Width - _rlLabel2.Width) / 2, Height / 2 - 330 - _rlLabel2.Height / 2, RlColor.White);
        // Must precede glFinish, since raylib collects quads in a batch and sends the remaining
        // ones when the texture mode ends.
        Raylib.EndTextureMode();
        Gl.glFinish();
    }
}

/// <summary>Pictures for the benchmark, made in code.</summary>
internal static class BenchPictures
{
    static Engine.Texture2D Make(int w, int h, Func<float, float, (float r, float g, float b, float a)> f, string name)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Samples at pixel centres, with v pointing up while rows are stored from the top:
                // in a picture 4 pixels high, row 0 gets v = 0.875.
                var (r, g, b, a) = f((x + 0.5f) / w, 1f - (y + 0.5f) / h);
                int i = (y * w + x) * 4;
                px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
            }
        return new Engine.Texture2D(w, h, px) { name = name };
    }

    /// <summary>
    /// Adding a half rounds to the nearest step, so 0.5 becomes 128; values outside 0 to 1 are
    /// clamped.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Engine.Texture2D Photo(int w, int h) => Make(w, h, (u, v) =>
        (0.3f + 0.6f * u * v, 0.25f + 0.5f * MathF.Sin(u * 9f) * 0.5f + 0.25f * v, 0.6f - 0.4f * u, 1f), "photo");

    public static Engine.Texture2D Dot(int size) => Make(size, size, (u, v) =>
    {
        // Distance from the centre, scaled to reach 1 at the middle of each side. Alpha falls
        // linearly with it, and the corners, beyond 1, are clamped to fully clear.
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return (1f, 1f, 1f, Math.Clamp(1f - d, 0f, 1f));
    }, "dot");

    public static Engine.Texture2D White(int size) => Make(size, size, (_, _) => (1f, 1f, 1f, 1f), "white");

    /// <summary>A label-like strip: rounded light bars standing in for glyphs on a clear ground.</summary>
    public static Engine.Texture2D Label(int w, int h, float brightness) => Make(w, h, (u, v) =>
    {
        // The sine goes through about 9.5 periods across the width, which yields ten bars, each
        // about 23 pixels wide in a 512-pixel label. They fill the middle 60 % of the height.
        bool glyph = MathF.Sin(u * 60f) > 0.2f && v > 0.2f && v < 0.8f;
        return glyph ? (brightness, brightness, brightness, 1f) : (0f, 0f, 0f, 0f);
    }, "label");
}
