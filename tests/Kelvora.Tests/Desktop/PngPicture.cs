using StbImageSharp;

namespace Kelvora.Tests.Desktop;

/// <summary>Reads a PNG into pixels, enough to tell a real picture from a blank one.</summary>
internal sealed class PngPicture
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Packed 0xRRGGBB per pixel, top row first.</summary>
    public int[] Pixels { get; }

    private PngPicture(int width, int height, int[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static PngPicture Read(string path)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        var rgb = image.Data;
        var pixels = new int[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = rgb[i * 3] << 16 | rgb[i * 3 + 1] << 8 | rgb[i * 3 + 2];
        return new PngPicture(image.Width, image.Height, pixels);
    }
}
