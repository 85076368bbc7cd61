using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;

namespace Zentrova.Engine;

/// <summary>
/// One font file, open for shaping (HarfBuzz) and drawing (Skia) from the same bytes.
/// Shaping runs at the face's design units; callers scale by size / <see cref="unitsPerEm"/>.
/// </summary>
internal sealed class FontFace : IDisposable
{
    readonly GCHandle _pin;
    readonly Blob _blob;
    readonly Face _face;
    readonly Dictionary<int, bool> _coverage = new();

    public readonly HarfBuzzSharp.Font shaper;
    public readonly SKTypeface typeface;
    /// <summary>Reused for every draw with this face; size and style are set per run.</summary>
    public readonly SKFont drawFont;
    public readonly string path;
    public readonly string familyName;
    public readonly int unitsPerEm;
    public readonly float ascender;   // design units, positive up
    public readonly float descender;  // design units, positive down
    public readonly float lineGap;
    public readonly bool isBold;
    public readonly int index;
    /// <summary>The heavier face of the same family, when one is bundled.</summary>
    public FontFace? boldFace;

    FontFace(string path, byte[] bytes, int index)
    {
        this.path = path;
        this.index = index;
        _pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        _blob = new Blob(_pin.AddrOfPinnedObject(), bytes.Length, MemoryMode.ReadOnly);
        _face = new Face(_blob, 0);
        unitsPerEm = Math.Max(16, _face.UnitsPerEm);
        shaper = new HarfBuzzSharp.Font(_face);
        shaper.SetFunctionsOpenType();
        shaper.SetScale(unitsPerEm, unitsPerEm);
        if (shaper.TryGetHorizontalFontExtents(out var ext))
        {
            ascender = ext.Ascender;
            descender = -ext.Descender;
            lineGap = ext.LineGap;
        }
        if (ascender <= 0) ascender = unitsPerEm * 0.9f;
        if (descender <= 0) descender = unitsPerEm * 0.25f;
        typeface = SKTypeface.FromData(SKData.CreateCopy(bytes), 0) ?? throw new InvalidDataException("not a font file");
        familyName = typeface.FamilyName ?? Path.GetFileNameWithoutExtension(path);
        isBold = typeface.IsBold || typeface.FontWeight >= 600;
        drawFont = new SKFont(typeface, 12f)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
        };
    }

    /// <summary>Opens a font file; null (and a log line) when it is missing or unreadable.</summary>
    public static FontFace? TryOpen(string path, int index)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFace(path, bytes, index);
        }
        catch (Exception e)
        {
            Log.Error($"Text: font '{path}' could not be opened: {e.Message}");
            return null;
        }
    }

    public bool Covers(int codepoint)
    {
        if (_coverage.TryGetValue(codepoint, out bool has)) return has;
        has = shaper.TryGetNominalGlyph((uint)codepoint, out _);
        _coverage[codepoint] = has;
        return has;
    }

    public void Dispose()
    {
        drawFont.Dispose();
        typeface.Dispose();
        shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
