/*
 * Loads songs through UrlLoader and checks the decoded clip or the reason for refusal. Songs makes
 * tones and encoded files in a temporary folder, Load runs the headless loop until the request is
 * done, and the tests then measure tones or compare samples. WAV files can be read in process,
 * while compressed formats go through FFmpeg, so some tests point AudioDecoder.ffmpegPath at a
 * missing program to show which route was taken. That path is static, and Dispose restores it.
 */
namespace Zentrova.Engine.Tests.Audio;

public sealed class AudioDecodingTests : IDisposable
{
    readonly AudioTemp _dir = new();
    readonly EngineLoop _loop = EngineLoop.Headless();

    public void Dispose()
    {
        // Some tests break this static path; left that way, later tests that decode compressed
        // songs would fail.
        AudioDecoder.ffmpegPath = "ffmpeg";
        _dir.Dispose();
    }

    /// <summary>
    /// Loading finishes over several frames, so the loop has to be stepped, here at most 600 times.
    /// Only completion is asserted: a failed request is returned as well, and the caller must check
    /// isError.
    /// </summary>
    UrlRequest Load(string path)
    {
        var request = UrlLoader.GetAudioClip(Songs.UrlOf(path));
        Assert.True(_loop.RunUntil(() => request.isDone, 600), "the song did not finish loading");
        return request;
    }

    /// <summary>Two seconds at 48 kHz, 440 Hz left and 1320 Hz right, so rate and channel order both show.</summary>
    string Source(double seconds = 2.0)
    {
        var wav = Songs.Wav(Songs.Stereo(seconds, 48000, 440, 1320, 0.5f), 2, 48000);
        return _dir.Write("source.wav", wav);
    }

