using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvora.Engine.Replay;

namespace Kelvora.Game.Replay;

/// <summary>
/// A replay as stored: "KVRP", the file format, the length of the info, the info as JSON, the length
/// of the engine's tape of the match's frames, the tape, then (online) the journal of the room. A file read from outside (a report to the server, a file
/// handed around) is bounded and checked as it is read: anything out of shape is refused whole, with
/// a reason, never half played.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 2;
    public const string Extension = ".kvreplay";
    /// <summary>No recorded match comes near this; a bigger file is not one of ours.</summary>
    public const int MaxBytes = 2 << 20;
    public const int MaxInfoBytes = 64 << 10;
    private static readonly byte[] Magic = "KVRP"u8.ToArray();

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public ReplayFile(ReplayInfo info, FrameTape tape, byte[]? journal = null)
    {
        Info = info;
        Tape = tape;
        Journal = journal;
    }

    public ReplayInfo Info { get; }
    public FrameTape Tape { get; }
    /// <summary>An online match's room journal, packed (see <see cref="RoomJournal"/>); none for a match on this machine.</summary>
    public byte[]? Journal { get; }

    public byte[] ToBytes()
    {
        var info = JsonSerializer.SerializeToUtf8Bytes(Info, Json);
        var tape = Tape.ToBytes();
        var journal = Journal ?? [];
        var bytes = new byte[Magic.Length + 2 + 4 + info.Length + 4 + tape.Length + journal.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], info.Length);
        info.CopyTo(span[10..]);
        int at = 10 + info.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], tape.Length);
        tape.CopyTo(span[(at + 4)..]);
        journal.CopyTo(span[(at + 4 + tape.Length)..]);
        return bytes;
    }

    /// <summary>The whole replay, frames checked; <see cref="InvalidDataException"/> (with a reason) when it is not one.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes)
    {
        var info = ParseInfo(bytes, out int at);
        if (at + 4 > bytes.Length) throw new InvalidDataException("it ends before its frames");
        int tapeLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        if (tapeLength <= 0 || at + 4 + tapeLength > bytes.Length) throw new InvalidDataException("its frames are cut short");
        var tape = FrameTape.FromBytes(bytes.Slice(at + 4, tapeLength));
        var rest = bytes[(at + 4 + tapeLength)..];
        byte[]? journal = null;
        if (rest.Length > 0)
        {
            journal = rest.ToArray();
            RoomJournal.Read(journal); // refused whole when out of shape
        }
        return new ReplayFile(info, tape, journal);
    }

    /// <summary>Only the info (the REPLAYS screen lists many without unpacking their frames).</summary>
    public static ReplayInfo ParseInfo(ReadOnlySpan<byte> bytes) => ParseInfo(bytes, out _);

    private static ReplayInfo ParseInfo(ReadOnlySpan<byte> bytes, out int tapeAt)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"it is {bytes.Length} bytes; no replay is over {MaxBytes}");
        if (bytes.Length < 10 || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("it is not a Kelvora replay");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (format != FormatVersion) throw new InvalidDataException($"it is in replay format {format}; this game reads format {FormatVersion}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        if (length <= 0 || length > MaxInfoBytes || 10 + length > bytes.Length) throw new InvalidDataException("its description is cut short or too long");
        ReplayInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<ReplayInfo>(bytes.Slice(10, length), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("its description is not one this game writes", e);
        }
        if (info == null || info.Build == null || info.Scene == null || info.Outcome == null || info.Settings == null || info.Outcome.Goals == null)
            throw new InvalidDataException("its description is missing parts");
        if (info.MatchSeconds is < 1 or > 3600 || !Enum.IsDefined(info.CpuLevel) || !Enum.IsDefined(info.Kind))
            throw new InvalidDataException("its match is not one this game plays");
        tapeAt = 10 + length;
        return info;
    }

    /// <summary>Reads a replay file of at most <see cref="MaxBytes"/>.</summary>
    public static ReplayFile Read(string path) => Parse(ReadBounded(path));

    public static ReplayInfo ReadInfo(string path) => ParseInfo(ReadBounded(path));

    private static byte[] ReadBounded(string path)
    {
        using var stream = File.OpenRead(path);
        if (stream.Length > MaxBytes) throw new InvalidDataException($"it is {stream.Length} bytes; no replay is over {MaxBytes}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }


}
