using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;
using static Kelvora.Game.Art.Palette;

namespace Kelvora.Game.Art;

/// <summary>The two big cartoon heads, drawn facing right; the CPU's is mirrored to face left.</summary>
internal static class HeadArt
{
    /// <summary>
    /// Positions are offsets from this centre with y growing downwards, so Cy - 40 is above the
    /// middle and Cx + 40 is on the side the face looks towards.
    /// </summary>
    private const float Cx = 122, Cy = 142, R = 90;

    /// <summary>
    /// Besides the colours, the Cpu flag picks the hair, headband and calm expression, and decides
    /// whether the finished canvas is mirrored.
    /// </summary>
    private sealed record Look(Color Skin, Color Hair, Color Iris, bool Cpu);

    private static readonly Look Player = new(Rgb(0xFFD3AE), Rgb(0x6B3A1E), Rgb(0x2F7BFF), Cpu: false);
    private static readonly Look Cpu = new(Rgb(0xB8743F), Rgb(0x1F1A24), Rgb(0x5B3A1E), Cpu: true);

    public static Texture2D PlayerHead() => Draw(nameof(GameTextures.PlayerHead), Player, hit: false);
    public static Texture2D PlayerHeadHit() => Draw(nameof(GameTextures.PlayerHeadHit), Player, hit: true);
    public static Texture2D CpuHead() => Draw(nameof(GameTextures.CpuHead), Cpu, hit: false);
    public static Texture2D CpuHeadHit() => Draw(nameof(GameTextures.CpuHeadHit), Cpu, hit: true);

    private static Texture2D Draw(string name, Look look, bool hit)
    {
        using var c = new Canvas(256, 256);
        var head = Shapes.Circle(Cx, Cy, R).Union(Shapes.Ellipse(Cx + R - 4, Cy + 16, 17, 14));
        var ear = Shapes.Ellipse(Cx - 58, Cy + 16, 17, 21);
        var hair = look.Cpu ? Curls() : Spikes();
        var tails = look.Cpu ? BandTails() : (Shape?)null;

        var silhouette = head.Union(hair).Union(ear);
        if (tails is { } t) silhouette = silhouette.Union(t);
        silhouette = silhouette.Baked(8);
        c.Fill(silhouette.Grow(6), Ink);

        var skinLight = Shade(look.Skin, 0.22f);
        var skinDark = Shade(look.Skin, -0.28f);
        c.Fill(head, Radial(Cx + 30, Cy - 40, R * 1.7f, skinLight, skinDark));
        c.Fill(Shapes.Ellipse(Cx + 46, Cy + 34, 17, 9), hit ? Rgb(0xFF3B3B, 120) : Rgb(0xFF6F7A, 90), 5);

        var hairBrush = Radial(Cx + 10, Cy - R, R * 1.4f, Shade(look.Hair, 0.35f), Shade(look.Hair, -0.2f));
        c.Fill(hair.Grow(3).Intersect(head.Grow(1)), Ink);
        c.Fill(hair, hairBrush);
        if (look.Cpu) CurlMarks(c, hair);
        c.Fill(Shapes.Ellipse(Cx + 6, Cy - R + 12, 34, 7).Intersect(hair), Rgb(0xFFFFFF, 60), 3);
        if (look.Cpu) Headband(c, tails!.Value);

        c.Fill(ear.Grow(4), Ink);
        c.Fill(ear, Radial(Cx - 54, Cy + 10, 24, skinLight, skinDark));
        c.Fill(Shapes.Path(5, Cx - 56, Cy + 6, Cx - 64, Cy + 16, Cx - 56, Cy + 26), Shade(look.Skin, -0.4f));

        if (hit) HitFace(c, look); else CalmFace(c, look);
        return c.ToTexture(name, mirrored: look.Cpu);
    }

    private static Shape Spikes()
    {
        // The slanted cut keeps the part of the circle above a line that climbs from the back of
        // the head to the forehead, leaving the face free.
        var cap = Shapes.Circle(Cx - 4, Cy - 4, R + 6).Intersect(Shapes.Above(Cx - R, Cy + 14, Cx + 64, Cy - 62));
        var parts = new List<Shape> { cap };
        // Spikes sweep backwards, like the player is always running forward.
        float[] angles = [-160, -134, -108, -84, -62];
        for (int i = 0; i < angles.Length; i++)
        {
            // Angles run from the right with -90 pointing straight up. The tip is turned a further
            // 0.45 radians, about 26 degrees, towards the back: a spike rooted at -84 points to
            // about -110.
            float a = angles[i] * MathF.PI / 180, sweep = a - 0.45f;
            // Lengths alternate between 116 and 128 pixels from the head's centre, so the tips
            // don't form an even arc.
            float len = R + 26 + (i % 2) * 12;
            float bx = Cx + MathF.Cos(a) * (R - 10), by = Cy + MathF.Sin(a) * (R - 10);
            // This is the spike's direction turned by a right angle, 30 long, which makes the base
            // 60 wide. The base sits at radius R - 10, inside the cap, so no gap shows at the
            // root.
            float nx = -MathF.Sin(a) * 30, ny = MathF.Cos(a) * 30;
            parts.Add(Shapes.Polygon(bx - nx, by - ny, bx + nx, by + ny,
                Cx + MathF.Cos(sweep) * len, Cy + MathF.Sin(sweep) * len).Grow(4));
        }
        // A forelock falling over the front of the forehead, which the backward spikes leave bare.
        parts.Add(Shapes.Polygon(Cx + 8, Cy - 78, Cx + 76, Cy - 66, Cx + 72, Cy - 36, Cx + 50, Cy - 56).Grow(2));
        return Shape.UnionAll(parts);
    }

