using Kelvora.Rooms;
using Kelvora.Rooms.Server;

namespace Kelvora.Tests.Rooms;

/// <summary>
/// The server reads and writes its socket a batch to a system call on Linux and a datagram to one elsewhere; the
/// switch that forces the second runs it here, so both paths carry a match: traffic past the reliable window (which
/// moves only on acknowledgements), a message in fragments, and a leave.
/// </summary>
[Collection("Rooms")]
public sealed class SocketPathTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_socket_paths_carry_a_room(bool portable)
    {
        using var h = new RoomsHarness(new RoomServerOptions { PortableSockets = portable, MaxRelayedBytesPerSecond = 1 << 20 });
        Assert.Equal(!portable && OperatingSystem.IsLinux(), h.Server.BatchedSockets);
        var master = h.Connected("master");
        var other = h.Connected("other");
        h.Matchmake(master, 0);
        h.Matchmake(other, 0);
        h.Until(() => master.CurrentRoom!.PlayerCount == 2, "both in the room");

        var seen = new List<RoomEvent>();
        other.Events.EventReceived += seen.Add;
        string wide = new('w', 500);
        // Each large enough to fill a packet of its own, so 150 of them need the window to move twice over; in bursts
        // the other sees before the next, as the server bounds what one member may have waiting for another.
        for (int i = 0; i < 150; i++)
        {
            master.RaiseEvent(1, [i, wide], Receivers.Others);
            if (i % 15 == 14) h.Until(() => seen.Count == i + 1, "a burst at the other");
        }
        master.RaiseEvent(2, [wide, wide, wide], Receivers.Others); // three fragments
        h.Until(() => seen.Count == 151, "every event at the other");
        Assert.Equal(Enumerable.Range(0, 150), seen.Take(150).Select(e => (int)e.Payload[0]));
        Assert.Equal([wide, wide, wide], seen[150].Payload.Cast<string>());

        var left = new List<int>();
        other.Events.PlayerLeft += p => left.Add(p.ActorNumber);
        master.Disconnect();
        h.Until(() => left.Count == 1, "the other told the master left");
        Assert.Contains(h.ServerLog, l => l.Contains("'master' disconnected (RemoteConnectionClose)")); // its goodbye, not a timeout
    }
}
