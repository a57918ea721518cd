namespace Kelvora.Rooms.Wire;

/// <summary>Type tags of the values that remote calls, events and the state stream carry.</summary>
public enum ValueTag : byte
{
    Int = 1,
    Float = 2,
    Vector = 3,
    Rotation = 4,
    Text = 5,
    Bool = 6,
}
