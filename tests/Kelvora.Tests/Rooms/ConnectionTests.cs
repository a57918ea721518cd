using System.Net;
using System.Net.Sockets;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class ConnectionTests
{
    [Theory]
    [InlineData("kelvora", "0.9", DisconnectCause.RefusedVersion)]
    [InlineData("someone-else", "1.0", DisconnectCause.RefusedIdentity)]
    [InlineData("kelvora", "1.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0.0", DisconnectCause.RefusedVersion)]
    [InlineData("kelvora-with-an-identity-far-longer-than-any-name-the-rooms-take-from-a-peer", "1.0", DisconnectCause.RefusedIdentity)]
    public void A_client_of_another_identity_or_version_is_refused_with_a_named_cause(string appId, string version, DisconnectCause expected)
    {
        using var h = new RoomsHarness(new RoomServerOptions { AppId = "kelvora", GameVersion = "1.0" });
        var causes = new List<DisconnectCause>();
        var client = h.NewClient("x", h.Settings with { AppId = appId, GameVersion = version });
        client.Events.Disconnected += causes.Add;
        bool connected = false;
        client.Events.Connected += () => connected = true;

        h.Until(() => causes.Count == 1, "refusal");

        Assert.Equal([expected], causes);
        Assert.False(connected);
        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.Equal("Disconnected", client.State.ToString());
        Assert.Equal(0, h.Server.PeerCount);
    }

    [Fact]
    public void A_malformed_message_from_the_server_is_reported_as_a_protocol_error()
    {
        using var h = new RoomsHarness();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        // A failure message whose text runs past its end.
        listener.PeerConnectedEvent += peer => peer.Send([(byte)MessageType.JoinRandomFailed, 10, 0, (byte)'x'], 0, DeliveryMethod.ReliableOrdered);
        var fake = new NetManager(listener) { ChannelsCount = 2 };
        fake.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        h.AddPoller(() => { fake.PollEvents(); fake.ManualUpdate(1); });
        try
        {
            var causes = new List<DisconnectCause>();
            var client = h.NewClient("x", h.Settings with { Port = fake.LocalPort });
            client.Events.Disconnected += causes.Add;

            h.Until(() => causes.Count > 0, "the client gives up on the server");
            h.Until(() => fake.ConnectedPeersCount == 0, "the fake server sees the client gone");

            Assert.Equal([DisconnectCause.ProtocolError], causes);
            Assert.Equal(DisconnectCause.ProtocolError, client.LastDisconnectCause);
        }
        finally { fake.Stop(); }
    }

    [Fact]
    public void One_address_holds_at_most_its_share_of_sessions_and_a_freed_slot_is_taken_again()
    {
        using var h = new RoomsHarness(new RoomServerOptions { MaxPeersPerAddress = 2 });
        var a = h.Connected("a");
        h.Connected("b");
        var causes = new List<DisconnectCause>();
        var third = h.NewClient("c");
        third.Events.Disconnected += causes.Add;

        h.Until(() => causes.Count == 1, "third refused");
        Assert.Equal([DisconnectCause.TooManySessions], causes);
        Assert.Contains(h.ServerLog, l => l.Contains("too many sessions from that address (2, the sessions-per-address setting)"));

        a.Disconnect();
        h.Until(() => h.Server.PeerCount == 1, "a gone");
        var fourth = h.Connected("d");
        Assert.Equal(2, h.Server.PeerCount);
        Assert.True(fourth.IsConnected);
    }

    [Fact]
    public void Stopping_the_server_tells_every_client_it_shut_down()
    {
        using var h = new RoomsHarness();
        var a = h.Connected("a");
        var b = h.Connected("b");
        h.Matchmake(a, 0);
        var causes = new List<DisconnectCause>();
        a.Events.Disconnected += causes.Add;
        b.Events.Disconnected += causes.Add;

        h.Server.Stop();
        h.Until(() => causes.Count == 2, "both told");

        Assert.Equal([DisconnectCause.ServerShutdown, DisconnectCause.ServerShutdown], causes);
        Assert.False(a.InRoom);
    }

    [Fact]
    public void No_server_at_the_address_is_reported_as_unreachable()
    {
        using var h = new RoomsHarness();
        // A socket that is bound and never answers: the port cannot be taken by anyone else meanwhile.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int freePort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var causes = new List<DisconnectCause>();
        var client = h.NewClient("x", h.Settings with { Port = freePort, TimeoutMs = 1000 });
        Assert.Equal(ClientState.Connecting, client.State);
        client.Events.Disconnected += causes.Add;

        h.Until(() => causes.Count == 1, "gave up", timeoutMs: 8000);

        Assert.Equal([DisconnectCause.ServerUnreachable], causes);
    }

    [Fact]
    public void A_background_server_serves_clients_and_stops_cleanly()
    {
        var server = new RoomServer();
        server.StartBackground(0, IPAddress.Loopback);
        try
        {
            using var client = ClientEvents.NewClient();
            client.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = server.Port }); // the address it is bound to
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (client.State != ClientState.ConnectedToServer && DateTime.UtcNow < deadline) { client.Poll(); Thread.Sleep(1); }
            Assert.Equal(ClientState.ConnectedToServer, client.State);
            // It sleeps on its socket between passes, not in naps of its own.
            Assert.True(server.WaitsOnSocket);
        }
        finally { server.Stop(); }
        Assert.False(server.IsRunning);
    }

    [Fact]
    public void A_server_listening_everywhere_serves_clients_over_both_address_families()
    {
        // Two sockets: the transport reads both, and a wait watches the one it can and wakes for the other.
        var server = new RoomServer();
        server.StartBackground(0);
        try
        {
            var addresses = Socket.OSSupportsIPv6 ? new[] { "127.0.0.1", "::1" } : ["127.0.0.1"];
            var clients = addresses.Select(_ => ClientEvents.NewClient()).ToList();
            for (int i = 0; i < clients.Count; i++) clients[i].Connect(new RoomSettings { ServerAddress = addresses[i], Port = server.Port });
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (clients.Any(c => c.State != ClientState.ConnectedToServer) && DateTime.UtcNow < deadline)
            {
                foreach (var c in clients) c.Poll();
                Thread.Sleep(1);
            }
            Assert.All(clients, c => Assert.Equal(ClientState.ConnectedToServer, c.State));
            foreach (var c in clients) c.Dispose();
        }
        finally { server.Stop(); }
    }
}
