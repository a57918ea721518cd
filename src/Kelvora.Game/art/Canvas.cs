using System.Buffers;
using System.Runtime.CompilerServices;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Art;

/// <summary>
/// A float RGBA surface (premultiplied) that shapes are composited onto, then baked into a texture.
/// Its pixels are lent by a pool, large as they are, and given back when the canvas is disposed, so
/// the next picture paints on them instead of the heap keeping one more large array. The pool keeps
/// two of each size at most, and is let go of once a set of pictures is painted (<see cref="LetGoOfPool"/>).
/// </summary>
internal sealed class Canvas : IDisposable
{
    private static ArrayPool<float> s_pool = NewPool();

    private static ArrayPool<float> NewPool() => ArrayPool<float>.Create(1 << 23, 2);

    /// <summary>Drops the arrays the pool keeps (tens of MB after a set is painted); the next canvas starts a new pool.</summary>
    public static void LetGoOfPool() => s_pool = NewPool();

    private readonly ArrayPool<float> _pool;

    public int Width { get; }
    public int Height { get; }
    private float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pool = s_pool;
        _px = _pool.Rent(width * height * 4);
        Array.Clear(_px, 0, width * height * 4);
    }

    public void Dispose()
    {
        if (_px.Length == 0) return;
        _pool.Return(_px);
        _px = [];
    }

    public void Fill(Shape s, Color c, float soft = 0) => Fill(s, Brushes.Solid(c), soft);

    /// <summary>Paints the shape with anti-aliased edges; soft &gt; 0 blurs the edge over that many pixels.</summary>
    public void Fill(Shape s, Brush brush, float soft = 0)
    {
        // Coverage reaches past the shape's edge by half a pixel, or by soft when blurring, so the
        // box grows to hold it.
        float pad = soft + 1;
        int x0 = Math.Max(0, (int)MathF.Floor(s.MinX - pad)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.MaxX + pad));
        int y0 = Math.Max(0, (int)MathF.Floor(s.MinY - pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.MaxY + pad));
        if (x1 < x0 || y1 < y0) return;
        // Big areas are split into bands of rows; bands never share pixels.
        const int band = 16;
        // The long cast keeps the area from overflowing int. With y1 - y0 = 40 there are 40 / 16 +
        // 1 = 3 bands of 16, 16 and 9 rows. Brush and distance function may then run on several
        // threads at once, so they must not change shared state.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 60_000)
            Parallel.For(0, (y1 - y0) / band + 1, b => FillRows(s.Distance, brush, soft, x0, x1, y0 + b * band, Math.Min(y1, y0 + b * band + band - 1)));
        else
            FillRows(s.Distance, brush, soft, x0, x1, y0, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillRows(DistanceFn dist, Brush brush, float soft, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float d = dist(px, py);
                // Negative d is inside. A hard edge gives 0.5 at d = 0 and 1 at d = -0.5; a soft
                // one climbs from 0 at d = soft to 1 at d = -soft.
                float cov = soft > 0 ? SmoothStep(soft, -soft, d) : Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, brush(px, py), cov);
            }
        }
    }

    /// <summary>A blurred dark copy of the shape, offset, for drop shadows.</summary>
    public void Shadow(Shape s, float dx, float dy, float blur, byte alpha = 110) =>
        Fill(s.Move(dx, dy), new Color(0, 0, 0, alpha), blur);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        float a = c.A / 255f * coverage;
        if (a <= 0) return;
        // There is no bounds check here: x must lie in 0..Width-1, or the index runs into a
        // neighbouring row.
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.R / 255f * a + _px[i] * k;
        _px[i + 1] = c.G / 255f * a + _px[i + 1] * k;
        _px[i + 2] = c.B / 255f * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Copies another canvas in at an offset (for atlas cells), optionally mirrored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
        for (int x = 0; x < src.Width; x++)
        {
            int tx = ox + x, ty = oy + y;
            // A negative coordinate becomes a huge uint, so one comparison per axis rejects both
            // sides.
            if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
            int s = (y * src.Width + x) * 4, d = (ty * Width + tx) * 4;
            float k = 1 - src._px[s + 3];
            for (int c = 0; c < 4; c++) _px[d + c] = src._px[s + c] + _px[d + c] * k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>The picture as a texture; mirrored, each row right to left.</summary>
    public Texture2D ToTexture(string name, bool mirrored = false)
    {
        var t = new Texture2D(name, Width, Height);
        var b = t.Pixels;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int i = (y * Width + x) * 4;
            float a = _px[i + 3];
            if (a <= 0) continue;
            int o = mirrored ? (y * Width + Width - 1 - x) * 4 : i;
            float inv = 255f / a;
            b[o] = ToByte(_px[i] * inv);
            b[o + 1] = ToByte(_px[i + 1] * inv);
            b[o + 2] = ToByte(_px[i + 2] * inv);
            b[o + 3] = ToByte(a * 255f);
        }
        return t;
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest; capping first keeps the sum at 255.5 or
    /// less, which still fits a byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)(MathF.Min(v, 255f) + 0.5f);

    internal static float SmoothStep(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
