/*
 * Decodes a PNG file into packed pixels for tests that look at pictures. Read walks the chunks,
 * taking the size and format from IHDR and gathering the IDAT data, then inflates that data and
 * hands it to Unfilter, which rebuilds each row from its neighbours with the help of Paeth.
 * Unsupported formats and short picture data end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kelvora.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG into pixels, enough to tell a real picture from a blank one.</summary>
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
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. IHDR has 13 data bytes, so the chunk after it starts at 8 + 25 =
        // 33. Checksums are skipped, not verified.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth, byte 9 the colour type (2 is RGB, 6 is
                // RGBA) and byte 12 the interlace method.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // The IDAT chunks together form one zlib stream that may be split anywhere, so they are
        // joined first and inflated once, from the start.
        compressed.Position = 0;
        var raw = new MemoryStream();
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress)) inflate.CopyTo(raw);
        return new PngPicture(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static int[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        // Each row is stored as one filter byte followed by its samples: an RGB picture 4 pixels
        // wide takes 13 bytes per row.
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("picture data is cut short");
        // Starts as zeros, which is what the filters take as the row above the first. The two
        // buffers swap after each row, so the finished row becomes the one above.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left (a), above (b) and above left (c);
                // left of the first pixel counts as 0. They must be already rebuilt bytes, which
                // is why rows go top down and bytes left to right.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(raw[start + 1 + i] + predicted);
            }
            // Alpha, where present, is dropped.
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2];
            (previous, row) = (row, previous);
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