    /// <summary>A mop of tight curls: a ring of bumps around the crown.</summary>
    private static Shape Curls()
    {
        var cap = Shapes.Circle(Cx - 2, Cy - 2, R + 6).Intersect(Shapes.Above(Cx - R, Cy + 6, Cx + 70, Cy - 44));
        var parts = new List<Shape> { cap, Shapes.Ellipse(Cx - 8, Cy - 62, 82, 44) };
        for (int i = 0; i <= 8; i++)
        {
            // Nine bumps go from -200 to -32 degrees in steps of 21, round an ellipse of 80 by 48,
            // with radii alternating between 21 and 25.
            float a = (-200 + i * 21) * MathF.PI / 180;
            float r = 21 + (i % 2) * 4;
            parts.Add(Shapes.Circle(Cx - 8 + MathF.Cos(a) * 80, Cy - 56 + MathF.Sin(a) * 48, r));
        }
        // The union has eleven parts and is evaluated again by the silhouette, the hair fills and
        // each curl mark, so it is baked once here.
        return Shape.UnionAll(parts).Baked(6);
    }

    private static void CurlMarks(Canvas c, Shape hair)
    {
        // The fixed seed repeats the same marks on every run. Each mark draws x and then y, so an
        // extra draw would move the marks after it.
        var rng = new Random(8);
        for (int i = 0; i < 14; i++)
        {
            float x = Cx - 70 + (float)rng.NextDouble() * 130, y = Cy - 120 + (float)rng.NextDouble() * 50;
            // A ring 3 wide is cut to its lower part to make an arc, then clipped to hair shrunk
            // by 5 so that no mark touches the outline.
            c.Fill(Shapes.Circle(x, y, 7).Edge(3).Intersect(Shapes.Below(x - 9, y - 2, x + 9, y + 2)).Intersect(hair.Grow(-5)), Rgb(0xFFFFFF, 45));
        }
    }

    /// <summary>
    /// The two cutting lines are 24 pixels apart and both rise 8 towards the front. The circle is 5
    /// larger than the head, so the band stands slightly proud of the skin.
    /// </summary>
    private static Shape BandStrip() =>
        Shapes.Circle(Cx, Cy, R + 5).Intersect(Shapes.Below(Cx - R, Cy - 62, Cx + R, Cy - 70))
            .Intersect(Shapes.Above(Cx - R, Cy - 38, Cx + R, Cy - 46));

    private static Shape BandTails() =>
        Shapes.Polygon(Cx - 86, Cy - 56, Cx - 122, Cy - 38, Cx - 116, Cy - 22, Cx - 84, Cy - 44).Grow(3)
            .Union(Shapes.Polygon(Cx - 86, Cy - 50, Cx - 112, Cy - 8, Cx - 98, Cy - 2, Cx - 80, Cy - 42).Grow(3));

    /// <summary>
    /// Tails go down first, then the band, then the knot that hides where they meet. The tails get
    /// no ink here because Draw already included them in the silhouette.
    /// </summary>
    private static void Headband(Canvas c, Shape tails)
    {
        var band = BandStrip();
        var red = Vertical(Cy - 72, Cy - 36, RedLight, Red, RedDark);
        c.Fill(tails, red);
        c.Fill(band.Grow(3), Ink);
        c.Fill(band, red);
        c.Fill(Shapes.Circle(Cx - 84, Cy - 50, 9).Grow(3), Ink);
        c.Fill(Shapes.Circle(Cx - 84, Cy - 50, 9), Red);
        c.Fill(Shapes.Line(Cx - 30, Cy - 62, Cx + 60, Cy - 66, 4), Rgb(0xFFFFFF, 110));
    }

    private static void CalmFace(Canvas c, Look look)
    {
        Eye(c, Cx + 14, Cy - 6, 17, 24, look.Iris);
        Eye(c, Cx + 58, Cy - 6, 20, 27, look.Iris);
        var brow = Shade(look.Hair, -0.2f);
        if (look.Cpu)
        {
            // Determined frown: brows slope down toward the nose.
            c.Fill(Shapes.Line(Cx - 2, Cy - 40, Cx + 28, Cy - 32, 10), brow);
            c.Fill(Shapes.Line(Cx + 42, Cy - 34, Cx + 76, Cy - 42, 10), brow);
            // The mouth line rises at the front into a smirk, and the short stroke after it marks
            // the crease at its end.
            c.Fill(Shapes.Path(7, Cx + 24, Cy + 48, Cx + 50, Cy + 52, Cx + 72, Cy + 42), Ink);
            c.Fill(Shapes.Path(4, Cx + 70, Cy + 38, Cx + 76, Cy + 44), Ink);
        }
        else
        {
            c.Fill(Shapes.Path(9, Cx - 2, Cy - 36, Cx + 14, Cy - 44, Cx + 28, Cy - 40), brow);
            c.Fill(Shapes.Path(9, Cx + 42, Cy - 42, Cx + 60, Cy - 50, Cx + 76, Cy - 44), brow);
            OpenSmile(c, Cx + 48, Cy + 40);
        }
    }

