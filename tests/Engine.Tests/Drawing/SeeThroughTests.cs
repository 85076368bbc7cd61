/*
 * Tests that AlphaCoverage finds the parts of a picture that can show, and that drawing only those
 * parts leaves the result unchanged. The small texture makers supply alpha shapes with known empty
 * areas. SampleShows works out independently, texel by texel, whether a sample can show, and the
 * theory holds the pieces from Trim against it. The display tests then compare whole renders with
 * the saving off and on, and check that masks of two cameras sharing a target stay apart.
 */
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>Parts of large quads that cannot change the picture are left undrawn, and the picture stays the same.</summary>
public class SeeThroughTests
{
    /// <summary>
    /// Alpha falls off from the centre and reaches exactly zero at half the picture's width, where
    /// r2 is 4 * 0.5 * 0.5 = 1, so the corners are empty. Moving centreU off the middle makes the
    /// picture lopsided, so that mirroring it shows.
    /// </summary>
    static Texture2D Glow(int size, float centreU = 0.5f) => TestTextures.Make(size, size, (u, v) =>
    {
        float r2 = 4f * ((u - centreU) * (u - centreU) + (v - 0.5f) * (v - 0.5f));
        return new Color(1f, 1f, 1f, r2 >= 1f ? 0f : MathF.Exp(-4f * r2) * (1f - r2));
    }, "glow");

