using System.Buffers.Binary;

namespace Zentrova.Engine;

/// <summary>
/// The in-process reader of RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and IEEE float of 32
/// or 64 bits, mono or stereo. Anything else is left to FFmpeg.
/// </summary>
internal static class WavReader
{
    public sealed class Wav
    {
        public int channels;
        public int sampleRate;
        public int bits;
        public bool isFloat;
        public int dataOffset;
        public int frames;
        public int blockAlign;
        /// <summary>Bytes of sound the header announces that the file does not hold.</summary>
        public long shortBy;
    }

    public static bool LooksLikeWav(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// Reads the header from the first bytes of a file of <paramref name="fileLength"/> bytes (all
    /// of it when not given). Null when the file is a WAV this reader does not decode (FFmpeg may);
    /// throws <see cref="InvalidDataException"/> when it is damaged. A file cut short is read up to
    /// the cut, with <see cref="Wav.shortBy"/> saying how much is missing.
    /// </summary>
    public static Wav? ReadHeader(byte[] bytes, string name, long fileLength = -1)
    {
        if (fileLength < 0) fileLength = bytes.Length;
        long pos = 12;
        Wav? fmt = null;
        int formatTag = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new InvalidDataException($"'{name}' is a damaged WAV file: its format chunk is cut short");
                var f = bytes.AsSpan(body);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                fmt = new Wav
                {
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]),
                    sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]),
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]),
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]),
                };
                if (formatTag == 0xFFFE && size >= 40 && body + 26 <= bytes.Length)
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // the sub-format's leading code
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (fmt == null) throw new InvalidDataException($"'{name}' is a damaged WAV file: its samples come before their format");
                long available = fileLength - body;
                // Streaming writers leave these sizes when they never came back to fill them in.
                bool unknown = size == 0 || size == uint.MaxValue;
                long declared = unknown ? available : size;
                if (fmt.blockAlign <= 0 || fmt.channels <= 0 || fmt.sampleRate <= 0)
                    throw new InvalidDataException($"'{name}' is a damaged WAV file: {fmt.channels} channels at {fmt.sampleRate} Hz");
                if (declared - available >= fmt.blockAlign) fmt.shortBy = declared - available;
                fmt.dataOffset = body;
                fmt.frames = (int)Math.Min(int.MaxValue, Math.Min(declared, available) / fmt.blockAlign);
                fmt.isFloat = formatTag == 3;
                bool pcm = formatTag == 1 && fmt.bits is 8 or 16 or 24 or 32;
                bool flt = formatTag == 3 && fmt.bits is 32 or 64;
                if (!(pcm || flt) || fmt.channels > 2 || fmt.blockAlign != fmt.channels * fmt.bits / 8) return null;
                return fmt;
            }
            pos = body + (long)size + (size & 1);
        }
        if (pos > fileLength) throw new InvalidDataException($"'{name}' is a damaged WAV file: a chunk runs past the end of the file and no sound data was found");
        if (pos + 8 <= fileLength) throw new InvalidDataException($"'{name}' is not a WAV file we can read: its sound data starts too far into the file");
        throw new InvalidDataException($"'{name}' is a damaged WAV file: it has no sound data");
    }

    /// <summary>The samples as interleaved floats, channels and rate as in the file.</summary>
    public static float[] Decode(byte[] bytes, Wav w)
    {
        int count = w.frames * w.channels;
        var dst = new float[count];
        var src = bytes.AsSpan(w.dataOffset, w.frames * w.blockAlign);
        switch (w.bits, w.isFloat)
        {
            case (8, false):
                for (int i = 0; i < count; i++) dst[i] = (src[i] - 128) / 128f;
                break;
            case (16, false):
                for (int i = 0; i < count; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(2 * i)..]) / 32768f;
                break;
            case (24, false):
                for (int i = 0; i < count; i++)
                {
                    int o = 3 * i;
                    int v = (src[o] | src[o + 1] << 8 | (sbyte)src[o + 2] << 16);
                    dst[i] = v / 8388608f;
                }
                break;
            case (32, false):
                for (int i = 0; i < count; i++) dst[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(4 * i)..]) / 2147483648.0);
                break;
            case (32, true):
                for (int i = 0; i < count; i++) dst[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(src[(4 * i)..]));
                break;
            default:
                for (int i = 0; i < count; i++) dst[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(src[(8 * i)..]));
                break;
        }
        return dst;
    }

    // A stray NaN or infinity would poison the mix and the spectrum for as long as it is kept.
    static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
