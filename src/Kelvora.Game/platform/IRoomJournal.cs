namespace Kelvora.Game.Platform;

/// <summary>One thing the room session received or sent: what it was, the replicated object it concerned (0: none) and its values.</summary>
public readonly record struct RoomEntry(string What, int View, object[] Values);

/// <summary>
/// Where an online match's replay keeps what this device's room session received (callbacks, remote
/// calls, stream ticks, objects made and gone) and sent, each as it happened, in that order.
/// </summary>
public interface IRoomJournal
{
    void Received(in RoomEntry entry);
    void Sent(in RoomEntry entry);
}
