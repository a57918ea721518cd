using System.Numerics;
using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms;

/// <summary>Hands out one object's stream values in the order they were written; a wrong type or a missing value is a protocol error.</summary>
public sealed class StateReader
{
    private readonly object[] _values;
    private int _next;

    internal StateReader(object[] values) => _values = values;

    public int Count => _values.Length;

    private T Next<T>()
    {
        if (_next >= _values.Length) throw new WireFormatException($"Stream has only {_values.Length} values.");
        if (_values[_next] is not T value)
            throw new WireFormatException($"Stream value {_next} is {_values[_next].GetType().Name}, not {typeof(T).Name}.");
        _next++;
        return value;
    }

    public int ReadInt() => Next<int>();
    public float ReadFloat() => Next<float>();
    public bool ReadBool() => Next<bool>();
    public string ReadText() => Next<string>();
    public Vector3 ReadVector() => Next<Vector3>();
    public Quaternion ReadRotation() => Next<Quaternion>();
}
