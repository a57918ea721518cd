using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>Boots and the ball.</summary>
internal static class KitArt
{
    public static Texture2D PlayerShoe() => Shoe(nameof(GameTextures.PlayerShoe), Blue, BlueLight, BlueDark, Gold, flip: false);
    public static Texture2D CpuShoe() => Shoe(nameof(GameTextures.CpuShoe), Red, RedLight, RedDark, White, flip: true);

    /// <summary>Drawn pointing right; the CPU's boot is mirrored to point at the player.</summary>
    private static Texture2D Shoe(string name, Color main, Color light, Color dark, Color stripe, bool flip)
    {
        using var c = new Canvas(128, 64);
        var upper = Shapes.Polygon(14, 12, 52, 10, 70, 22, 106, 28, 120, 40, 118, 48, 12, 48).Grow(3)
            .Union(Shapes.RoundRect(8, 8, 56, 50, 12));
        var sole = Shapes.RoundRect(6, 44, 124, 54, 5);
        var studs = Shape.UnionAll(new[] { 18f, 40f, 76f, 102f }.Select(x => Shapes.RoundRect(x, 50, x + 11, 60, 3)));
        var all = upper.Union(sole).Union(studs);
        c.Fill(all.Grow(4), Ink);
        c.Fill(studs, Rgb(0xC9D1DE));
        c.Fill(sole, Vertical(44, 54, Rgb(0xF4F6FA), Rgb(0xA9B3C4)));
        c.Fill(upper, Vertical(6, 50, light, main, dark));
        c.Fill(Shapes.Ellipse(104, 38, 18, 10).Intersect(upper), Shade(main, -0.12f));
        for (int i = 0; i < 3; i++)
        {
            float x = 46 + i * 11;
            c.Fill(Shapes.Line(x, 46, x + 12, 20 + i * 2, 5).Intersect(upper.Grow(-3)), stripe);
        }
        c.Fill(Shapes.Ellipse(30, 10, 22, 4), Ink);
        for (int i = 0; i < 3; i++)
        {
            float x = 58 + i * 11;
            c.Fill(Shapes.Line(x, 17 + i * 3, x + 6, 22 + i * 3, 3), White);
        }
        c.Fill(Shapes.Ellipse(40, 20, 22, 4), Rgb(0xFFFFFF, 80), 2);
        return c.ToTexture(name, mirrored: flip);
    }

    public static Texture2D Ball()
    {
        const float cx = 64, cy = 64, r = 58;
        using var c = new Canvas(128, 128);
        var ball = Shapes.Circle(cx, cy, r);
        c.Fill(ball.Grow(4), Ink);
        c.Fill(ball, White);
        var patch = Rgb(0x23263A);
        float px = cx + 4, py = cy + 2, pr = 19, turn = -MathF.PI / 2;
        for (int i = 0; i < 5; i++)
        {
            float a = turn + i * 2 * MathF.PI / 5;
            float vx = px + MathF.Cos(a) * pr, vy = py + MathF.Sin(a) * pr;
            float ox = px + MathF.Cos(a) * 40, oy = py + MathF.Sin(a) * 40;
            c.Fill(Shapes.Line(vx, vy, ox, oy, 3).Intersect(ball), Rgb(0x8A90A6));
            // Neighbouring patches lie beyond each corner of the middle one, a corner pointing back at it.
            c.Fill(Shapes.RegularPolygon(px + MathF.Cos(a) * 56, py + MathF.Sin(a) * 56, 19, 5, a + MathF.PI).Intersect(ball), patch);
        }
        c.Fill(Shapes.RegularPolygon(px, py, pr, 5, turn).Grow(1), patch);
        // Sphere shading: darken towards the lower right, keep a glossy spot at the upper left.
        c.Fill(ball, (x, y) =>
        {
            float dx = (x - (cx - 22)) / (r * 1.9f), dy = (y - (cy - 24)) / (r * 1.9f);
            float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            return new Color(20, 30, 70, (byte)(t * t * 170));
        });
        c.Fill(Shapes.Ellipse(cx - 22, cy - 28, 16, 10), Rgb(0xFFFFFF, 170), 6);
        return c.ToTexture(nameof(GameTextures.Ball));
    }

    public static Texture2D BallShadow()
    {
        using var c = new Canvas(128, 64);
        c.Fill(Shapes.Ellipse(64, 32, 60, 28), (x, y) =>
        {
            float dx = (x - 64) / 60, dy = (y - 32) / 28;
            float t = MathF.Sqrt(dx * dx + dy * dy);
            return new Color(10, 20, 10, (byte)(180 * (1 - Canvas.SmoothStep(0.15f, 1f, t))));
        });
        return c.ToTexture(nameof(GameTextures.BallShadow));
    }
}
