using System.Buffers.Binary;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// The packets of the wire the clients speak (the transport library's, version 13): a packet's kind is the low five
/// bits of its first byte, the connection number the next two, and the top bit marks a fragment.
/// </summary>
internal static class PacketKind
{
    public const byte Unreliable = 0, Channeled = 1, ReliableMerged = 2, Ack = 3, Ping = 4, Pong = 5, ConnectRequest = 6,
        ConnectAccept = 7, Disconnect = 8, UnconnectedMessage = 9, MtuCheck = 10, MtuOk = 11, Broadcast = 12, Merged = 13,
        ShutdownOk = 14, PeerNotFound = 15, InvalidProtocol = 16, NatMessage = 17, Empty = 18;

    private const int KindCount = 19;
    public const int ProtocolId = 13;
    public const int ChanneledHeader = 4, FragmentHeader = 6, ConnectRequestHeader = 18, ConnectAcceptSize = 15, DisconnectHeader = 9;
    public const int PongSize = 11;
    /// <summary>Every peer starts at the smallest MTU the library knows, and the server never probes for more.</summary>
    public const int Mtu = 1024;
    public const int LargestMtu = 1432;
    public const int MaxSequence = 32768, HalfSequence = 16384;
    public const int Window = 64;
    /// <summary>A reliable channel's acknowledgement: its header and a bit for each packet of the window (and a byte
    /// to spare, as the library makes it; one of any other size is not read).</summary>
    public const int AckSize = ChanneledHeader + (Window - 1) / 8 + 2;

    public static int KindOf(byte first) => first & 0x1F;
    public static byte ConnectionNumberOf(byte first) => (byte)((first & 0x60) >> 5);
    public static bool IsFragmented(byte first) => (first & 0x80) != 0;
    public static byte First(byte kind, byte connectionNumber) => (byte)(kind | connectionNumber << 5);

    /// <summary>Whether the packet is long enough for its kind's header (and a fragment's).</summary>
    public static bool Verify(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return false;
        int kind = KindOf(packet[0]);
        if (kind >= KindCount) return false;
        int header = HeaderOf(kind);
        return packet.Length >= header + (IsFragmented(packet[0]) ? FragmentHeader : 0);
    }

    public static int HeaderOf(int kind) => kind switch
    {
        Channeled or ReliableMerged or Ack => ChanneledHeader,
        Ping => 3,
        ConnectRequest => ConnectRequestHeader,
        ConnectAccept => ConnectAcceptSize,
        Disconnect => DisconnectHeader,
        Pong => PongSize,
        _ => 1,
    };

    public static ushort Sequence(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]);

    /// <summary>How far <paramref name="number"/> is ahead of <paramref name="expected"/> on the wrapping sequence.</summary>
    public static int Relative(int number, int expected) => (number - expected + MaxSequence + HalfSequence) % MaxSequence - HalfSequence;
}
