using System.Net.Sockets;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Lets a server thread sleep until a datagram arrives on its transport's socket or a deadline passes, in place
/// of waking every millisecond to look. Listening on IPv6 too, the transport keeps that second socket to itself:
/// the wait then watches the IPv4 socket and wakes at least every millisecond for the other.
/// </summary>
internal sealed class SocketWait(ServerTransport net)
{
    /// <summary>The longest a datagram on the socket the wait cannot watch lies unread.</summary>
    public const int UnwatchedMicros = 1000;

    /// <summary>Whether the wait sleeps on a socket (otherwise waits are plain sleeps). Asked after the transport started.</summary>
    public bool Found => net.Ipv4Socket is not null;

    /// <summary>Returns once the socket has something to read, or after <paramref name="timeoutMicros"/>.</summary>
    public void Wait(int timeoutMicros)
    {
        if (net.Ipv4Socket is not { } socket)
        {
            Thread.Sleep(Math.Min(timeoutMicros / 1000, 1));
            return;
        }
        try
        {
            // The system waits in whole milliseconds and the socket rounds down: a wait under one would return at once,
            // and the thread would spin through the last millisecond before each deadline.
            int micros = net.IPv6Enabled ? Math.Min(timeoutMicros, UnwatchedMicros) : timeoutMicros;
            socket.Poll((micros + 999) / 1000 * 1000, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            Thread.Sleep(Math.Min(timeoutMicros / 1000, 1)); // closing under the wait: the loop sees the stop
        }
    }
}
