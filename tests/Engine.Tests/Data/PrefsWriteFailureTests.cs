/*
 * Checks that a failed write costs neither the previous preferences file nor the changes waiting
 * in memory. The test replaces PrefsStore.createFile, the static hook that opens the file to
 * write, with one that wraps the real stream in FullDiskStream. It then makes changes through
 * PlayerPrefs and reads the disk through a separate PrefsStore, so memory cannot hide what was
 * really saved. Finally the real hook returns and one more change has to bring the disk up to
 * date.
 */
namespace Zentrova.Engine.Tests.Data;

/// <summary>A disk that fills up while the preferences are being written.</summary>
public sealed class PrefsWriteFailureTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly string _file;
    /// <summary>
    /// Captured when the instance is built, before the test swaps the hook, so it can be both
    /// wrapped and restored.
    /// </summary>
    readonly Func<string, Stream> _realCreate = PrefsStore.createFile;

    public PrefsWriteFailureTests()
    {
        _file = _dir.File("prefs.json");
        PlayerPrefs.Open(_file);
    }

    public void Dispose()
    {
        // The hook is static; without this, a failed assertion would leave later tests writing to
        // a full disk.
        PrefsStore.createFile = _realCreate;
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    /// <summary>Writes the first half of what it is given to the real file, then reports a full disk.</summary>
    sealed class FullDiskStream(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // For 4000 bytes, 2000 reach the real file and are flushed before the exception, so a
            // truly half-written file exists for the store to deal with.
            inner.Write(buffer[..(buffer.Length / 2)]);
            inner.Flush();
            throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    static string? Text(PrefsStore store, string key) => store.TryGet(key, out var v) ? v.s : null;
    static int? Int(PrefsStore store, string key) => store.TryGet(key, out var v) ? v.i : null;

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_previous_file_whole()
    {
        for (int i = 0; i < 20; i++) PlayerPrefs.SetInt($"{i}Fav", i + 1);
        PlayerPrefs.SetString("LastEditedText", "before");
        var before = File.ReadAllBytes(_file);
        Log.ClearRecent();

        // From here both setters hit the IOException. The test doesn't catch it, so the store has
        // to log it and carry on.
        PrefsStore.createFile = path => new FullDiskStream(_realCreate(path));
        PlayerPrefs.SetString("LastEditedText", new string('x', 4000));
        PlayerPrefs.SetInt("3Fav", 99);

        Assert.Equal(before, File.ReadAllBytes(_file));
        // The half-written temporary file must be gone too, not just kept away from prefs.json.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir.path).Select(Path.GetFileName));
        Assert.True(Log.Contains("Could not write preferences file"), string.Join("\n", Log.Recent));
        // The file on disk still reads as the last good state, not as damaged.
        var reread = PrefsStore.Load(_file);
        Assert.Equal("before", Text(reread, "LastEditedText"));
        Assert.Equal(4, Int(reread, "3Fav"));
        Assert.Empty(Directory.GetFiles(_dir.path, "*.damaged-*"));

        // Once there is room again, the changes that could not be written reach the disk.
        PrefsStore.createFile = _realCreate;
        // 19Fav already holds 20 from the loop, so this call changes no value. It must still cause
        // a write, and that write carries the two changes that failed earlier.
        PlayerPrefs.SetInt("19Fav", 20);
        var after = PrefsStore.Load(_file);
        Assert.Equal(4000, Text(after, "LastEditedText")?.Length);
        Assert.Equal(99, Int(after, "3Fav"));
    }
}
