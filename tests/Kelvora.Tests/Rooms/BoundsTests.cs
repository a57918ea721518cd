using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

/// <summary>What a session may hold of the server: its time in a room, its share of the log, the size of its room.</summary>
[Collection("Rooms")]
public sealed class BoundsTests
{
    [Fact]
    public void A_session_that_sends_nothing_in_its_room_is_dropped_and_one_that_plays_is_not()
    {
        using var h = new RoomsHarness(new RoomServerOptions { RoomIdleTimeoutMs = 600 });
        var quiet = h.Connected("quiet");
        h.Matchmake(quiet, level: 1);
        var playing = h.Connected("playing");
        h.Matchmake(playing, level: 2);
        int player = playing.Instantiate("Player", default, System.Numerics.Quaternion.Identity, calls: ["RPC_moveLeft"]);
        var causes = new List<DisconnectCause>();
        quiet.Events.Disconnected += causes.Add;

        // The quiet one keeps polling, so its transport pings go on; the other sends a call now and then.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        h.Until(() =>
        {
            if (clock.ElapsedMilliseconds > 300) { playing.Rpc(player, "RPC_moveLeft", Receivers.Others); clock.Restart(); }
            return causes.Count > 0;
        }, "the quiet session dropped");

        Assert.Equal([DisconnectCause.IdleInRoom], causes);
        Assert.Contains(h.ServerLog, l => l.StartsWith("Dropping") && l.Contains("sent nothing in its room"));
        h.PollFor(700);
        Assert.True(playing.InRoom);
    }

    [Fact]
    public void Rooms_opening_and_closing_at_the_search_limit_reach_the_log_only_a_few_at_a_time()
    {
        using var h = new RoomsHarness();
        // Each of eight sessions opens and leaves eight rooms at once, inside its allowance of room searches.
        var clients = Enumerable.Range(0, 8).Select(i => h.Connected($"c{i}")).ToList();
        int created = 0;
        foreach (var client in clients)
        {
            int mine = 0;
            client.Events.RoomCreated += () => { created++; mine++; client.LeaveRoom(); };
            client.Events.LeftRoom += () => { if (mine < 8) client.CreateRoom(new RoomOptions()); };
            client.CreateRoom(new RoomOptions());
        }
        h.Until(() => created == 64 && h.Server.RoomCount == 0, "64 rooms opened and closed");
        Assert.All(clients, c => Assert.True(c.IsConnected));

        lock (h.ServerLog)
            foreach (var kind in new[] { "opened for", "joined (", "left room", "closed" })
                Assert.InRange(h.ServerLog.Count(l => l.Contains(kind)), 1, 20);
    }

    /// <summary>Properties of 64-byte keys, then one shorter, to take <paramref name="bytes"/> of a room's description.</summary>
    private static Dictionary<string, int> PropertiesOf(int bytes)
    {
        // Each property costs 6 bytes beside its key, so a 64-byte key takes 70. For 150 bytes
        // that gives two of 70, and the 10 left make a key of 4. The number in a key needs two
        // characters, so the sum is exact when the rest after the 70s is 0 or at least 8.
        var properties = new Dictionary<string, int>();
        for (int i = 0; bytes >= 6 + 1; i++)
        {
            int key = Math.Min(Limits.MaxNameBytes, bytes - 6);
            properties[$"{i:00}".PadRight(key, 'k')] = i;
            bytes -= 6 + key;
        }
        return properties;
    }

    /// <summary>
    /// The columns are a label, the bytes of properties, the lobby's keys and whether the client
    /// accepts the room. 0 bytes stands for the single level property. In the last row the count of
    /// 32 is allowed, but 32 * 70 = 2240 bytes are too many.
    /// </summary>
    public static TheoryData<string, int, string[], bool> RoomOptionsToCheck => new()
    {
        { "the game's: one property, listed", 0, ["level"], true },
        { "exactly the room a Joined can carry beside the widest joiner", Limits.MaxRoomDescriptionBytes, [], true },
        { "one byte more", Limits.MaxRoomDescriptionBytes + 1, [], false },
        { "32 properties of 64-byte keys", Limits.MaxPropertyCount * (6 + Limits.MaxNameBytes), [], false },
    };

    [Theory]
    [MemberData(nameof(RoomOptionsToCheck))]
    public void The_client_refuses_room_options_a_joiner_could_not_be_told_of_in_one_message(string what, int bytes, string[] lobby, bool fits)
    {
        using var h = new RoomsHarness();
        var client = h.Connected("creator");
        var properties = bytes == 0 ? new Dictionary<string, int> { ["level"] = 1 } : PropertiesOf(bytes);
        var options = new RoomOptions { Properties = properties, LobbyProperties = lobby };

        if (!fits)
        {
            var refusal = Assert.Throws<ArgumentException>(() => client.CreateRoom(options));
            Assert.Contains($"at most {Limits.MaxRoomDescriptionBytes} fit", refusal.Message);
            return;
        }
        client.CreateRoom(options);
        h.Until(() => client.InRoom, what);
        // A room that fits stays so: at the bound, a property more would not.
        if (bytes == Limits.MaxRoomDescriptionBytes)
            Assert.Throws<ArgumentException>(() => client.SetRoomProperties(new Dictionary<string, int> { ["more"] = 1 }));
    }

    [Fact]
    public void A_joiner_of_the_widest_room_is_told_of_it_in_one_message_and_a_wider_room_is_refused()
    {
        using var h = new RoomsHarness();
        var creator = h.Connected("creator");
        creator.CreateRoom(new RoomOptions { Properties = PropertiesOf(Limits.MaxRoomDescriptionBytes) });
        h.Until(() => creator.InRoom, "the widest room");

        using var joiner = new RawPeer(h);
        // The longest name and the full count of longest keys make the widest joiner. They are
        // sent before the join, as the Joined message has to carry them beside the room.
        joiner.Send(MessageType.SetNickName, w => w.Text(new string('n', Limits.MaxNameBytes)));
        joiner.Send(MessageType.SetPlayerProperties, w => w.Properties(Enumerable.Range(0, Limits.MaxPropertyCount).ToDictionary(i => $"{i:00}".PadRight(Limits.MaxNameBytes, 'p'), i => i)));
        joiner.Send(MessageType.JoinRandomRoom, w => { w.Byte(0); w.Properties(new Dictionary<string, int>()); });
        h.Until(() => joiner.Received.Any(m => m[0] == (byte)MessageType.Joined), "the joiner told of the room");
        // The message must come within two names' length, 128 bytes, of the limit without passing
        // it, so the bound on rooms is neither too loose nor much too strict.
        Assert.InRange(joiner.Received.First(m => m[0] == (byte)MessageType.Joined).Length, Limits.MaxMessageBytes - 2 * Limits.MaxNameBytes, Limits.MaxMessageBytes);
        Assert.Null(joiner.DroppedWith);

        using var wider = new RawPeer(h);
        // An ordinary client would throw before sending a room this wide, so a raw peer sends it
        // and the server has to refuse by itself.
        wider.Send(MessageType.CreateRoom, w =>
        {
            w.Text(""); w.Byte(2); w.Bool(true); w.Bool(true); w.Properties(PropertiesOf(Limits.MaxRoomDescriptionBytes + 1)); w.Texts([]);
        });
        h.Until(() => wider.DroppedWith is not null, "the wider room's creator dropped");
        Assert.Equal(DisconnectCause.ProtocolError, wider.DroppedWith);
        // The one room left is the creator's; the refused request opened none.
        Assert.Equal(1, h.Server.RoomCount);
    }
}
