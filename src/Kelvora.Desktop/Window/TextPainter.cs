using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvora.Desktop.Window.Fonts;
using Kelvora.Services.Unicode;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Draws text with a TrueType font from the system when there is one (DejaVu Sans Bold is the one
/// we look for), else with Raylib's small built-in font. A text is laid out once and kept: each line
/// put in the order it reads by the bidirectional algorithm (a Hebrew or Arabic name right to left,
/// inside a left-to-right line or alone), each stretch shaped by HarfBuzz in the font that has its
/// characters (Arabic joined). A character the main font lacks comes from another installed font,
/// looked up in the background; until it is found, and when no font has it, it draws as "?".
/// Measuring reads the same layout as drawing. Sizes are in window pixels.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    // One glyph of a laid-out text: its atlas and key there, its line, and where it stands at text size 1.
    internal readonly record struct Placed(int Atlas, int Key, int Line, float X, float Y);

    private sealed record Layout(Placed[] Glyphs, float Width, int Lines, ulong Atlases);

    private const float LineGap = 2;
    private const int MaxLayouts = 4096;
    private const int NoFace = -1;

    private readonly GlyphCoverage _coverage;
    private readonly List<FontAtlas> _atlases = new();
    private readonly List<FontShaper> _faces = new();
    // The atlas each face's glyph is in, and the atlas a face's new glyphs go to.
    private readonly Dictionary<(int Face, int Glyph), int> _atlasOf = new();
    private readonly Dictionary<int, int> _growing = new();
    private readonly Dictionary<string, Layout> _layouts = new(StringComparer.Ordinal);
    private readonly List<BidiRun> _runs = new();
    private readonly List<ShapedGlyph> _shaped = new();
    private readonly List<Placed> _placed = new();
    private readonly Dictionary<int, List<int>> _newKeys = new();
    private readonly int _question;
    private readonly float _questionAdvance;

    /// <summary>How many times an atlas was (re)built: it must stay put while the texts on screen stay the same.</summary>
    public int AtlasLoads { get; private set; }

    public TextPainter(Engine.Diagnostics.ILog log, GlyphCoverage? coverage = null)
    {
        _coverage = coverage ?? new GlyphCoverage(log);
        var file = _coverage.Main;
        var main = file != null ? FontAtlas.Of(file) : null;
        if (main != null)
        {
            var shaper = new FontShaper(file!);
            var keys = Codepoints().Select(shaper.GlyphOf).OfType<int>().Distinct().Select(g => FontFile.GlyphKeyBase + g).ToArray();
            main.Add(keys);
            AtlasLoads++;
            if (main.Loaded)
            {
                log.Info($"Font: {file!.Path}");
                _faces.Add(shaper);
                foreach (int key in keys) _atlasOf[(0, key - FontFile.GlyphKeyBase)] = 0;
            }
            else
            {
                shaper.Dispose();
                main.Dispose();
                main = null;
            }
        }
        if (main == null) log.Info("Font: no TrueType font found, using the built-in one");
        _atlases.Add(main ?? FontAtlas.BuiltIn());
        if (_faces.Count > 0)
        {
            _question = _faces[0].GlyphOf('?') ?? 0;
            _questionAdvance = _faces[0].AdvanceOf(_question);
        }
        else
        {
            _question = '?';
            _questionAdvance = _atlases[0].Advance('?') + _atlases[0].Spacing;
        }
    }

    /// <summary>The fonts for characters the main font lacks, which the lookups find in the background.</summary>
    public GlyphCoverage Coverage => _coverage;

    /// <summary>Whether some installed font draws this character itself rather than as "?" (false while it is looked up).</summary>
    public bool HasGlyph(int codepoint)
    {
        Refresh();
        if (_faces.Count == 0) return _atlases[0].Has(codepoint);
        if (_faces[0].File.Has(codepoint)) return true;
        _coverage.LookUp([codepoint]);
        return _coverage.Fallback(codepoint, out _) != null;
    }

    /// <summary>The file this character is drawn from, or null when it draws as "?" or from the built-in font.</summary>
    public string? FontFileFor(int codepoint) =>
        !HasGlyph(codepoint) || _faces.Count == 0 ? null
        : _faces[0].File.Has(codepoint) ? _faces[0].File.Path : _coverage.Fallback(codepoint, out _)?.Path;

    public Vector2 Measure(string text, float size)
    {
        var layout = LayoutOf(text);
        return new Vector2(layout.Width * size, layout.Lines * size + (layout.Lines - 1) * LineGap);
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
        var layout = LayoutOf(text);
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((layout.Atlases & (1UL << Math.Min(atlas, 63))) != 0) DrawRun(layout, atlas, topLeft, size, color);
    }

    /// <summary>Draws text with a ring of outline copies behind it.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Color color, Color outline)
    {
        if (text.Length == 0) return;
        var layout = LayoutOf(text);
        float w = MathF.Max(1f, size / 18f);
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((layout.Atlases & (1UL << Math.Min(atlas, 63))) != 0)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    DrawRun(layout, atlas, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, outline);
                }
        for (int atlas = 0; atlas < _atlases.Count; atlas++)
            if ((layout.Atlases & (1UL << Math.Min(atlas, 63))) != 0) DrawRun(layout, atlas, topLeft, size, color);
    }

    /// <summary>The glyphs of a text as laid out at text size 1, left to right as drawn (for tests of the order).</summary>
    internal IReadOnlyList<Placed> GlyphsOf(string text) => LayoutOf(text).Glyphs;

    // Draws the glyphs that come from one atlas: one texture at a time, so a name mixing two fonts
    // does not switch textures at every letter.
    private void DrawRun(Layout layout, int atlasIndex, Vector2 topLeft, float size, Color color)
    {
        var atlas = _atlases[atlasIndex];
        if (!atlas.Loaded) return;
        // each font puts its glyphs below its own ascent: line the baselines up with the main font's
        float drop = (_atlases[0].AscentShare - atlas.AscentShare) * size;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Atlas != atlasIndex) continue;
            var at = new Vector2(topLeft.X + glyph.X * size, topLeft.Y + glyph.Line * (size + LineGap) + glyph.Y * size + drop);
            Raylib.DrawTextCodepoint(atlas.Font, glyph.Key, at, size, color);
        }
    }

    // Fonts that were found since the last call change how texts lay out.
    private void Refresh()
    {
        if (_coverage.TakeAnswers()) _layouts.Clear();
    }

    // The common case, a text laid out before, costs one lookup.
    private Layout LayoutOf(string text)
    {
        Refresh();
        if (_layouts.TryGetValue(text, out var layout)) return layout;
        if (_layouts.Count >= MaxLayouts) _layouts.Clear(); // the clock's and the score's texts keep changing
        layout = Lay(text);
        _layouts[text] = layout;
        return layout;
    }

    private Layout Lay(string text)
    {
        if (_faces.Count > 0) _coverage.LookUp(Runes(text));
        _placed.Clear();
        float width = 0;
        int line = 0;
        foreach (var part in text.Split('\n'))
        {
            float x = _faces.Count > 0 ? LayLine(part, line) : LayBuiltIn(part, line);
            // the built-in font's spacing follows each letter, not the last
            if (_faces.Count == 0 && part.Length > 0) x -= _atlases[0].Spacing;
            width = MathF.Max(width, x);
            line++;
        }
        LoadNewGlyphs();
        ulong atlases = 0;
        foreach (var p in _placed) atlases |= 1UL << Math.Min(p.Atlas, 63);
        return new Layout([.. _placed], width, line, atlases);
    }

    private static IEnumerable<int> Runes(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != '\n') yield return rune.Value;
    }

    // One line: its stretches in the order they are drawn, each cut where the font changes.
    private float LayLine(string line, int lineIndex)
    {
        float pen = 0;
        _runs.Clear();
        Bidi.VisualRuns(line, _runs);
        foreach (var run in _runs)
        {
            // the stretches of one font, in reading order; a right-to-left run draws its last one first
            var pieces = new List<(int Start, int Length, int Face)>();
            int previous = 0;
            for (int i = run.Start; i < run.Start + run.Length;)
            {
                var rune = Rune.GetRuneAt(line, i);
                int face = FaceFor(rune, previous);
                if (pieces.Count > 0 && pieces[^1].Face == face && pieces[^1].Start + pieces[^1].Length == i)
                    pieces[^1] = pieces[^1] with { Length = pieces[^1].Length + rune.Utf16SequenceLength };
                else pieces.Add((i, rune.Utf16SequenceLength, face));
                previous = face;
                i += rune.Utf16SequenceLength;
            }
            if (run.RightToLeft) pieces.Reverse();
            foreach (var (start, length, face) in pieces)
                pen = face == NoFace ? LayQuestionMarks(line, start, length, lineIndex, pen) : LayShaped(line, start, length, run.RightToLeft, face, lineIndex, pen);
        }
        return pen;
    }

    // Marks and invisible characters go with the letter before them; each other one with the main
    // font when it has it, else with the font found for it, else "?".
    private int FaceFor(Rune rune, int previous)
    {
        if (Rune.IsWhiteSpace(rune)) return previous == NoFace ? 0 : previous;
        if (GlyphCoverage.DrawsNothing(rune) || IsMark(rune)) return previous;
        if (_faces[0].File.Has(rune.Value)) return 0;
        if (_coverage.Fallback(rune.Value, out _) is not { } file) return NoFace;
        int face = _faces.FindIndex(f => f.File == file);
        if (face >= 0) return face;
        _faces.Add(new FontShaper(file));
        return _faces.Count - 1;
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private float LayShaped(string line, int start, int length, bool rightToLeft, int face, int lineIndex, float pen)
    {
        _shaped.Clear();
        _faces[face].Shape(line, start, length, rightToLeft, _shaped);
        foreach (var g in _shaped)
        {
            var source = Rune.GetRuneAt(line, g.Cluster);
            if (!GlyphCoverage.DrawsNothing(source) && g.Glyph != 0)
                _placed.Add(new Placed(AtlasFor(face, g.Glyph), FontFile.GlyphKeyBase + g.Glyph, lineIndex, pen + g.OffsetX, -g.OffsetY));
            pen += g.Advance;
        }
        return pen;
    }

    private float LayQuestionMarks(string line, int start, int length, int lineIndex, float pen)
    {
        foreach (var rune in line.AsSpan(start, length).EnumerateRunes())
        {
            if (GlyphCoverage.DrawsNothing(rune) || IsMark(rune)) continue;
            _placed.Add(new Placed(AtlasFor(0, _question), FontFile.GlyphKeyBase + _question, lineIndex, pen, 0));
            pen += _questionAdvance;
        }
        return pen;
    }

    // Raylib's small font: each character as it is stored, "?" for what it lacks.
    private float LayBuiltIn(string line, int lineIndex)
    {
        var atlas = _atlases[0];
        float pen = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (GlyphCoverage.DrawsNothing(rune) && rune.Value != ' ') continue;
            int cp = atlas.Has(rune.Value) ? rune.Value : '?';
            if (cp != ' ') _placed.Add(new Placed(0, cp, lineIndex, pen, 0));
            pen += atlas.Advance(cp) + atlas.Spacing;
        }
        return pen;
    }

    // The atlas a face's glyph is drawn from; a glyph not held yet goes to the face's growing atlas,
    // loaded once the text is laid out. The main atlas holds hundreds of glyphs and is never rebuilt.
    private int AtlasFor(int face, int glyph)
    {
        if (_atlasOf.TryGetValue((face, glyph), out int atlas)) return atlas;
        if (!_growing.TryGetValue(face, out atlas))
        {
            _atlases.Add(FontAtlas.Of(_faces[face].File));
            atlas = _atlases.Count - 1;
            _growing[face] = atlas;
            if (face != 0) _coverage.Log.Info($"Font: {_faces[face].File.Path} for characters the main font lacks");
        }
        _atlasOf[(face, glyph)] = atlas;
        if (!_newKeys.TryGetValue(atlas, out var keys)) _newKeys[atlas] = keys = new List<int>();
        keys.Add(FontFile.GlyphKeyBase + glyph);
        return atlas;
    }

    private void LoadNewGlyphs()
    {
        foreach (var (atlas, keys) in _newKeys)
        {
            _atlases[atlas].Add(keys);
            AtlasLoads++;
        }
        _newKeys.Clear();
    }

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
        foreach (var f in _faces) f.Dispose();
    }
}
