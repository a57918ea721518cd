using EngineColor = Kelvora.Engine.Rendering.Color;

namespace Kelvora.Desktop.Window;

internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its alpha multiplied by a factor (faded looks).</summary>
    public static Raylib_cs.Color Faded(this Raylib_cs.Color c, float factor) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * factor, 0, 255));

    /// <summary>The colour darkened (factor below 1) or lightened towards white (above 1).</summary>
    public static Raylib_cs.Color Shaded(this Raylib_cs.Color c, float factor)
    {
        static byte Mix(byte v, float f) => (byte)Math.Clamp(f <= 1 ? v * f : v + (255 - v) * (f - 1), 0, 255);
        return new Raylib_cs.Color(Mix(c.R, factor), Mix(c.G, factor), Mix(c.B, factor), c.A);
    }
}
