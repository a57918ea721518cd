/*
 * Builds distance fields in which a point's value is negative inside the shape and positive
 * outside, with y growing downwards. A builder hands Shape a lambda along with a bounding box
 * given as left, top, right, bottom. The composite builders reduce to simpler ones: Path joins
 * Line capsules, Star and RegularPolygon compute corners for Polygon, and Below negates Above.
 * Line and Polygon share SegmentDistance.
 */
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Kelvora.Game.Art;

/// <summary>Builders for the primitive distance fields.</summary>
internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    /// <summary>Approximate ellipse distance, good enough near the edge where anti-aliasing happens.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            // Close to the centre k0 and k1 both go to zero and the division below would give NaN,
            // so the depth is taken as the shorter radius.
            if (k0 < 1e-4f) return -MathF.Min(rx, ry);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // Exact on the axes: with rx 4, ry 2 and a point 6 right of the centre, k0 is 1.5 and
            // k1 0.375, giving 1.5 * 0.5 / 0.375 = 2.
            return k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // Half extents of the inner box that the radius is added back onto; the radius must not
        // exceed half the shorter side, or these go negative and the outline leaves the given
        // rectangle.
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root measures points beyond the inner box, the Min term those within it. For a
            // 10 by 10 square with radius 2 the centre gives 0 - 3 - 2 = -5.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, x0, y0, x1, y1);
    }

    public static Shape Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0);

    /// <summary>A thick line with round caps.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float width)
    {
        float r = width / 2;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r,
            MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    /// <summary>A round-capped polyline through the points (x0, y0, x1, y1, ...).</summary>
    public static Shape Path(float width, params float[] p)
    {
        var parts = new List<Shape>();
        // Stepping by one point makes neighbours share an end, whose round caps form the joint:
        // six numbers give two segments.
        for (int i = 0; i + 3 < p.Length; i += 2) parts.Add(Line(p[i], p[i + 1], p[i + 2], p[i + 3], width));
        return Shape.UnionAll(parts);
    }

    /// <summary>A filled polygon through the points (x0, y0, x1, y1, ...), any winding.</summary>
    public static Shape Polygon(params float[] p)
    {
        int n = p.Length / 2;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, p[2 * i]); maxX = MathF.Max(maxX, p[2 * i]);
            minY = MathF.Min(minY, p[2 * i + 1]); maxY = MathF.Max(maxY, p[2 * i + 1]);
        }
        // The lambda keeps the array itself, so a caller must not alter it afterwards.
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, which closes the outline without repeating
            // the first.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = p[2 * i], yi = p[2 * i + 1], xj = p[2 * j], yj = p[2 * j + 1];
                best = MathF.Min(best, SegmentDistance(x, y, xi, yi, xj, yj));
                // Even-odd test: each edge crossed to the right of the point flips the flag. The
                // first condition also rules out horizontal edges, so the division never meets a
                // zero.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside ? -best : best;
        }, minX, minY, maxX, maxY);
    }

    /// <summary>A regular star (points = 5 for the classic one), first point straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float turn = 0)
    {
        var p = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Minus a quarter turn points up because y grows downwards. Five points give ten
            // corners, 36 degrees apart, alternating outer and inner.
            float a = turn - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            p[2 * i] = cx + r * MathF.Cos(a);
            p[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Polygon(p);
    }

    /// <summary>
    /// Unlike Star there is no quarter-turn offset, so a turn of 0 puts the first corner to the
    /// right of the centre.
    /// </summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float turn)
    {
        var p = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * 2 * MathF.PI / sides;
            p[2 * i] = cx + r * MathF.Cos(a);
            p[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Polygon(p);
    }

    /// <summary>Everything above the line through the two points; only meant to be intersected with a bounded shape.</summary>
    public static Shape Above(float x0, float y0, float x1, float y1)
    {
        // The cosine turns a vertical gap into a perpendicular distance: at slope 0.75 it is 0.8,
        // so 5 down counts as 4. The two points need different x values.
        float slope = (y1 - y0) / (x1 - x0), cos = 1 / MathF.Sqrt(1 + slope * slope);
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => (y - (y0 + slope * (x - x0))) * cos, -1e5f, -1e5f, 1e5f, 1e5f);
    }

    public static Shape Below(float x0, float y0, float x1, float y1)
    {
        var a = Above(x0, y0, x1, y1).Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => -a(x, y), -1e5f, -1e5f, 1e5f, 1e5f);
    }

    [MethodImpl(AggressiveOptimization)]
    internal static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len2 = bax * bax + bay * bay;
        // Position of the nearest point along the segment, held to its ends; a segment of no
        // length uses its start and so measures like a point.
        float h = len2 > 0 ? Math.Clamp((pax * bax + pay * bay) / len2, 0f, 1f) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
