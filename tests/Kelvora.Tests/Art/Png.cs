/*
 * Encodes a texture as an 8-bit RGBA PNG file. Write packs the pixel rows, compresses them, and
 * hands header, data and end marker to Chunk, which frames each with its length and checksum.
 */
using System.IO.Compression;
using System.Text;
using Kelvora.Engine.Rendering;

namespace Kelvora.Tests.Art;

/// <summary>Minimal PNG writer so the baked pictures can be looked at.</summary>
internal static class Png
{
    public static void Write(Texture2D t, string path)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < t.Height; y++)
        {
            // Each PNG row begins with a filter byte; 0 means the bytes that follow are stored
            // unfiltered.
            raw.WriteByte(0);
            raw.Write(t.Pixels, y * t.Width * 4, t.Width * 4);
        }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, since closing writes the last block and
        // the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);

        using var f = File.Create(path);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)t.Width);
        BigEndian(ihdr, 4, (uint)t.Height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at zero select the standard
        // compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from byte
        // 4.
        BigEndian(crc, 0, Crc(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        // Standard CRC-32, bit by bit: start from all ones, feed both spans as one run, and invert
        // at the end.
        uint c = 0xFFFFFFFF;
        void Feed(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        Feed(type);
        Feed(data);
        return ~c;
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        // PNG numbers put the high byte first: 1280 is written as 00 00 05 00.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
