namespace Kelvora.Engine.Rendering;

/// <summary>
/// An RGBA8 picture; hosts upload it once and cache it by reference. A picture whose pixels are kept
/// elsewhere (a file) may let them go once a host has them on the GPU, and reads them again when asked.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Writes the picture's pixels, row-major RGBA, into a span of exactly their size.</summary>
    public delegate void PixelReader(Span<byte> into);

    private readonly PixelReader? _readAgain;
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
    public Texture2D(string name, int width, int height, PixelReader readAgain)
    {
        (Name, Width, Height) = (name, width, height);
        Area(width, height);
        _readAgain = readAgain;
    }

    private static int Area(int width, int height) =>
        width > 0 && height > 0 ? width * height : throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");

    /// <summary>Whether the pixels are in memory now; a picture kept elsewhere holds them only once asked for <see cref="Pixels"/>.</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>Writes the pixels into <paramref name="into"/>: those held, or else read from where they are kept, without holding them.</summary>
    public void CopyPixels(Span<byte> into)
    {
        if (into.Length != Width * Height * 4) throw new ArgumentException($"{Name}: {Width * Height * 4} bytes of pixels, not {into.Length}", nameof(into));
        if (_pixels != null) _pixels.CopyTo(into);
        else _readAgain!(into);
    }

    /// <summary>Drops the pixels of a picture kept elsewhere (a host that holds them on the GPU); any other keeps them.</summary>
    public void LetGoOfPixels()
    {
        if (_readAgain != null) _pixels = null;
    }

    private byte[] ReadAgain()
    {
        var pixels = new byte[Width * Height * 4];
        _readAgain!(pixels);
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
