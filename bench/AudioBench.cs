using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Bench;

/// <summary>
/// One frame of the editor's audio: the mixer renders the frame's song, the spectrum source
/// takes its 128 bands, and 50 beat detectors with thresholds spread over the level's range
/// test them. Target: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    const int Detectors = 50;
    EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Headless();
        var song = Song(60);
        SceneManager.Register("bench", s =>
        {
            var go = new GameObject("Audio", typeof(AudioSource), typeof(AudioSpectrum));
            var player = go.GetComponent<AudioSource>()!;
            player.clip = song;
            player.loop = true;
            player.outputAudioMixerGroup = new AudioMixer().master;
            s.AddRoot(go);
            for (int i = 0; i < Detectors; i++)
            {
                var d = new GameObject("Detector " + i, typeof(AudioSpecturmBase));
                d.GetComponent<AudioSpecturmBase>()!.bias = 2 + i * 0.5f;
                s.AddRoot(d);
            }
        });
        _loop.Boot();
        for (int i = 0; i < 120; i++) _loop.Step();
    }

    [Benchmark]
    public void Frame() => _loop.Step();

    /// <summary>A bass note on every beat over a quieter tone, at the output rate.</summary>
    static AudioClip Song(double seconds)
    {
        int rate = AudioSettings.outputSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double beat = t % 0.5;
            double v = 0.6 * Math.Sin(2 * Math.PI * 55 * t) * Math.Exp(-beat / 0.12) + 0.2 * Math.Sin(2 * Math.PI * 440 * t);
            d[2 * i] = d[2 * i + 1] = (float)v;
        }
        return new AudioClip("bench song", d, 2, rate);
    }
}

/// <summary>Decoding a three-minute MP3 whole, as the editor does when a song is picked. Target: 0.6 s.</summary>
[MemoryDiagnoser]
public class AudioDecodeBench
{
    string _dir = "";
    string _mp3 = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zentrova-audio-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _mp3 = Path.Combine(_dir, "three-minutes.mp3");
        // A tone with noise on top keeps the encoder busy like music does.
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=110:duration=180",
                                  "-f", "lavfi", "-i", "anoisesrc=d=180:a=0.1", "-filter_complex", "amix=inputs=2",
                                  "-ac", "2", "-ar", "44100", "-b:a", "192k", _mp3 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the song: " + err);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public float DecodeThreeMinuteMp3() => AudioDecoder.Decode(_mp3).length;
}

/// <summary>
/// Decoding a three-minute song through FFmpeg, made at set-up (not kept): the allocation
/// should be close to the decoded samples themselves (3 × 60 × rate × 2 channels × 4 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SongDecodeBench
{
    string _dir = "";
    string _song = "";

    [Params("m4a", "mka")]
    public string format { get; set; } = "m4a";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("zentrova-decode-bench").FullName;
        _song = Path.Combine(_dir, "song." + format);
        // Streamed Matroska announces no length, so the decoder has to grow its buffer.
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=f=220:r=44100:d=180", "-ac", "2" };
        if (format == "mka") args.AddRange(new[] { "-live", "1" });
        args.Add(_song);
        using var p = Process.Start("ffmpeg", args)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the bench song");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int Decode() => AudioDecoder.Decode(_song).samples;
}
