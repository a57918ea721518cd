using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvora.Desktop.Window.Fonts;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Draws text with a TrueType font from the system when there is one (DejaVu Sans Bold is the one
/// we look for), else with Raylib's small built-in font. A character that font lacks comes from
/// another installed font that has it (CJK, emoji), loaded when a text first shows it; one no font
/// has draws as "?". Measuring walks the text exactly as drawing does. Sizes are in window pixels.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    // What a character draws as: which atlas, which of its glyphs, and how far it moves the pen.
    private readonly record struct Glyph(int Atlas, int Codepoint, float Advance, bool Found);

    private const int NoAtlas = -1;
    private const float LineGap = 2;

    private readonly Engine.Diagnostics.ILog _log;
    private readonly FontFinder _finder = new();
    private readonly List<FontAtlas> _atlases = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _new = new();

    /// <summary>How many times an atlas was (re)built: it must stay put while the texts on screen stay the same.</summary>
    public int AtlasLoads { get; private set; }

    public TextPainter(Engine.Diagnostics.ILog log)
    {
        _log = log;
        var main = _finder.Main() is { } file ? FontAtlas.Of(file) : null;
        if (main != null)
        {
            main.Add(Codepoints().Where(main.Has).ToArray());
            AtlasLoads++;
            if (main.Loaded) log.Info($"Font: {main.File!.Path}");
            else
            {
                main.Dispose();
                main = null;
            }
        }
        if (main == null) log.Info("Font: no TrueType font found, using the built-in one");
        _atlases.Add(main ?? FontAtlas.BuiltIn());
        Map(0, Codepoints().Where(_atlases[0].Has));
        Map(0, [' ', '?']);
    }

    /// <summary>Whether some loaded font draws this character itself rather than as "?".</summary>
    public bool HasGlyph(int codepoint)
    {
        Learn(codepoint);
        return _glyphs[codepoint].Found;
    }

    /// <summary>The file this character is drawn from, or null when it draws as "?" or from the built-in font.</summary>
    public string? FontFileFor(int codepoint) =>
        HasGlyph(codepoint) && _glyphs[codepoint].Atlas != NoAtlas ? _atlases[_glyphs[codepoint].Atlas].File?.Path : null;

    public Vector2 Measure(string text, float size)
    {
        Learn(text);
        float width = 0, line = 0, spacing = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line - spacing);
                line = spacing = 0;
                lines++;
                continue;
            }
            var glyph = _glyphs[rune.Value];
            spacing = glyph.Atlas == NoAtlas ? 0 : _atlases[glyph.Atlas].Spacing * size;
            line += glyph.Advance * size + spacing;
        }
        width = MathF.Max(width, line - spacing);
        return new Vector2(width, lines * size + (lines - 1) * LineGap);
    }

    /// <summary>
    /// The size at which the text's drawn width fits the room: the size asked for when it fits,
    /// else smaller letters (a 24-letter name of "W"s or a server's long reason stays in its box).
    /// </summary>
    public float FitSize(string text, float size, float room) => Fit(text, size, room).Size;

    /// <summary>The size <see cref="FitSize"/> gives and the text's extent at it, measured once (drawing needs both each frame).</summary>
    public (float Size, Vector2 Extent) Fit(string text, float size, float room)
    {
        var extent = Measure(text, size);
        if (room <= 0 || text.Length == 0) return (size, extent);
        for (int tries = 0; tries < 4 && extent.X > room; tries++)
        {
            size *= room / extent.X * 0.99f;
            extent = Measure(text, size);
        }
        return (size, extent);
    }

    /// <summary>Draws text with its top left corner at a window position.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (text.Length == 0) return;
        Learn(text);
        ulong used = AtlasesOf(text);
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((used & (1UL << atlas)) != 0) DrawRun(text, atlas, topLeft, size, color);
    }

    /// <summary>Draws text with a ring of outline copies behind it.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Color color, Color outline)
    {
        if (text.Length == 0) return;
        Learn(text);
        ulong used = AtlasesOf(text);
        float w = MathF.Max(1f, size / 18f);
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((used & (1UL << atlas)) != 0)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    DrawRun(text, atlas, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, outline);
                }
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((used & (1UL << atlas)) != 0) DrawRun(text, atlas, topLeft, size, color);
    }

    // Which atlases a text draws from, one bit each.
    private ulong AtlasesOf(string text)
    {
        ulong used = 0;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != '\n' && _glyphs[rune.Value].Atlas is >= 0 and < 64 and var atlas) used |= 1UL << atlas;
        return used;
    }

    // Draws the letters that come from one atlas, each where it falls in the whole text: one texture
    // at a time, so a name mixing two fonts does not switch textures at every letter.
    private void DrawRun(string text, int atlasIndex, Vector2 topLeft, float size, Color color)
    {
        var atlas = _atlases[atlasIndex];
        // each font puts its glyphs below its own ascent: line the baselines up with the main font's
        float drop = (_atlases[0].AscentShare - atlas.AscentShare) * size;
        var pen = topLeft;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                pen = new Vector2(topLeft.X, pen.Y + size + LineGap);
                continue;
            }
            var glyph = _glyphs[rune.Value];
            if (glyph.Atlas == NoAtlas) continue;
            if (glyph.Atlas == atlasIndex && glyph.Codepoint != ' ')
                Raylib.DrawTextCodepoint(atlas.Font, glyph.Codepoint, pen with { Y = pen.Y + drop }, size, color);
            pen.X += (glyph.Advance + _atlases[glyph.Atlas].Spacing) * size;
        }
    }

    // The common case, a text whose characters are all known, costs one lookup per character.
    private void Learn(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != '\n' && !_glyphs.ContainsKey(rune.Value))
            {
                foreach (var r in text.EnumerateRunes())
                    if (r.Value != '\n' && !_glyphs.ContainsKey(r.Value) && !_new.Contains(r.Value)) _new.Add(r.Value);
                LearnNew();
                return;
            }
    }

    private void Learn(int codepoint)
    {
        if (_glyphs.ContainsKey(codepoint)) return;
        _new.Add(codepoint);
        LearnNew();
    }

    // Finds a font for each new character, grows the atlases that gained some, and notes the rest as "?".
    private void LearnNew()
    {
        var gained = new Dictionary<int, List<int>>();
        var missing = new List<int>();
        foreach (int cp in _new)
        {
            if (Invisible(cp)) continue;
            // the main atlas holds hundreds of glyphs and is never rebuilt: later ones go to smaller atlases
            int atlas = _atlases.FindIndex(1, a => a.File != null && a.Has(cp));
            var main = _atlases[0].File;
            if (atlas < 0 && main != null && (main.Has(cp) ? main : _finder.For(cp)) is { } file)
            {
                atlas = _atlases.FindIndex(1, a => a.File == file);
                if (atlas < 0)
                {
                    _atlases.Add(FontAtlas.Of(file));
                    atlas = _atlases.Count - 1;
                    if (file != main) _log.Info($"Font: {file.Path} for characters the main font lacks");
                }
            }
            if (atlas < 0 && _atlases[0].File == null && _atlases[0].Has(cp)) atlas = 0;
            if (atlas < 0) missing.Add(cp);
            else if (_atlases[atlas].File != null)
            {
                if (!gained.TryGetValue(atlas, out var list)) gained[atlas] = list = new List<int>();
                list.Add(cp);
            }
            else Map(atlas, [cp]);
        }
        foreach (var (atlas, codepoints) in gained)
        {
            // a reload rebuilds every glyph of the atlas, so their advances are read again
            var held = _glyphs.Where(g => g.Value.Atlas == atlas && g.Value.Found).Select(g => g.Key).Concat(codepoints).ToArray();
            _atlases[atlas].Add(codepoints);
            AtlasLoads++;
            if (_atlases[atlas].Loaded) Map(atlas, held);
            else missing.AddRange(held);
        }
        foreach (int cp in _new)
            if (Invisible(cp) && !_glyphs.ContainsKey(cp)) _glyphs[cp] = new Glyph(NoAtlas, cp, 0, true);
        foreach (int cp in missing) _glyphs[cp] = _glyphs['?'] with { Found = false };
        if (missing.Count > 0)
            _log.Info("Font: no installed font has " + string.Join(", ", missing.Select(Describe)) + "; drawn as ?");
        _new.Clear();
    }

    private void Map(int atlas, IEnumerable<int> codepoints)
    {
        var a = _atlases[atlas];
        if (!a.Loaded) return;
        foreach (int cp in codepoints) _glyphs[cp] = new Glyph(atlas, cp, a.Advance(cp), true);
    }

    // Marks that only steer the characters around them (emoji variation selectors, joiners, controls)
    // take no room and draw nothing when no font has them.
    private static bool Invisible(int cp) =>
        cp < 32 || cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x2064 or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    private static string Describe(int cp) =>
        $"U+{cp.ToString("X4", CultureInfo.InvariantCulture)} '{(Rune.IsValid(cp) ? new Rune(cp).ToString() : "")}'";

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A: players' names
        list.AddRange("‘’“”–—…€•×÷←↑→↓★♥✓".Select(ch => (int)ch));
        // names in Greek and Cyrillic, and the symbols and smileys players put in them
        for (int c = 0x370; c < 0x530; c++) list.Add(c);
        for (int c = 0x2600; c < 0x2700; c++) list.Add(c);
        for (int c = 0x1F600; c < 0x1F650; c++) list.Add(c);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var a in _atlases) a.Dispose();
    }
}
