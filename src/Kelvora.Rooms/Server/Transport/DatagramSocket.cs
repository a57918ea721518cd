using System.Net;
using System.Net.Sockets;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// The server's UDP socket, read and written a batch at a time. On Linux a batch is one recvmmsg or sendmmsg; elsewhere
/// (or when forced, so a test runs that path too) it is plain ReceiveFrom and SendTo, one call a datagram.
/// </summary>
internal abstract class DatagramSocket : IDisposable
{
    public const int ReceiveBufferBytes = 8 << 20;
    public const int SendBufferBytes = 4 << 20;

    protected readonly Socket Socket;

    protected DatagramSocket(Socket socket) => Socket = socket;

    public int LocalPort => ((IPEndPoint)Socket.LocalEndPoint!).Port;
    public int ReceiveBufferSize => Socket.ReceiveBufferSize;
    public AddressFamily Family => Socket.AddressFamily;
    /// <summary>Whether a batch is one system call.</summary>
    public abstract bool Batched { get; }

    /// <summary>Binds to <paramref name="address"/> (both families when it is Any) and returns the socket, batched where it can be.</summary>
    public static DatagramSocket Open(IPAddress address, int port, bool portable)
    {
        var socket = Bind(address, port);
        socket.Blocking = false;
        try { socket.ReceiveBufferSize = ReceiveBufferBytes; } catch (SocketException) { } // the system may grant less, or refuse
        try { socket.SendBufferSize = SendBufferBytes; } catch (SocketException) { }
        return !portable && LinuxBatchSocket.Supported ? new LinuxBatchSocket(socket) : new PortableSocket(socket);
    }

    private static Socket Bind(IPAddress address, int port)
    {
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            // One socket for both families; where the system has no IPv6, IPv4 alone.
            if (Socket.OSSupportsIPv6)
            {
                try
                {
                    var dual = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
                    dual.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
                    return dual;
                }
                catch (SocketException) { }
            }
            address = IPAddress.Any;
        }
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try { socket.Bind(new IPEndPoint(address, port)); }
        catch { socket.Dispose(); throw; }
        return socket;
    }

    /// <summary>Reads what waits, up to the batch's capacity, into <paramref name="batch"/> (emptied first).</summary>
    public abstract void Receive(DatagramBatch batch);

    /// <summary>Sends every datagram of <paramref name="batch"/> (a datagram the system refuses is lost, as UDP may lose any) and empties it.</summary>
    public abstract void Send(DatagramBatch batch);

    /// <summary>Returns once a datagram waits, or after <paramref name="micros"/>.</summary>
    public void Wait(int micros)
    {
        // The system waits in whole milliseconds and the socket rounds down: a wait under one would return at once.
        try { Socket.Poll((micros + 999) / 1000 * 1000, SelectMode.SelectRead); }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { Thread.Sleep(1); } // closing under the wait
    }

    /// <summary>The endpoint a socket address in the system's layout names.</summary>
    public IPEndPoint EndPointOf(ReadOnlySpan<byte> name)
    {
        var address = new SocketAddress(Family, name.Length);
        name.CopyTo(address.Buffer.Span);
        var endPoint = (IPEndPoint)new IPEndPoint(Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(address);
        // An IPv4 client reaches a dual socket as a mapped address; it is known by its IPv4 one.
        return endPoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port) : endPoint;
    }

    public void Dispose() => Socket.Dispose();
}
