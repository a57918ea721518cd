using System.Runtime.CompilerServices;
using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>The scenery: sky with stadium, grass strip, middle pole and corner flag.</summary>
internal static class BackdropArt
{
    /// <summary>
    /// The heights split the sky picture into bands that meet without a gap: open sky to 236,
    /// stands to 403, wall to 576. The helpers share them, so moving one shifts both neighbours.
    /// </summary>
    private const int SkyW = 1024, SkyH = 576, StandTop = 236, WallTop = 403;

    public static Texture2D Sky()
    {
        using var c = new Canvas(SkyW, SkyH);
        c.Fill(Shapes.Rect(0, 0, SkyW, StandTop), Vertical(0, StandTop, Rgb(0x2E7FE8), Rgb(0xBFE9FF)));
        var rng = new Random(11);
        foreach (var (x, y, s) in new[] { (120f, 70f, 1f), (430f, 40f, 0.8f), (700f, 95f, 1.15f), (930f, 50f, 0.75f), (300f, 150f, 0.6f) })
            Cloud(c, x, y, s, rng);
        foreach (float x in new[] { 70f, 380f, 644f, 954f }) Floodlight(c, x);
        Stands(c, rng);
        Wall(c);
        return c.ToTexture(nameof(GameTextures.Sky));
    }

    private static void Cloud(Canvas c, float x, float y, float s, Random rng)
    {
        var puffs = new List<Shape> { Shapes.RoundRect(x - 70 * s, y + 5 * s, x + 70 * s, y + 30 * s, 12 * s) };
        for (int i = 0; i < 5; i++)
        {
            float px = x + (i - 2) * 28 * s + (float)rng.NextDouble() * 10 * s;
            // The outer puffs lose 10 of their radius and the next ones 5, so the cloud swells in
            // the middle. Lifting the centre by 0.6 of the radius keeps the underside nearly flat:
            // at scale 1 a radius of 30 puts the centre at y and the lowest point at y + 30, the
            // slab's own bottom.
            float r = (22 + (float)rng.NextDouble() * 16 - MathF.Abs(i - 2) * 5) * s;
            puffs.Add(Shapes.Circle(px, y + 18 * s - r * 0.6f, r));
        }
        var cloud = Shape.UnionAll(puffs).Baked(8);
        c.Fill(cloud.Move(0, 6 * s), Rgb(0x9FC8EE, 90), 6);
        c.Fill(cloud, Vertical(y - 40 * s, y + 30 * s, CloudWhite, Rgb(0xD6E9FA)), 1.2f);
    }

    private static void Floodlight(Canvas c, float x)
    {
        const float headY = 40;
        c.Fill(Shapes.Circle(x, headY + 14, 90), Radial(x, headY + 14, 90, Rgb(0xFFFBE0, 150), Rgb(0xFFFBE0, 0)));
        // The mast runs to 236 while the roof, drawn later, starts at 222 and hides its foot.
        var mast = Shapes.Polygon(x - 4, headY + 30, x + 4, headY + 30, x + 9, StandTop, x - 9, StandTop);
        c.Fill(mast, Rgb(0x5A6684));
        c.Fill(Shapes.Line(x - 30, headY + 40, x + 30, headY + 40, 3), Rgb(0x5A6684));
        var head = Shapes.RoundRect(x - 38, headY - 6, x + 38, headY + 34, 6);
        c.Fill(head.Grow(3), Rgb(0x3A4460));
        c.Fill(head, Rgb(0x48536F));
        for (int row = 0; row < 2; row++)
        for (int col = 0; col < 5; col++)
        {
            float lx = x - 28 + col * 14, ly = headY + 4 + row * 18;
            c.Fill(Shapes.Circle(lx, ly, 6), Radial(lx - 1, ly - 1, 7, Rgb(0xFFFFFF), Rgb(0xFFE98A)));
        }
    }

    private static void Stands(Canvas c, Random rng)
    {
        // Roof with its shadow, then the tiers.
        c.Fill(Shapes.Rect(0, StandTop - 14, SkyW, StandTop + 4), Vertical(StandTop - 14, StandTop + 4, Rgb(0x8A97B5), Rgb(0x4A5573)));
        c.Fill(Shapes.Rect(0, StandTop + 4, SkyW, WallTop), Vertical(StandTop, WallTop, Rgb(0x1F2745), Rgb(0x39466E)));
        for (float y = StandTop + 16; y < WallTop; y += 13)
            c.Fill(Shapes.Rect(0, y + 5, SkyW, y + 7), Rgb(0x4C5A85, 160));
        Color[] shirts = [Blue, BlueLight, Red, RedLight, Gold, White, Rgb(0x9B5CF0), Rgb(0x2ED1C4), Blue, Red];
        Color[] skins = [Rgb(0xF6C9A0), Rgb(0xD99B6C), Rgb(0x8D5A3B), Rgb(0xFFE0C2)];
        int row = 0;
        // Twelve rows, from y 250 to 393, are painted top to bottom so that nearer spectators
        // overlap those behind. Stopping short of the wall keeps the last row's bodies, which
        // reach 401, above it.
        for (float y = StandTop + 14; y < WallTop - 4; y += 13, row++)
        {
            // Goes from about 0.08 in the top row to 0.94 in the bottom one, which takes the
            // shirts' shade from about -0.32 to -0.07.
            float light = (y - StandTop) / (WallTop - StandTop);
            // Odd rows start 5 pixels further right, and the uneven step of 9.5 to 11.5 keeps the
            // heads from lining up in columns.
            for (float x = (row % 2) * 5 - 3; x < SkyW + 6; x += 9.5f + (float)rng.NextDouble() * 2)
            {
                // Leaves about 6 seats in 100 empty.
                if (rng.NextDouble() < 0.06) continue;
                var shirt = Shade(shirts[rng.Next(shirts.Length)], -0.35f + 0.3f * light);
                float jx = x + (float)rng.NextDouble() * 2, jy = y - (float)rng.NextDouble() * 3;
                c.Fill(Shapes.Ellipse(jx, jy + 4, 4.2f, 4), shirt);
                c.Fill(Shapes.Circle(jx, jy - 2.5f, 2.8f), Shade(skins[rng.Next(skins.Length)], -0.3f + 0.25f * light));
                if (rng.NextDouble() < 0.12) c.Fill(Shapes.Line(jx + 3, jy - 1, jx + 5, jy - 8, 2), Shade(shirt, 0.1f));
            }
        }
    }

