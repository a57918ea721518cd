/*
 * Builds the colour functions that Canvas.Fill calls once per covered pixel, each a closure over
 * its stops, along with helpers that unpack and shade single colours.
 */
using System.Runtime.CompilerServices;
using Kelvora.Engine.Rendering;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Kelvora.Game.Art;

/// <summary>Colour at a pixel centre; lets one fill carry a gradient.</summary>
internal delegate Color Brush(float x, float y);

internal static class Brushes
{
    public static Brush Solid(Color c) => [MethodImpl(AggressiveOptimization)] (_, _) => c;

    /// <summary>
    /// y0 and y1 must differ, since their difference is the divisor.
    /// </summary>
    public static Brush Vertical(float y0, float y1, Color top, Color bottom) =>
        [MethodImpl(AggressiveOptimization)] (_, y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>Three-stop vertical gradient, handy for glossy buttons and banners.</summary>
    public static Brush Vertical(float y0, float y1, Color top, Color middle, Color bottom) =>
        [MethodImpl(AggressiveOptimization)] (_, y) =>
        {
            float t = (y - y0) / (y1 - y0);
            // Each half is stretched to 0..1: t = 0.25 lies halfway from top to middle, t = 0.75
            // halfway from middle to bottom.
            return t < 0.5f ? Color.Lerp(top, middle, t * 2) : Color.Lerp(middle, bottom, t * 2 - 1);
        };

    public static Brush Radial(float cx, float cy, float r, Color inner, Color outer) =>
        [MethodImpl(AggressiveOptimization)] (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    public static Color Rgb(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// f runs from -1 (black) through 0 (unchanged) to 1 (white); both targets reuse c.A, so alpha
    /// stays.
    /// </summary>
    public static Color Shade(Color c, float f) =>
        f < 0 ? Color.Lerp(c, new Color(0, 0, 0, c.A), -f) : Color.Lerp(c, new Color(255, 255, 255, c.A), f);
}
