using System.IO.Compression;
using System.Numerics;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Replay;

/// <summary>One entry of an online match's journal: the frame of the scene it came in, and whether this device received or sent it.</summary>
public sealed record JournalEntry(int Frame, bool Received, string What, int View, IReadOnlyList<object> Values);

/// <summary>
/// What an online match's room session received and sent, frame by frame and in order: kept beside
/// the match's tape of local input in its replay. Values are the wire's (whole numbers, floats, flags,
/// texts, vectors, rotations), each tagged with its kind; the whole is a Brotli stream.
/// </summary>
public sealed class RoomJournal : IRoomJournal
{
    public const int MaxEntries = 1 << 20;
    public const int MaxUnpackedBytes = 32 << 20;
    private const int MaxText = 256, MaxValues = 64;

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _w;
    private readonly Func<int> _frame;

    public RoomJournal(Func<int> frame)
    {
        _frame = frame;
        _w = new BinaryWriter(_bytes);
    }

    public int Count { get; private set; }

    public void Received(in RoomEntry entry) => Add(true, entry);
    public void Sent(in RoomEntry entry) => Add(false, entry);

    private void Add(bool received, in RoomEntry entry)
    {
        if (Count >= MaxEntries) return;
        Count++;
        _w.Write7BitEncodedInt(Math.Max(0, _frame()));
        _w.Write(received);
        Text(entry.What);
        _w.Write7BitEncodedInt(Math.Max(0, entry.View));
        var values = entry.Values ?? [];
        _w.Write7BitEncodedInt(Math.Min(values.Length, MaxValues));
        foreach (var v in values.Take(MaxValues)) Value(v);
    }

    private void Value(object? v)
    {
        switch (v)
        {
            case int i: _w.Write((byte)'i'); _w.Write(i); break;
            case float f: _w.Write((byte)'f'); _w.Write(f); break;
            case bool b: _w.Write((byte)'b'); _w.Write(b); break;
            case Vector3 p: _w.Write((byte)'v'); _w.Write(p.X); _w.Write(p.Y); _w.Write(p.Z); break;
            case Quaternion q: _w.Write((byte)'q'); _w.Write(q.X); _w.Write(q.Y); _w.Write(q.Z); _w.Write(q.W); break;
            default: _w.Write((byte)'s'); Text(v?.ToString() ?? ""); break;
        }
    }

    private void Text(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text.Length > MaxText ? text[..MaxText] : text);
        _w.Write7BitEncodedInt(bytes.Length);
        _w.Write(bytes);
    }

    /// <summary>The journal so far, packed.</summary>
    public byte[] ToBytes()
    {
        _w.Flush();
        var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var count = new BinaryWriter(brotli);
            count.Write7BitEncodedInt(Count);
            count.Flush();
            brotli.Write(_bytes.GetBuffer(), 0, (int)_bytes.Length);
        }
        return packed.ToArray();
    }

    /// <summary>The entries of a packed journal; <see cref="InvalidDataException"/> when it is out of shape.</summary>
    public static IReadOnlyList<JournalEntry> Read(byte[] packed)
    {
        var bytes = new MemoryStream();
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + n > MaxUnpackedBytes) throw new InvalidDataException("the journal unpacks to more than any match");
                bytes.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new InvalidDataException("the journal is not a Brotli stream", e);
        }
        bytes.Position = 0;
        using var r = new BinaryReader(bytes);
        var entries = new List<JournalEntry>();
        try
        {
            int count = r.Read7BitEncodedInt();
            if (count < 0 || count > MaxEntries) throw new InvalidDataException("the journal holds more entries than any match");
            for (int i = 0; i < count; i++)
            {
                int frame = r.Read7BitEncodedInt();
                bool received = r.ReadBoolean();
                string what = ReadText(r);
                int view = r.Read7BitEncodedInt();
                int values = r.Read7BitEncodedInt();
                if (values < 0 || values > MaxValues) throw new InvalidDataException("a journal entry holds too many values");
                var list = new List<object>(values);
                for (int v = 0; v < values; v++) list.Add(ReadValue(r));
                entries.Add(new JournalEntry(frame, received, what, view, list));
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the journal ends in the middle of an entry", e);
        }
        return entries;
    }

    private static object ReadValue(BinaryReader r) => (char)r.ReadByte() switch
    {
        'i' => r.ReadInt32(),
        'f' => r.ReadSingle(),
        'b' => r.ReadBoolean(),
        'v' => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        'q' => new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        's' => ReadText(r),
        _ => throw new InvalidDataException("a journal value of a kind the game does not write"),
    };

    private static string ReadText(BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxText * 4) throw new InvalidDataException("a journal text is too long");
        return System.Text.Encoding.UTF8.GetString(r.ReadBytes(length));
    }
}
