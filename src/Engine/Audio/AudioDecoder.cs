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

    /// <summary>A WAV file read in process is read whole; past this it is refused before any is read.</summary>
    public const long MaxWavBytes = 1L << 30;

    const int HeadBytes = 64 * 1024;

    /// <summary>Decodes the file at the output sample rate; the clip is named after the file.</summary>
    public static AudioClip Decode(string path) => Decode(path, AudioSettings.outputSampleRate);

    internal static AudioClip Decode(string path, int sampleRate)
    {
        var key = SongKey.Of(path, sampleRate);
        if (key != null && s_last is { } last && last.key == key)
            return new AudioClip(last.clip.name, last.clip.rawData, last.clip.data.Length, last.clip.channels, last.clip.frequency) { readNote = last.clip.readNote };
        long t = Timings.Now();
        var clip = DecodeFile(path, sampleRate);
        if (t != 0) Timings.Add($"song decode {Path.GetFileName(path)}", t);
        if (clip.readNote != null) Log.Warning($"AudioDecoder: '{Path.GetFileName(path)}': {clip.readNote}");
        if (key != null) s_last = (key, clip);
        return clip;
    }

    // The song decoded last: the editor and then the export scene each load the user's song, and
    // a clip's samples are never written, so the second gets the first one's.
    static (SongKey key, AudioClip clip)? s_last;

    /// <summary>A file as it is now (path, length, time of last change), the rate asked for and the decoder.</summary>
    sealed record SongKey(string path, long length, DateTime changed, int sampleRate, string decoder)
    {
        public static SongKey? Of(string path, int sampleRate)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new SongKey(info.FullName, info.Length, info.LastWriteTimeUtc, sampleRate, ffmpegPath) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }

    static AudioClip DecodeFile(string path, int sampleRate)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string shown = Path.GetFileName(path);
        if (InputFile.Problem(path, "song") is { } problem) throw new InvalidDataException(problem);
        byte[] head;
        long length;
        try
        {
            head = InputFile.ReadHead(path, "song", HeadBytes);
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is UrlLoadException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (head.Length == 0) throw new InvalidDataException($"'{shown}' is empty");
        string? note = null;
        if (WavReader.LooksLikeWav(head))
        {
            var wav = WavReader.ReadHeader(head, shown, length);
            if (wav != null)
            {
                double seconds = (double)wav.frames / wav.sampleRate;
                if (seconds > MaxSongSeconds) throw TooLong(shown, seconds);
                if (wav.frames == 0) throw new InvalidDataException($"'{shown}' holds no sound");
                if (wav.shortBy > 0) note = EndsEarly(seconds);
                if (wav.sampleRate == sampleRate || !FfmpegAvailable())
                {
                    long needed = wav.dataOffset + (long)wav.frames * wav.blockAlign;
                    if (needed > MaxWavBytes) throw new InvalidDataException($"'{shown}' is too large to be read ({needed / (1024 * 1024)} MB of sound)");
                    byte[] bytes;
                    try
                    {
                        bytes = InputFile.ReadAll(path, "song", length);
                    }
                    catch (UrlLoadException e)
                    {
                        throw new InvalidDataException(e.Message, e);
                    }
                    if (bytes.Length < needed) throw new InvalidDataException($"'{shown}' changed while it was read");
                    // Without FFmpeg a WAV at another rate still plays: the mixer converts its rate.
                    return new AudioClip(name, WavReader.Decode(bytes, wav), wav.channels, wav.sampleRate) { readNote = note };
                }
            }
        }
        var (pcm, used) = Ffmpeg.Decode(path, shown, sampleRate, out var ffmpegNote);
        return new AudioClip(name, pcm, used, 2, sampleRate) { readNote = note ?? ffmpegNote };
    }

    /// <summary>The note for a song whose file ends before the sound it announces.</summary>
    internal static string EndsEarly(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"the song ends early: only {seconds:0.0} s could be read");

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
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                found = p.WaitForExit(15000) && p.ExitCode == 0;
                if (!p.HasExited) Ffmpeg.Kill(p);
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
    internal static class Ffmpeg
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

        /// <summary>With no output for this long, FFmpeg is taken to have stopped working.</summary>
        internal static TimeSpan stallLimit = TimeSpan.FromSeconds(20);

        /// <summary>Interleaved stereo in a buffer that may be longer than the song, and the values used.</summary>
        public static (float[] data, int used) Decode(string path, string shown, int sampleRate, out string? note)
        {
            note = null;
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
                // Decoding runs far faster than real time: a step that makes no progress for a while,
                // or takes longer than the longest song allowed would need, has stopped working.
                long lastProgress = Environment.TickCount64;
                var overall = TimeSpan.FromSeconds(60 + MaxSongSeconds / 5);
                long started = Environment.TickCount64;
                bool timedOut = false;
                using var watchdog = new Timer(_ =>
                {
                    long now = Environment.TickCount64;
                    if (now - Interlocked.Read(ref lastProgress) > stallLimit.TotalMilliseconds || now - started > overall.TotalMilliseconds)
                    {
                        timedOut = true;
                        Kill(p);
                    }
                }, null, 500, 500);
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
                        Interlocked.Exchange(ref lastProgress, Environment.TickCount64);
                        totalBytes += n;
                        if (totalBytes > maxBytes)
                            throw probe.IsCompleted && probe.Result.seconds is double known ? TooLong(shown, known) : TooLongUnknown(shown);
                        if (probe.IsCompleted && probe.Result.seconds is double announced && announced > MaxSongSeconds + 1)
                            throw TooLong(shown, announced);
                    }
                    while (!p.WaitForExit(200))
                        if (timedOut) break;
                }
                catch
                {
                    Kill(p);
                    throw;
                }
                watchdog.Dispose();
                if (timedOut)
                    throw new InvalidDataException($"'{shown}' could not be decoded: FFmpeg stopped answering and was ended");
                p.WaitForExit();
                string err;
                lock (errors) err = errors.ToString().Trim();
                if (err.Length > 0) Log.Warning($"AudioDecoder: FFmpeg on '{shown}': {err.Replace('\n', ' ')}");
                long frames = totalBytes / 8;
                // FFmpeg gives up at a cut or damage; what came before it still plays.
                bool stoppedShort = p.ExitCode != 0 && frames >= sampleRate / 10;
                if (p.ExitCode != 0 && !stoppedShort)
                {
                    if (NoSoundTrack(err)) throw new InvalidDataException($"'{shown}' has no sound track");
                    throw new InvalidDataException($"'{shown}' is not a song we can read");
                }
                if (frames == 0) throw new InvalidDataException(NoSoundTrack(err) ? $"'{shown}' has no sound track" : $"'{shown}' holds no sound");
                double decoded = (double)frames / sampleRate;
                var (declared, estimated) = probe.Wait(TimeSpan.FromSeconds(10)) ? probe.Result : (null, true);
                // A cut-off file (a broken copy or download) decodes without complaint up to the cut;
                // the length its header announces gives it away. Estimated lengths are not trusted.
                if (stoppedShort || (declared is double d && !estimated && d - decoded > Math.Max(1.0, 0.05 * d)) || OggEndsEarly(path))
                    note = EndsEarly(decoded);
                int used = (int)(frames * 2);
                // A guess far above the song would be held as long as the clip lives.
                if (used < data!.Length / 4 * 3) Array.Resize(ref data, used);
                for (int i = 0; i < used; i++)
                    if (!float.IsFinite(data[i])) data[i] = 0f;
                return (data, used);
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
                var output = p.StandardOutput.ReadToEndAsync();
                // It reads a header or two; one that takes longer than this is stuck.
                if (!p.WaitForExit(15000))
                {
                    Kill(p);
                    return (null, true);
                }
                p.WaitForExit();
                string text = output.Result.Trim();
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

        internal static void Kill(Process p)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(2000);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        }

        // FFmpeg's words when the stream map finds no audio stream in the input.
        static bool NoSoundTrack(string err) =>
            err.Contains("matches no streams", StringComparison.Ordinal) || err.Contains("does not contain any stream", StringComparison.Ordinal);

        /// <summary>
        /// An Ogg stream (Vorbis, Opus) ends with a page flagged as the last; a file cut short has
        /// none, and decodes without complaint up to the cut.
        /// </summary>
        internal static bool OggEndsEarly(string path)
        {
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                var magic = new byte[4];
                if (f.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.AsSpan().SequenceEqual("OggS"u8)) return false;
                // The last page is at most 64 KB plus its header.
                int tail = (int)Math.Min(f.Length, 70_000);
                var buf = new byte[tail];
                f.Seek(-tail, SeekOrigin.End);
                f.ReadExactly(buf);
                int at = buf.AsSpan().LastIndexOf("OggS"u8);
                if (at < 0 || at + 27 > buf.Length) return true;
                if ((buf[at + 5] & 0x04) == 0) return true;
                // The flagged page must be whole: its segment table gives its length.
                int segments = buf[at + 26];
                if (at + 27 + segments > buf.Length) return true;
                int body = 0;
                for (int i = 0; i < segments; i++) body += buf[at + 27 + i];
                return at + 27 + segments + body > buf.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}
