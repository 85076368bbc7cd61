/*
 * Makes the sounds and the small world that audio tests run on. Sine samples are computed as float
 * arrays, written as WAV bytes by hand and, for other formats, handed to an ffmpeg process that
 * must be installed. Stage boots a headless loop with one scene and one source, and the test then
 * moves time by stepping that loop. The audio engine is reached through static members, so
 * readings such as heard belong to the engine and not to one Stage. AudioTemp gives a test its own
 * folder until disposal.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Zentrova.Engine.Tests.Audio;

/// <summary>Songs made by the tests: WAV written here, other formats encoded from it by FFmpeg.</summary>
internal static class Songs
{
    public const int Rate = AudioSettings.DefaultSampleRate;

    /// <summary>Interleaved stereo: a sine on the left, another on the right.</summary>
    public static float[] Stereo(double seconds, int rate, double leftHz, double rightHz, float amp)
    {
        // Truncates to whole frames: 0.5 s at 44100 Hz gives 22050 frames, so 44100 floats.
        int n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            d[2 * i] = amp * (float)Math.Sin(2 * Math.PI * leftHz * i / rate);
            d[2 * i + 1] = amp * (float)Math.Sin(2 * Math.PI * rightHz * i / rate);
        }
        return d;
    }

    /// <summary>A WAV file of the samples: PCM of 8 to 32 bits, or float of 32 or 64.</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, int bits = 16, bool isFloat = false)
    {
        int bytesPer = bits / 8;
        int dataBytes = interleaved.Length * bytesPer;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so the 44 header bytes count as 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format tag 3 means IEEE float and 1 means integer PCM; readers need it to tell the two
        // 32-bit kinds apart.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var d = s[44..];
        for (int i = 0; i < interleaved.Length; i++)
        {
            double v = Math.Clamp(interleaved[i], -1f, 1f);
            var at = d[(i * bytesPer)..];
            switch (bits, isFloat)
            {
                // 8-bit WAV is unsigned with silence at 128: -1 gives 0, and 1 gives 256, which
                // the clamp lowers to 255.
                case (8, false): at[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                // Full scale up would be 32768, one more than a short holds, so it becomes 32767;
                // -1 fits exactly as -32768.
                case (16, false): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (24, false):
                    int q = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    at[0] = (byte)q; at[1] = (byte)(q >> 8); at[2] = (byte)(q >> 16);
                    break;
                case (32, false): BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (32, true): BinaryPrimitives.WriteSingleLittleEndian(at, (float)v); break;
                default: BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
            }
        }
        return b;
    }

    /// <summary>Encodes a file into another format with FFmpeg (the codec follows the extension).</summary>
    public static string Encode(string source, string target, params string[] extra)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The extra options stand after the input and before the target, where FFmpeg applies them
        // to the output. -y overwrites an existing target instead of asking.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-i", source }.Concat(extra).Append(target)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a process that has filled the error pipe blocks until it
        // is read, and WaitForExit would then never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make {Path.GetFileName(target)}: {err}");
        return target;
    }

    /// <summary>FFmpeg's own generators, for long files the tests do not want to write sample by sample.</summary>
    public static string Generate(string lavfi, string target, params string[] extra)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // With -f lavfi the -i argument is read as a filter graph, not as a file name.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", lavfi }.Concat(extra).Append(target)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make {Path.GetFileName(target)}: {err}");
        return target;
    }

    /// <summary>The amplitude of one frequency in a channel of interleaved samples (Goertzel).</summary>
    public static double ToneAmplitude(ReadOnlySpan<float> interleaved, int channels, int channel, int rate, double hz, int from, int count)
    {
        // from and count are in frames, not floats; the two running values s1 and s2 are all the
        // recurrence keeps of the signal.
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < count; i++)
        {
            double s0 = interleaved[(from + i) * channels + channel] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        // A sine of amplitude A over N frames has a magnitude near A × N / 2: 0.5 over 4410 frames
        // gives 1102.5, and 2 × 1102.5 / 4410 is 0.5 again. Max keeps a tiny negative rounding
        // error out of the root.
        return 2 * Math.Sqrt(Math.Max(0, power)) / count;
    }

    public static string UrlOf(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}

/// <summary>A fresh world with one running scene holding a song player.</summary>
internal sealed class Stage
{
    public readonly EngineLoop loop;
    public readonly AudioSource source;

    public Stage(AudioClip? clip = null, IAudioDevice? device = null)
    {
        Log.ClearRecent();
        loop = EngineLoop.Headless();
        // Goes in before Boot, so the step below already runs on the given device.
        if (device != null) AudioEngine.Install(loop, device);
        AudioSource? made = null;
        SceneManager.Register("stage", s =>
        {
            var go = new GameObject("player", typeof(AudioSource));
            made = go.GetComponent<AudioSource>()!;
            // Set before the object enters the scene, so the song waits for the test's own Play.
            made.playOnAwake = false;
            made.clip = clip;
            s.AddRoot(go);
        });
        loop.Boot();
        loop.Step();
        // The scene callback has run by now, which is why made can be taken as filled.
        source = made!;
    }

    /// <summary>Seconds of output heard so far.</summary>
    public static double heard => (double)AudioEngine.heardFrames / AudioSettings.outputSampleRate;

    /// <summary>
    /// Reads the left channel in 128 bands; at 44100 Hz each is about 172 Hz wide, so band 0 holds
    /// the 86 Hz test tones.
    /// </summary>
    public float Band(int band = 0)
    {
        var bins = new float[128];
        AudioListener.GetSpectrumData(bins, 0, FFTWindow.Hamming);
        return bins[band];
    }
}

internal sealed class AudioTemp : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "zentrova-audio-tests", Guid.NewGuid().ToString("N"));

    public AudioTemp() => Directory.CreateDirectory(path);

    public string File(string name) => Path.Combine(path, name);

    public string Write(string name, byte[] bytes)
    {
        var p = File(name);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    public void Dispose()
    {
        // A file still held open only leaves the folder behind; it does not fail a test that has
        // passed.
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
