namespace Kelvora.Rooms;

/// <summary>Who gets a remote call or a raised event.</summary>
public enum Receivers : byte
{
    /// <summary>Every member, the sender included.</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
}
