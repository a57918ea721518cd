using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Lets a server thread sleep until a datagram arrives on its transport's socket or a deadline passes, in place
/// of waking every millisecond to look. The transport keeps its socket to itself in manual mode, so it is found by
/// the field that holds it (checked against the pinned transport version by the tests); were it ever missing,
/// the wait falls back to a short sleep and the server still serves.
/// </summary>
internal sealed class SocketWait
{
    private static readonly FieldInfo? V4Field = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? V6Field = typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.Instance | BindingFlags.NonPublic);
    private readonly LiteNetManager _net;
    private readonly List<Socket> _both = new(2);
    private Socket? _socket, _v6;

    public SocketWait(LiteNetManager net) => _net = net;

    /// <summary>Whether the transport's socket was found (otherwise waits are plain sleeps). Asked after the transport started.</summary>
    public bool Found
    {
        get
        {
            if (_socket is not null) return true;
            _socket = V4Field?.GetValue(_net) as Socket;
            _v6 = V6Field?.GetValue(_net) as Socket;
            return _socket is not null;
        }
    }

    /// <summary>Returns once the socket has something to read, or after <paramref name="timeoutMicros"/>.</summary>
    public void Wait(int timeoutMicros)
    {
        if (!Found)
        {
            Thread.Sleep(Math.Min(timeoutMicros / 1000, 1));
            return;
        }
        try
        {
            if (_v6 is null)
            {
                _socket!.Poll(timeoutMicros, SelectMode.SelectRead);
                return;
            }
            // Listening everywhere: a datagram on either socket ends the wait.
            _both.Clear();
            _both.Add(_socket!);
            _both.Add(_v6);
            Socket.Select(_both, null, null, timeoutMicros);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            Thread.Sleep(Math.Min(timeoutMicros / 1000, 1)); // closing under the wait: the loop sees the stop
        }
    }
}
