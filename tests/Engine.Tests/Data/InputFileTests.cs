using System.Diagnostics;

namespace Zentrova.Engine.Tests.Data;

/// <summary>What the user names as a song, photo or bundle must be a regular file: nothing else is opened.</summary>
public sealed class InputFileTests : IDisposable
{
    readonly TempFolder _dir = new("zentrova-input-tests");
    readonly EngineLoop _loop = EngineLoop.Headless();

    public void Dispose()
    {
        AudioDecoder.ffmpegPath = "ffmpeg";
        AudioDecoder.ffprobePath = "ffprobe";
        AudioDecoder.Ffmpeg.stallLimit = TimeSpan.FromSeconds(20);
        _dir.Dispose();
    }

    string Make(string kind)
    {
        switch (kind)
        {
            case "pipe":
                string fifo = Path.Combine(_dir.path, "pipe");
                using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
                Assert.True(File.Exists(fifo), "the named pipe was made");
                return fifo;
            case "device": return "/dev/zero";
            default:
                string dir = Path.Combine(_dir.path, "folder.jpg");
                Directory.CreateDirectory(dir);
                return dir;
        }
    }

    static string Expected(string kind, string what) => kind switch
    {
        "pipe" => $"is a named pipe, not a {what} file",
        "device" => $"is a device, not a {what} file",
        _ => $"is a folder, not a {what} file",
    };

    /// <summary>Runs what must not block on a thread of its own; a reader stuck on a pipe fails the test instead of hanging it.</summary>
    static T Within<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "it returned instead of waiting on the file");
        return task.Result;
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_song_that_is_not_a_regular_file_is_refused_by_its_kind(string kind)
    {
        string path = Make(kind);
        var e = Within(() => Record.Exception(() => AudioDecoder.Decode(path)));
        Assert.IsType<InvalidDataException>(e);
        Assert.Equal($"{path} {Expected(kind, "song")}", e.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_photo_that_is_not_a_regular_file_is_refused_by_its_kind(string kind)
    {
        string path = Make(kind);
        var request = UrlLoader.GetTexture(Pictures.UrlOf(path));
        Assert.True(_loop.RunUntil(() => request.isDone, 600), "the load ended");
        Assert.Null(request.texture);
        Assert.Equal($"{path} {Expected(kind, "photo")}", request.error);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_bundle_that_is_not_a_regular_file_is_refused_by_its_kind(string kind)
    {
        string path = Make(kind);
        var e = Within(() => Record.Exception(() => BundleFile.Inspect(path)));
        Assert.IsType<BundleFormatException>(e);
        Assert.Contains($"{path} {Expected(kind, "bundle")}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_FFmpeg_that_stops_answering_while_a_song_decodes_is_ended_and_the_song_refused()
    {
        string script = Path.Combine(_dir.path, "ffmpeg");
        // Answers the question whether it is there, then never produces a sample.
        File.WriteAllText(script, "#!/bin/sh\n[ \"$1\" = -version ] && { echo 'ffmpeg version test'; exit 0; }\necho $$ > \"$0.pid\"\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        AudioDecoder.ffmpegPath = script;
        AudioDecoder.ffprobePath = "/nonexistent/ffprobe";
        AudioDecoder.Ffmpeg.stallLimit = TimeSpan.FromSeconds(1);
        string song = Path.Combine(_dir.path, "song.ogg");
        File.WriteAllBytes(song, "OggS and then some"u8.ToArray());

        var e = Within(() => Record.Exception(() => AudioDecoder.Decode(song)));

        Assert.IsType<InvalidDataException>(e);
        Assert.Equal("'song.ogg' could not be decoded: FFmpeg stopped answering and was ended", e.Message);
        int pid = int.Parse(File.ReadAllText(script + ".pid").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal), "the stuck FFmpeg was ended");
    }
}
