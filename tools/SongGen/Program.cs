/*
 * Renders the song, writes it as a 16-bit WAV and hands that file to ffmpeg. If encoding succeeds
 * the WAV is deleted and only the Ogg remains; otherwise the WAV is the result. Main returns 0 in
 * both cases.
 */
using System.Diagnostics;

namespace Zentrova.Tools.SongGen;

/// <summary>
/// Writes the editor's default song: a steady 120 BPM track (kick, bass, hats, claps, pads and a
/// pluck) synthesised here, encoded as Ogg Vorbis through FFmpeg, or as WAV without it.
/// Usage: songgen [output path without extension] (default: content/audio/default-song)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string target = args.Length > 0 ? args[0] : Path.Combine("content", "audio", "default-song");
        // Drops a given extension, so "out/song.ogg" becomes "out/song" and both output names
        // derive from it.
        target = Path.ChangeExtension(target, null);
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);

        var song = Song.Render();
        string wav = target + ".wav";
        Wav.Write16(wav, song.left, song.right, Song.SampleRate);

        string ogg = target + ".ogg";
        if (Encode(wav, ogg))
        {
            File.Delete(wav);
            Console.WriteLine($"{ogg}: {song.seconds:0.0} s, {new FileInfo(ogg).Length / 1024} KiB");
        }
        else
        {
            Console.WriteLine($"{wav}: {song.seconds:0.0} s (FFmpeg not available, left as WAV)");
        }
        return 0;
    }

    static bool Encode(string wav, string ogg)
    {
        try
        {
            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "4", "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact", ogg })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // Drained before waiting: a full error pipe would block ffmpeg, and WaitForExit would
            // then never return.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine(err);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when ffmpeg cannot be started, for instance when it is not installed.
            return false;
        }
    }
}

static class Wav
{
    /// <summary>
    /// Disposing the writer on return closes the file, so ffmpeg can read it. right needs at least
    /// as many samples as left.
    /// </summary>
    public static void Write16(string path, float[] left, float[] right, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int frames = left.Length;
        w.Write("RIFF"u8);
        // The RIFF size omits its own first 8 bytes: 44 header bytes less 8, plus 4 bytes per
        // stereo frame.
        w.Write(36 + frames * 4);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (int i = 0; i < frames; i++)
        {
            // Clamping comes before the cast, since a value beyond the short range would not
            // survive it.
            w.Write((short)Math.Round(Math.Clamp(left[i], -1f, 1f) * 32767));
            w.Write((short)Math.Round(Math.Clamp(right[i], -1f, 1f) * 32767));
        }
    }
}
