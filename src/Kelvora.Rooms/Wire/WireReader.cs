using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Kelvora.Rooms.Wire;

/// <summary>Bounds-checked reader: every malformed input ends in a <see cref="WireFormatException"/>.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _position;

    public readonly int Remaining => _data.Length - _position;
    public readonly int Position => _position;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new WireFormatException("Message ends early.");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"Bad boolean {b}."),
    };

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float Float()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(value)) throw new WireFormatException("Non-finite float.");
        return value;
    }

    public Vector3 Vector() => new(Float(), Float(), Float());
    public Quaternion Rotation() => new(Float(), Float(), Float(), Float());

    public string Text(int maxBytes) => Encoding.UTF8.GetString(TextBytes(maxBytes));

    private ReadOnlySpan<byte> TextBytes(int maxBytes)
    {
        int count = UShort();
        if (count > maxBytes) throw new WireFormatException($"Text of {count} bytes exceeds {maxBytes}.");
        var bytes = Take(count);
        if (!Utf8.IsValid(bytes)) throw new WireFormatException("Text is not UTF-8.");
        return bytes;
    }

    public string Name() => Encoding.UTF8.GetString(NameBytes());

    /// <summary>A player's nick name: a name with room for a profile name of any script.</summary>
    public string NickName() => Encoding.UTF8.GetString(NameBytes(Limits.MaxNickNameBytes));

    /// <summary>Checks a name and returns its encoded bytes without decoding them (for relaying).</summary>
    public ReadOnlySpan<byte> NameRaw()
    {
        int start = _position;
        NameBytes();
        return _data[start.._position];
    }

    // Names reach logs and screens: no line breaks or other control characters.
    private ReadOnlySpan<byte> NameBytes(int maxBytes = Limits.MaxNameBytes)
    {
        var bytes = TextBytes(maxBytes);
        if (Limits.HasControlCharacter(bytes)) throw new WireFormatException("Control character in a name.");
        return bytes;
    }

    private int Count(int max)
    {
        int count = UShort();
        if (count > max) throw new WireFormatException($"Count {count} exceeds {max}.");
        return count;
    }

    public Dictionary<string, int> Properties()
    {
        int count = Count(Limits.MaxPropertyCount);
        var map = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++) map[Name()] = Int();
        return map;
    }

    public string[] Names(int maxCount = Limits.MaxPropertyCount)
    {
        var names = new string[Count(maxCount)];
        for (int i = 0; i < names.Length; i++) names[i] = Name();
        return names;
    }

    public object[] Values()
    {
        var values = new object[Count(Limits.MaxValueCount)];
        for (int i = 0; i < values.Length; i++) values[i] = Value();
        return values;
    }

    public object Value() => (ValueTag)Byte() switch
    {
        ValueTag.Int => Int(),
        ValueTag.Float => Float(),
        ValueTag.Vector => Vector(),
        ValueTag.Rotation => Rotation(),
        ValueTag.Text => Text(Limits.MaxTextBytes),
        ValueTag.Bool => Bool(),
        var tag => throw new WireFormatException($"Unknown value tag {(byte)tag}."),
    };

    /// <summary>Reads a value list and returns its encoded bytes, checked as <see cref="Values"/> checks but not materialised (for relaying).</summary>
    public ReadOnlySpan<byte> ValuesRaw()
    {
        int start = _position;
        int count = Count(Limits.MaxValueCount);
        for (int i = 0; i < count; i++) SkipValue();
        return _data[start.._position];
    }

    private void SkipValue()
    {
        switch ((ValueTag)Byte())
        {
            case ValueTag.Int: Take(4); break;
            case ValueTag.Float: Float(); break;
            case ValueTag.Vector: Float(); Float(); Float(); break;
            case ValueTag.Rotation: Float(); Float(); Float(); Float(); break;
            case ValueTag.Text: TextBytes(Limits.MaxTextBytes); break;
            case ValueTag.Bool: Bool(); break;
            case var tag: throw new WireFormatException($"Unknown value tag {(byte)tag}.");
        }
    }

    public readonly void End()
    {
        if (Remaining != 0) throw new WireFormatException($"{Remaining} stray bytes after the message.");
    }
}
