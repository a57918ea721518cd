/*
 * Holds the colours shared by the art classes, created once as static values, and a hash that
 * turns a pixel position and seed into repeatable grain.
 */
using Kelvora.Engine.Rendering;
using static Kelvora.Game.Art.Brushes;

namespace Kelvora.Game.Art;

/// <summary>The shared colours, so every picture belongs to the same cartoon world.</summary>
internal static class Palette
{
    public static readonly Color Ink = Rgb(0x1B1F3B);
    public static readonly Color Blue = Rgb(0x2F7BFF);
    public static readonly Color BlueLight = Rgb(0x8CC0FF);
    public static readonly Color BlueDark = Rgb(0x1747B8);
    public static readonly Color Red = Rgb(0xF0443A);
    public static readonly Color RedLight = Rgb(0xFF8F7A);
    public static readonly Color RedDark = Rgb(0xA81E1A);
    public static readonly Color Gold = Rgb(0xFFD23F);
    public static readonly Color GoldLight = Rgb(0xFFF3A6);
    public static readonly Color Orange = Rgb(0xF28A1C);
    public static readonly Color Green = Rgb(0x3CC95A);
    public static readonly Color GreenDark = Rgb(0x1E8A3A);
    public static readonly Color White = Rgb(0xFFFFFF);
    public static readonly Color CloudWhite = Rgb(0xF4FAFF);

    /// <summary>Cheap deterministic per-pixel noise in [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        // Large coordinates overflow here, and the mixing relies on that wrapping round silently.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeping 24 bits and dividing by 2^24 makes the largest result 16777215 / 16777216, which
        // a float holds exactly, so 1 is never returned.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }
}
