using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Bold outlined words with a drop shadow and a glossy top, shared by banners and buttons.</summary>
internal static class Lettering
{
    public static void Draw(Canvas c, string text, float cx, float cy, float cell, Color top, Color bottom, float outline)
    {
        var word = Font.Text(text, cx, cy, cell).Baked(outline + cell);
        float h = 3.6f * cell;
        c.Fill(word.Grow(outline).Move(0, cell * 0.35f + 2), Rgb(0x000000, 90), 3);
        c.Fill(word.Grow(outline), Ink);
        c.Fill(word, Vertical(cy - h, cy + h, top, bottom));
        c.Fill(word.Grow(-cell * 0.2f).Intersect(Shapes.Above(0, cy - cell * 1.2f, 1, cy - cell * 1.2f)), Rgb(0xFFFFFF, 80));
    }

    /// <summary>Fits the text into a box: the cell size that makes it at most maxWidth wide and maxHeight tall.</summary>
    public static float FitCell(string text, float maxWidth, float maxHeight) =>
        MathF.Min(maxWidth / (Font.SpanCells(text) + 1.3f), maxHeight / 7.3f);

    /// <summary>Coloured paper bits scattered in the band, skipping the area of the words.</summary>
    public static void Confetti(Canvas c, int seed, int count, Func<float, float, bool> allowed)
    {
        var rng = new Random(seed);
        Color[] colours = [Gold, Red, Blue, Green, White, Rgb(0xB66CFF), Rgb(0x2ED1C4)];
        for (int placed = 0, tries = 0; placed < count && tries < count * 20; tries++)
        {
            float x = (float)rng.NextDouble() * c.Width, y = (float)rng.NextDouble() * c.Height;
            if (!allowed(x, y)) continue;
            float a = (float)(rng.NextDouble() * Math.PI), len = 5 + (float)rng.NextDouble() * 6;
            var colour = colours[rng.Next(colours.Length)];
            Shape bit = rng.Next(3) == 0
                ? Shapes.Circle(x, y, len * 0.45f)
                : Shapes.Line(x - MathF.Cos(a) * len / 2, y - MathF.Sin(a) * len / 2, x + MathF.Cos(a) * len / 2, y + MathF.Sin(a) * len / 2, 4.5f);
            c.Fill(bit.Grow(1.5f), Ink);
            c.Fill(bit, colour);
            placed++;
        }
    }
}
