/*
 * Reads facts out of finished video files for the tests, mostly by running ffprobe and ffmpeg and
 * parsing what they print. Of fills one object from ffprobe's JSON, while the other public methods
 * return key frame times, decoded pictures or decoded sound. These go through RunBytes, which
 * waits for the program and throws when it reports failure. TopLevelBoxes alone starts no program
 * and walks the file's bytes itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zentrova.Tests.Media;

/// <summary>What ffprobe says of a video file, and the few other facts the video tests read from one.</summary>
internal sealed class MediaProbe
{
    /// <summary>
    /// A stream that the file lacks leaves its fields at these empty strings and zeros.
    /// </summary>
    public string videoCodec = "", videoProfile = "", pixelFormat = "", frameRate = "";
    public int width, height;
    public long videoBitRate;
    public double videoDuration;
    public int videoFrames;
    public string audioCodec = "", audioProfile = "";
    public int sampleRate, channels;
    public double audioDuration;
    public double duration;
    public bool hasAudio;

    public static MediaProbe Of(string path)
    {
        // Counting packets makes ffprobe read the whole file, which yields nb_read_packets without
        // decoding a picture.
        var json = Run("ffprobe", "-v", "error", "-count_packets", "-show_streams", "-show_format", "-of", "json", path);
        using var doc = JsonDocument.Parse(json);
        var p = new MediaProbe();
        // If a file has several streams of one type, the last one overwrites the fields of those
        // before it.
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            string type = Str(s, "codec_type");
            if (type == "video")
            {
                p.videoCodec = Str(s, "codec_name");
                p.videoProfile = Str(s, "profile");
                p.pixelFormat = Str(s, "pix_fmt");
                p.frameRate = Str(s, "r_frame_rate");
                p.width = s.GetProperty("width").GetInt32();
                p.height = s.GetProperty("height").GetInt32();
                // ffprobe prints this number as a JSON string, unlike width and height. If it is
                // absent, Str gives an empty string and the parse throws.
                p.videoBitRate = long.Parse(Str(s, "bit_rate"), CultureInfo.InvariantCulture);
                p.videoDuration = Num(s, "duration");
                p.videoFrames = int.Parse(Str(s, "nb_read_packets"), CultureInfo.InvariantCulture);
            }
            else if (type == "audio")
            {
                p.hasAudio = true;
                p.audioCodec = Str(s, "codec_name");
                p.audioProfile = Str(s, "profile");
                p.sampleRate = int.Parse(Str(s, "sample_rate"), CultureInfo.InvariantCulture);
                p.channels = s.GetProperty("channels").GetInt32();
                p.audioDuration = Num(s, "duration");
            }
        }
        p.duration = Num(doc.RootElement.GetProperty("format"), "duration");
        return p;
    }

    /// <summary>Presentation times of the key frames of the first video stream, in seconds.</summary>
    public static double[] KeyframeTimes(string path)
    {
        // The decoder skips all but key frames, and p=0 drops the section name, so each line holds
        // just a time.
        var csv = Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-skip_frame", "nokey",
            "-show_entries", "frame=pts_time", "-of", "csv=p=0", path);
        // A line may end in a comma, which would make the number unreadable, so it is trimmed
        // before parsing.
        return csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l.TrimEnd(','), CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The types of the file's top-level MP4 boxes, in file order.</summary>
    public static List<string> TopLevelBoxes(string path)
    {
        var boxes = new List<string>();
        using var f = File.OpenRead(path);
        var head = new byte[16];
        long at = 0, length = f.Length;
        // Each box starts with a four-byte big-endian size and a four-byte type. Fewer than eight
        // bytes left at the end cannot hold a header and are ignored.
        while (at + 8 <= length)
        {
            f.Position = at;
            f.ReadExactly(head, 0, 8);
            // The cast to uint keeps sizes of 2 GiB and more positive, since shifting a high first
            // byte by 24 sets the sign bit of an int.
            long size = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            string type = System.Text.Encoding.ASCII.GetString(head, 4, 4);
            // Size 1 means that the real size follows as eight more bytes; size 0 means that the
            // box runs to the end of the file.
            if (size == 1)
            {
                f.ReadExactly(head, 8, 8);
                size = 0;
                for (int i = 8; i < 16; i++) size = size << 8 | head[i];
            }
            else if (size == 0) size = length - at;
            // A size below the header's own length would stall the walk or send it backwards.
            if (size < 8) throw new InvalidDataException($"box '{type}' at {at} has size {size}");
            boxes.Add(type);
            at += size;
        }
        return boxes;
    }

    /// <summary>Every frame of the video decoded to grey levels (w × h bytes each), at the stream's own rate.</summary>
    public static List<byte[]> GreyFrames(string path, int w, int h)
    {
        // Passthrough writes each decoded frame once, without repeating or dropping any to even
        // out the rate, so list positions match the video's frames.
        var raw = RunBytes("ffmpeg", "-v", "error", "-i", path, "-map", "0:v:0", "-vsync", "passthrough",
            "-f", "rawvideo", "-pix_fmt", "gray", "-s", $"{w}x{h}", "-");
        var frames = new List<byte[]>();
        // The output has no separators and is cut by size alone: at 32 x 32, frame 2 starts at
        // byte 2048. An incomplete tail is left out.
        for (int at = 0; at + w * h <= raw.Length; at += w * h) frames.Add(raw.AsSpan(at, w * h).ToArray());
        return frames;
    }

    /// <summary>Frame <paramref name="index"/> decoded to RGB24 the way a player converts it (by the colour tags in the file).</summary>
    public static byte[] RgbFrame(string path, int w, int h, int index)
    {
        var raw = RunBytes("ffmpeg", "-v", "error", "-i", path, "-map", "0:v:0", "-vf", $"select=eq(n\\,{index})", "-frames:v", "1",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        // No scaling is asked for, so the length check catches both an index past the last frame,
        // which gives no bytes, and a picture of another size.
        if (raw.Length != w * h * 3) throw new InvalidDataException($"frame {index} of {path}: {raw.Length} bytes");
        return raw;
    }

    /// <summary>The file's sound decoded to interleaved stereo floats at the given rate (the encoder's priming removed, as players do).</summary>
    public static float[] StereoSound(string path, int rate)
    {
        var raw = RunBytes("ffmpeg", "-v", "error", "-i", path, "-map", "0:a:0", "-f", "f32le", "-ac", "2", "-ar",
            rate.ToString(CultureInfo.InvariantCulture), "-");
        var floats = new float[raw.Length / 4];
        // The bytes are copied unchanged, which fits because f32le has the float layout of a
        // little-endian machine.
        Buffer.BlockCopy(raw, 0, floats, 0, floats.Length * 4);
        return floats;
    }

    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : "";

    /// <summary>
    /// A missing value becomes NaN, which fails any comparison in a test instead of passing for
    /// zero.
    /// </summary>
    static double Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : double.NaN;

    static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    static byte[] RunBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the output is copied below. Reading one after
        // the other could deadlock once the child fills the pipe that nobody empties.
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        // The base stream gives raw bytes; the text reader would decode them and spoil pictures
        // and sound.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err.Result}");
        return ms.ToArray();
    }
}
