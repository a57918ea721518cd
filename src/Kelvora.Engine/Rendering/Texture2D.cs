namespace Kelvora.Engine.Rendering;

/// <summary>
/// An RGBA8 picture; hosts upload it once and cache it by reference. A picture whose pixels are kept
/// elsewhere (a file) may let them go once a host has them on the GPU, and reads them again when asked.
/// </summary>
public sealed class Texture2D
{
    private readonly Func<byte[]>? _readAgain;
    private byte[]? _pixels;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels => _pixels ?? ReadAgain();

    /// <summary>Bumped by <see cref="MarkChanged"/> so a host knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    public Texture2D(string name, int width, int height)
    {
        (Name, Width, Height) = (name, width, height);
        _pixels = new byte[Area(width, height) * 4];
    }

    /// <summary>A picture whose pixels are kept elsewhere, read from there when first asked for and again after <see cref="LetGoOfPixels"/>.</summary>
    public Texture2D(string name, int width, int height, Func<byte[]> readAgain)
    {
        (Name, Width, Height) = (name, width, height);
        Area(width, height);
        _readAgain = readAgain;
    }

    private static int Area(int width, int height) =>
        width > 0 && height > 0 ? width * height : throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");

    /// <summary>Drops the pixels of a picture kept elsewhere (a host that holds them on the GPU); any other keeps them.</summary>
    public void LetGoOfPixels()
    {
        if (_readAgain != null) _pixels = null;
    }

    private byte[] ReadAgain()
    {
        var pixels = _readAgain!();
        if (pixels.Length != Width * Height * 4) throw new InvalidDataException($"{Name}: the pixels read again do not fit its size");
        return _pixels = pixels;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
