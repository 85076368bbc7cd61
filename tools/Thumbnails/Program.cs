using SkiaSharp;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Tools.Thumbnails;

/// <summary>
/// Renders template thumbnails from the templates themselves: each template runs for a few
/// seconds over a photo-like picture with a steady beat, and the frame just after a beat is kept,
/// shrunk to 180 × 320 and written as JPEG. Needs a display (run under xvfb-run).
///
///   thumbnails builtin OUTDIR [--full DIR]           every built-in template, OUTDIR/NUMBER.jpg
///   thumbnails bundle FILE OBJECT OUT.jpg [--full DIR] one template from a bundle file
///   thumbnails contact OUT.png DIR...                 a contact sheet of every .jpg in the folders
/// </summary>
internal static class Program
{
    const int W = 720, H = 1280, ThumbW = 180, ThumbH = 320;

    static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "contact") return Contact(args[1], args.Skip(2).ToArray());
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "thumbnails" }, out var window, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        string? full = null;
        int at = Array.IndexOf(args, "--full");
        if (at >= 0 && at + 1 < args.Length) { full = args[at + 1]; args = args.Take(at).Concat(args.Skip(at + 2)).ToArray(); }

        var stage = new Stage(window!);
        if (args.Length == 2 && args[0] == "builtin")
        {
            Directory.CreateDirectory(args[1]);
            foreach (var e in BuiltInCatalogue.all)
            {
                var tree = BuiltInTrees.Build(e.tree)!;
                var px = stage.Shoot(tree);
                Save(px, Path.Combine(args[1], e.number + ".jpg"), full == null ? null : Path.Combine(full, e.number + ".png"));
                Console.WriteLine($"{e.number} {e.name}");
            }
            return 0;
        }
        if (args.Length == 4 && args[0] == "bundle")
        {
            var bundle = AssetBundle.LoadFromFile(args[1]);
            var tree = bundle?.LoadAsset<GameObject>(args[2]);
            if (tree == null) { Console.Error.WriteLine($"no object '{args[2]}' in {args[1]}"); return 1; }
            Save(stage.Shoot(tree), args[3], full == null ? null : Path.Combine(full, Path.GetFileNameWithoutExtension(args[3]) + ".png"));
            bundle!.Unload(true);
            return 0;
        }
        Console.Error.WriteLine("usage: thumbnails builtin OUTDIR | bundle FILE OBJECT OUT.jpg | contact OUT.png DIR...");
        return 2;
    }

    /// <summary>One running world with the backdrop; templates come and go in it.</summary>
    sealed class Stage
    {
        readonly EngineLoop _loop;
        readonly RenderTexture _target = new(W, H, 24) { name = "thumbnail" };

        public Stage(DesktopWindow window)
        {
            _loop = EngineLoop.Headless();
            ParticleSimulation.Install(_loop);
            ParticleDrawer.Register();
            int index = SceneManager.Register("thumbnails", scene =>
            {
                var cam = new GameObject("Backdrop camera", typeof(Camera));
                cam.transform.localPosition = new Vector3(0, 0, -10);
                var c = cam.GetComponent<Camera>()!;
                c.targetTexture = _target;
                c.cullingMask = ~(1 << TemplateKit.Layer);
                c.backgroundColor = Color.black;
                scene.AddRoot(cam);
                var photo = new GameObject("Photo", typeof(SpriteRenderer));
                var tex = ExportDefaults.GeneratedPhoto();
                photo.GetComponent<SpriteRenderer>()!.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 1f);
                photo.transform.localPosition = new Vector3(0, 0, 5);
                scene.AddRoot(photo);
            });
            _loop.Boot(index);
            window.Attach(_loop);
            _loop.Step();
        }

        /// <summary>Runs the template for about 3 s of 120 beats a minute and reads the frame at the peak of the last beat.</summary>
        public byte[] Shoot(GameObject tree)
        {
            var copy = EngineObject.Instantiate(tree);
            foreach (var cam in copy.GetComponent<ParticleData>()?._Camera ?? Array.Empty<Camera>())
                if (cam != null) cam.targetTexture = _target;
            // Ends three frames into a beat, when the effects are at their peak.
            const int frames = 184;
            for (int f = 0; f < frames; f++)
            {
                int phase = f % 30;
                AudioSpectrum.spectrumValue = phase < 4 ? 32f : 3f;
                _loop.Step();
            }
            var px = new byte[_target.byteCount];
            _target.ReadPixels(px);
            EngineObject.Destroy(copy);
            AudioSpectrum.spectrumValue = 0f;
            _loop.Step();
            return px;
        }
    }

    static void Save(byte[] rgba, string jpg, string? png)
    {
        if (png != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(png))!);
            PngFile.Write(png, rgba, W, H);
        }
        using var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var small = bitmap.Resize(new SKImageInfo(ThumbW, ThumbH), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var image = SKImage.FromBitmap(small);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(jpg))!);
        File.WriteAllBytes(jpg, data.ToArray());
    }

    /// <summary>Every thumbnail in a grid of six columns, each labelled with its file name.</summary>
    static int Contact(string output, string[] folders)
    {
        var files = folders.SelectMany(d => Directory.GetFiles(d, "*.jpg")).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        const int cols = 6, pad = 12, label = 30;
        int rows = (files.Length + cols - 1) / cols;
        int w = cols * (ThumbW + pad) + pad, h = rows * (ThumbH + label + pad) + pad;
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x1B, 0x10, 0x33));
        using var font = new SKFont(SKTypeface.Default, 18);
        using var paint = new SKPaint { Color = new SKColor(0xD9, 0xD2, 0xEE), IsAntialias = true };
        for (int i = 0; i < files.Length; i++)
        {
            using var bmp = SKBitmap.Decode(files[i]);
            float x = pad + i % cols * (ThumbW + pad), y = pad + i / cols * (ThumbH + label + pad);
            if (bmp != null) { using var img = SKImage.FromBitmap(bmp); canvas.DrawImage(img, new SKRect(x, y, x + ThumbW, y + ThumbH), new SKSamplingOptions(SKFilterMode.Linear)); }
            canvas.DrawText(Path.GetFileNameWithoutExtension(files[i]), x, y + ThumbH + 22, SKTextAlign.Left, font, paint);
        }
        using var snap = surface.Snapshot();
        bool jpeg = output.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
        using var png = snap.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, jpeg ? 85 : 90);
        File.WriteAllBytes(output, png.ToArray());
        Console.WriteLine($"{files.Length} thumbnails → {output}");
        return 0;
    }
}
