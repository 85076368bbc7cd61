/*
 * Asks ffprobe to describe a media file and turns its JSON answer into one immutable record. Probe
 * starts the process, waits for it up to a time limit and hands the output to Parse, which reads
 * the streams first and then the container's duration and tags. A missing tool, a timeout, a
 * non-zero exit code or unreadable JSON comes back as a record made by Failed, so callers check
 * error before relying on the other values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>What ffprobe says about a file: a title, a duration, whether it carries sound and pictures.</summary>
internal sealed record MediaInfo(string title, double seconds, bool hasAudio, bool hasVideo, int width, int height, double fps, string? error)
{
    /// <summary>
    /// An unknown duration is stored as -1, so the lower bound rejects it along with empty files.
    /// </summary>
    public bool usableSong => error == null && hasAudio && seconds > 0 && seconds <= AudioDecoder.MaxSongSeconds;

    public static MediaInfo Failed(string error) => new("", -1, false, false, 0, 0, 0, error);

    /// <summary>Runs ffprobe on the file (blocking: call it off the main thread). Never throws.</summary>
    public static MediaInfo Probe(string path, int timeoutMs = 10000)
    {
        try
        {
            var psi = new ProcessStartInfo(AudioDecoder.ffprobePath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration:format_tags=title,artist:stream=codec_type,width,height,avg_frame_rate,duration", "-of", "json", "-i" })
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start");
            // Both pipes are drained while the process runs; if one filled up unread, ffprobe
            // would block on writing and the wait below would run into its timeout.
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                // The process may exit between the timeout and the kill, which raises the ignored
                // exception; true also ends its child processes.
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return Failed("ffprobe took too long");
            }
            string json = outTask.GetAwaiter().GetResult();
            if (p.ExitCode != 0) return Failed(FirstLine(errTask.GetAwaiter().GetResult()) ?? $"ffprobe exit code {p.ExitCode}");
            return Parse(json, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return Failed($"ffprobe could not run: {e.Message}");
        }
    }

    internal static MediaInfo Parse(string json, string fallbackTitle)
    {
        // A value of an unexpected JSON kind, such as a number where GetString wants text, throws
        // and turns the whole answer into a failure, not just that field.
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            bool audio = false, video = false;
            int w = 0, h = 0;
            double fps = 0, streamSeconds = -1;
            if (root.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (type == "audio") audio = true;
                    // The first video stream alone sets size and frame rate; later ones still
                    // count towards the longest stream duration.
                    if (type == "video" && !video)
                    {
                        video = true;
                        if (s.TryGetProperty("width", out var wv)) w = wv.GetInt32();
                        if (s.TryGetProperty("height", out var hv)) h = hv.GetInt32();
                        if (s.TryGetProperty("avg_frame_rate", out var fr)) fps = Rate(fr.GetString());
                    }
                    if (s.TryGetProperty("duration", out var sd) && double.TryParse(sd.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sdv))
                        streamSeconds = Math.Max(streamSeconds, sdv);
                }
            double seconds = -1;
            string title = fallbackTitle, artist = "";
            if (root.TryGetProperty("format", out var f))
            {
                if (f.TryGetProperty("duration", out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dv)) seconds = dv;
                if (f.TryGetProperty("tags", out var tags))
                    foreach (var tag in tags.EnumerateObject())
                    {
                        if (tag.Name.Equals("title", StringComparison.OrdinalIgnoreCase) && tag.Value.GetString() is { Length: > 0 } tt) title = tt.Trim();
                        if (tag.Name.Equals("artist", StringComparison.OrdinalIgnoreCase) && tag.Value.GetString() is { Length: > 0 } ar) artist = ar.Trim();
                    }
            }
            // The container's duration wins; without one, the longest stream stands in, so streams
            // of 180.2 and 181 give 181. With neither, it stays -1.
            if (seconds < 0) seconds = streamSeconds;
            // The artist is added only to a title that came from the tags: "Song" and "Ann" give
            // "Song · Ann", while a title equal to the file name stays bare.
            if (artist.Length > 0 && title != fallbackTitle) title = $"{title} · {artist}";
            return new MediaInfo(title, seconds, audio, video, w, h, fps, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Failed($"ffprobe's answer was unreadable: {e.Message}");
        }
    }

    /// <summary>
    /// Turns a fraction or plain number into frames per second: "30000/1001" gives about 29.97 and
    /// "25" gives 25. "0/0" fails the d &gt; 0 test, does not parse as a single number either, and
    /// ends as 0.
    /// </summary>
    static double Rate(string? r)
    {
        if (string.IsNullOrEmpty(r)) return 0;
        var parts = r.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) &&
            double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0) return n / d;
        return double.TryParse(r, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// Returns null when every line is blank, which lets Probe fall back to reporting the exit
    /// code.
    /// </summary>
    static string? FirstLine(string s)
    {
        foreach (var l in s.Split('\n'))
            if (l.Trim().Length > 0) return l.Trim();
        return null;
    }
}
