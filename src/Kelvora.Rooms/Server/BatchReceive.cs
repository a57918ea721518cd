using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Reads many datagrams from a socket in one system call (Linux recvmmsg, without waiting) and hands each to the
/// transport as its own receive would. The transport's receive asks the socket how much is waiting before every
/// read, a system call a datagram on top of the read itself, and has no batched read; its hand-over of a datagram
/// to the peer it is from is private, so it is found by name (checked against the pinned transport version by the
/// tests). Where either is missing (another system, another transport version) the transport's own receive is used.
/// </summary>
internal sealed unsafe class BatchReceive : IDisposable
{
    public const int Slots = 64;
    private const int NameBytes = 128; // a sockaddr_storage
    private const int MsgDontWait = 0x40, MsgTrunc = 0x20, MsgWaitForOne = 0x10000, EIntr = 4;
    private const int SolSocket = 1, SoRcvTimeo = 20;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec { public nint Base; public nint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public nint Name; public uint NameLength; public nint Iov; public nint IovLength;
        public nint Control; public nint ControlLength; public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr { public MsgHdr Header; public uint Length; }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, nint timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int fd, int level, int name, void* value, uint length);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal { public nint Seconds; public nint Micros; }

    private delegate void HandOverFn(LiteNetManager net, nint data, int length, SocketAddress from, EndPoint template);

    private static readonly HandOverFn? HandOver = BuildHandOver();

    /// <summary>Whether batched reads can be used here.</summary>
    public static bool Available => HandOver is not null && OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private readonly LiteNetManager _net;
    private readonly Socket _socket;
    private readonly int _fd;
    private readonly SocketAddress _from;
    private readonly EndPoint _template;
    private readonly MMsgHdr* _messages;
    private readonly IoVec* _iovs;
    private readonly byte* _names, _data;
    private readonly int _slotBytes = NetConstants.MaxPacketSize;

    public BatchReceive(LiteNetManager net, Socket socket)
    {
        _net = net;
        _socket = socket;
        _fd = (int)socket.Handle;
        _from = new SocketAddress(socket.AddressFamily);
        _template = socket.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
        _messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(MMsgHdr)));
        _iovs = (IoVec*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(IoVec)));
        _names = (byte*)NativeMemory.AllocZeroed((nuint)(Slots * NameBytes));
        _data = (byte*)NativeMemory.Alloc((nuint)(Slots * _slotBytes));
        for (int i = 0; i < Slots; i++)
        {
            _iovs[i] = new IoVec { Base = (nint)(_data + i * _slotBytes), Length = _slotBytes };
            _messages[i].Header = new MsgHdr { Name = (nint)(_names + i * NameBytes), Iov = (nint)(_iovs + i), IovLength = 1 };
        }
    }

    /// <summary>
    /// Makes a waiting <see cref="Drain"/> give up after <paramref name="micros"/> with nothing read. Returns whether
    /// the system took it (a read that waits then needs no separate wait on the socket first: one call a wake, not two).
    /// </summary>
    public bool WaitAtMost(int micros)
    {
        var timeout = new TimeVal { Seconds = micros / 1_000_000, Micros = micros % 1_000_000 };
        return setsockopt(_fd, SolSocket, SoRcvTimeo, &timeout, (uint)sizeof(TimeVal)) == 0;
    }

    /// <summary>Reads up to <paramref name="max"/> datagrams into the transport (its events run meanwhile). Returns whether the socket ran dry.
    /// With <paramref name="wait"/> it first waits for a datagram, up to the time set by <see cref="WaitAtMost"/>.</summary>
    public bool Drain(int max, bool wait = false)
    {
        while (max > 0)
        {
            int ask = Math.Min(max, Slots);
            for (int i = 0; i < ask; i++) _messages[i].Header.NameLength = NameBytes;
            int got = recvmmsg(_fd, _messages, (uint)ask, wait ? MsgWaitForOne : MsgDontWait, 0);
            wait = false;
            if (got < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == EIntr) continue;
                return true; // empty (EAGAIN), or closed under the pass: either way nothing more to read now
            }
            for (int i = 0; i < got; i++)
            {
                ref var message = ref _messages[i];
                // Larger than any packet the transport sends; it would have dropped it too.
                if ((message.Header.Flags & MsgTrunc) != 0 || message.Length == 0) continue;
                int nameLength = (int)Math.Min(message.Header.NameLength, (uint)_from.Buffer.Length);
                new ReadOnlySpan<byte>(_names + i * NameBytes, nameLength).CopyTo(_from.Buffer.Span);
                _from.Size = nameLength;
                try
                {
                    HandOver!(_net, (nint)(_data + i * _slotBytes), (int)message.Length, _from, _template);
                }
                catch (Exception e)
                {
                    // A datagram that throws inside the transport is lost alone; the rest are still read.
                    NetDebug.Logger?.WriteNet(NetLogLevel.Error, "[NM] receive error: " + e);
                }
            }
            if (got < ask) return true;
            max -= got;
        }
        return false;
    }

    public void Dispose()
    {
        NativeMemory.Free(_messages);
        NativeMemory.Free(_iovs);
        NativeMemory.Free(_names);
        NativeMemory.Free(_data);
    }

    // (net, data, length, from, template) => net.OnMessageReceived(packet of data, peer at from, or a new endpoint)
    private static HandOverFn? BuildHandOver()
    {
        try
        {
            const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
            var manager = typeof(LiteNetManager);
            var pool = manager.GetMethod("PoolGetPacket", Private, [typeof(int)]);
            if (pool is null) return null;
            var packetType = pool.ReturnType;
            var received = manager.GetMethod("OnMessageReceived", Private, [packetType, typeof(IPEndPoint)]);
            var tryGetPeer = manager.GetMethod("TryGetPeer", Private, [typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType()]);
            var raw = packetType.GetField("RawData");
            var size = packetType.GetField("Size");
            if (received is null || tryGetPeer is null || raw is null || size is null) return null;
            var net = Expression.Parameter(typeof(LiteNetManager), "net");
            var data = Expression.Parameter(typeof(nint), "data");
            var length = Expression.Parameter(typeof(int), "length");
            var from = Expression.Parameter(typeof(SocketAddress), "from");
            var template = Expression.Parameter(typeof(EndPoint), "template");
            var packet = Expression.Variable(packetType, "packet");
            var peer = Expression.Variable(typeof(LiteNetPeer), "peer");
            var copy = typeof(Marshal).GetMethod(nameof(Marshal.Copy), [typeof(nint), typeof(byte[]), typeof(int), typeof(int)])!;
            var create = typeof(EndPoint).GetMethod(nameof(EndPoint.Create), [typeof(SocketAddress)])!;
            var body = Expression.Block([packet, peer],
                Expression.Assign(packet, Expression.Call(net, pool, Expression.Constant(NetConstants.MaxPacketSize))),
                Expression.Call(copy, data, Expression.Field(packet, raw), Expression.Constant(0), length),
                Expression.Assign(Expression.Field(packet, size), length),
                Expression.Call(net, received, packet, Expression.Condition(
                    Expression.Call(net, tryGetPeer, from, peer),
                    Expression.Convert(peer, typeof(IPEndPoint)),
                    Expression.Convert(Expression.Call(template, create, from), typeof(IPEndPoint)))));
            return Expression.Lambda<HandOverFn>(body, net, data, length, from, template).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
