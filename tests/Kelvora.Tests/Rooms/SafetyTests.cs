using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class SafetyTests : IDisposable
{
    private readonly RoomsHarness _h = new();
    private readonly RoomClient _a, _b;
    private readonly int _ballId;

    public SafetyTests()
    {
        _a = _h.Connected("a");
        _b = _h.Connected("b");
        _h.Matchmake(_a, 0, maxPlayers: 3);
        _h.Matchmake(_b, 0, maxPlayers: 3);
        _ballId = _a.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, calls: ["StillHere"]);
        _h.Until(() => _b.Objects.ContainsKey(_ballId), "ball on b");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>The two honest players still play: a call goes through after the trouble.</summary>
    private void AssertTheOthersPlayOn()
    {
        var calls = new List<string>();
        _b.Events.RemoteCallReceived += c => calls.Add(c.Method);
        _a.Rpc(_ballId, "StillHere", Receivers.Others);
        _h.Until(() => calls.Contains("StillHere"), "the honest players still talk");
        Assert.True(_h.Server.IsRunning);
        Assert.Equal(2, _a.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Builds a whole message, type byte included, as the theory data needs finished arrays and not
    /// a writer callback.
    /// </summary>
    private static byte[] Bytes(Action<WireWriter> build)
    {
        var w = new WireWriter();
        build(w);
        return w.Written.ToArray();
    }

    /// <summary>
    /// The raw arrays show the wire form: a type byte, then text as a two-byte length, low byte
    /// first, and its UTF-8 bytes. So 10, 0, 'a' promises ten bytes and brings one, while 0xC3,
    /// 0x28 has the right length but opens a two-byte character that 0x28 cannot complete. The last
    /// two cases are refused for where the sender stands, as this peer never joins a room.
    /// </summary>
    public static TheoryData<string, byte[], DisconnectCause> BadMessages => new()
    {
        { "unknown type", [0xEE, 1, 2, 3], DisconnectCause.ProtocolError },
        { "truncated text", [(byte)MessageType.SetNickName, 10, 0, (byte)'a'], DisconnectCause.ProtocolError },
        { "stray bytes", Bytes(w => { w.Byte((byte)MessageType.SetNickName); w.Text("x"); w.Byte(0); }), DisconnectCause.ProtocolError },
        { "name too long", Bytes(w => { w.Byte((byte)MessageType.SetNickName); w.Text(new string('n', 200)); }), DisconnectCause.ProtocolError },
        { "oversized", Bytes(w => { w.Byte((byte)MessageType.SetNickName); w.Raw(new byte[Limits.MaxMessageBytes + 10]); }), DisconnectCause.ProtocolError },
        { "too many properties", Bytes(w => { w.Byte((byte)MessageType.SetPlayerProperties); w.Properties(Enumerable.Range(0, 40).ToDictionary(i => $"k{i}", i => i)); }), DisconnectCause.ProtocolError },
        { "bad utf-8", [(byte)MessageType.SetNickName, 2, 0, 0xC3, 0x28], DisconnectCause.ProtocolError },
        { "line break in a nick name", Bytes(w => { w.Byte((byte)MessageType.SetNickName); w.Text("a\nDropping everyone"); }), DisconnectCause.ProtocolError },
        { "escape in a room name", Bytes(w => { w.Byte((byte)MessageType.CreateRoom); w.Text("r\u001b[2J"); w.Byte(2); w.Bool(true); w.Bool(true); w.Properties(new Dictionary<string, int>()); w.Texts([]); }), DisconnectCause.ProtocolError },
        { "call from outside any room", Bytes(w => { w.Byte((byte)MessageType.Rpc); w.Int(1001); w.Byte(0); w.Text("RPC_moveLeft"); w.Values([]); }), DisconnectCause.ProtocolError },
        { "event from outside any room", Bytes(w => { w.Byte((byte)MessageType.RaiseEvent); w.Byte(1); w.Byte(0); w.Values([1]); }), DisconnectCause.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_peer_sending_a_bad_message_is_dropped_and_the_others_play_on(string what, byte[] message, DisconnectCause cause)
    {
        using var bad = new RawPeer(_h);
        bad.Send(message);
        // The first argument of the theory serves only to name the case, here and in the test
        // list.
        _h.Until(() => bad.DroppedWith is not null, $"peer dropped for {what}");
        Assert.Equal(cause, bad.DroppedWith);
        Assert.Contains(_h.ServerLog, l => l.StartsWith("Dropping"));
        AssertTheOthersPlayOn();
    }

    /// <summary>
    /// Besides line feed, carriage return, NUL and escape, the list has delete, U+0085 and U+2028.
    /// A check for codes below 0x20 alone would let those last three through.
    /// </summary>
    [Theory]
    [InlineData("a\nb")]
    [InlineData("\r")]
    [InlineData("x\u0000")]
    [InlineData("\u001b[31m")]
    [InlineData("\u007f")]
    [InlineData("next\u0085line")]
    [InlineData("p\u2028q")]
    public void The_client_refuses_control_characters_in_names_before_sending(string name)
    {
        var lobby = _h.Connected("lobby");
        Assert.Throws<ArgumentException>(() => lobby.NickName = name);
        Assert.Throws<ArgumentException>(() => lobby.CreateRoom(new RoomOptions { Name = name }));
        // Room properties need a client that is in a room, so a is used here, while lobby stays
        // outside to try CreateRoom.
        Assert.Throws<ArgumentException>(() => _a.SetRoomProperties(new Dictionary<string, int> { [name] = 1 }));
        // The refusal must come before anything changes: lobby is still connected and keeps its
        // old name.
        Assert.Equal(ClientState.ConnectedToServer, lobby.State);
        Assert.Equal("lobby", lobby.NickName);
    }

    [Fact]
    public void A_flooding_peer_is_dropped_and_the_others_play_on()
    {
        using var flood = new RawPeer(_h);
        // No poll runs inside the loop, so the messages pile up and reach the server as a burst.
        // Each one is valid by itself, so the cause must be the rate and not a protocol error.
        for (int i = 0; i < 1500; i++) flood.Send(MessageType.SetNickName, w => w.Text($"n{i}"));
        _h.Until(() => flood.DroppedWith is not null, "flooder dropped");
        Assert.Equal(DisconnectCause.MessageRateExceeded, flood.DroppedWith);
        AssertTheOthersPlayOn();
    }

    [Fact]
    public void A_steady_sender_under_the_rate_is_never_dropped_however_long_it_plays()
    {
        // Uses its own harness, as the shared one runs with the default rate.
        using var h = new RoomsHarness(new Kelvora.Rooms.Server.RoomServerOptions { MaxMessagesPerSecond = 20 });
        using var steady = new RawPeer(h);
        // The total of 30 is above the limit of 20, so a count that never ran down would drop this
        // peer. Rounds starting at 0, 400 and 800 ms put at most 15 sends into one second, which
        // stays below it.
        for (int round = 0; round < 6; round++) // 30 messages in all, about 12 in any second
        {
            for (int i = 0; i < 5; i++) steady.Send(MessageType.SetNickName, w => w.Text($"n{i}"));
            h.PollFor(400);
        }
        // Its last request answered proves every one before it was taken without a drop.
        steady.Send(MessageType.JoinRandomRoom, w => { w.Byte(2); w.Properties(new Dictionary<string, int>()); });
        // This server has no rooms, so the search must fail, and that failure is the answer
        // awaited.
        h.Until(() => steady.Received.Any(m => m[0] == (byte)MessageType.JoinRandomFailed), "the last request answered");
        Assert.Null(steady.DroppedWith);
        Assert.True(steady.IsConnected);
    }

    [Fact]
    public void Datagrams_that_are_not_the_protocol_at_all_do_not_hurt_the_server()
    {
        using var udp = new UdpClient();
        // A fixed seed repeats the same junk on each run. Next excludes its upper bound, so
        // lengths go from 1 to 1399 bytes.
        var random = new Random(4);
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(1, 1400)];
            random.NextBytes(junk);
            udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, _h.Server.Port));
        }
        AssertTheOthersPlayOn(); // its call reaches the server's socket after every datagram above
    }

    [Fact]
    public void A_member_that_is_not_the_owner_cannot_stream_the_object()
    {
        var read = new List<int>();
        _a.RegisterStream(_ballId, w => w.Write(1), _ => { });
        _b.RegisterStream(_ballId, _ => { }, r => read.Add(r.ReadInt()));
        using var intruder = new RawPeer(_h);
        intruder.Send(MessageType.JoinRandomRoom, w => { w.Byte(3); w.Properties(new Dictionary<string, int> { ["level"] = 0 }); });
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 3, "intruder in the room");

        for (int i = 0; i < 20; i++)
        {
            // The body is a count of one entry, the ball's id and a value that the owner never
            // writes. Channel 1 makes RawPeer send it Sequenced, which may lose packets, so it is
            // sent twenty times with polling between.
            intruder.Send(MessageType.StreamBatch, w => { w.UShort(1); w.Int(_ballId); w.Values([666]); }, channel: 1);
            _h.PollFor(10);
        }
        // Proves that b's reader is working; without it, the missing 666 could just mean that
        // nothing arrived at all.
        _h.Until(() => read.Count >= 3, "the owner's stream still arrives");

        Assert.DoesNotContain(666, read);
        // Streaming another's object is ignored without ending the session, unlike creating one
        // under another's id, which drops the sender.
        Assert.Null(intruder.DroppedWith);
    }

    private void IntruderJoins(RawPeer intruder)
    {
        intruder.Send(MessageType.JoinRandomRoom, w => { w.Byte(3); w.Properties(new Dictionary<string, int> { ["level"] = 0 }); });
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 3, "intruder in the room");
    }

    /// <summary>
    /// Makes k0, k1 and so on, each valued by its index. None is "level", so these keys add to the
    /// one a room or player already holds.
    /// </summary>
    private static Dictionary<string, int> Keys(int count) => Enumerable.Range(0, count).ToDictionary(i => $"k{i}", i => i);

    [Fact]
    public void Properties_that_would_pass_the_limit_are_refused_whole_so_later_joiners_still_get_in()
    {
        using var intruder = new RawPeer(_h);
        IntruderJoins(intruder);
        intruder.Send(MessageType.SetRoomProperties, w => w.Properties(Keys(Limits.MaxPropertyCount)));
        // Waits for a to see the player gone too, since the place must be free again for the late
        // joiner below.
        _h.Until(() => intruder.DroppedWith is not null && _a.CurrentRoom!.PlayerCount == 2, "intruder dropped");

        // The room already holds "level", and so does each player: one more key each would pass the limit.
        Assert.Throws<ArgumentException>(() => _a.SetRoomProperties(Keys(Limits.MaxPropertyCount)));
        Assert.Throws<ArgumentException>(() => _a.SetPlayerProperties(Keys(Limits.MaxPropertyCount)));
        // One key fewer fits exactly: the new keys plus "level" make MaxPropertyCount, which shows
        // that the limit itself is allowed.
        _a.SetRoomProperties(Keys(Limits.MaxPropertyCount - 1));
        _h.Until(() => _b.CurrentRoom!.Properties.Count == Limits.MaxPropertyCount, "the full map reaches b");

        var late = _h.Connected("late");
        _h.Matchmake(late, 0, maxPlayers: 3);
        Assert.True(late.InRoom);
        Assert.Equal(Limits.MaxPropertyCount, late.CurrentRoom!.Properties.Count);
        // The sum checks values as well as keys: with a limit of 4 it would be 0 + 1 + 2 = 3,
        // leaving "level" out.
        Assert.Equal(Enumerable.Range(0, Limits.MaxPropertyCount - 1).Sum(), late.CurrentRoom.Properties.Where(p => p.Key != "level").Sum(p => p.Value));
    }

    [Fact]
    public void A_member_cannot_create_an_object_under_another_members_view_id()
    {
        using var intruder = new RawPeer(_h);
        intruder.Send(MessageType.JoinRandomRoom, w => { w.Byte(3); w.Properties(new Dictionary<string, int> { ["level"] = 0 }); });
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 3, "intruder in the room");

        intruder.Send(MessageType.Instantiate, w => { w.Int(1002); w.Text("Ball"); w.Vector(Vector3.Zero); w.Rotation(Quaternion.Identity); w.Byte(0); w.Texts([]); });
        _h.Until(() => intruder.DroppedWith is not null, "intruder dropped");

        Assert.Equal(DisconnectCause.ProtocolError, intruder.DroppedWith);
        Assert.False(_b.Objects.ContainsKey(1002));
        AssertTheOthersPlayOn();
    }

    [Fact]
    public void A_call_its_object_does_not_list_reaches_nobody_is_logged_once_and_a_peer_that_keeps_on_is_dropped()
    {
        var onA = new List<string>();
        _a.Events.RemoteCallReceived += c => onA.Add(c.Method);
        var causes = new List<DisconnectCause>();
        _b.Events.Disconnected += causes.Add;

        _b.Rpc(_ballId, "SetViewId", Receivers.Others);
        _b.Rpc(_ballId, "StillHere", Receivers.Others);
        _h.Until(() => onA.Contains("StillHere"), "the listed call at the creator");
        Assert.Equal(["StillHere"], onA);
        Assert.Equal(1, _h.Server.RefusedCalls);

        for (int i = 0; i < 12 && _b.InRoom; i++) _b.Rpc(_ballId, "Anything" + i, Receivers.All);
        _h.Until(() => causes.Count > 0, "the peer dropped");
        Assert.Equal([DisconnectCause.RefusedCalls], causes);
        lock (_h.ServerLog)
        {
            Assert.Single(_h.ServerLog, l => l.StartsWith("Refused call 'SetViewId' on view", StringComparison.Ordinal));
            Assert.Contains(_h.ServerLog, l => l.StartsWith("Dropping", StringComparison.Ordinal) && l.Contains("calls its objects do not list"));
        }
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 1, "the room without the dropped peer");
        Assert.True(_a.InRoom);
    }
}
