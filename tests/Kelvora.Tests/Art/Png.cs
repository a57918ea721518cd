using Kelvora.Engine.Rendering;
using StbImageWriteSharp;

namespace Kelvora.Tests.Art;

/// <summary>Writes a texture as a PNG, so the baked pictures can be looked at.</summary>
internal static class Png
{
    public static void Write(Texture2D t, string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, file);
    }
}
