using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

/// <summary>Paths of the room service that a match meets rarely but must survive.</summary>
[Collection("Rooms")]
public sealed class RoomPathTests : IDisposable
{
    private readonly RoomsHarness _h = new(new RoomServerOptions { TimeoutMs = 1000, SeatKeptMs = 1000 });
    private readonly RoomClient _a, _b;

    public RoomPathTests()
    {
        _a = _h.Connected("a");
        _b = _h.Connected("b");
        // The order matters: a finds no room of level 0 and creates one, becoming actor 1 and
        // master, then b's search finds that room and b becomes actor 2. The tests below assert on
        // these numbers.
        _h.Matchmake(_a, 0, maxPlayers: 3);
        _h.Matchmake(_b, 0, maxPlayers: 3);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Fills the last place with a hand-driven peer, which becomes actor 3. The size and level in
    /// its request match those Matchmake used, so the search finds the same room. The wait reads
    /// a's player count because RawPeer only stores raw replies and keeps no room state.
    /// </summary>
    private RawPeer Third()
    {
        var third = new RawPeer(_h);
        third.Send(MessageType.JoinRandomRoom, w => { w.Byte(3); w.Properties(new Dictionary<string, int> { ["level"] = 0 }); });
        _h.Until(() => _a.CurrentRoom!.PlayerCount == 3, "the third in the room");
        return third;
    }

    private static Action<WireWriter> Create(int viewId) =>
        w => { w.Int(viewId); w.Text("Crate"); w.Vector(Vector3.Zero); w.Rotation(Quaternion.Identity); w.Byte((byte)OwnershipTransfer.Fixed); w.Texts([]); };

    [Fact]
    public void A_peer_that_vanishes_without_a_goodbye_times_out_and_once_its_seat_is_given_up_its_objects_go()
    {
        using var third = Third();
        third.Send(MessageType.Instantiate, Create(3001));
        _h.Until(() => _b.Objects.ContainsKey(3001), "its crate on b");
        var left = new List<int>();
        var destroyed = new List<int>();
        _b.Events.PlayerDropped += p => left.Add(-p.ActorNumber);
        _b.Events.PlayerLeft += p => left.Add(p.ActorNumber);
        _b.Events.ObjectDestroyed += o => destroyed.Add(o.ViewId);

        third.Vanish();
        _h.Until(() => left.Count == 2 && destroyed.Count == 1, "the vanished peer told gone");

        Assert.Equal([-3, 3], left);
        Assert.Equal([3001], destroyed);
        Assert.Contains(_h.ServerLog, l => l.Contains("disconnected (Timeout)"));
        Assert.Equal(2, _a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void What_a_leaver_owned_of_anothers_goes_to_the_master_and_everyone_is_told()
    {
        var third = _h.Connected("c");
        _h.Matchmake(third, 0, maxPlayers: 3);
        int ball = _b.Instantiate("Ball", Vector3.Zero, Quaternion.Identity, OwnershipTransfer.Takeover);
        _h.Until(() => third.Objects.ContainsKey(ball), "the ball on c");
        third.RequestOwnership(ball);
        _h.Until(() => _a.Objects[ball].OwnerActorNumber == 3 && _b.Objects[ball].OwnerActorNumber == 3, "c owns the ball");
        var told = new List<(string, int, int)>();
        _a.Events.OwnershipChanged += (o, previous) => told.Add(("a", o.OwnerActorNumber, previous));
        _b.Events.OwnershipChanged += (o, previous) => told.Add(("b", o.OwnerActorNumber, previous));

        third.LeaveRoom();
        _h.Until(() => told.Count == 2, "the ball handed back");

        Assert.Equal([("a", 1, 3), ("b", 1, 3)], told.OrderBy(t => t.Item1));
        Assert.True(_a.Objects[ball].IsMine);
        Assert.True(_b.Objects.ContainsKey(ball)); // its creator is still here
    }

    [Fact]
    public void A_tick_of_more_streams_than_one_batch_holds_reaches_the_other_whole()
    {
        // 70 objects: past the entry limit of one batch, and their states past one packet.
        var ids = Enumerable.Range(0, 70).Select(i => _a.Instantiate($"P{i}", Vector3.Zero, Quaternion.Identity)).ToList();
        _h.Until(() => ids.All(_b.Objects.ContainsKey), "every object on b");
        var read = new Dictionary<int, Vector3>();
        foreach (var id in ids)
        {
            // The view id is written as x, so a state delivered to the wrong object would show.
            // The reader on b must take the same fields in the same order as the writer on a puts
            // them.
            _a.RegisterStream(id, w => { w.Write(new Vector3(id, 1, 2)); w.Write(Quaternion.Identity); }, _ => { });
            _b.RegisterStream(id, _ => { }, r => { read[id] = r.ReadVector(); r.ReadRotation(); });
        }
        // The dictionary is keyed by object, so repeated states only overwrite, and the count
        // reaches 70 only when each object has had at least one.
        _h.Until(() => read.Count == ids.Count, "a state of every object");
        Assert.All(ids, id => Assert.Equal(new Vector3(id, 1, 2), read[id]));
    }

    [Fact]
    public void The_room_limits_hold_for_players_and_objects()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _h.Connected("big").CreateRoom(new RoomOptions { MaxPlayers = Limits.MaxPlayersPerRoom + 1 }));
        using var greedy = new RawPeer(_h);
        greedy.Send(MessageType.CreateRoom, w => { w.Text("huge"); w.Byte(Limits.MaxPlayersPerRoom + 1); w.Bool(true); w.Bool(true); w.Properties(new Dictionary<string, int>()); w.Texts([]); });
        _h.Until(() => greedy.Received.Any(m => m[0] == (byte)MessageType.CreateRoomFailed), "the room refused");

        var late = _h.Connected("late");
        late.JoinRandomRoom(new Dictionary<string, int> { ["level"] = 0 }, 3);
        _h.Until(() => late.InRoom, "the last place taken");
        var refused = new List<string>();
        var fourth = _h.Connected("fourth");
        fourth.Events.JoinRandomFailed += refused.Add;
        fourth.JoinRandomRoom(new Dictionary<string, int> { ["level"] = 0 }, 3);
        _h.Until(() => refused.Count == 1, "the full room refused");

        for (int i = 0; i < Limits.MaxObjectsPerRoom; i++) _a.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        _h.Until(() => _b.Objects.Count == Limits.MaxObjectsPerRoom, "every object on b");
        late.Instantiate("OneTooMany", Vector3.Zero, Quaternion.Identity);
        _h.Until(() => !late.IsConnected, "the one too many refused");
        Assert.Equal(DisconnectCause.ProtocolError, late.LastDisconnectCause);
        Assert.Equal(Limits.MaxObjectsPerRoom, _b.Objects.Count);
    }

    [Fact]
    public void A_late_joiner_that_follows_the_scene_loads_the_masters()
    {
        _a.AutomaticallySyncScene = true;
        _a.LoadLevel("Pitch");
        var loads = new List<string>();
        var late = _h.Connected("late");
        late.AutomaticallySyncScene = true;
        late.Events.SceneLoadRequested += loads.Add;

        _h.Matchmake(late, 0, maxPlayers: 3);

        Assert.Equal(["Pitch"], loads);
    }
}
