/*
 * Turns a PNG held in memory into RGBA8 rows in a single pass from top to bottom. TryOpen walks
 * the chunks, checks the header, notes where the IDAT data lies and passes it all to the private
 * constructor. Each Next call then inflates a filter byte and one packed row, undoes the filter
 * with the help of the row before, and converts the samples. Rows can't be skipped or repeated,
 * because the inflate stream only moves forward and the filters build on the previous row. The PNG
 * array is read in place, so it must stay unchanged until the last row is read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Engine;

/// <summary>
/// A PNG decoded one row at a time, top first, into RGBA8: a huge picture is shrunk while it is
/// read instead of being held whole. Every bit depth and colour type of a non-interlaced PNG;
/// interlaced files are left to the whole-picture decoder (<see cref="TryOpen"/> says no).
/// A file that ends or breaks before its last row gives transparent rows from there, and says so.
/// </summary>
internal sealed class PngRows : IDisposable
{
    public readonly int width, height;
    /// <summary>
    /// _stride is the packed row's length in bytes without its filter byte; _bpp is how many bytes
    /// back the filters find the left neighbour.
    /// </summary>
    readonly int _colorType, _depth, _channels, _stride, _bpp;
    readonly byte[] _palette = new byte[256 * 4];
    /// <summary>
    /// The one colour that counts as transparent, as raw samples at the file's depth: one value for
    /// grey, three for RGB, null when there is none.
    /// </summary>
    readonly int[]? _key;
    /// <summary>
    /// Packed bytes of the previous and current rows. They swap roles on each Next, so no row
    /// allocates.
    /// </summary>
    byte[] _prev, _cur;
    readonly Stream _inflate;
    int _row;

    /// <summary>True once a row could not be read whole.</summary>
    public bool damaged { get; private set; }

    PngRows(byte[] png, int w, int h, int depth, int colorType, List<(int offset, int length)> idat, byte[]? plte, byte[]? trns)
    {
        (width, height, _depth, _colorType) = (w, h, depth, colorType);
        // TryOpen lets through only types 0, 2, 3, 4 and 6, so the last arm stands for type 6,
        // RGBA.
        _channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounded up to whole bytes: 10 one-bit pixels give (10 + 7) / 8 = 2. The product is taken
        // as long so that a wide 16-bit row can't overflow before the division.
        _stride = (int)(((long)w * _channels * depth + 7) / 8);
        // 8-bit RGB gives 3 and 16-bit RGBA gives 8. Depths below 8 would give 0, and the filters
        // then work on whole bytes, hence at least 1.
        _bpp = Math.Max(1, _channels * depth / 8);
        _prev = new byte[_stride];
        _cur = new byte[_stride];
        if (colorType == 3)
        {
            // Entries start opaque because tRNS may be shorter than the palette; indexes beyond
            // PLTE come out as opaque black.
            for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
            if (plte != null)
                for (int i = 0; i < Math.Min(256, plte.Length / 3); i++)
                    (_palette[i * 4], _palette[i * 4 + 1], _palette[i * 4 + 2]) = (plte[i * 3], plte[i * 3 + 1], plte[i * 3 + 2]);
            if (trns != null)
                for (int i = 0; i < Math.Min(256, trns.Length); i++) _palette[i * 4 + 3] = trns[i];
        }
        else if (trns != null && colorType == 0 && trns.Length >= 2) _key = [BinaryPrimitives.ReadUInt16BigEndian(trns)];
        else if (trns != null && colorType == 2 && trns.Length >= 6)
            _key = [BinaryPrimitives.ReadUInt16BigEndian(trns), BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)), BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4))];
        _inflate = new ZLibStream(new ChunkStream(png, idat), CompressionMode.Decompress);
    }

    /// <summary>A row reader for the file, or null when it is not a PNG this reader takes (interlaced, or malformed headers).</summary>
    public static PngRows? TryOpen(byte[] png)
    {
        // The 8-byte signature plus a whole IHDR chunk (4 length, 4 type, 13 data, 4 checksum)
        // makes 33 bytes.
        if (png.Length < 33) return null;
        int pos = 8;
        int w = 0, h = 0, depth = 0, colorType = -1;
        byte[]? plte = null, trns = null;
        // Positions within the file rather than copies; ChunkStream joins them later.
        var idat = new List<(int, int)>();
        while (pos + 8 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            var type = png.AsSpan(pos + 4, 4);
            int body = pos + 8;
            // Cut to what the file still holds, so a truncated last chunk keeps its usable part:
            // 1000 bytes announced with 600 left gives 600.
            int available = (int)Math.Min(length, (uint)(png.Length - body));
            if (type.SequenceEqual("IHDR"u8))
            {
                if (available < 13) return null;
                // A size above int.MaxValue turns negative in the cast and is refused by the check
                // below the loop.
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(body));
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(body + 4));
                depth = png[body + 8];
                colorType = png[body + 9];
                if (png[body + 12] != 0 || png[body + 10] != 0 || png[body + 11] != 0) return null; // interlaced or unknown methods
            }
            else if (type.SequenceEqual("PLTE"u8)) plte = png.AsSpan(body, available).ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = png.AsSpan(body, available).ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((body, available));
            else if (type.SequenceEqual("IEND"u8)) break;
            // A chunk that runs past the end is the last one. Beyond this line length equals
            // available, so the cast to int can't overflow.
            if (available < length) break;
            // The extra 4 bytes step over the chunk's checksum.
            pos = body + (int)length + 4;
        }
        // The depths PNG allows for each colour type. Without an IHDR the type is still -1 and
        // falls to false.
        bool valid = (colorType, depth) switch
        {
            (0, 1 or 2 or 4 or 8 or 16) => true,
            (3, 1 or 2 or 4 or 8) => true,
            (2 or 4 or 6, 8 or 16) => true,
            _ => false,
        };
        if (!valid || w <= 0 || h <= 0 || idat.Count == 0) return null;
        return new PngRows(png, w, h, depth, colorType, idat, plte, trns);
    }

    /// <summary>Decodes the next row into <paramref name="rgba"/> (width × 4 bytes).</summary>
    public void Next(Span<byte> rgba)
    {
        if (_row++ >= height) throw new InvalidOperationException("the picture has no more rows");
        (_prev, _cur) = (_cur, _prev);
        // The swap has just made the last decoded row _prev; before the first row it is all zeros,
        // which is what the filters expect there. After damage the stream is not read again.
        int filter = damaged ? -1 : _inflate.ReadByte();
        int got = filter < 0 ? 0 : ReadFully(_cur);
        // A missing filter byte, a short row or an unknown filter number ends decoding for good,
        // since later rows would build on this one.
        if (filter < 0 || got < _stride || filter > 4)
        {
            damaged = true;
            rgba.Clear();
            Array.Clear(_cur);
            return;
        }
        Unfilter(filter);
        Convert(rgba);
    }

    /// <summary>
    /// Returns how many bytes arrived: fewer than asked at the end of the data, 0 when the data is
    /// corrupt. Next takes either as damage.
    /// </summary>
    int ReadFully(byte[] buffer)
    {
        try
        {
            return _inflate.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Undoes the filter in place, from left to right, so c[i - bpp] is already decoded when it is
    /// used. Sums wrap at 256, as the format requires: 15 + 250 gives 9. Filter 0 needs no case, as
    /// its bytes are stored plain.
    /// </summary>
    void Unfilter(int filter)
    {
        var c = _cur;
        var p = _prev;
        int bpp = _bpp;
        switch (filter)
        {
            case 1:
                for (int i = bpp; i < c.Length; i++) c[i] += c[i - bpp];
                break;
            case 2:
                for (int i = 0; i < c.Length; i++) c[i] += p[i];
                break;
            case 3:
                // The sum is an int, so it keeps its ninth bit: 200 and 101 average to 150.
                for (int i = 0; i < c.Length; i++) c[i] += (byte)(((i >= bpp ? c[i - bpp] : 0) + p[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < c.Length; i++)
                {
                    // Left, above and above-left. The one nearest to a + b - d is added, with ties
                    // going to a, then b. For 10, 20 and 12 the target is 18, the distances are 8,
                    // 2 and 6, and b wins.
                    int a = i >= bpp ? c[i - bpp] : 0, b = p[i], d = i >= bpp ? p[i - bpp] : 0;
                    int pa = Math.Abs(b - d), pb = Math.Abs(a - d), pc = Math.Abs(a + b - 2 * d);
                    c[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : d);
                }
                break;
        }
    }

    /// <summary>Sample <paramref name="index"/> of the row at the file's bit depth.</summary>
    int Sample(int index)
    {
        switch (_depth)
        {
            case 16: return _cur[index * 2] << 8 | _cur[index * 2 + 1];
            case 8: return _cur[index];
            default:
                // Small samples are packed from the high bits down: at depth 2, index 5 starts at
                // bit 10, so byte 1 is shifted right by 4 and masked with 3.
                int bit = index * _depth;
                return (_cur[bit >> 3] >> (8 - _depth - (bit & 7))) & ((1 << _depth) - 1);
        }
    }

    /// <summary>
    /// Scales so that the largest sample becomes 255: at depth 2, a sample of 2 gives 2 * 255 / 3 =
    /// 170. 16-bit samples keep their high byte.
    /// </summary>
    byte ToByte(int sample) => _depth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << _depth) - 1)),
    };

    void Convert(Span<byte> rgba)
    {
        for (int x = 0; x < width; x++)
        {
            int o = x * 4;
            switch (_colorType)
            {
                case 0:
                {
                    int g = Sample(x);
                    byte v = ToByte(g);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (v, v, v, _key != null && g == _key[0] ? (byte)0 : (byte)255);
                    break;
                }
                case 2:
                {
                    int r = Sample(x * 3), g = Sample(x * 3 + 1), b = Sample(x * 3 + 2);
                    // Compared before the reduction to 8 bits; otherwise 16-bit colours that
                    // differ only in their low bytes would turn transparent too.
                    bool clear = _key != null && r == _key[0] && g == _key[1] && b == _key[2];
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (ToByte(r), ToByte(g), ToByte(b), clear ? (byte)0 : (byte)255);
                    break;
                }
                case 3:
                    // Palette samples have at most 8 bits, so the index stays within the 256
                    // entries.
                    _palette.AsSpan(Sample(x) * 4, 4).CopyTo(rgba[o..]);
                    break;
                case 4:
                {
                    byte v = ToByte(Sample(x * 2));
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (v, v, v, ToByte(Sample(x * 2 + 1)));
                    break;
                }
                default:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (ToByte(Sample(x * 4)), ToByte(Sample(x * 4 + 1)), ToByte(Sample(x * 4 + 2)), ToByte(Sample(x * 4 + 3)));
                    break;
            }
        }
    }

    public void Dispose() => _inflate.Dispose();

    /// <summary>The IDAT chunks' contents as one stream, read in place.</summary>
    sealed class ChunkStream : Stream
    {
        readonly byte[] _bytes;
        readonly List<(int offset, int length)> _chunks;
        int _chunk, _at;

        public ChunkStream(byte[] bytes, List<(int offset, int length)> chunks) => (_bytes, _chunks) = (bytes, chunks);

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because IDAT chunks may be empty, and returning 0 for one would look like
            // the end of the data.
            while (_chunk < _chunks.Count && _at >= _chunks[_chunk].length)
            {
                _chunk++;
                _at = 0;
            }
            if (_chunk >= _chunks.Count) return 0;
            var (offset, length) = _chunks[_chunk];
            // One call never crosses a chunk border, so it may return less than asked; the next
            // call goes on in the following chunk.
            int n = Math.Min(buffer.Length, length - _at);
            _bytes.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
