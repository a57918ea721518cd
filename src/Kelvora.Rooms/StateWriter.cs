using System.Numerics;

namespace Kelvora.Rooms;

/// <summary>Collects one object's values for a state-stream tick, in the order the reader will take them.</summary>
public sealed class StateWriter
{
    internal readonly List<object> Values = [];

    public void Write(int value) => Values.Add(value);
    public void Write(float value) => Values.Add(value);
    public void Write(bool value) => Values.Add(value);
    public void Write(string value) => Values.Add(value);
    public void Write(Vector3 value) => Values.Add(value);
    public void Write(Quaternion value) => Values.Add(value);
}
