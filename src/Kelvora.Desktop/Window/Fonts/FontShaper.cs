using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>One shaped glyph: its number in the font, the character it came from, and its advance and offsets at text size 1.</summary>
internal readonly record struct ShapedGlyph(int Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>
/// HarfBuzz on one font file: turns a stretch of a line into the font's glyphs in drawing order, with
/// Arabic joined, marks placed and ligatures made. Sizes are shares of the text size, as Raylib sizes
/// a font (the line's ascent to descent).
/// </summary>
internal sealed class FontShaper : IDisposable
{
    // Letters keep the spacing they had before shaping (no kerning pairs), so a word measures as its letters.
    private static readonly Feature[] Features = [Feature.Parse("kern=0")];

    private readonly Blob _blob;
    private readonly Face _face;
    private readonly Font _font;
    private readonly Buffer _buffer = new();
    private readonly float _perUnit;

    public FontShaper(FontFile file)
    {
        File = file;
        _blob = Blob.FromFile(file.Path);
        _face = new Face(_blob, 0);
        _font = new Font(_face);
        _perUnit = 1f / file.UnitsPerLine;
    }

    public FontFile File { get; }

    /// <summary>The font's glyph for a character, or null when its map has none.</summary>
    public int? GlyphOf(int codepoint) => _font.TryGetGlyph(codepoint, out uint glyph) && glyph != 0 ? (int)glyph : null;

    /// <summary>How far a glyph moves the pen, at text size 1.</summary>
    public float AdvanceOf(int glyph) => _font.GetHorizontalGlyphAdvance((uint)glyph) * _perUnit;

    /// <summary>Shapes <paramref name="length"/> characters of the line from <paramref name="start"/> (the rest is context), left to right as drawn.</summary>
    public void Shape(string line, int start, int length, bool rightToLeft, List<ShapedGlyph> into)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(line, start, length);
        _buffer.GuessSegmentProperties();
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _font.Shape(_buffer, Features);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
            into.Add(new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance * _perUnit,
                positions[i].XOffset * _perUnit, positions[i].YOffset * _perUnit));
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