    [Theory]
    [InlineData("mp3")]
    [InlineData("m4a")]
    [InlineData("ogg")]
    [InlineData("opus")]
    [InlineData("flac")]
    [InlineData("wav")]
    public void Each_format_decodes_whole_at_the_output_rate_with_its_channels_in_place(string ext)
    {
        var source = Source();
        var path = ext == "wav" ? source : Songs.Encode(source, _dir.File("My Song." + ext));

        var request = Load(path);

        Assert.False(request.isError, request.error);
        var clip = request.audioClip!;
        Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.name);
        Assert.Equal(AudioSettings.outputSampleRate, clip.frequency);
        Assert.Equal(2, clip.channels);
        Assert.InRange(clip.length, 1.95f, 2.08f); // encoders pad a few milliseconds
        // Measures half a second starting half a second in, clear of the silence or fading that
        // encoders can add at either end.
        int from = clip.frequency / 2, count = clip.frequency / 2;
        double left440 = Songs.ToneAmplitude(clip.data, 2, 0, clip.frequency, 440, from, count);
        double left1320 = Songs.ToneAmplitude(clip.data, 2, 0, clip.frequency, 1320, from, count);
        double right1320 = Songs.ToneAmplitude(clip.data, 2, 1, clip.frequency, 1320, from, count);
        double right440 = Songs.ToneAmplitude(clip.data, 2, 1, clip.frequency, 440, from, count);
        // The source tones have amplitude 0.5, and the range leaves room for lossy encoding. Each
        // channel must hold its own tone and under 0.03 of the other's, so swapped or mixed
        // channels fail.
        Assert.InRange(left440, 0.42, 0.56);
        Assert.InRange(right1320, 0.42, 0.56);
        Assert.True(left1320 < 0.03 && right440 < 0.03, $"channels bleed: {left1320:0.000}, {right440:0.000}");
    }

    /// <summary>
    /// The tolerance for whole-number samples up to 24 bits is one step of the format, 1 / 2^(bits
    /// - 1): 1/128 for 8 bits and 1/32768 for 16. The wider formats are held to 1e-7, about the
    /// precision of a float near 1.
    /// </summary>
    [Theory]
    [InlineData(8, false, 1.0 / 128)]
    [InlineData(16, false, 1.0 / 32768)]
    [InlineData(24, false, 1.0 / 8388608)]
    [InlineData(32, false, 1e-7)]
    [InlineData(32, true, 1e-7)]
    [InlineData(64, true, 1e-7)]
    public void A_wav_at_the_output_rate_is_read_in_process_sample_for_sample(int bits, bool isFloat, double step)
    {
        // Covers negative full scale, zero and values that binary stores exactly, plus 0.7 and
        // 0.99, which must be rounded.
        float[] values = { -1f, -0.5f, -0.125f, 0f, 0.25f, 0.7f, 0.99f };
        var path = _dir.Write("pcm.wav", Songs.Wav(values, 1, Songs.Rate, bits, isFloat));
        AudioDecoder.ffmpegPath = "/nonexistent/ffmpeg"; // FFmpeg must not be needed

        var request = Load(path);

        Assert.False(request.isError, request.error);
        var clip = request.audioClip!;
        Assert.Equal(1, clip.channels);
        Assert.Equal(values.Length, clip.samples);
        for (int i = 0; i < values.Length; i++)
            Assert.True(Math.Abs(clip.data[i] - values[i]) <= step, $"sample {i}: {clip.data[i]} for {values[i]}");
    }

    [Fact]
    public void A_song_loaded_again_gives_the_same_samples_until_its_file_changes()
    {
        float[] first = { 0.5f, -0.5f, 0.25f, 0f }, second = { -0.75f, 0.125f, 0.5f, 0.9f };
        // 32-bit float samples are stored unchanged, so the comparisons below can ask for exact
        // equality without a tolerance.
        var path = _dir.Write("again.wav", Songs.Wav(first, 1, Songs.Rate, 32, true));
        var a = Load(path).audioClip!;
        var b = Load(path).audioClip!;
        // Equal samples must still come in separate clips, so each request hands out its own
        // object.
        Assert.NotSame(a, b);
        Assert.Equal(first, b.data.ToArray());

        // Same length, new samples: the change of the file, not its size, must show.
        var written = File.GetLastWriteTimeUtc(path);
        File.WriteAllBytes(path, Songs.Wav(second, 1, Songs.Rate, 32, true));
        // Moves the write time on by two seconds, so that the change shows even where the file
        // system keeps coarse times or both writes fall within one tick.
        File.SetLastWriteTimeUtc(path, written.AddSeconds(2));
        var c = Load(path).audioClip!;
        Assert.Equal(second, c.data.ToArray());
        // Reading the changed file must leave the clip from the first load with its old samples.
        Assert.Equal(first, a.data.ToArray());
    }

    [Fact]
    public void Without_ffmpeg_a_compressed_song_fails_with_the_reason_and_a_wav_at_another_rate_still_plays()
    {
        var source = Source();
        var mp3 = Songs.Encode(source, _dir.File("a.mp3"));
        AudioDecoder.ffmpegPath = "/nonexistent/ffmpeg";

        var failed = Load(mp3);
        Assert.Contains("needs FFmpeg", failed.error);

        // With FFmpeg this source is delivered at the output rate; without it the WAV is read in
        // process and keeps its own 48000 Hz.
        var wav = Load(source);
        Assert.False(wav.isError, wav.error);
        Assert.Equal(48000, wav.audioClip!.frequency); // the mixer converts its rate
    }

    /// <summary>
    /// Pairs a kind understood by MakeDamaged with a fragment of the expected error. Half an m4a is
    /// unreadable, unlike half an ogg, because an MP4 file needs its index, which FFmpeg writes at
    /// the end by default.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "is empty" },
        { "text", "is not a song we can read" },
        { "picture", "has no sound track" },
        { "video", "has no sound track" },
        { "m4a-half", "is not a song we can read" },
        { "ogg-head", "is not a song we can read" },
        { "opus-head", "is not a song we can read" },
        { "wav-chunk-past-end", "is a damaged WAV file: a chunk runs past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_empty_truncated_or_non_audio_file_fails_with_a_clear_reason(string kind, string reason)
    {
        var path = MakeDamaged(kind);
        Log.ClearRecent();

        var request = Load(path);

        Assert.True(request.isError);
        Assert.Null(request.audioClip);
        Assert.Contains(reason, request.error);
        // The message has to name the file, so that the user can tell which song was refused.
        Assert.Contains(Path.GetFileName(path), request.error);
        Assert.True(Log.Contains(request.error!), "the reason is in the log");
        // FFmpeg's own words go to the log, never into the message.
        Assert.DoesNotContain(" @ 0x", request.error, StringComparison.Ordinal);
        if (kind is "text" or "m4a-half") Assert.True(Log.Contains($"FFmpeg on '{Path.GetFileName(path)}'"), "FFmpeg's line is in the log");
    }

    [Theory]
    [InlineData("wav-half")]
    [InlineData("mp3-half")]
    [InlineData("flac-half")]
    [InlineData("ogg-half")]
    [InlineData("opus-half")]
    public void A_song_cut_short_plays_as_far_as_it_goes_with_a_note_saying_so(string kind)
    {
        var request = Load(MakeDamaged(kind));

        Assert.False(request.isError, request.error);
        var clip = request.audioClip!;
        // Half of a six-second song, give or take the headers.
        Assert.InRange(clip.length, 1.5, 3.5);
        // The note quotes the length actually decoded, to one decimal and with a point in every
        // locale: a clip of 3.04 s gives "only 3.0 s could be read".
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the song ends early: only {clip.length:0.0} s could be read"), clip.readNote);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("opus")]
    public void A_whole_song_has_no_note(string ext)
    {
        var path = ext == "wav" ? Source() : Songs.Encode(Source(), _dir.File("whole." + ext));
        var request = Load(path);
        Assert.False(request.isError, request.error);
        // A complete song must give null, so the cut-short test above cannot be met by attaching a
        // note to every clip.
        Assert.Null(request.audioClip!.readNote);
    }

    /// <summary>
    /// Builds the bad file for a kind and returns its path. The kinds in the switch are made by
    /// hand; the others are read as format, dash, cut, and are shortened copies of a whole song.
    /// </summary>
    string MakeDamaged(string kind)
    {
        switch (kind)
        {
            case "empty": return _dir.Write("empty.mp3", Array.Empty<byte>());
            case "text": return _dir.Write("notes.mp3", "these are not the songs you are looking for\n"u8.ToArray());
            case "picture":
                // A single PNG frame is stored under an .ogg name, so the extension promises sound
                // and only the content shows that there is none.
                var png = Songs.Generate("color=red:s=32x32", _dir.File("cover.png"), "-frames:v", "1");
                return _dir.Write("cover.ogg", File.ReadAllBytes(png));
            case "video":
                return Songs.Generate("testsrc=s=64x64:r=10", _dir.File("silent.mp4"), "-t", "1");
            case "wav-chunk-past-end":
                // A chunk before the sound claims two gigabytes of a file of a few dozen bytes.
                var w = new List<byte>();
                w.AddRange("RIFF"u8.ToArray()); w.AddRange(BitConverter.GetBytes(100)); w.AddRange("WAVE"u8.ToArray());
                w.AddRange("fmt "u8.ToArray()); w.AddRange(BitConverter.GetBytes(16));
                w.AddRange(new byte[] { 1, 0, 2, 0, 0x80, 0xBB, 0, 0, 0, 0xEE, 2, 0, 4, 0, 16, 0 });
                // The file is 60 bytes long and this chunk's data starts at 44. Adding the claimed
                // 2147483632 to 44 exceeds the largest int, so a bounds check done in 32 bits
                // would wrap and miss the overrun.
                w.AddRange("LIST"u8.ToArray()); w.AddRange(BitConverter.GetBytes(0x7FFFFFF0));
                w.AddRange(new byte[16]);
                return _dir.Write("chunk.wav", w.ToArray());
        }
        // Splits at the first dash: "ogg-head" becomes "ogg" and "head".
        var (ext, cut) = (kind[..kind.IndexOf('-')], kind[(kind.IndexOf('-') + 1)..]);
        // Six seconds, so that cutting a compressed file in half cuts its sound, not its headers.
        var full = ext == "wav" ? Source(6) : Songs.Encode(Source(6), _dir.File("full." + ext));
        var bytes = File.ReadAllBytes(full);
        // "half" keeps half the bytes; any other cut keeps the first 100, too little for a
        // playable song.
        int keep = cut == "half" ? bytes.Length / 2 : 100;
        return _dir.Write("cut." + ext, bytes[..keep]);
    }

    // The tone is checked in the last second to show nothing was lost at the end.
    [Theory]
    [InlineData(75, "song.aac")]                  // ADTS: the length is only estimated from the bit rate
    [InlineData(75, "song.mp3", "-write_xing", "0")] // no frame count header: estimated too
    [InlineData(75, "song.mka", "-live", "1")]      // streamed Matroska: no length at all
    [InlineData(300, "long.mka", "-live", "1")]     // longer than the first guess, so the buffer grows
    public void A_stream_without_a_stated_length_decodes_whole(int seconds, string file, params string[] extra)
    {
        // The generated sine is mono, and "-ac 2" makes it stereo, as the two-channel checks below
        // expect.
        var path = Songs.Generate($"sine=f=440:r=48000:d={seconds}", _dir.File(file), new[] { "-ac", "2" }.Concat(extra).ToArray());

        var request = Load(path);

        Assert.False(request.isError, request.error);
        var clip = request.audioClip!;
        Assert.InRange(clip.length, seconds - 0.05f, seconds + 0.1f);
        // The buffer may have grown while decoding, so this shows that it was trimmed to two
        // values per sample frame, with no unused space at the end.
        Assert.Equal(clip.samples * 2, clip.data.Length);
        // The window is half a second long and ends a tenth of a second before the clip does. For
        // 75 s it covers about 74.4 to 74.9 s, so lost sound at the end shows while encoder
        // padding does not.
        int count = clip.frequency / 2, from = clip.samples - count - clip.frequency / 10;
        // FFmpeg's sine source has an amplitude of 1/8, which this range brackets.
        Assert.InRange(Songs.ToneAmplitude(clip.data, 2, 0, clip.frequency, 440, from, count), 0.08, 0.2);
    }

    /// <summary>
    /// The short forms all last 16 minutes: 8000 × 16 × 60 samples at 8000 Hz, or 960 s of opus
    /// silence. The third checks that sizes beyond a signed 32-bit number are still measured
    /// correctly.
    /// </summary>
    [Theory]
    [InlineData("opus")]
    [InlineData("wav")]
    [InlineData("wav-3GB")]
    public void A_song_longer_than_15_minutes_is_refused(string ext)
    {
        string path;
        if (ext == "wav-3GB")
        {
            // Three gigabytes announced and there: a sparse file, so no disk is used.
            path = _dir.File("huge.wav");
            // 3221225472 bytes do not fit an int but do fit the unsigned 32-bit size fields of a
            // WAV header, hence the long arithmetic and the casts to uint below.
            long data = 3L << 30;
            var header = Songs.Wav(new float[2], 2, 48000).AsSpan(0, 44).ToArray();
            BitConverter.GetBytes((uint)(data + 36)).CopyTo(header, 4);
            BitConverter.GetBytes((uint)data).CopyTo(header, 40);
            using (var f = new FileStream(path, FileMode.CreateNew))
            {
                f.Write(header);
                // Extends the file to its announced size without writing the samples, so the
                // header is truthful and the refusal must come from the length, not from damage.
                f.SetLength(44 + data);
            }
        }
        else path = ext == "wav"
            ? _dir.Write("long.wav", Songs.Wav(new float[8000 * 16 * 60], 1, 8000, 8))
            : Songs.Generate("anullsrc=r=8000:cl=mono", _dir.File("long.opus"), "-t", "960", "-b:a", "6k");

        var request = Load(path);

        Assert.True(request.isError);
        Assert.Contains("longer than 15 minutes are refused", request.error);
        if (ext == "wav") Assert.Contains("lasts 16:00", request.error);
        // 3221225472 bytes at 48000 × 2 channels × 2 bytes a second are 16777 s, which is 279:37.
        // A size read as a signed number would give a different time.
        if (ext == "wav-3GB") Assert.Contains("lasts 279:37", request.error);
    }

    [Fact]
    public void Only_local_file_addresses_are_loaded()
    {
        var request = UrlLoader.GetAudioClip("https://example.com/song.mp3");
        // A single frame must be enough, since the address is refused by its scheme with nothing
        // to fetch or decode.
        _loop.Step();
        Assert.True(request.isDone);
        Assert.Contains("file:// addresses only", request.error);
    }
}
