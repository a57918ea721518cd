namespace Kelvora.Rooms.Wire;

/// <summary>Raised when bytes from the network do not form a valid message.</summary>
public sealed class WireFormatException(string message) : Exception(message);
