using Raylib_cs;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>
/// One font's glyphs in a Raylib texture. Raylib rasterises a fixed set of characters, so the set
/// grows by reloading the atlas with the new ones added. A font file's atlas holds glyphs by their
/// number (keys of <see cref="FontFile.GlyphAddressedBytes"/>), as shaping gives them; the built-in
/// font's holds characters.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    public const int Size = 72;

    private readonly List<int> _codepoints = new();
    private readonly HashSet<int> _held = new();
    private readonly bool _builtIn;
    private Font _font;

    /// <summary>The file, or null for Raylib's small built-in font.</summary>
    public FontFile? File { get; }
    public Font Font => _font;
    /// <summary>Where the baseline lies below the top of the line, as a share of the text size.</summary>
    public float AscentShare { get; }
    /// <summary>Extra room after each letter, as a share of the text size (the built-in font's letters touch without it).</summary>
    public float Spacing { get; }

    private FontAtlas(FontFile? file, Font font)
    {
        File = file;
        _font = font;
        _builtIn = file == null;
        AscentShare = file?.AscentShare ?? 0.8f;
        Spacing = _builtIn ? 0.1f : 0;
    }

    public static FontAtlas BuiltIn() => new(null, Raylib.GetFontDefault());

    public static FontAtlas Of(FontFile file) => new(file, default);

    public bool Loaded => _font.Texture.Id != 0 && _font.GlyphCount > 0;

    public bool Has(int codepoint) => File?.Has(codepoint) ?? HasBuiltIn(codepoint);

    /// <summary>Whether the atlas holds this key (a glyph key of a file's atlas).</summary>
    public bool Holds(int key) => _held.Contains(key);

    public int Count => _codepoints.Count;

    /// <summary>Reloads the atlas with these keys added to the ones it holds.</summary>
    public void Add(IReadOnlyCollection<int> keys)
    {
        if (_builtIn || keys.Count == 0) return;
        foreach (int key in keys)
            if (_held.Add(key)) _codepoints.Add(key);
        Unload();
        _font = Load(File!.GlyphAddressedBytes(), _codepoints.ToArray());
        if (!Loaded) return;
        // Mipmaps keep small text smooth; the atlas is drawn much smaller than it was made.
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    // Raylib's own loader packs glyphs in rows a full text height tall into a texture sized by their
    // area, and with a few large glyphs (three CJK letters) the last ones fall off: we pack them by
    // their own heights instead, in a texture twice as large again should they still not fit.
    private static unsafe Font Load(byte[] file, int[] codepoints)
    {
        const int Padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* set = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, Size, set, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        for (int room = Size; room <= Size * 8; room *= 2)
        {
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, room, Padding, 1);
            if (AllPacked(glyphs, recs, codepoints.Length, image))
            {
                var font = new Font
                {
                    BaseSize = Size, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
                    Texture = Raylib.LoadTextureFromImage(image),
                };
                Raylib.UnloadImage(image);
                return font;
            }
            Raylib.UnloadImage(image);
            Raylib.MemFree(recs);
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return default;
    }

    private static unsafe bool AllPacked(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        for (int i = 0; i < count; i++)
        {
            var r = recs[i];
            if (!(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height && r.Width == glyphs[i].Image.Width))
                return false;
        }
        return true;
    }

    /// <summary>How far the pen moves after this character at text size 1.</summary>
    public unsafe float Advance(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        var glyph = _font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
        return advance / _font.BaseSize;
    }

    private unsafe bool HasBuiltIn(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        return index >= 0 && index < _font.GlyphCount && _font.Glyphs[index].Value == codepoint;
    }

    private void Unload()
    {
        if (!_builtIn && _font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
    }

    public void Dispose() => Unload();
}
