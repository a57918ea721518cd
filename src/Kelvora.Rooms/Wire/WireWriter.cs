/*
 * Builds one message at a time in a buffer that grows as needed and is kept between messages. The
 * typed writes reserve their bytes through Take, which advances Length, and their layouts mirror
 * what WireReader expects. A caller starts with Reset, appends the fields in reading order and
 * then uses Written before the next Reset.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kelvora.Rooms.Wire;

/// <summary>Little-endian message builder over a reusable buffer.</summary>
public sealed class WireWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the live buffer, not a copy: writes after a Reset overwrite what it shows, and
    /// growth leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public WireWriter Reset() { Length = 0; return this; }

    private Span<byte> Take(int count)
    {
        // Doubles, or jumps straight to the needed size if that is larger: at Length 250, taking
        // 10 needs 260, so 256 grows to 512.
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        // May hold bytes of an earlier message, so the caller has to fill all of it, and do so
        // before the next Take can replace the array.
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    /// <summary>
    /// Overwrites two bytes in place without moving Length, for a value known only after later
    /// fields are written. The position must lie within bytes already written.
    /// </summary>
    public void PatchUShort(int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Rotation(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    public void Text(string value)
    {
        // Measured and checked before anything is written, so text that is too long leaves the
        // message as it was.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("Text too long for the wire.", nameof(value));
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void Properties(IReadOnlyDictionary<string, int> properties)
    {
        // Without checked, 65536 entries would wrap to a count of 0; with it, the cast throws.
        UShort(checked((ushort)properties.Count));
        foreach (var (key, value) in properties) { Text(key); Int(value); }
    }

    public void Texts(IReadOnlyList<string> values)
    {
        UShort(checked((ushort)values.Count));
        foreach (var value in values) Text(value);
    }

    public void Values(IReadOnlyList<object> values)
    {
        UShort(checked((ushort)values.Count));
        foreach (var value in values) Value(value);
    }

    public void Value(object value)
    {
        // Matches the exact runtime type without converting, so a long or a double is refused, as
        // is null. In a list, the count and earlier values are already in the buffer when this
        // throws.
        switch (value)
        {
            case int i: Byte((byte)ValueTag.Int); Int(i); break;
            case float f: Byte((byte)ValueTag.Float); Float(f); break;
            case Vector3 v: Byte((byte)ValueTag.Vector); Vector(v); break;
            case Quaternion q: Byte((byte)ValueTag.Rotation); Rotation(q); break;
            case string s: Byte((byte)ValueTag.Text); Text(s); break;
            case bool b: Byte((byte)ValueTag.Bool); Bool(b); break;
            default: throw new ArgumentException($"Type {value?.GetType().Name ?? "null"} cannot travel; use int, float, Vector3, Quaternion, string or bool.");
        }
    }

    /// <summary>Appends bytes already encoded elsewhere (used when relaying).</summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
}