    private static void Wall(Canvas c)
    {
        c.Fill(Shapes.Rect(0, WallTop, SkyW, SkyH), Vertical(WallTop, SkyH, Rgb(0x24305A), Rgb(0x141A33)));
        c.Fill(Shapes.Rect(0, WallTop, SkyW, WallTop + 5), Rgb(0xE8EEF8));
        const float top = WallTop + 14, bottom = WallTop + 62;
        (Color Bg, Color Fg)[] boards = [(Blue, White), (Gold, Red), (Red, White), (Green, Gold)];
        for (int i = 0; i < 4; i++)
        {
            // Each board takes a quarter of the 1024 pixels less 6 on either side; the second runs
            // from 262 to 506.
            float x0 = i * 256 + 6, x1 = x0 + 244;
            var board = Shapes.RoundRect(x0, top, x1, bottom, 6);
            c.Fill(board.Grow(2), Rgb(0x0E1226));
            c.Fill(board, Vertical(top, bottom, Shade(boards[i].Bg, 0.15f), Shade(boards[i].Bg, -0.15f)));
            c.Fill(Shapes.Rect(x0 + 4, top + 4, x1 - 4, top + 12), Rgb(0xFFFFFF, 45));
            var word = Font.Text(i % 2 == 0 ? "KELVORA" : "GO GO GO", (x0 + x1) / 2, (top + bottom) / 2 + 1, 4.4f).Baked(4);
            c.Fill(word.Grow(2.5f), Rgb(0x000000, 70));
            c.Fill(word, boards[i].Fg);
        }
    }

    public static Texture2D Field()
    {
        using var c = new Canvas(1024, 128);
        Color light = Rgb(0x62CF52), dark = Rgb(0x4AB443);
        c.Fill(Shapes.Rect(0, 0, 1024, 128), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            bool stripe = ((int)(x / 64) & 1) == 0;
            var g = Shade(stripe ? light : dark, -0.28f * (y / 128f));
            float n = Hash((int)x, (int)(y / 3), 5) - 0.5f;
            return Shade(g, n * 0.12f);
        });
        c.Fill(Shapes.Rect(0, 14, 1024, 22), Rgb(0x000000, 40), 3);
        c.Fill(Shapes.Rect(0, 6, 1024, 14), Rgb(0xFBFFF8));
        c.Fill(Shapes.Rect(0, 0, 1024, 6), Vertical(0, 6, Rgb(0x7FDD6A), light));
        return c.ToTexture(nameof(GameTextures.Field));
    }

    public static Texture2D MiddlePole()
    {
        using var c = new Canvas(32, 256);
        Brush metal = (x, _) =>
        {
            float t = (x - 6) / 20f;
            float lit = MathF.Exp(-MathF.Pow((t - 0.35f) * 4, 2));
            return Shade(Rgb(0xB8C2D4), lit * 0.8f - 0.35f * t);
        };
        var post = Shapes.RoundRect(8, 18, 24, 260, 4);
        c.Fill(post.Grow(2), Ink);
        c.Fill(post, metal);
        for (float y = 60; y < 256; y += 60) c.Fill(Shapes.Rect(8, y, 24, y + 6), Rgb(0xF0443A, 230));
        var knob = Shapes.Circle(16, 14, 11);
        c.Fill(knob.Grow(2), Ink);
        c.Fill(knob, Radial(12, 10, 14, Rgb(0xFFFFFF), Rgb(0x9AA6BC)));
        return c.ToTexture(nameof(GameTextures.MiddlePole));
    }

    public static Texture2D Flag()
    {
        using var c = new Canvas(64, 64);
        var pole = Shapes.Line(14, 8, 14, 60, 4);
        c.Fill(pole.Grow(1.5f), Ink);
        c.Fill(pole, Rgb(0xF2F4F8));
        var cloth = Shapes.Polygon(16, 8, 34, 12, 52, 10, 58, 20, 40, 30, 24, 28, 16, 32);
        c.Fill(cloth.Grow(2), Ink);
        c.Fill(cloth, (x, y) => ((int)((x - 16) / 7) + (int)((y - 8) / 7)) % 2 == 0 ? Red : Gold);
        c.Fill(Shapes.Circle(14, 7, 4).Grow(1.5f), Ink);
        c.Fill(Shapes.Circle(14, 7, 4), Gold);
        return c.ToTexture(nameof(GameTextures.Flag));
    }
}
