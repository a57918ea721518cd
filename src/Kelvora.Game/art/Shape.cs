using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Kelvora.Game.Art;

/// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
internal delegate float DistanceFn(float x, float y);

/// <summary>A 2D shape as a signed distance field plus a bounding box, so painting only visits nearby pixels.</summary>
internal readonly record struct Shape(DistanceFn Distance, float MinX, float MinY, float MaxX, float MaxY)
{
    public Shape Grow(float r)
    {
        var d = Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => d(x, y) - r, MinX - r, MinY - r, MaxX + r, MaxY + r);
    }

    public Shape Move(float dx, float dy)
    {
        var d = Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => d(x - dx, y - dy), MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);
    }

    /// <summary>A band of the given width centred on the edge.</summary>
    public Shape Edge(float width)
    {
        var d = Distance;
        float h = width / 2;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Abs(d(x, y)) - h, MinX - h, MinY - h, MaxX + h, MaxY + h);
    }

    public Shape Union(Shape o)
    {
        var a = Distance; var b = o.Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y)),
            MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
    }

    public Shape Intersect(Shape o)
    {
        var a = Distance; var b = o.Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y)),
            MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
    }

    /// <summary>Mirrors around the vertical line x = axis.</summary>
    public Shape MirrorX(float axis)
    {
        var d = Distance;
        return new Shape([MethodImpl(AggressiveOptimization)] (x, y) => d(2 * axis - x, y), 2 * axis - MaxX, MinY, 2 * axis - MinX, MaxY);
    }

    /// <summary>
    /// Samples the distance once per pixel centre of the padded box, so a shape that is painted several
    /// times (outline, fill, shadow) costs one evaluation; between samples it interpolates.
    /// </summary>
    public Shape Baked(float pad = 16)
    {
        var d = Distance;
        int x0 = (int)MathF.Floor(MinX - pad), y0 = (int)MathF.Floor(MinY - pad);
        int w = (int)MathF.Ceiling(MaxX + pad) - x0 + 1, h = (int)MathF.Ceiling(MaxY + pad) - y0 + 1;
        var grid = new float[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            grid[y * w + x] = d(x0 + x + 0.5f, y0 + y + 0.5f);
        return this with
        {
            Distance = [MethodImpl(AggressiveOptimization)] (x, y) =>
            {
                float gx = x - 0.5f - x0, gy = y - 0.5f - y0;
                int ix = (int)MathF.Floor(gx), iy = (int)MathF.Floor(gy);
                if (ix < 0 || iy < 0 || ix >= w - 1 || iy >= h - 1) return d(x, y);
                float fx = gx - ix, fy = gy - iy;
                int i = iy * w + ix;
                float top = grid[i] + (grid[i + 1] - grid[i]) * fx;
                float bottom = grid[i + w] + (grid[i + w + 1] - grid[i + w]) * fx;
                return top + (bottom - top) * fy;
            },
        };
    }

    public static Shape UnionAll(IEnumerable<Shape> shapes)
    {
        Shape? acc = null;
        foreach (var s in shapes) acc = acc is { } a ? a.Union(s) : s;
        return acc ?? throw new ArgumentException("no shapes", nameof(shapes));
    }
}
