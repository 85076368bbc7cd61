/*
 * Drives UrlLoader through a headless EngineLoop and checks what its requests hold once they are
 * done. A request never completes inside the call that makes it, so tests pass it to Finish, which
 * steps frames until isDone, and then look at bytes, texture and error. Inputs are written to a
 * temporary folder that lasts for one test. The decoding, Exif and scaling steps are also called
 * directly on byte arrays, where no frames are needed.
 */
using System.Collections;

namespace Zentrova.Engine.Tests.Data;

public sealed class UrlLoaderTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineLoop _loop = EngineLoop.Headless();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The limit of 600 frames makes a stuck request fail the test instead of hanging it.
    /// </summary>
    UrlRequest Finish(UrlRequest request)
    {
        Assert.True(_loop.RunUntil(() => request.isDone, 600), "the request did not finish within 600 frames");
        return request;
    }

    string WriteFile(string name, byte[] bytes)
    {
        var path = _dir.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Bytes_of_a_local_file_arrive_after_frames()
    {
        // The fixed seed gives the same bytes on each run. The file name holds a space, non-ASCII
        // letters and a #, which would start a fragment if it stood unescaped in a URL.
        var data = new byte[70_000];
        new System.Random(5).NextBytes(data);
        var path = WriteFile("song one, ünï #1.bin", data);

        var request = UrlLoader.GetBytes(Pictures.UrlOf(path));
        Assert.False(request.isDone);
        Finish(request);

        Assert.False(request.isError, request.error);
        Assert.Null(request.error);
        Assert.Equal(data, request.bytes);
        Assert.Null(request.texture);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void On_a_fixed_clock_a_load_completes_at_the_start_of_the_second_frame()
    {
        var path = WriteFile("steady.bin", [1, 2]);
        var request = UrlLoader.GetBytes(Pictures.UrlOf(path));
        // The exact frame matters here: a load that finished as soon as its file was read would
        // make recorded runs differ from each other.
        _loop.Step();
        Assert.False(request.isDone);
        _loop.Step();
        Assert.True(request.isDone);
        Assert.Equal(new byte[] { 1, 2 }, request.bytes);

        // A refused address has no file to wait for, so it is done after one step where the load
        // above took two.
        var refused = UrlLoader.GetBytes("http://example.com/x");
        _loop.Step();
        Assert.True(refused.isDone);
    }

    [Fact]
    public void Percent_escapes_and_localhost_are_understood()
    {
        var path = WriteFile("a b%c.txt", [1, 2, 3]);
        // The percent sign is escaped first. "a b%c" becomes "a b%25c" and then "a%20b%25c"; the
        // other way round, the new %20 would itself turn into %2520.
        var escaped = "file://" + path.Replace("%", "%25", StringComparison.Ordinal).Replace(" ", "%20", StringComparison.Ordinal);
        Assert.Equal(new byte[] { 1, 2, 3 }, Finish(UrlLoader.GetBytes(escaped)).bytes);
        // The scheme is matched whatever its case, and the host localhost means the same as no
        // host.
        Assert.Equal(new byte[] { 1, 2, 3 }, Finish(UrlLoader.GetBytes(escaped.Replace("file://", "FILE://localhost", StringComparison.Ordinal))).bytes);
    }

    [Theory]
    [InlineData("http://example.com/photo.jpg", "http:")]
    [InlineData("https://example.com/song.mp3", "https:")]
    [InlineData("content://media/external/images/1", "content:")]
    [InlineData("/tmp/plain/path.png", "not a URL")]
    [InlineData("photos/relative.png", "not a URL")]
    [InlineData("", "no address")]
    [InlineData("file://server/share/a.png", "local files only")]
    [InlineData("file:relative.png", "not a valid file:// address")]
    public void Anything_but_a_local_file_address_is_refused(string url, string reason)
    {
        if (OperatingSystem.IsWindows() && url.StartsWith("file://server", StringComparison.Ordinal)) return;
        var request = UrlLoader.GetBytes(url);
        Assert.False(request.isDone); // even a refusal completes at the start of a frame
        Finish(request);
        Assert.True(request.isError);
        Assert.Contains(reason, request.error, StringComparison.Ordinal);
        // When the scheme is wrong or missing, the message must also name the form that is
        // accepted.
        if (url.Length > 0 && !url.StartsWith("file:", StringComparison.Ordinal))
            Assert.Contains("file://", request.error, StringComparison.Ordinal);
        Assert.Null(request.bytes);
        Assert.Null(request.texture);
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var path = _dir.File("nothing here.png");
        var request = Finish(UrlLoader.GetTexture(Pictures.UrlOf(path)));
        Assert.True(request.isError);
        Assert.Equal($"file not found: {path}", request.error);
        Assert.Null(request.bytes);
        Assert.Null(request.texture);
        Assert.True(Log.Contains("file not found"));
    }

    [Fact]
    public void A_folder_is_an_error()
    {
        var request = Finish(UrlLoader.GetBytes(Pictures.UrlOf(_dir.path)));
        Assert.True(request.isError);
        Assert.Contains("is a folder", request.error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_decodes_to_the_right_colours()
    {
        // Six RGBA pixels, top row first. The white one at alpha 128 must come back as 255, 255,
        // 255, 128; premultiplied colours would give 128 in each channel and fail the exact
        // comparison below.
        byte[] px =
        [
            255, 0, 0, 255,    0, 255, 0, 255,    0, 0, 255, 255,
            255, 255, 255, 128, 10, 20, 30, 255,   0, 0, 0, 0,
        ];
        var path = WriteFile("tiny.png", Pictures.Png(3, 2, px));

        var request = Finish(UrlLoader.GetTexture(Pictures.UrlOf(path)));

        Assert.False(request.isError, request.error);
        var t = request.texture!;
        Assert.NotNull(t);
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(px, t.pixels);
        // The texture takes the file's name without its extension.
        Assert.Equal("tiny", t.name);
        Assert.Equal(Color.red, t.GetPixel(0, 1)); // GetPixel counts rows from the bottom
        // A texture request keeps the file's raw bytes alongside the decoded picture.
        Assert.NotNull(request.bytes);
    }

    [Fact]
    public void A_jpeg_without_exif_keeps_its_layout()
    {
        var t = UrlLoader.DecodeImage(Pictures.QuadrantJpeg());
        Assert.Equal((64, 32), (t.width, t.height));
        // JPEG is lossy and blurs colours near edges, so the samples sit well inside each quadrant
        // and are compared with a tolerance.
        Pictures.AssertNear(Pictures.At(t, 8, 4), 255, 0, 0);     // top left red
        Pictures.AssertNear(Pictures.At(t, 56, 4), 0, 255, 0);    // top right green
        Pictures.AssertNear(Pictures.At(t, 8, 28), 0, 0, 255);    // bottom left blue
        Pictures.AssertNear(Pictures.At(t, 56, 28), 255, 255, 255);
    }

    [Fact]
    public void A_jpeg_with_exif_orientation_6_comes_out_turned_a_quarter_clockwise()
    {
        var jpeg = Pictures.WithExifOrientation(Pictures.QuadrantJpeg(), 6);
        Assert.Equal(6, UrlLoader.ReadExifOrientation(jpeg));
        var path = WriteFile("portrait.jpg", jpeg);

        var request = Finish(UrlLoader.GetTexture(Pictures.UrlOf(path)));

        Assert.False(request.isError, request.error);
        var t = request.texture!;
        // The sides swap from 64 × 32 to 32 × 64. A source pixel (x, y) lands at (31 - y, x), so
        // blue from (8, 28) lands at (3, 8), next to the first sample.
        Assert.Equal((32, 64), (t.width, t.height));
        // Turned clockwise: the old left column (red over blue) becomes the top row, blue on the left.
        Pictures.AssertNear(Pictures.At(t, 4, 8), 0, 0, 255);      // top left: was bottom left
        Pictures.AssertNear(Pictures.At(t, 28, 8), 255, 0, 0);     // top right: was top left
        Pictures.AssertNear(Pictures.At(t, 4, 56), 255, 255, 255); // bottom left: was bottom right
        Pictures.AssertNear(Pictures.At(t, 28, 56), 0, 255, 0);    // bottom right: was top right
    }

    [Fact]
    public void A_big_endian_exif_block_with_orientation_8_turns_anticlockwise()
    {
        // Exif data states its own byte order, so this covers the reader's other branch.
        // Orientation 8 sends (x, y) to (y, 63 - x): green from (56, 4) lands at (4, 7).
        var jpeg = Pictures.WithExifOrientation(Pictures.QuadrantJpeg(), 8, bigEndian: true);
        var t = UrlLoader.DecodeImage(jpeg);
        Assert.Equal((32, 64), (t.width, t.height));
        Pictures.AssertNear(Pictures.At(t, 4, 8), 0, 255, 0);      // top left: was top right
        Pictures.AssertNear(Pictures.At(t, 28, 8), 255, 255, 255); // top right: was bottom right
        Pictures.AssertNear(Pictures.At(t, 4, 56), 255, 0, 0);     // bottom left: was top left
        Pictures.AssertNear(Pictures.At(t, 28, 56), 0, 0, 255);    // bottom right: was bottom left
    }

    /// <summary>
    /// Orientations 5 to 8 swap width and height. Under 6, the left column read upwards, d then a,
    /// becomes the top row "da". The values 0 and 9 lie outside 1 to 8 and leave the picture as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2, "abc" + "def")]
    [InlineData(2, 3, 2, "cba" + "fed")]
    [InlineData(3, 3, 2, "fed" + "cba")]
    [InlineData(4, 3, 2, "def" + "abc")]
    [InlineData(5, 2, 3, "ad" + "be" + "cf")]
    [InlineData(6, 2, 3, "da" + "eb" + "fc")]
    [InlineData(7, 2, 3, "fc" + "eb" + "da")]
    [InlineData(8, 2, 3, "cf" + "be" + "ad")]
    [InlineData(0, 3, 2, "abc" + "def")]
    [InlineData(9, 3, 2, "abc" + "def")]
    public void Every_exif_orientation_turns_the_pixels_upright(int orientation, int width, int height, string expected)
    {
        // Source 3 × 2: top row a b c, bottom row d e f; each pixel's red channel holds its letter.
        var src = new byte[3 * 2 * 4];
        for (int i = 0; i < 6; i++)
        {
            src[i * 4] = (byte)("abcdef"[i]);
            src[i * 4 + 3] = 255;
        }
        var dst = UrlLoader.ApplyExifOrientation(src, 3, 2, orientation, out int w, out int h);
        Assert.Equal((width, height), (w, h));
        // Takes the red byte of each pixel, row by row, to turn the result back into letters.
        var letters = new string(Enumerable.Range(0, w * h).Select(i => (char)dst[i * 4]).ToArray());
        Assert.Equal(expected, letters);
    }

    [Fact]
    public void Exif_reading_is_defensive()
    {
        var jpeg = Pictures.QuadrantJpeg();
        // No Exif block, no bytes at all and broken blocks give 1, the orientation that needs no
        // turning, instead of an exception.
        Assert.Equal(1, UrlLoader.ReadExifOrientation(jpeg));
        Assert.Equal(1, UrlLoader.ReadExifOrientation([]));
        // A JPEG start followed by an APP1 segment whose length field claims 65535 bytes when only
        // one remains, so a reader that trusted the length would run off the end.
        Assert.Equal(1, UrlLoader.ReadExifOrientation([0xFF, 0xD8, 0xFF, 0xE1, 0xFF, 0xFF, 0x45]));
        var withExif = Pictures.WithExifOrientation(jpeg, 6);
        Assert.Equal(1, UrlLoader.ReadExifOrientation(withExif[..30]));   // cut inside the Exif block
        var bad = Pictures.WithExifOrientation(jpeg, 42);
        Assert.Equal(1, UrlLoader.ReadExifOrientation(bad));              // out of range: ignored
        Assert.Equal((64, 32), (UrlLoader.DecodeImage(bad).width, UrlLoader.DecodeImage(bad).height));
    }

    [Fact]
    public void An_oversized_picture_is_scaled_to_fit_4096()
    {
        var path = WriteFile("wide.png", Pictures.Png(5000, 10, Pictures.Solid(5000, 10, 200, 100, 50)));
        var request = Finish(UrlLoader.GetTexture(Pictures.UrlOf(path)));
        Assert.False(request.isError, request.error);
        var t = request.texture!;
        Assert.Equal(4096, t.width);
        Assert.Equal(8, t.height); // 10 × 4096 / 5000, rounded
        // The last column and row are sampled to show that scaling fills the picture to its edge,
        // and that averaging a solid colour returns exactly that colour.
        Assert.Equal((200, 100, 50, 255), Pictures.At(t, 4095, 7));
        Assert.Equal((200, 100, 50, 255), Pictures.At(t, 2000, 0));

        // 9 × 4096 / 4100 is 8.99, which rounds to 9; cutting off the fraction would give 8.
        var tall = UrlLoader.DecodeImage(Pictures.Png(9, 4100, Pictures.Solid(9, 4100, 1, 2, 3)));
        Assert.Equal((9, 4096), (tall.width, tall.height));

        // A side of exactly 4096 is still within the limit, so nothing is scaled.
        var fits = UrlLoader.DecodeImage(Pictures.Png(4096, 3, Pictures.Solid(4096, 3, 1, 2, 3)));
        Assert.Equal((4096, 3), (fits.width, fits.height));
    }

    [Fact]
    public void Scaling_down_averages_the_covered_pixels()
    {
        // Four columns black, white, black, white → two columns of mid grey.
        byte[] src = [0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255];
        // Each result averages one black and one white column: 255 / 2 is 127.5, rounded up to
        // 128.
        var dst = ImageScaler.Resize(src, 4, 1, 2, 1);
        Assert.Equal(new byte[] { 128, 128, 128, 255, 128, 128, 128, 255 }, dst);

        // A transparent pixel does not darken its opaque neighbour.
        byte[] half = [255, 0, 0, 255, 0, 0, 0, 0];
        // Colour is weighted by alpha: (255 × 255 + 0 × 0) / 255 keeps red at 255, while alpha
        // averages to 128. A plain average would halve the red as well.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, ImageScaler.Resize(half, 2, 1, 1, 1));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated png")]
    [InlineData("truncated jpeg")]
    [InlineData("png header only")]
    public void Corrupt_bytes_give_an_error_and_no_texture(string kind)
    {
        var good = Pictures.Png(16, 16, Pictures.Solid(16, 16, 9, 9, 9));
        // The cuts come before any picture data. At 40 bytes the PNG has its 8-byte signature, the
        // 25-byte header chunk and 7 bytes of the next chunk, so there is no part of the image to
        // show.
        byte[] bytes = kind switch
        {
            "random" => "this is not a picture at all"u8.ToArray(),
            "truncated png" => good[..40],
            "truncated jpeg" => Pictures.QuadrantJpeg()[..20],
            _ => good[..8],
        };
        var path = WriteFile("broken.png", bytes);

        var request = Finish(UrlLoader.GetTexture(Pictures.UrlOf(path)));

        Assert.True(request.isError);
        // Only the beginning is compared, since the reason after the colon depends on the kind of
        // damage.
        Assert.StartsWith($"could not decode image {path}: ", request.error, StringComparison.Ordinal);
        Assert.Null(request.texture);

        // Called directly, the decoder throws instead of filling in an error, and its message has
        // no path because it was given only bytes.
        var e = Assert.Throws<InvalidDataException>(() => UrlLoader.DecodeImage(bytes));
        Assert.StartsWith("could not decode image: ", e.Message, StringComparison.Ordinal);
    }

    sealed class Waiter : Behaviour
    {
        public string url = "";
        public UrlRequest? request;
        /// <summary>
        /// Stays at -1 until the routine resumes, which lets the test tell "not yet" from a frame
        /// number.
        /// </summary>
        public int framesAfter = -1;

        public override void Start() => StartRoutine(Wait());

        IEnumerator Wait()
        {
            request = UrlLoader.GetTexture(url);
            // Yielding the request suspends the routine until it is done, so the next line runs
            // only after completion.
            yield return request;
            framesAfter = Time.frameCount;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var path = WriteFile("wait.png", Pictures.Png(2, 2, Pictures.Solid(2, 2, 0, 0, 255)));
        var go = new GameObject("waiter");
        var waiter = go.AddComponent<Waiter>();
        // Set before Boot, because Start launches the routine that reads it.
        waiter.url = Pictures.UrlOf(path);
        SceneManager.Register("main", scene => scene.AddRoot(go));
        _loop.Boot();

        Assert.True(_loop.RunUntil(() => waiter.framesAfter >= 0, 600));
        Assert.NotNull(waiter.request);
        Assert.True(waiter.request!.isDone);
        Assert.Equal((0, 0, 255, 255), Pictures.At(waiter.request.texture!, 1, 1));
    }

    [Fact]
    public void Completion_is_announced_on_the_main_thread()
    {
        var path = WriteFile("x.bin", [7]);
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the test also fails if the event is never raised.
        int seenOn = -1;
        var request = UrlLoader.GetBytes(Pictures.UrlOf(path));
        // Subscribing after the call is not too late: completion waits for a frame, and none runs
        // before Finish.
        request.completed += _ => seenOn = Environment.CurrentManagedThreadId;
        Finish(request);
        Assert.Equal(mainThread, seenOn);
    }
}
