/*
 * Converts songs between interleaved float samples and the bytes of a WAVE file in memory, keeping
 * no state between calls. Encode writes a fixed 44-byte header and then the samples. Decode walks
 * the chunks in whatever order they come, remembers the format fields and the data, and judges
 * them only after the walk. Decode reports each rejection as a BundleFormatException that names
 * the entry.
 */
using System.Buffers.Binary;

namespace Zentrova.Engine;

/// <summary>Songs in bundles: RIFF WAVE, written as 32-bit float PCM; read as that or as 16-bit PCM.</summary>
internal static class WavCodec
{
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // Checked, so more than 536,870,911 samples throw an OverflowException instead of wrapping
        // to a wrong size.
        int dataBytes = checked(interleaved.Length * 4);
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format tag 3 is IEEE float; Decode accepts it only together with 32 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 4 = 352800, with 8 bytes per
        // frame in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s[(44 + i * 4)..], interleaved[i]);
        return b;
    }

    public static (float[] samples, int channels, int frequency) Decode(byte[] bytes, string entry)
    {
        BundleFormatException Fail(string why) => new($"song '{entry}' is not a usable WAV file: {why}");
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Fail("no RIFF WAVE header");
        int pos = 12;
        int format = -1, channels = 0, frequency = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            // Tested before the cast below, so the size is known to fit an int and the slice stays
            // inside the file.
            if (size > s.Length - pos - 8) throw Fail("a chunk runs past the end of the file");
            var body = s.Slice(pos + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Fail("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunks are padded to an even length: a body of 5 bytes advances 8 + 5 + 1 = 14.
            pos += 8 + (int)size + (int)(size & 1);
        }
        // A 16-bit tag can't be negative, so -1 still means that no format chunk was met.
        if (format < 0) throw Fail("no format chunk");
        if (!haveData) throw Fail("no data chunk");
        if (channels < 1 || channels > 8) throw Fail($"{channels} channels");
        if (frequency < 8000 || frequency > 192000) throw Fail($"a sample rate of {frequency} Hz");
        float[] samples;
        if (format == 3 && bits == 32)
        {
            samples = new float[data.Length / 4];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        }
        else if (format == 1 && bits == 16)
        {
            samples = new float[data.Length / 2];
            // Scales to -1 up to just below 1: -32768 becomes -1, 16384 becomes 0.5.
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        else throw Fail($"sample format {format} with {bits} bits (32-bit float or 16-bit PCM are read)");
        // A frame holds one sample per channel, so 7 samples in 2 channels are refused.
        if (samples.Length % channels != 0) throw Fail("the data does not hold whole sample frames");
        return (samples, channels, frequency);
    }
}
