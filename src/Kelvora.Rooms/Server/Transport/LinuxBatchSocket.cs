using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// A batch in one system call: recvmmsg fills every slot that has a datagram waiting, sendmmsg sends them all. The
/// message headers, their iovecs and the batch's buffers are pinned for the socket's life (x86-64 and arm64 Linux:
/// a msghdr is 56 bytes, an mmsghdr 64).
/// </summary>
internal sealed unsafe partial class LinuxBatchSocket : DatagramSocket
{
    private const int MsgDontWait = 0x40;
    private const int EAGAIN = 11, EINTR = 4;
    private const int HeaderBytes = 64, IovecBytes = 16;

    public static bool Supported => OperatingSystem.IsLinux() && IntPtr.Size == 8
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private readonly int _fd;
    private readonly Dictionary<DatagramBatch, (byte[] Headers, byte[] Iovecs)> _headers = [];

    public LinuxBatchSocket(Socket socket) : base(socket) => _fd = (int)socket.SafeHandle.DangerousGetHandle();

    public override bool Batched => true;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int recvmmsg(int fd, byte* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sendmmsg(int fd, byte* messages, uint count, int flags);

    /// <summary>The headers of a batch, made once: each points at its slot and its address.</summary>
    private (byte[] Headers, byte[] Iovecs) HeadersOf(DatagramBatch batch)
    {
        if (_headers.TryGetValue(batch, out var made)) return made;
        var headers = GC.AllocateArray<byte>(batch.Capacity * HeaderBytes, pinned: true);
        var iovecs = GC.AllocateArray<byte>(batch.Capacity * IovecBytes, pinned: true);
        fixed (byte* h = headers, v = iovecs, data = batch.Data, names = batch.Names)
        {
            for (int i = 0; i < batch.Capacity; i++)
            {
                byte* header = h + i * HeaderBytes, iovec = v + i * IovecBytes;
                *(byte**)iovec = data + i * DatagramBatch.SlotBytes;
                *(long*)(header + 0) = (long)(names + i * DatagramBatch.NameBytes); // msg_name
                *(long*)(header + 16) = (long)iovec; // msg_iov
                *(long*)(header + 24) = 1; // msg_iovlen
            }
        }
        _headers[batch] = made = (headers, iovecs);
        return made;
    }

    public override void Receive(DatagramBatch batch)
    {
        var (headers, iovecs) = HeadersOf(batch);
        batch.Count = 0;
        fixed (byte* h = headers, v = iovecs)
        {
            for (int i = 0; i < batch.Capacity; i++)
            {
                byte* header = h + i * HeaderBytes;
                *(uint*)(header + 8) = DatagramBatch.NameBytes; // msg_namelen, in and out
                *(long*)(v + i * IovecBytes + 8) = DatagramBatch.SlotBytes;
                *(int*)(header + 48) = 0; // msg_flags
            }
            int got;
            do got = recvmmsg(_fd, h, (uint)batch.Capacity, MsgDontWait, null);
            while (got < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (got <= 0) return; // nothing waits (EAGAIN), or the socket is closing
            for (int i = 0; i < got; i++)
            {
                byte* header = h + i * HeaderBytes;
                batch.NameLengths[i] = (int)Math.Min(*(uint*)(header + 8), DatagramBatch.NameBytes);
                // A datagram longer than a slot arrives cut (MSG_TRUNC); no packet of the wire is that long.
                batch.Lengths[i] = (*(int*)(header + 48) & 0x20) != 0 ? 0 : (int)*(uint*)(header + 56);
            }
            batch.Count = got;
        }
    }

    public override void Send(DatagramBatch batch)
    {
        if (batch.Count == 0) return;
        var (headers, iovecs) = HeadersOf(batch);
        fixed (byte* h = headers, v = iovecs)
        {
            for (int i = 0; i < batch.Count; i++)
            {
                byte* header = h + i * HeaderBytes;
                *(uint*)(header + 8) = (uint)batch.NameLengths[i];
                *(long*)(v + i * IovecBytes + 8) = batch.Lengths[i];
            }
            int sent = 0;
            while (sent < batch.Count)
            {
                int n = sendmmsg(_fd, h + sent * HeaderBytes, (uint)(batch.Count - sent), MsgDontWait);
                if (n > 0) { sent += n; continue; }
                int error = Marshal.GetLastPInvokeError();
                if (n < 0 && error == EINTR) continue;
                if (n < 0 && error == EAGAIN) break; // the send buffer is full: the rest is lost, as UDP may lose any
                sent++; // this datagram's destination refused it; the others still go
            }
        }
        batch.Count = 0;
    }
}
