using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Draws text with a TrueType font from the system when there is one (DejaVu Sans Bold is the one
/// we look for), else with Raylib's small built-in font. Sizes are in window pixels.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const int AtlasSize = 72;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public TextPainter(Engine.Diagnostics.ILog log)
    {
        var path = FindFontFile();
        if (path != null)
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            // a character the font file lacks would draw as nothing; left out, it draws as "?"
            var drawn = codepoints.Where(c => c == ' ' || GlyphHasShape(c)).ToArray();
            if (drawn.Length < codepoints.Length && _font.Texture.Id != 0)
            {
                Raylib.UnloadFont(_font);
                _font = Raylib.LoadFontEx(path, AtlasSize, drawn, drawn.Length);
            }
            if (_font.Texture.Id != 0 && _font.GlyphCount > 0)
            {
                // Mipmaps keep small text smooth; the atlas is drawn much smaller than it was made.
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownsFont = true;
                log.Info($"Font: {path}");
                return;
            }
        }
        _font = Raylib.GetFontDefault();
        log.Info("Font: no TrueType font found, using the built-in one");
    }

    private float Spacing(float size) => _ownsFont ? 0 : size / 10f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>
    /// The size at which the text's drawn width fits the room: the size asked for when it fits,
    /// else smaller letters (a 24-letter name of "W"s or a server's long reason stays in its box).
    /// </summary>
    /// <summary>Whether the loaded font draws this character itself rather than as "?".</summary>
    public bool HasGlyph(int codepoint) => codepoint == '?' || Raylib.GetGlyphIndex(_font, codepoint) != Raylib.GetGlyphIndex(_font, '?');

    private unsafe bool GlyphHasShape(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        if (index < 0 || index >= _font.GlyphCount || _font.Glyphs[index].Value != codepoint) return false;
        return _font.Glyphs[index].Image.Width > 0;
    }

    public float FitSize(string text, float size, float room)
    {
        if (room <= 0 || text.Length == 0) return size;
        for (int tries = 0; tries < 4; tries++)
        {
            float width = Measure(text, size).X;
            if (width <= room) break;
            size *= room / width * 0.99f;
        }
        return size;
    }

    /// <summary>Draws text with its top left corner at a window position.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(_font, text, topLeft, size, Spacing(size), color);
    }

    /// <summary>Draws text with a ring of outline copies behind it.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Color color, Color outline)
    {
        float w = MathF.Max(1f, size / 18f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Draw(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, outline);
        }
        Draw(text, topLeft, size, color);
    }

    private static string? FindFontFile()
    {
        foreach (var known in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        })
            if (File.Exists(known)) return known;
        return AskFontConfig("DejaVu Sans:bold") ?? AskFontConfig("sans-serif:bold");
    }

    private static string? AskFontConfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            bool loadable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return loadable && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A: players' names
        list.AddRange("‘’“”–—…€•×÷←↑→↓★♥✓".Select(ch => (int)ch));
        // names in Greek and Cyrillic, and the symbols and smileys players put in them; a glyph the
        // font lacks still draws as "?"
        for (int c = 0x370; c < 0x530; c++) list.Add(c);
        for (int c = 0x2600; c < 0x2700; c++) list.Add(c);
        for (int c = 0x1F600; c < 0x1F650; c++) list.Add(c);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