    // A rounded frame 20 texels wide with a hollow middle, for nine-slicing.
    static Texture2D Ring(int size) => TestTextures.Make(size, size, (u, v) =>
    {
        // Distance to the nearest edge, in texels. For a size of 124 the hollow runs from 20 to
        // 104 in both directions.
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) * size;
        return new Color(0.7f, 0.4f, 1f, edge < 20f ? 1f - edge / 20f : 0f);
    }, "ring");

    // One visible texel in an odd-sized picture.
    static Texture2D Dot() => TestTextures.Make(37, 53, (u, v) =>
        new Color(1f, 1f, 1f, (int)(u * 37) == 20 && (int)(v * 53) == 30 ? 1f : 0f), "dot");

    static Texture2D Clear() => TestTextures.Make(16, 16, (_, _) => new Color(1f, 1f, 1f, 0f), "clear");

    /// <summary>Whether a bilinear, clamp-to-edge sample at (u, v) blends any texel whose alpha is above zero with a weight above zero.</summary>
    static bool SampleShows(Texture2D t, float u, float v)
    {
        // Texel centres lie at half steps, hence the 0.5. At u = 0.5 in a picture 16 wide, x is
        // 7.5, so texels 7 and 8 are blended half and half.
        float x = u * t.width - 0.5f, y = v * t.height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float weight = (i == 0 ? 1f - fx : fx) * (j == 0 ? 1f - fy : fy);
                // A sample exactly on a texel's centre gives its neighbour no weight, so a visible
                // neighbour must not count.
                if (weight <= 0f) continue;
                // At u = 0 the left texel would be -1. Clamping makes the edge texel stand in for
                // it, as clamp-to-edge sampling does.
                int tx = Math.Clamp(x0 + i, 0, t.width - 1), ty = Math.Clamp(y0 + j, 0, t.height - 1);
                // Rows are stored top first while v grows upwards, so the row is flipped. Alpha is
                // the fourth byte of a texel.
                if (t.pixels[((t.height - 1 - ty) * t.width + tx) * 4 + 3] != 0) return true;
            }
        return false;
    }

    /// <summary>
    /// A last value of 0 demands that nothing at all is drawn, and 1 sets no limit, leaving only
    /// the coverage check. For the dot, samples that blend in its one texel span 2/37 by 2/53 of
    /// the picture, about 0.2 percent, so a limit of 2 percent leaves room for rounding out to
    /// whole pieces.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, float> Parts => new()
    {
        // picture, u0, u1, v0, v1, pieces a side, most of the part the pieces may cover
        { "glow", 0f, 1f, 0f, 1f, 32, 0.8f },
        { "glow", 0f, 0.5f, 0f, 0.5f, 32, 0.8f },
        { "glow", 0.3f, 0.8f, 0.6f, 1f, 5, 1f },
        { "ring", 0f, 1f, 0f, 1f, 32, 0.75f },
        // A nine-slice middle: two texels stretched over the whole inside of a frame.
        { "ring", 61f / 124f, 63f / 124f, 61f / 124f, 63f / 124f, 32, 0f },
        { "ring", 0f, 20f / 124f, 20f / 124f, 104f / 124f, 32, 1f },
        // Ending between texels, where the last one blended in belongs to the frame.
        { "ring", 30f / 124f, 104.3f / 124f, 30f / 124f, 90f / 124f, 32, 0.1f },
        { "dot", 0f, 1f, 0f, 1f, 32, 0.02f },
        { "clear", 0f, 1f, 0f, 1f, 32, 0f },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Pieces_cover_every_sample_that_can_show_and_leave_out_what_cannot(string picture, float u0, float u1, float v0, float v1, int pieceCount, float mostCovered)
    {
        var t = picture switch { "glow" => Glow(128), "ring" => Ring(124), "dot" => Dot(), _ => Clear() };
        var coverage = AlphaCoverage.Of(t)!;
        var pieces = new List<(float s0, float s1, float t0, float t1)>();
        // The list travels through Trim as a ref argument, so the callback can be static and
        // capture nothing. Pieces come back as fractions of the requested part, 0 to 1, and not as
        // texture coordinates.
        bool trimmed = coverage.Trim(u0, u1, v0, v1, pieceCount, ref pieces, static (ref List<(float, float, float, float)> list, float s0, float s1, float t0, float t1) => list.Add((s0, s1, t0, t1)));

        float area = 0f;
        foreach (var p in pieces)
        {
            Assert.True(p.s0 >= 0f && p.s1 <= 1f && p.s0 < p.s1 && p.t0 >= 0f && p.t1 <= 1f && p.t0 < p.t1, $"piece {p} outside the part");
            area += (p.s1 - p.s0) * (p.t1 - p.t0);
        }
        // False means the part was not cut and is to be drawn whole, so it counts as fully
        // covered. A row with a limit below 1 therefore also requires Trim to return true.
        if (!trimmed) area = 1f;
        Assert.True(area <= mostCovered + 1e-4f, $"the pieces cover {area:P1} of the part, at most {mostCovered:P0} expected");

        // Walks 401 by 401 samples including both ends, so the part's borders are tested too.
        const int n = 400;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float s = i / (float)n, tt = j / (float)n;
                if (!trimmed || !SampleShows(t, u0 + s * (u1 - u0), v0 + tt * (v1 - v0))) continue;
                // The small margin lets a sample on the seam between two pieces count as covered
                // despite rounding.
                Assert.True(pieces.Exists(p => s >= p.s0 - 1e-5f && s <= p.s1 + 1e-5f && tt >= p.t0 - 1e-5f && tt <= p.t1 + 1e-5f),
                    $"the sample at ({s}, {tt}) of the part shows but no piece covers it");
            }
    }

    [Fact]
    public void Opaque_pictures_are_known_and_never_cut()
    {
        var photo = AlphaCoverage.Of(TestTextures.Photo())!;
        Assert.True(photo.opaque);
        // The callback throws, so the test also fails if Trim reports a piece before returning
        // false. The coverage is passed as the ref argument only because one is required.
        Assert.False(photo.Trim(0f, 1f, 0f, 1f, 32, ref photo, static (ref AlphaCoverage _, float _, float _, float _, float _) => throw new InvalidOperationException()));
        Assert.False(AlphaCoverage.Of(Glow(64))!.opaque);
    }

    [Fact]
    public void Changed_pixels_are_looked_at_again()
    {
        var t = Clear();
        Assert.False(AlphaCoverage.Of(t)!.Shows(0, 15, 0, 15));
        // Stored row 5 from the top is row 15 - 5 = 10 counted from the bottom, which is why Shows
        // is asked about column 7, row 10 below. Its bounds include both ends.
        t.pixels[(5 * 16 + 7) * 4 + 3] = 255;
        t.Apply();
        Assert.True(AlphaCoverage.Of(t)!.Shows(7, 7, 10, 10));
        // Columns 0 to 6 stop just short of the changed texel, so the new answer must be precise
        // and not simply true everywhere.
        Assert.False(AlphaCoverage.Of(t)!.Shows(0, 6, 0, 15));
    }

    [DisplayFact]
    public void Glows_frames_and_photos_draw_the_same_with_their_unseen_parts_left_out()
    {
        const int w = 360, h = 640;
        byte[] Draw(bool leaveOut)
        {
            // The switch is static and outlives this call, so the finally block turns it back on
            // even when a render throws.
            DrawContext.leaveOutUnseen = leaveOut;
            try
            {
                var s = new DrawScene();
                var cam = s.Camera(out var rt, w, h);
                var root = s.CanvasOn(cam).transform;
                // An opaque photo, a half-clear one over it, and a stretched frame with a hollow middle, one of them mirrored.
                s.UI<Image>(root, 0f, 80f, 300f, 400f, "photo").sprite = Sprite.Create(TestTextures.Photo(), new Rect(0, 0, 64, 96), new Vector2(0.5f, 0.5f), 100f);
                var faint = s.UI<Image>(root, 40f, -120f, 240f, 240f, "faint photo");
                faint.sprite = Sprite.Create(TestTextures.Photo(), new Rect(0, 0, 64, 96), new Vector2(0.5f, 0.5f), 100f);
                // The texture is opaque but the tint is not, so this photo has to be blended.
                // Treating it as opaque would show up as a difference.
                faint.color = new Color(1f, 1f, 1f, 0.5f);
                var ring = Ring(124);
                var frame = s.UI<Image>(root, 0f, 0f, 340f, 600f, "frame");
                // Borders of 61 on a picture of 124 leave a middle of 2 texels, stretched over
                // nearly the whole frame. That is the hollow case from the table above.
                frame.sprite = Sprite.Create(ring, new Rect(0, 0, 124, 124), new Vector2(0.5f, 0.5f), 100f, new Vector4(61, 61, 61, 61));
                frame.type = Image.Type.Sliced;
                frame.material = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive));
                var mirrored = s.UI<RawImage>(root, -60f, 150f, 220f, 220f, "mirrored glow");
                mirrored.texture = Glow(128, centreU: 0.3f);
                // A negative width starting at 1 runs u from 1 down to 0, so pieces have to be
                // mirrored along with the picture.
                mirrored.uvRect = new Rect(1f, 0f, -1f, 1f);
                // A light draws a glow much larger than the view.
                var light = s.Add("light", typeof(Light)).GetComponent<Light>()!;
                light.range = 500f;
                light.color = new Color(1f, 0.5f, 0.2f);
                light.intensity = 0.8f;
                return s.Render(rt);
            }
            finally
            {
                DrawContext.leaveOutUnseen = true;
            }
        }

        var whole = Draw(false);
        // The counters are static and keep growing, so they are read between the two renders. Only
        // the second render can then satisfy the checks.
        long trimmed = DrawContext.quadsTrimmed, opaque = DrawContext.opaqueDraws;
        var leftOut = Draw(true);
        Assert.True(DrawContext.quadsTrimmed > trimmed, "no quad was drawn as its pieces");
        Assert.True(DrawContext.opaqueDraws > opaque, "the opaque photo was blended");
        int differing = Pictures.CountDifferences(leftOut, whole, 2, out _);
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 levels");
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_camera_into_the_same_target_clips_its_masks_whether_or_not_its_depth_clear_is_left_out(bool firstCameraMasks)
    {
        // Both cameras draw into one texture, and the second clears only depth. The flag decides
        // whether an earlier mask exists whose traces could let the second camera's red through.
        var s = new DrawScene();
        var first = s.Camera(out var rt);
        first.cullingMask = 1 << 0;
        var second = s.CameraInto(rt, depth: 1f, name: "second camera");
        second.clearFlags = CameraClearFlags.Depth;
        second.cullingMask = 1 << 9;
        var firstRoot = s.CanvasOn(first).transform;
        if (firstCameraMasks)
        {
            var mask = s.UI<Image>(firstRoot, 0f, 60f, 100f, 100f, "first mask");
            mask.sprite = Sprite.Create(TestTextures.Disc(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f);
            mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            s.UI<Image>(mask.transform, 0f, 0f, 200f, 200f, "blue").color = new Color(0f, 0f, 1f);
        }
        var secondCanvas = s.CanvasOn(second);
        secondCanvas.gameObject.layer = 9;
        var round = s.UI<Image>(secondCanvas.transform, 0f, -60f, 80f, 80f, "second mask");
        // The layer is set on every object under the second canvas, since the second camera sees
        // layer 9 only.
        round.gameObject.layer = 9;
        round.sprite = Sprite.Create(TestTextures.Disc(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f);
        round.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // The red square reaches 150 units from its centre at y = -60, so unclipped it would cover
        // the first camera's mask as well.
        var red = s.UI<Image>(round.transform, 0f, 0f, 300f, 300f, "red");
        red.gameObject.layer = 9;
        red.color = Color.red;

        var px = s.Render(rt);
        const int W = DrawScene.Width, H = DrawScene.Height;
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2 + 60), Color.red));
        // Outside the second camera's disc, and inside the first camera's, nothing red.
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2 + 60, H / 2 + 60), Pictures.Backdrop));
        Assert.True(Pictures.Near(Pictures.At(px, W, W / 2, H / 2 - 60), firstCameraMasks ? new Color(0f, 0f, 1f) : Pictures.Backdrop));
        Assert.True(Pictures.Near(Pictures.At(px, W, 2, 2), Pictures.Backdrop));
    }
}
