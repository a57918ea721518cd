using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Kelvora.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Kelvora.Desktop.Window;

/// <summary>
/// The GPU copy of each engine texture: uploaded on first use, uploaded again when its pixels
/// change, and released once it has gone unused for a while (scenes make their textures anew).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int FramesBeforeRelease = 600;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsed;
        public bool Repeats;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private long _frame;

    /// <summary>
    /// The GPU texture. Edges are clamped, so bilinear filtering does not bleed the opposite edge in,
    /// until some material samples past them (tiles, scrolling); from then on the texture repeats.
    /// </summary>
    public GpuTexture Get(EngineTexture texture, bool repeats = false)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            _entries.Add(texture, entry);
            // kept once: on the GPU now, and read again from where the art is kept should it be uploaded anew
            texture.LetGoOfPixels();
        }
        else if (entry.Version != texture.Version)
        {
            Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
            entry.Version = texture.Version;
        }
        if (repeats && !entry.Repeats)
        {
            Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Repeat);
            entry.Repeats = true;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (texture, entry) in _entries)
            if (_frame - entry.LastUsed > FramesBeforeRelease) _stale.Add(texture);
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
    }

    private static unsafe GpuTexture Upload(EngineTexture texture)
    {
        GpuTexture gpu;
        int length = texture.Width * texture.Height * 4;
        // Pixels kept in a file go from it to the GPU through memory of our own, freed at once: none
        // of them is left behind in the managed heap for a collection that play rarely makes.
        byte* read = texture.HoldsPixels ? null : (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            if (read != null) texture.CopyPixels(new Span<byte>(read, length));
            fixed (byte* held = read == null ? texture.Pixels : null)
            {
                var image = new Image
                {
                    Data = read != null ? read : held,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            NativeMemory.Free(read);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}
