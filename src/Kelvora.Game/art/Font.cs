/*
 * Turns strings into distance-field shapes. At type initialisation Strokes converts each bitmap
 * into line segments between lit cells, and Glyphs keeps them; afterwards both tables are only
 * read. Text asks Layout for each glyph's column and the total span, scales the segments to pixels
 * and returns a Shape whose function measures the distance to the nearest stroke. SpanCells uses
 * Layout too, so measuring and drawing agree on spacing.
 */
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Kelvora.Game.Art;

/// <summary>
/// A 5x7 bitmap font. Lit cells are joined to their neighbours by round strokes, so the letters
/// scale up smooth and bold and come out as a distance field (outlines and shadows for free).
/// </summary>
internal static class Font
{
    private const int Rows = 7;

    /// <summary>
    /// Must stay above Glyphs: static fields are initialised in the order they are written, and
    /// Glyphs reads this table. Keys are upper case, as Layout upper-cases its input. An entry
    /// needs seven rows of equal length, since Text takes the height from Rows and the width comes
    /// from the first row.
    /// </summary>
    private static readonly Dictionary<char, string[]> Bitmaps = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["###", ".#.", ".#.", ".#.", ".#.", ".#.", "###"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['1'] = [".#.", "##.", ".#.", ".#.", ".#.", ".#.", "###"],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = [".###.", "#...#", "....#", "..##.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['!'] = ["#", "#", "#", "#", "#", ".", "#"],
        [':'] = [".", ".", "#", ".", ".", "#", "."],
        ['-'] = ["...", "...", "...", "###", "...", "...", "..."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
        [' '] = ["..", "..", "..", "..", "..", "..", ".."],
    };

    /// <summary>Stroke segments per glyph in cell units (x0, y0, x1, y1), a dot being a zero-length segment.</summary>
    private static readonly Dictionary<char, (float[] Segs, int Width)> Glyphs =
        Bitmaps.ToDictionary(kv => kv.Key, kv => (Strokes(kv.Value), kv.Value[0].Length));

    /// <summary>Width of the text in cells, centre of first column to centre of last.</summary>
    public static float SpanCells(string text) => Layout(text).Span;

    /// <summary>The text as one shape centred on (cx, cy); cell is the spacing of font pixels.</summary>
    public static Shape Text(string text, float cx, float cy, float cell, float boldness = 0.62f)
    {
        var (glyphs, span) = Layout(text);
        // Seven rows span six cells from centre to centre, so with cell = 10 the top row lies 30
        // px above cy.
        float left = cx - span * cell / 2, top = cy - (Rows - 1) * cell / 2;
        var segs = new List<float[]>();
        var boxes = new List<(float X0, float Y0, float X1, float Y1)>();
        foreach (var (c, gx) in glyphs)
        {
            var (src, w) = Glyphs[c];
            var s = new float[src.Length];
            for (int i = 0; i < s.Length; i += 2)
            {
                s[i] = left + (gx + src[i]) * cell;
                s[i + 1] = top + src[i + 1] * cell;
            }
            segs.Add(s);
            // The box holds the stroke centres without their thickness, because best is also
            // measured to the centres.
            boxes.Add((left + gx * cell, top, left + (gx + w - 1) * cell, top + (Rows - 1) * cell));
        }
        // Half the stroke width: 6.2 px at cell = 10 with the default boldness.
        float r = cell * boldness;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            // Squaring this value overflows to infinity, so the first box is never skipped. Empty
            // or blank text leaves best here, a distance so large that nothing gets covered.
            float best = float.MaxValue;
            for (int g = 0; g < segs.Count; g++)
            {
                var b = boxes[g];
                float bx = MathF.Max(MathF.Max(b.X0 - x, x - b.X1), 0), by = MathF.Max(MathF.Max(b.Y0 - y, y - b.Y1), 0);
                // A box is never farther away than the strokes in it, so a glyph whose box is at
                // least best away cannot lower the minimum.
                if (bx * bx + by * by >= best * best) continue;
                var s = segs[g];
                for (int i = 0; i < s.Length; i += 4)
                    best = MathF.Min(best, Shapes.SegmentDistance(x, y, s[i], s[i + 1], s[i + 2], s[i + 3]));
            }
            // Moves the zero line from the stroke's centre to its edge, negative inside. The
            // bounds grow by the same r, because Canvas.Fill visits only pixels in or near them.
            return best - r;
        }, left - r, top - r, left + span * cell + r, top + (Rows - 1) * cell + r);
    }

    private static (List<(char C, float X)> Glyphs, float Span) Layout(string text)
    {
        var list = new List<(char, float)>();
        float x = 0;
        foreach (char raw in text)
        {
            char c = char.ToUpperInvariant(raw);
            if (!Glyphs.TryGetValue(c, out var g)) throw new ArgumentException($"no glyph for '{raw}'", nameof(text));
            // A space adds to x but has nothing to draw, so it stays out of the list.
            if (c != ' ') list.Add((c, x));
            x += g.Width + 1;
        }
        return (list, Math.Max(0, x - 2));
    }

    /// <summary>
    /// Each cell looks only to its right and below, so a pair of neighbours is joined once.
    /// </summary>
    private static float[] Strokes(string[] rows)
    {
        // Cells outside the bitmap count as unlit, so the joins need no edge checks.
        bool On(int cx, int cy) => cy >= 0 && cy < rows.Length && cx >= 0 && cx < rows[cy].Length && rows[cy][cx] == '#';
        var s = new List<float>();
        void Add(int ax, int ay, int bx, int by) => s.AddRange([ax, ay, bx, by]);
        for (int y = 0; y < rows.Length; y++)
        for (int x = 0; x < rows[y].Length; x++)
        {
            if (!On(x, y)) continue;
            bool joined = false;
            if (On(x + 1, y)) { Add(x, y, x + 1, y); joined = true; }
            if (On(x, y + 1)) { Add(x, y, x, y + 1); joined = true; }
            // Diagonals only where no square corner already joins them, so corners round off instead of thickening.
            if (On(x + 1, y + 1) && !On(x + 1, y) && !On(x, y + 1)) { Add(x, y, x + 1, y + 1); joined = true; }
            // In V, the lit cell at column 4, row 4 meets column 3, row 5 this way.
            if (On(x - 1, y + 1) && !On(x - 1, y) && !On(x, y + 1)) { Add(x, y, x - 1, y + 1); joined = true; }
            // A cell that starts no stroke becomes a zero-length segment, drawn as a round dot.
            // Where a stroke from above or the left already ends in it, the dot changes nothing.
            if (!joined) Add(x, y, x, y);
        }
        return s.ToArray();
    }
}
