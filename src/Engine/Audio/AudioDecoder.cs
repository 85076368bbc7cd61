using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zentrova.Engine;

/// <summary>
/// Decodes a whole song into float PCM at the output sample rate: WAV in process when it is
/// already at that rate, everything else (mp3, m4a/aac, ogg, opus, flac, other WAVs) through
/// an FFmpeg process. Failures throw <see cref="InvalidDataException"/> with a message fit for
/// the log; songs longer than <see cref="MaxSongSeconds"/> are refused.
/// </summary>
public static class AudioDecoder
{
    public const double MaxSongSeconds = 15 * 60;

    /// <summary>The FFmpeg programs; plain names are looked up on PATH.</summary>
    public static string ffmpegPath { get; set; } = "ffmpeg";
    public static string ffprobePath { get; set; } = "ffprobe";

    /// <summary>Decodes the file at the output sample rate; the clip is named after the file.</summary>
    public static AudioClip Decode(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"no song at {path}");
        byte[] head = new byte[12];
        int got;
        using (var f = File.OpenRead(path)) got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        byte[] bytes = WavReader.LooksLikeWav(head.AsSpan(0, got)) ? File.ReadAllBytes(path) : head.AsSpan(0, got).ToArray();
        return Decode(path, bytes, AudioSettings.outputSampleRate);
    }

    /// <summary>Decodes a file whose bytes were read already (only WAV needs more than the first few).</summary>
    internal static AudioClip Decode(string path, byte[] bytes, int sampleRate)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string shown = Path.GetFileName(path);
        if (bytes.Length == 0) throw new InvalidDataException($"'{shown}' is empty");
        if (WavReader.LooksLikeWav(bytes))
        {
            var wav = WavReader.ReadHeader(bytes, shown);
            if (wav != null)
            {
                double seconds = (double)wav.frames / wav.sampleRate;
                if (seconds > MaxSongSeconds) throw TooLong(shown, seconds);
                if (wav.frames == 0) throw new InvalidDataException($"'{shown}' holds no sound");
                if (wav.sampleRate == sampleRate || !FfmpegAvailable())
                {
                    // Without FFmpeg a WAV at another rate still plays: the mixer converts its rate.
                    return new AudioClip(name, WavReader.Decode(bytes, wav), wav.channels, wav.sampleRate);
                }
            }
        }
        var (pcm, used) = Ffmpeg.Decode(path, shown, sampleRate);
        return new AudioClip(name, pcm, used, 2, sampleRate);
    }

    internal static InvalidDataException TooLong(string shown, double seconds) =>
        new($"'{shown}' lasts {(int)(seconds / 60)}:{(int)(seconds % 60):00}; songs longer than 15 minutes are refused");

    static InvalidDataException TooLongUnknown(string shown) =>
        new($"'{shown}' lasts more than 15 minutes; songs longer than 15 minutes are refused");

    static (string path, bool found)? s_ffmpegFound;

    static bool FfmpegAvailable()
    {
        string path = ffmpegPath;
        if (s_ffmpegFound is { } known && known.path == path) return known.found;
        bool found;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(path, "-version")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            found = p != null;
            if (p != null)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                found = p.ExitCode == 0;
            }
        }
        catch (Win32Exception)
        {
            found = false;
        }
        s_ffmpegFound = (path, found);
        return found;
    }

    /// <summary>The FFmpeg process: decoding and, beside it, a probe of the length the file announces.</summary>
    static class Ffmpeg
    {
        /// <summary>
        /// The first buffer: the announced length and a little more when it is stated, a quarter
        /// more when it is only estimated from the bit rate, four minutes (most songs fit) when
        /// nothing is announced.
        /// </summary>
        static int InitialFloats(Task<(double? seconds, bool estimated)> probe, int sampleRate, int capFloats)
        {
            var (seconds, estimated) = probe.Wait(TimeSpan.FromSeconds(10)) ? probe.Result : (null, true);
            double s = seconds is double d && d <= MaxSongSeconds + 1 ? (estimated ? d * 1.25 + 1 : d + 0.1) : 240;
            return (int)Math.Min(capFloats, Math.Ceiling(s * sampleRate) * 2);
        }

        /// <summary>Half as much again, and at least ten more seconds.</summary>
        static float[] Grow(float[] data, int sampleRate, int capFloats)
        {
            long next = Math.Max(data.LongLength * 3 / 2, data.LongLength + 10L * sampleRate * 2);
            var grown = new float[Math.Min(capFloats, next)];
            data.CopyTo(grown, 0);
            return grown;
        }

        /// <summary>Interleaved stereo in a buffer that may be longer than the song, and the values used.</summary>
        public static (float[] data, int used) Decode(string path, string shown, int sampleRate)
        {
            string input = "file:" + Path.GetFullPath(path);
            var probe = Task.Run(() => Probe(input));
            var psi = new ProcessStartInfo(ffmpegPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-i", input, "-map", "0:a:0", "-vn", "-sn", "-dn",
                                      "-f", "f32le", "-ac", "2", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-" })
                psi.ArgumentList.Add(a);

            Process p;
            try
            {
                p = Process.Start(psi) ?? throw new InvalidDataException("FFmpeg could not be started");
            }
            catch (Win32Exception)
            {
                throw new InvalidDataException($"'{shown}' needs FFmpeg to be decoded, and '{ffmpegPath}' was not found; install ffmpeg");
            }
            using (p)
            {
                p.StandardInput.Close();
                var errors = new StringBuilder();
                p.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    lock (errors) if (errors.Length < 4096) errors.AppendLine(e.Data);
                };
                p.BeginErrorReadLine();
                long totalBytes = 0;
                long maxBytes = (long)((MaxSongSeconds + 0.5) * sampleRate) * 8;
                // Room past the limit, so a song that is too long is seen before the buffer is full.
                int capFloats = (int)(maxBytes / 4) + 4096;
                float[]? data = null;
                try
                {
                    var stdout = p.StandardOutput.BaseStream;
                    while (true)
                    {
                        data ??= new float[InitialFloats(probe, sampleRate, capFloats)];
                        if (totalBytes == data.LongLength * 4) data = Grow(data, sampleRate, capFloats);
                        int n = stdout.Read(MemoryMarshal.AsBytes(data.AsSpan())[(int)totalBytes..]);
                        if (n <= 0) break;
                        totalBytes += n;
                        if (totalBytes > maxBytes)
                            throw probe.IsCompleted && probe.Result.seconds is double known ? TooLong(shown, known) : TooLongUnknown(shown);
                        if (probe.IsCompleted && probe.Result.seconds is double announced && announced > MaxSongSeconds + 1)
                            throw TooLong(shown, announced);
                    }
                    p.WaitForExit();
                }
                catch
                {
                    Kill(p);
                    throw;
                }
                string err;
                lock (errors) err = errors.ToString().Trim();
                if (p.ExitCode != 0)
                {
                    string why = LastLine(err);
                    throw new InvalidDataException(why.Length == 0
                        ? $"'{shown}' could not be decoded (FFmpeg exit code {p.ExitCode})"
                        : $"'{shown}' could not be decoded: {why}");
                }
                long frames = totalBytes / 8;
                if (frames == 0) throw new InvalidDataException($"'{shown}' holds no sound");
                double decoded = (double)frames / sampleRate;
                var (declared, estimated) = probe.Wait(TimeSpan.FromSeconds(10)) ? probe.Result : (null, true);
                // A cut-off file (a broken copy or download) decodes without complaint up to the cut;
                // the length its header announces gives it away. Estimated lengths are not trusted.
                if (declared is double d && !estimated && d - decoded > Math.Max(1.0, 0.05 * d))
                    throw new InvalidDataException($"'{shown}' is truncated or damaged: it announces {d:0.0} s but only {decoded:0.0} s could be decoded");
                int used = (int)(frames * 2);
                // A guess far above the song would be held as long as the clip lives.
                if (used < data!.Length / 4 * 3) Array.Resize(ref data, used);
                for (int i = 0; i < used; i++)
                    if (!float.IsFinite(data![i])) data[i] = 0f;
                return (data!, used);
            }
        }

        /// <summary>The length the file announces, and whether FFmpeg only estimated it from the bit rate.</summary>
        static (double? seconds, bool estimated) Probe(string input)
        {
            try
            {
                var psi = new ProcessStartInfo(ffprobePath)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    CreateNoWindow = true,
                };
                foreach (var a in new[] { "-v", "warning", "-show_entries", "format=duration", "-of", "default=nw=1:nk=1", input })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) return (null, true);
                var err = p.StandardError.ReadToEndAsync();
                string text = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                bool estimated = err.Result.Contains("Estimating duration", StringComparison.OrdinalIgnoreCase);
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
                    ? (s, estimated)
                    : (null, true);
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                return (null, true);
            }
        }

        static void Kill(Process p)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(2000);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        }

        static string LastLine(string text)
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length == 0 ? "" : lines[^1];
        }
    }
}
