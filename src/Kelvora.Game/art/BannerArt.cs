using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Countdown numbers, the goal banner, results and game over.</summary>
internal static class BannerArt
{
    public static Texture2D Number(int n, string name)
    {
        using var c = new Canvas(256, 256);
        (Color Light, Color Dark) face = n switch { 3 => (RedLight, Red), 2 => (Gold, Orange), _ => (Rgb(0x7CF08E), Green) };
        var rim = Shapes.Circle(128, 128, 112);
        var inner = Shapes.Circle(128, 128, 94);
        c.Shadow(rim.Grow(6), 0, 6, 8);
        c.Fill(rim.Grow(6), Ink);
        c.Fill(rim, Vertical(16, 240, White, Rgb(0xC7D3E6)));
        c.Fill(inner.Grow(4), Ink);
        c.Fill(inner, Radial(110, 90, 140, face.Light, Shade(face.Dark, -0.15f)));
        for (int i = 0; i < 12; i += 2)
        {
            float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 6;
            var ray = Shapes.Polygon(128, 128, 128 + 140 * MathF.Cos(a0), 128 + 140 * MathF.Sin(a0), 128 + 140 * MathF.Cos(a1), 128 + 140 * MathF.Sin(a1));
            c.Fill(ray.Intersect(inner), Rgb(0xFFFFFF, 38));
        }
        c.Fill(Shapes.Ellipse(128, 64, 62, 22).Intersect(inner), Rgb(0xFFFFFF, 70), 4);
        Lettering.Draw(c, n.ToString(), 128, 130, 21, White, Rgb(0xFFE9A8), 8);
        return c.ToTexture(name);
    }

    public static Texture2D Goal()
    {
        using var c = new Canvas(512, 160);
        Ribbon(c, 8, 20, 504, 132, Red, RedDark);
        Lettering.Confetti(c, 7, 34, (x, y) => x < 88 || x > 424 || y < 16 || y > 140);
        Lettering.Draw(c, "GOAL!", 256, 76, 11.5f, GoldLight, Orange, 7);
        return c.ToTexture(nameof(GameTextures.GoalBanner));
    }

    public static Texture2D Result(string text, string name, Color main, Color dark, Color top, Color bottom, bool confetti)
    {
        using var c = new Canvas(512, 192);
        Ribbon(c, 6, 34, 506, 158, main, dark);
        if (confetti) Lettering.Confetti(c, 3, 40, (x, y) => x < 50 || x > 462 || y < 30 || y > 164);
        float cell = Lettering.FitCell(text, 384, 92);
        Lettering.Draw(c, text, 256, 94, cell, top, bottom, 6);
        return c.ToTexture(name);
    }

    public static Texture2D GameOver()
    {
        using var c = new Canvas(512, 160);
        Ribbon(c, 8, 20, 504, 132, Rgb(0x4A2A6E), Rgb(0x2A1642));
        float cell = Lettering.FitCell("GAME OVER", 380, 90);
        Lettering.Draw(c, "GAME OVER", 256, 76, cell, White, RedLight, 6);
        return c.ToTexture(nameof(GameTextures.GameOverBanner));
    }

    /// <summary>A festive ribbon: a glossy plate with notched tails folding behind it.</summary>
    internal static void Ribbon(Canvas c, float x0, float y0, float x1, float y1, Color main, Color dark)
    {
        // The body must stay wider than the two insets, and the gloss needs over 140 pixels of
        // width and about 21 of height, or its rectangle turns inside out.
        float inset = 56, drop = 14, mid = (y0 + y1) / 2 + drop / 2;
        // The tail reaches 26 pixels under the body, so no gap shows at the body's rounded
        // corners.
        var tailL = Shapes.Polygon(x0, y0 + 22, x0 + inset + 26, y0 + 22, x0 + inset + 26, y1 + drop, x0, y1 + drop, x0 + 24, mid);
        var tailR = tailL.MirrorX((x0 + x1) / 2);
        var body = Shapes.RoundRect(x0 + inset, y0, x1 - inset, y1, 18);
        var all = body.Union(tailL).Union(tailR);
        c.Shadow(all.Grow(5), 0, 6, 6);
        c.Fill(all.Grow(5), Ink);
        c.Fill(tailL.Union(tailR), Vertical(y0 + 22, y1 + drop, Shade(dark, 0.1f), Shade(dark, -0.2f)));
        var fold = Shapes.Polygon(x0 + inset, y1 - 2, x0 + inset + 26, y1 + drop, x0 + inset + 26, y1 - 2);
        c.Fill(fold.Union(fold.MirrorX((x0 + x1) / 2)), Shade(dark, -0.45f));
        // The tails have covered part of the first outline, so the body gets its own before it is
        // filled.
        c.Fill(body.Grow(5), Ink);
        c.Fill(body, Vertical(y0, y1, Shade(main, 0.3f), main, Shade(main, -0.25f)));
        c.Fill(body.Grow(-7).Edge(3), Rgb(0xFFFFFF, 70));
        c.Fill(Shapes.RoundRect(x0 + inset + 14, y0 + 8, x1 - inset - 14, y0 + (y1 - y0) * 0.38f, 10), Rgb(0xFFFFFF, 40));
    }
}
