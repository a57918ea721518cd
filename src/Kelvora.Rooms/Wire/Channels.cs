using LiteNetLib;

namespace Kelvora.Rooms.Wire;

/// <summary>Reliable ordered traffic keeps each sender's order; the state stream is sequenced so the latest wins.</summary>
internal static class Channels
{
    public const byte Reliable = 0;
    public const byte Stream = 1;
    public const int Count = 2;

    public static (byte Channel, DeliveryMethod Method) For(MessageType type) =>
        type is MessageType.StreamBatch or MessageType.StreamRelayed
            ? (Stream, DeliveryMethod.Sequenced)
            : (Reliable, DeliveryMethod.ReliableOrdered);
}
