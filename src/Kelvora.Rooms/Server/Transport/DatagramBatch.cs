namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// Datagrams side by side in one pinned buffer, each with the socket address it came from or goes to (in the
/// system's own sockaddr layout), so a batch goes to or from the socket in one system call.
/// </summary>
internal sealed class DatagramBatch
{
    public const int SlotBytes = 2048;
    /// <summary>Room for the larger of the two address layouts (sockaddr_in6).</summary>
    public const int NameBytes = 28;

    public readonly int Capacity;
    public readonly byte[] Data;
    public readonly byte[] Names;
    public readonly int[] Lengths;
    public readonly int[] NameLengths;
    public int Count;

    public DatagramBatch(int capacity)
    {
        Capacity = capacity;
        Data = GC.AllocateArray<byte>(capacity * SlotBytes, pinned: true);
        Names = GC.AllocateArray<byte>(capacity * NameBytes, pinned: true);
        Lengths = new int[capacity];
        NameLengths = new int[capacity];
    }

    public bool Full => Count == Capacity;
    public Span<byte> Slot(int i) => Data.AsSpan(i * SlotBytes, SlotBytes);
    public ReadOnlySpan<byte> Datagram(int i) => Data.AsSpan(i * SlotBytes, Lengths[i]);
    public ReadOnlySpan<byte> Name(int i) => Names.AsSpan(i * NameBytes, NameLengths[i]);

    /// <summary>The next free slot, addressed to <paramref name="name"/>; <see cref="Commit"/> it once written.</summary>
    public Span<byte> Next(ReadOnlySpan<byte> name)
    {
        name.CopyTo(Names.AsSpan(Count * NameBytes));
        NameLengths[Count] = name.Length;
        return Slot(Count);
    }

    public void Commit(int length)
    {
        Lengths[Count] = length;
        Count++;
    }
}
