using System.Net;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

/// <summary>What hostile clients did to the server, each beside two honest players who must play on.</summary>
[Collection("Rooms")]
public sealed class AttackTests : IDisposable
{
    private readonly RoomsHarness _h;
    private readonly RoomClient _a, _b;
    private readonly int _playerOfA;

    /// <summary>
    /// xUnit allows a test class one public constructor and runs it before each test; the private
    /// one lets a test build a second set with other options.
    /// </summary>
    public AttackTests() : this(new RoomServerOptions()) { }

    private AttackTests(RoomServerOptions options)
    {
        _h = new RoomsHarness(options);
        _a = _h.Connected("a");
        _b = _h.Connected("b");
        _h.Matchmake(_a, 0, maxPlayers: 3);
        _h.Matchmake(_b, 0, maxPlayers: 3);
        _playerOfA = _a.Instantiate("Player1", Vector3.Zero, Quaternion.Identity, calls: ["StillHere", "AfterTheFlood", "Echo"]);
        _h.Until(() => _b.Objects.ContainsKey(_playerOfA), "a's player on b");
    }

    public void Dispose() => _h.Dispose();

    private void AssertTheOthersPlayOn(int players = 2)
    {
        var calls = new List<string>();
        _b.Events.RemoteCallReceived += c => calls.Add(c.Method);
        _a.Rpc(_playerOfA, "StillHere", Receivers.Others);
        _h.Until(() => calls.Contains("StillHere"), "the honest players still talk");
        Assert.Equal(players, _a.CurrentRoom!.PlayerCount);
        Assert.True(_a.IsConnected && _b.IsConnected);
    }