    private static void HitFace(Canvas c, Look look)
    {
        // Squeezed-shut eyes: a ">" and a "<".
        c.Fill(Shapes.Path(8, Cx + 2, Cy - 18, Cx + 22, Cy - 6, Cx + 2, Cy + 4), Ink);
        c.Fill(Shapes.Path(8, Cx + 76, Cy - 18, Cx + 52, Cy - 6, Cx + 76, Cy + 4), Ink);
        var brow = Shade(look.Hair, -0.2f);
        // The inner ends of the brows are the higher ones, the reverse of the CPU's calm frown,
        // which gives both characters a pained look.
        c.Fill(Shapes.Line(Cx - 2, Cy - 30, Cx + 26, Cy - 42, 9), brow);
        c.Fill(Shapes.Line(Cx + 48, Cy - 44, Cx + 78, Cy - 30, 9), brow);
        var teeth = Shapes.RoundRect(Cx + 18, Cy + 30, Cx + 80, Cy + 56, 10);
        c.Fill(teeth.Grow(4), Ink);
        c.Fill(teeth, Vertical(Cy + 30, Cy + 56, White, Rgb(0xD8DEE8)));
        c.Fill(Shapes.Line(Cx + 20, Cy + 43, Cx + 78, Cy + 43, 3), Ink);
        for (int i = 1; i < 4; i++)
        {
            // The teeth are 62 wide, so steps of 15.5 put three gaps at 33.5, 49 and 64.5 from the
            // centre and make four equal columns.
            float x = Cx + 18 + i * 15.5f;
            c.Fill(Shapes.Line(x, Cy + 32, x, Cy + 54, 3), Ink);
        }
        // Flung off the forehead, clear of the hair.
        var drop = Shapes.Circle(Cx + 100, Cy - 58, 9).Union(Shapes.Polygon(Cx + 92, Cy - 62, Cx + 108, Cy - 62, Cx + 96, Cy - 82));
        // The drop isn't part of the silhouette, so it brings its own outline.
        c.Fill(drop.Grow(3), Ink);
        c.Fill(drop, Vertical(Cy - 82, Cy - 48, Rgb(0xE8F7FF), Rgb(0x6CC6FF)));
    }

    private static void Eye(Canvas c, float x, float y, float rx, float ry, Color iris)
    {
        var white = Shapes.Ellipse(x, y, rx, ry);
        c.Fill(white.Grow(3.5f), Ink);
        c.Fill(white, Vertical(y - ry, y + ry, White, Rgb(0xDCE6F2)));
        // The iris moves forward by 0.38 of rx and has a radius of 0.62, so it just reaches the
        // eye's full width: 7.6 + 12.4 = 20 for the larger eye. Sitting 3 below the middle, where
        // the white is narrower, it has to be clipped.
        float ix = x + rx * 0.38f, iy = y + 3;
        var irisShape = Shapes.Circle(ix, iy, rx * 0.62f).Intersect(white);
        c.Fill(irisShape, Radial(ix, iy + 4, rx * 0.7f, Shade(iris, 0.25f), Shade(iris, -0.3f)));
        c.Fill(Shapes.Circle(ix + 1, iy, rx * 0.32f), Ink);
        c.Fill(Shapes.Circle(ix - rx * 0.15f, iy - rx * 0.25f, rx * 0.17f), White);
        c.Fill(Shapes.Circle(ix + rx * 0.22f, iy + rx * 0.22f, rx * 0.07f), White);
    }

    private static void OpenSmile(Canvas c, float x, float y)
    {
        // The cut passes through y - 8 at the middle, taking the top off the ellipse to leave an
        // open grin.
        var mouth = Shapes.Ellipse(x, y - 4, 30, 22).Intersect(Shapes.Below(x - 40, y - 6, x + 40, y - 10));
        c.Fill(mouth.Grow(4), Ink);
        c.Fill(mouth, Rgb(0x7A1F2B));
        c.Fill(Shapes.Ellipse(x + 2, y + 16, 16, 9).Intersect(mouth), Rgb(0xFF6F7A));
        // Only the part of this strip below the cut shows, about 7 pixels at the middle. Clipping
        // to the mouth rounds the teeth and the tongue to its edge.
        c.Fill(Shapes.Rect(x - 30, y - 12, x + 30, y - 1).Intersect(mouth), White);
    }
}
