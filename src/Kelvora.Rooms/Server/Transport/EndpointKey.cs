using System.Buffers.Binary;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>A peer's address and port, read straight from a socket address in the system's layout (IPv4 or IPv6).</summary>
internal readonly record struct EndpointKey(ulong High, ulong Low, ushort Port)
{
    private const int InterNetwork = 2; // AF_INET on every system

    public static EndpointKey Of(ReadOnlySpan<byte> name)
    {
        ushort port = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        if (name.Length >= 24 && BinaryPrimitives.ReadUInt16LittleEndian(name) != InterNetwork)
            return new(BinaryPrimitives.ReadUInt64LittleEndian(name[8..]), BinaryPrimitives.ReadUInt64LittleEndian(name[16..]), port);
        return new(0, BinaryPrimitives.ReadUInt32LittleEndian(name[4..]), port);
    }
}