    private RawPeer Intruder()
    {
        var intruder = new RawPeer(_h);
        // Asks for the same size and level as a and b did, so the search lands in their room.
        intruder.Send(MessageType.JoinRandomRoom, w => { w.Byte(3); w.Properties(new Dictionary<string, int> { ["level"] = 0 }); });
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 3, "intruder in the room");
        return intruder;
    }

    [Fact]
    public void Packets_from_a_refused_sender_leave_nothing_behind_and_stall_no_receive_pass()
    {
        using var refused = new RawUdp(_h.Server.Port);
        refused.SendConnectRequest(RawUdp.Hello(_h, appId: "someone-else"));
        var refusal = refused.Await(_h, RawUdp.Disconnect, "the refusal");
        Assert.Equal((byte)DisconnectCause.RefusedIdentity, refusal[9]);

        for (int i = 0; i < 200; i++) refused.SendChanneled([(byte)MessageType.SetNickName, 1, 0, (byte)'x']);
        var calls = new List<string>();
        _b.Events.RemoteCallReceived += c => calls.Add(c.Method);
        _a.Rpc(_playerOfA, "AfterTheFlood", Receivers.Others);
        _a.Poll(); // out now, behind the 200 in the server's socket

        // Each of those packets used to end the server's receive pass: 200 polls before the call got through.
        for (int poll = 0; poll < 10 && !calls.Contains("AfterTheFlood"); poll++)
        {
            _h.Server.Poll();
            _h.Until(() => { _b.Poll(); return true; }, "b polled");
        }
        Assert.Contains("AfterTheFlood", calls);
        Assert.Equal(2, _h.Server.PeerCount);
    }

    /// <summary>Calls of about 1 KB from a to the room, in bursts b keeps up with, until the deaf intruder is dropped; returns how many it took.
    /// (Faster than a member may relay for long: the options let it, as the bound tried here is the receiver's.)</summary>
    private static int CallsUntilADeafPeerIsDropped(RoomServerOptions options)
    {
        using var t = new AttackTests(options);
        using var deaf = t.Intruder();
        var left = new List<int>();
        t._b.Events.PlayerLeft += p => left.Add(p.ActorNumber);
        deaf.Deaf = true;

        int echoes = 0, sent = 0;
        t._b.Events.RemoteCallReceived += _ => echoes++;
        // In small bursts, each seen by b before the next, so an honest member's queue stays short; each call
        // fills a packet of its own, as the transport merges small ones while its window is open.
        string filler = new('f', Limits.MaxTextBytes);
        while (++sent <= 300 && !left.Contains(3))
        {
            t._a.Rpc(t._playerOfA, "Echo", Receivers.Others, filler, filler);
            if (sent % 10 == 0) t._h.Until(() => echoes == sent, "a burst seen by b");
        }
        t._h.Until(() => left.Contains(3), "the deaf peer dropped");

        Assert.Contains(t._h.ServerLog, l => l.StartsWith("Dropping") && l.Contains("acknowledgements"));
        t.AssertTheOthersPlayOn();
        return sent;
    }

    [Fact]
    public void A_peer_that_never_acknowledges_is_dropped_once_its_queue_passes_the_bound() =>
        CallsUntilADeafPeerIsDropped(new RoomServerOptions { MaxQueuedPackets = 100, MaxRelayedBytesPerSecond = 1 << 20 });

    [Fact]
    public void A_peer_that_never_acknowledges_is_dropped_once_its_queued_bytes_pass_the_bound_however_few_the_packets()
    {
        // The transport's window holds 64 packets in flight; past them, 48 KB of 1 KB calls wait in its queue.
        int calls = CallsUntilADeafPeerIsDropped(new RoomServerOptions { MaxQueuedBytes = 48 * 1024, MaxRelayedBytesPerSecond = 1 << 20 });
        Assert.InRange(calls, 64, 64 + 48 + 20);
    }

    [Fact]
    public void A_connect_holds_no_slot_until_the_sender_returns_the_cookie_sent_to_its_address()
    {
        using var blind = new RawUdp(_h.Server.Port);
        blind.SendConnectRequest(RawUdp.Hello(_h));
        // The demand for a cookie comes in the form of a disconnect: CookieReply at index 9 and
        // the cookie itself from index 10.
        var reply = blind.Await(_h, RawUdp.Disconnect, "the server's answer");
        Assert.Equal(Handshake.CookieReply, reply[9]);
        // UDP source addresses can be forged. An answer larger than the request would let a sender
        // multiply traffic towards somebody else, so the answer must stay below 18 + 16 bytes plus
        // the Hello.
        Assert.True(reply.Length < 18 + 16 + RawUdp.Hello(_h).Length, "the answer is smaller than the request");
        Assert.Equal(2, _h.Server.PeerCount);

        // A cookie made up, or made for another address, is answered with a fresh cookie, not a slot.
        using var other = new RawUdp(_h.Server.Port);
        other.SendConnectRequest(RawUdp.Hello(_h, cookie: reply[10..]));
        Assert.Equal(Handshake.CookieReply, other.Await(_h, RawUdp.Disconnect, "the other's answer")[9]);
        Assert.Equal(2, _h.Server.PeerCount);

        // The same cookie is good from the address it was made for, and only now does the count go
        // from 2 to 3.
        blind.SendConnectRequest(RawUdp.Hello(_h, cookie: reply[10..]));
        blind.Await(_h, RawUdp.ConnectAccept, "accepted with its cookie");
        Assert.Equal(3, _h.Server.PeerCount);
    }

    [Fact]
    public void A_session_that_joins_no_room_in_time_is_dropped_and_a_member_is_not()
    {
        using var h = new RoomsHarness(new RoomServerOptions { LobbyTimeoutMs = 300 });
        var member = h.Connected("member");
        h.Matchmake(member, 0);
        var idle = h.Connected("idle");
        var causes = new List<DisconnectCause>();
        idle.Events.Disconnected += causes.Add;

        h.Until(() => causes.Count == 1, "the idle session dropped");

        Assert.Equal([DisconnectCause.DisconnectedByServer], causes);
        Assert.Contains(h.ServerLog, l => l.Contains("joined no room in time"));
        Assert.True(member.InRoom);
    }

    /// <summary>
    /// The first pair shares its first four groups, which are 64 bits; the second differs in the
    /// fourth. IPv4 addresses count whole, and one in IPv6's mapped form equals its plain form.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("10.0.0.1", "10.0.0.2", false)]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1", true)]
    public void The_per_address_cap_counts_an_ipv6_slash_64_as_one_address(string first, string second, bool same)
    {
        var a = AddressPrefix.Of(IPAddress.Parse(first));
        var b = AddressPrefix.Of(IPAddress.Parse(second));
        Assert.Equal(same, a.Equals(b));
    }

    [Fact]
    public void A_room_too_big_for_one_message_is_told_to_a_joiner_whole_and_nobody_is_dropped()
    {
        string longName = new('o', Limits.MaxNameBytes - 4);
        var ids = Enumerable.Range(0, 250).Select(i => _a.Instantiate($"{longName}{i:000}", new Vector3(i, 0, 0), Quaternion.Identity)).ToList();
        _h.Until(() => _b.Objects.Count == 251, "b holds every object");
        var warnings = new List<string>();
        _a.Events.Warning += warnings.Add;
        _b.Events.Warning += warnings.Add;

        var late = _h.Connected("late");
        var built = new List<int>();
        late.Events.ObjectCreated += o => built.Add(o.ViewId);
        _h.Matchmake(late, 0, maxPlayers: 3);
        _h.Until(() => built.Count == 251 && _a.CurrentRoom!.PlayerCount == 3, "the joiner holds every object");

        Assert.Equal([_playerOfA, .. ids], built); // in creation order
        Assert.Equal([1, 2, 3], late.PlayerList.Select(p => p.ActorNumber));
        Assert.Empty(warnings);
        AssertTheOthersPlayOn(players: 3);
    }

    [Fact]
    public void A_client_told_of_a_player_it_never_saw_warns_and_stays()
    {
        var listener = new LiteNetLib.EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        var fake = new LiteNetLib.NetManager(listener) { ChannelsCount = 2 };
        fake.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (reader.PeekByte() != (byte)MessageType.JoinRandomRoom) return;
            var w = new WireWriter();
            w.Byte((byte)MessageType.Joined); w.Bool(false); w.Text("r"); w.Byte(2); w.Bool(true); w.Bool(true);
            w.Properties(new Dictionary<string, int>()); w.Texts([]); w.Int(1); w.Int(1); w.Text("");
            w.Bool(false); w.Raw(new byte[RoomServer.SeatTokenBytes]);
            w.UShort(1); w.Int(1); w.Text("x"); w.Properties(new Dictionary<string, int>()); w.UShort(0);
            peer.Send(w.Written, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
            foreach (var type in new[] { MessageType.PlayerLeft, MessageType.MasterChanged })
            {
                w.Reset(); w.Byte((byte)type); w.Int(7);
                peer.Send(w.Written, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
            }
            w.Reset(); w.Byte((byte)MessageType.RoomPropertiesChanged); w.Properties(new Dictionary<string, int> { ["after"] = 1 });
            peer.Send(w.Written, 0, LiteNetLib.DeliveryMethod.ReliableOrdered);
        };
        _h.AddPoller(() => { fake.PollEvents(); fake.ManualUpdate(1); });
        try
        {
            var warnings = new List<string>();
            var client = _h.NewClient("x", _h.Settings with { Port = fake.LocalPort });
            client.Events.Warning += warnings.Add;
            _h.Until(() => client.State == ClientState.ConnectedToServer, "connected to the fake");
            client.JoinRandomRoom(new Dictionary<string, int>(), 0);
            _h.Until(() => client.CurrentRoom?.Properties.ContainsKey("after") == true, "the news after the unknown player's");

            Assert.True(client.IsConnected);
            Assert.Equal(2, warnings.Count(w => w.Contains("#7")));
            Assert.Equal(1, client.CurrentRoom!.MasterActorNumber);
        }
        finally { fake.Stop(); }
    }

    [Fact]
    public void A_backlog_released_after_a_stall_is_paid_for_by_the_time_it_waited()
    {
        using var h = new RoomsHarness(new RoomServerOptions { MaxMessagesPerSecond = 20 });
        var patient = h.Settings with { TimeoutMs = 10_000 }; // outlasts the stall
        var steady = h.Connected("steady", settings: patient);
        var watcher = h.Connected("watcher", settings: patient);
        h.Matchmake(steady, 0);
        h.Matchmake(watcher, 0);
        var nicks = new List<string>();
        watcher.Events.NickNameChanged += p => nicks.Add(p.NickName);

        // The server stalls for about 2.5 s while the steady player sends at 15 a second, under the limit;
        // then all 40 arrive at once, twice what one second allows.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= 40; i++)
        {
            while (clock.ElapsedMilliseconds < i * 1000 / 15) { steady.Poll(); watcher.Poll(); Thread.Sleep(1); }
            steady.NickName = $"n{i}";
        }
        h.Until(() => nicks.Contains("n40"), "every change through");

        Assert.True(steady.IsConnected);
        Assert.Equal(40, nicks.Count);
    }

    [Fact]
    public void A_member_cannot_take_an_object_made_fixed_or_change_the_room_and_a_takeover_object_moves()
    {
        using var intruder = Intruder();
        int ball = _a.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, OwnershipTransfer.Takeover);
        _h.Until(() => _b.Objects.ContainsKey(ball), "ball on b");
        // b's own client turns these two down with an exception. The intruders below send the raw
        // messages, so there the server has to judge for itself.
        Assert.Throws<InvalidOperationException>(() => _b.RequestOwnership(_playerOfA));
        Assert.Throws<InvalidOperationException>(() => _b.SetRoomProperties(new Dictionary<string, int> { ["level"] = 999 }));

        intruder.Send(MessageType.RequestOwnership, w => w.Int(_playerOfA));
        _h.Until(() => intruder.DroppedWith is not null, "intruder dropped for the player");
        Assert.Equal(DisconnectCause.ProtocolError, intruder.DroppedWith);
        // The first intruder's drop has freed the third place, which this one takes.
        using var second = Intruder();
        second.Send(MessageType.SetRoomProperties, w => w.Properties(new Dictionary<string, int> { ["level"] = 999 }));
        _h.Until(() => second.DroppedWith is not null, "intruder dropped for the room");

        // Takeover lets b have the ball without a having to agree; 2 is b's actor number.
        _b.RequestOwnership(ball);
        _h.Until(() => _a.Objects[ball].OwnerActorNumber == 2, "the ball taken at once");
        Assert.True(_a.Objects[_playerOfA].IsMine);
        Assert.Equal(1, _b.Objects[_playerOfA].OwnerActorNumber);
        Assert.Equal(0, _b.CurrentRoom!.Properties["level"]);
        var late = _h.Connected("late");
        _h.Matchmake(late, 0, maxPlayers: 3); // the lobby still finds the room by its level
        Assert.Equal(_a.CurrentRoom!.Name, late.CurrentRoom!.Name);
    }

    [Fact]
    public void The_transports_lines_reach_the_server_log_and_a_flood_of_alike_lines_is_cut_short()
    {
        using var junk = new RawUdp(_h.Server.Port);
        junk.Connect(_h); // from elsewhere junk goes unread
        using var refused = new RawUdp(_h.Server.Port);
        // Each round gives the transport one packet to complain of and the server one client to
        // refuse. The app id differs every time, so the refusals are alike but not equal, and a
        // limit that compared whole lines would not hold them back.
        for (int i = 0; i < 300; i++)
        {
            junk.Send([0x1F, 1, 2]); // no packet kind of the transport's
            refused.SendConnectRequest(RawUdp.Hello(_h, appId: $"other{i}"));
        }
        // A property takes a two-byte length, a 62-character key and a four-byte value, 68 bytes,
        // and this many fit one room description. So wide a room puts the check of line lengths
        // below to the test.
        int widest = Limits.MaxRoomDescriptionBytes / (2 + 62 + 4);
        _h.Connected("wide").CreateRoom(new RoomOptions { Name = "wide", Properties = Enumerable.Range(0, widest).ToDictionary(i => $"{new string('k', 60)}{i:00}", i => i) });
        _h.Until(() => _h.ServerLog.Any(l => l.Contains("'wide' opened")), "the wide room opened");
        _h.Until(() => _h.ServerLog.Count(l => l.StartsWith("Transport")) > 0, "the transport's lines in the log");
        _h.Until(() => { lock (_h.ServerLog) return _h.ServerLog.Count(l => l.StartsWith("Refused")) > 0; }, "a refusal logged");
        AssertTheOthersPlayOn(); // every datagram above went before this call

        lock (_h.ServerLog)
        {
            // At least one line shows that the kind is logged at all, and at most 20 for 300
            // rounds that the flood is held back.
            Assert.InRange(_h.ServerLog.Count(l => l.StartsWith("Transport")), 1, 20);
            Assert.InRange(_h.ServerLog.Count(l => l.StartsWith("Refused")), 1, 20);
            Assert.All(_h.ServerLog, l => Assert.True(l.Length < 300, l));
        }
    }

    [Fact]
    public void A_peer_searching_for_rooms_faster_than_allowed_is_dropped()
    {
        // No room here has level 99, so the searches find nothing and the seeker never becomes a
        // member.
        using var seeker = new RawPeer(_h);
        for (int i = 0; i < 50; i++)
            seeker.Send(MessageType.JoinRandomRoom, w => { w.Byte(2); w.Properties(new Dictionary<string, int> { ["level"] = 99 }); });
        _h.Until(() => seeker.DroppedWith is not null, "seeker dropped");
        Assert.Equal(DisconnectCause.MessageRateExceeded, seeker.DroppedWith);
        AssertTheOthersPlayOn();
    }

    [Fact]
    public void A_ping_flood_is_answered_with_fewer_bytes_than_it_sends_and_costs_the_session_at_that_address_nothing()
    {
        using var pinger = new RawUdp(_h.Server.Port);
        pinger.Connect(_h);
        Assert.Equal(3, _h.Server.PeerCount);
        long overRate = _h.Server.DatagramsOverRate;
        for (int i = 0; i < 6000; i++) pinger.SendPing();

        AssertTheOthersPlayOn(); // after every ping above
        _h.Until(() => _h.Server.DatagramsOverRate >= overRate + 6000 - 2 * DatagramGate.AnsweredPingsPerSecond * 5, "the pings past the rate dropped");
        long answered = pinger.Drain().Sum(d => d.Length);
        Assert.True(answered < 6000 * 3 / 10, $"{answered} bytes answered 18 000 bytes of pings"); // each answer is 11 bytes
        // Anyone can write an address on a ping: the session there is not dropped for them.
        Assert.Equal(3, _h.Server.PeerCount);
        lock (_h.ServerLog) Assert.DoesNotContain(_h.ServerLog, l => l.StartsWith("Dropping"));
    }

    [Fact]
    public void Datagrams_past_an_endpoints_rate_go_unread_and_cost_the_session_at_that_address_nothing()
    {
        using var flooder = new RawUdp(_h.Server.Port);
        flooder.Connect(_h);
        long overRate = _h.Server.DatagramsOverRate;
        for (int i = 0; i < 6000; i++) flooder.Send([3, 0, 0, 0]); // an acknowledgement for nothing

        AssertTheOthersPlayOn();
        _h.Until(() => _h.Server.DatagramsOverRate > overRate, "datagrams past the rate dropped");
        Assert.Equal(3, _h.Server.PeerCount);
        lock (_h.ServerLog) Assert.DoesNotContain(_h.ServerLog, l => l.StartsWith("Dropping"));
    }

    [Fact]
    public void Datagrams_from_an_endpoint_without_a_connection_go_unanswered_unless_they_ask_to_connect()
    {
        using var stranger = new RawUdp(_h.Server.Port);
        // Four kinds a round: a ping, a message for a session that does not exist, a made-up
        // disconnect and a kind the transport does not know.
        for (int i = 0; i < 100; i++)
        {
            stranger.SendPing();
            stranger.SendChanneled([(byte)MessageType.SetNickName, 1, 0, (byte)'x']);
            stranger.Send([RawUdp.Disconnect, 1, 2, 3, 4, 5, 6, 7, 8]);
            stranger.Send([0x1F, 1, 2]);
        }
        AssertTheOthersPlayOn(); // after every datagram above
        // Gives a late answer time to arrive, as a check made at once could miss it.
        _h.PollFor(50);
        Assert.Empty(stranger.Drain());

        // The same socket still gets its cookie, so the silence was for those datagrams and not a
        // ban on the sender.
        stranger.SendConnectRequest(RawUdp.Hello(_h));
        Assert.Equal(Handshake.CookieReply, stranger.Await(_h, RawUdp.Disconnect, "the cookie")[9]);
    }
}
