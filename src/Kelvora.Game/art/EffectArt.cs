using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Animated atlases (impact burst, sparkle) and the little decorations.</summary>
internal static class EffectArt
{
    /// <summary>16 frames of 128x128, row by row: flash, ring and dust puffs flying out, fading at the end.</summary>
    public static Texture2D HitEffectAtlas()
    {
        using var atlas = new Canvas(512, 512);
        var rng = new Random(21);
        var puffs = Enumerable.Range(0, 9).Select(i => (
            Angle: i * MathF.Tau / 9 + (float)rng.NextDouble() * 0.4f,
            Reach: 0.75f + (float)rng.NextDouble() * 0.4f,
            Size: 0.8f + (float)rng.NextDouble() * 0.5f)).ToArray();
        for (int f = 0; f < 16; f++)
        {
            using var c = new Canvas(128, 128);
            float t = f / 15f, ease = 1 - (1 - t) * (1 - t) * (1 - t);
            float fade = t < 0.55f ? 1 : 1 - 0.9f * (t - 0.55f) / 0.45f;
            if (f < 5)
            {
                float s = 22 + f * 8;
                byte a = (byte)(255 * (1 - f / 5f));
                c.Fill(Shapes.Star(64, 64, s, s * 0.45f, 8, f * 0.12f), Rgb(0xFFF2A0, a));
                c.Fill(Shapes.Circle(64, 64, s * 0.45f), Rgb(0xFFFFFF, a));
            }
            float ring = 14 + 46 * ease;
            c.Fill(Shapes.Circle(64, 64, ring).Edge(MathF.Max(1, 9 * (1 - t))), Rgb(0xFFFFFF, (byte)(200 * fade * (1 - t * 0.6f))));
            if (f < 8)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8 + 0.2f, r0 = 18 + 40 * ease, r1 = r0 + 14 * (1 - t * 1.5f);
                    c.Fill(Shapes.Line(64 + MathF.Cos(a) * r0, 64 + MathF.Sin(a) * r0, 64 + MathF.Cos(a) * r1, 64 + MathF.Sin(a) * r1, 4), Rgb(0xFFE27A, (byte)(230 * (1 - f / 8f))));
                }
            foreach (var p in puffs)
            {
                float d = 8 + 34 * ease * p.Reach, r = (6 + 10 * MathF.Sin(MathF.PI * MathF.Min(0.5f, t * 1.2f)) - 6 * t * t) * p.Size;
                float x = 64 + MathF.Cos(p.Angle) * d, y = 64 + MathF.Sin(p.Angle) * d + 8 * t * t;
                var puff = Shapes.Circle(x, y, r);
                c.Fill(puff.Grow(2), Rgb(0x8A7A66, (byte)(140 * fade)));
                c.Fill(puff, Vertical(y - r, y + r, Rgb(0xFFFDF4, (byte)(240 * fade)), Rgb(0xD9CDB8, (byte)(240 * fade))));
            }
            atlas.Draw(c, f % 4 * 128, f / 4 * 128);
        }
        return atlas.ToTexture(nameof(GameTextures.HitEffectAtlas));
    }

    /// <summary>16 frames of 64x64: a four-point star that grows, turns and shrinks again.</summary>
    public static Texture2D SparkleAtlas()
    {
        using var atlas = new Canvas(256, 256);
        for (int f = 0; f < 16; f++)
        {
            using var c = new Canvas(64, 64);
            float s = 0.15f + 0.85f * MathF.Sin(MathF.PI * (f + 0.5f) / 16), turn = f * MathF.PI / 32;
            c.Fill(Shapes.Circle(32, 32, 26 * s), Radial(32, 32, 26 * s, Rgb(0xFFF6C0, 150), Rgb(0xFFF6C0, 0)));
            var star = Shapes.Star(32, 32, 28 * s, 6 * s, 4, turn);
            c.Fill(star.Grow(1.5f), Rgb(0xFFB020));
            c.Fill(star, Radial(32, 32, 28 * s, White, GoldLight));
            c.Fill(Shapes.Star(32, 32, 14 * s, 4 * s, 4, turn + MathF.PI / 4), Rgb(0xFFFFFF, 180));
            atlas.Draw(c, f % 4 * 64, f / 4 * 64);
        }
        return atlas.ToTexture(nameof(GameTextures.SparkleAtlas));
    }

    public static Texture2D Star()
    {
        using var c = new Canvas(64, 64);
        var star = Shapes.Star(32, 34, 28, 12, 5).Grow(1.5f);
        c.Fill(star.Grow(3), Ink);
        c.Fill(star, Vertical(4, 60, GoldLight, Gold, Orange));
        c.Fill(Shapes.Star(29, 30, 10, 4, 5), Rgb(0xFFFFFF, 130), 1.5f);
        return c.ToTexture(nameof(GameTextures.Star));
    }

    public static Texture2D Trophy()
    {
        using var c = new Canvas(128, 128);
        var bowl = Shapes.Ellipse(64, 24, 36, 58).Intersect(Shapes.Below(0, 22, 1, 22));
        var handles = Shapes.Ellipse(30, 44, 15, 18).Edge(8).Intersect(Shapes.Below(0, 30, 1, 30));
        handles = handles.Union(handles.MirrorX(64));
        var stem = Shapes.Polygon(56, 78, 72, 78, 68, 92, 60, 92).Union(Shapes.RoundRect(44, 90, 84, 100, 4));
        var cup = bowl.Union(handles).Union(stem).Union(Shapes.Ellipse(64, 22, 38, 7));
        var plinth = Shapes.RoundRect(32, 98, 96, 120, 6);
        c.Fill(cup.Union(plinth).Grow(4), Ink);
        c.Fill(plinth, Vertical(98, 120, Rgb(0x8A4B2A), Rgb(0x5A2E18)));
        c.Fill(Shapes.RoundRect(48, 104, 80, 114, 3), Rgb(0xE8C56A));
        Brush gold = (x, y) =>
        {
            float t = (x - 24) / 80;
            float lit = MathF.Exp(-MathF.Pow((t - 0.32f) * 5, 2));
            return Shade(Shade(Gold, -0.35f * t), lit * 0.7f);
        };
        c.Fill(cup, gold);
        c.Fill(Shapes.Ellipse(64, 22, 32, 4.5f), Rgb(0x9A6410));
        c.Fill(Shapes.Star(64, 50, 13, 5.5f, 5).Grow(2), Rgb(0xFFFFFF, 190));
        c.Fill(Shapes.Line(42, 34, 46, 62, 5), Rgb(0xFFFFFF, 110), 1);
        return c.ToTexture(nameof(GameTextures.Trophy));
    }
}
