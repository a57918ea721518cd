using System.Buffers.Binary;

namespace Kelvora.Desktop.Window.Fonts;

/// <summary>
/// What we need to know about a TrueType or OpenType file before handing it to Raylib: which
/// characters it has (its character map), where its baseline sits, and whether it has outlines at
/// all (colour bitmap emoji fonts do not, and Raylib cannot draw them).
/// </summary>
internal sealed class FontFile
{
    private readonly byte[] _data;
    private readonly int _start;
    private readonly Func<int, bool> _has;

    public string Path { get; }

    /// <summary>The share of a line's height above the baseline, as Raylib sizes glyphs (ascent over ascent minus descent).</summary>
    public float AscentShare { get; }

    public bool HasOutlines { get; }

    /// <summary>The height of a line in font units (ascent minus descent): Raylib sizes glyphs so that it is the text size.</summary>
    public int UnitsPerLine { get; }

    /// <summary>Where glyph number 0 sits in the characters of <see cref="GlyphAddressedBytes"/>: a plane of private use.</summary>
    public const int GlyphKeyBase = 0xF0000;

    private FontFile(string path, byte[] data, int start)
    {
        Path = path;
        _data = data;
        _start = start;
        HasOutlines = Table("glyf") != null || Table("CFF ") != null;
        var hhea = Table("hhea") ?? throw new InvalidDataException("no hhea table");
        short ascent = I16(hhea + 4), descent = I16(hhea + 6);
        AscentShare = ascent - descent > 0 ? (float)ascent / (ascent - descent) : 0.8f;
        UnitsPerLine = Math.Max(1, ascent - descent);
        _has = CharacterMap();
    }

    /// <summary>Reads a font file (the first face of a collection); null when it is not one we can read.</summary>
    public static FontFile? Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            int start = 0;
            if (data.Length >= 16 && data.AsSpan(0, 4).SequenceEqual("ttcf"u8)) start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            return new FontFile(path, data, start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public bool Has(int codepoint) => _has(codepoint);

    /// <summary>
    /// The bytes Raylib can load: the file itself, or for a collection its first face as a file of
    /// its own (a copy of that face's table directory in front of the whole collection).
    /// </summary>
    public byte[] LoadableBytes()
    {
        if (_start == 0) return _data;
        int tables = U16(_start + 4), header = 12 + 16 * tables;
        var bytes = new byte[header + _data.Length];
        _data.AsSpan(_start, header).CopyTo(bytes);
        for (int i = 0; i < tables; i++)
        {
            var offset = bytes.AsSpan(12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)header);
        }
        _data.CopyTo(bytes, header);
        return bytes;
    }

    /// <summary>
    /// The face with its character map replaced by one that maps <see cref="GlyphKeyBase"/> plus a
    /// glyph's number to that glyph: Raylib loads glyphs by character only, and shaping gives glyphs
    /// (Arabic's joined forms, ligatures) that no character maps to.
    /// </summary>
    public byte[] GlyphAddressedBytes()
    {
        var face = LoadableBytes();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int glyphs = 0, cmapRecord = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            var tag = face.AsSpan(record, 4);
            if (tag.SequenceEqual("cmap"u8)) cmapRecord = record;
            if (tag.SequenceEqual("maxp"u8)) glyphs = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(record + 8)) + 4));
        }
        if (cmapRecord < 0 || glyphs == 0) throw new InvalidDataException("no cmap or maxp table");
        int at = (face.Length + 3) & ~3;
        const int CmapLength = 4 + 8 + 28;
        var bytes = new byte[at + CmapLength];
        face.CopyTo(bytes, 0);
        var cmap = bytes.AsSpan(at);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], 1);          // one subtable
        BinaryPrimitives.WriteUInt16BigEndian(cmap[4..], 3);          // Windows
        BinaryPrimitives.WriteUInt16BigEndian(cmap[6..], 10);         // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], 12);         // at offset 12
        var sub = cmap[12..];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);               // format 12
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], 1);          // one group
        BinaryPrimitives.WriteUInt32BigEndian(sub[16..], GlyphKeyBase);
        BinaryPrimitives.WriteUInt32BigEndian(sub[20..], (uint)(GlyphKeyBase + glyphs - 1));
        BinaryPrimitives.WriteUInt32BigEndian(sub[24..], 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(cmapRecord + 8), (uint)at);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(cmapRecord + 12), CmapLength);
        return bytes;
    }

    private int? Table(string tag)
    {
        int tables = U16(_start + 4);
        for (int i = 0; i < tables; i++)
        {
            int record = _start + 12 + 16 * i;
            if (_data[record] == tag[0] && _data[record + 1] == tag[1] && _data[record + 2] == tag[2] && _data[record + 3] == tag[3])
                return (int)U32(record + 8);
        }
        return null;
    }

    private Func<int, bool> CharacterMap()
    {
        int cmap = Table("cmap") ?? throw new InvalidDataException("no cmap table");
        int count = U16(cmap + 2);
        int? format4 = null, format12 = null;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            int sub = cmap + (int)U32(record + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(sub);
            if (format == 12) format12 ??= sub;
            else if (format == 4) format4 ??= sub;
        }
        if (format12 is { } f12) return Format12(f12);
        if (format4 is { } f4) return Format4(f4);
        throw new InvalidDataException("no Unicode character map");
    }

    // Groups of consecutive characters mapped to consecutive glyphs, sorted by their first character.
    private Func<int, bool> Format12(int sub)
    {
        int groups = (int)U32(sub + 12);
        return cp =>
        {
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2, g = sub + 16 + 12 * mid;
                if (cp < U32(g)) hi = mid - 1;
                else if (cp > U32(g + 4)) lo = mid + 1;
                else return U32(g + 8) + (uint)(cp - U32(g)) != 0;
            }
            return false;
        };
    }

    // Segments of the Basic Multilingual Plane, sorted by their last character.
    private Func<int, bool> Format4(int sub)
    {
        int segments = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        return cp =>
        {
            if (cp > 0xFFFF) return false;
            int lo = 0, hi = segments - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (U16(ends + 2 * mid) < cp) lo = mid + 1;
                else hi = mid;
            }
            int start = U16(starts + 2 * lo);
            if (cp < start || cp > U16(ends + 2 * lo)) return false;
            int delta = U16(deltas + 2 * lo), range = U16(ranges + 2 * lo);
            if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
            int at = ranges + 2 * lo + range + 2 * (cp - start);
            int glyph = U16(at);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        };
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
}
