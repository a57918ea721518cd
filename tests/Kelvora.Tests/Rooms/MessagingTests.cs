using System.Numerics;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Tests.Rooms;

[Collection("Rooms")]
public sealed class MessagingTests : IDisposable
{
    private readonly RoomsHarness _h = new();
    private readonly RoomClient _master, _other;

    public MessagingTests()
    {
        _master = _h.Connected("master");
        _other = _h.Connected("other");
        // The order matters: the first to enter becomes actor 1 and master, which the field names
        // and the owner numbers in the assertions rely on.
        _h.Matchmake(_master, 0);
        _h.Matchmake(_other, 0);
        _h.Until(() => _master.CurrentRoom!.PlayerCount == 2, "both in the room");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Must differ from the codes the tests raise themselves, 1 and 9, or their events would pass
    /// for the marker.
    /// </summary>
    private const byte MarkerCode = 200;

    /// <summary>
    /// An event to all from the master comes back to it after everything the server relayed for it before, so
    /// once it is back, nothing more of that can still arrive.
    /// </summary>
    private void AwaitOwnMarker()
    {
        bool back = false;
        void See(RoomEvent e) => back |= e.Code == MarkerCode;
        _master.Events.EventReceived += See;
        _master.RaiseEvent(MarkerCode, [], Receivers.All);
        _h.Until(() => back, "the master's own marker back");
        _master.Events.EventReceived -= See;
    }

    // the calls the tests send on their objects
    private static readonly string[] Calls = [.. Enumerable.Range(0, 20).Select(i => $"Call{i}")];

    private int CreateSeen(RoomClient creator, string template, OwnershipTransfer ownership = OwnershipTransfer.Fixed, string[]? calls = null)
    {
        int viewId = creator.Instantiate(template, new Vector3(-5, 0.5f, 0), Quaternion.Identity, ownership, calls ?? Calls);
        var peer = creator == _master ? _other : _master;
        _h.Until(() => peer.Objects.ContainsKey(viewId), $"{template} on the other side");
        return viewId;
    }

    [Fact]
    public void Instantiate_builds_on_the_creator_at_once_and_on_the_other_with_the_same_view_id()
    {
        var built = new List<(string Who, ReplicatedObject Obj)>();
        _master.Events.ObjectCreated += o => built.Add(("master", o));
        _other.Events.ObjectCreated += o => built.Add(("other", o));
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1, 0);

        int viewId = _master.Instantiate("Ball", new Vector3(3, 5, 0), rotation);
        Assert.Equal([("master", viewId)], built.Select(b => (b.Who, b.Obj.ViewId)));
        _h.Until(() => built.Count == 2, "ball on the other device");

        var remote = built[1].Obj;
        Assert.Equal(("other", viewId, "Ball"), (built[1].Who, remote.ViewId, remote.TemplateName));
        Assert.Equal(new Vector3(3, 5, 0), remote.Position);
        Assert.Equal(rotation, remote.Rotation);
        Assert.Equal(1, remote.OwnerActorNumber);
        Assert.True(built[0].Obj.IsMine);
        Assert.False(remote.IsMine);
        Assert.NotEqual(viewId, _other.AllocateViewId());
    }

    [Fact]
    public void Calls_to_all_and_to_others_arrive_in_order_with_their_arguments_intact()
    {
        int viewId = CreateSeen(_master, "Player1");
        var onMaster = new List<RemoteCall>();
        var onOther = new List<RemoteCall>();
        _master.Events.RemoteCallReceived += onMaster.Add;
        _other.Events.RemoteCallReceived += onOther.Add;
        object[] args = [7, -1.5f, new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), "héllo", true];

        for (int i = 0; i < 40; i++)
        {
            var receivers = i % 3 == 0 ? Receivers.Others : Receivers.All;
            int before = onMaster.Count;
            _master.Rpc(viewId, $"Call{i % 20}", receivers, [i, .. args]);
            Assert.Equal(receivers == Receivers.All ? before + 1 : before, onMaster.Count); // a call to all runs here at once
        }
        _h.Until(() => onOther.Count == 40, "all calls on the other device");

        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"Call{i % 20}"), onOther.Select(c => c.Method));
        Assert.Equal(Enumerable.Range(0, 40), onOther.Select(c => (int)c.Args[0]));
        Assert.All(onOther, c => Assert.Equal(args, c.Args[1..]));
        Assert.All(onOther, c => Assert.Equal((viewId, 1), (c.Target.ViewId, c.SenderActorNumber)));
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 3 != 0).Select(i => $"Call{i % 20}"), onMaster.Select(c => c.Method));
        AwaitOwnMarker();
        Assert.Equal(26, onMaster.Count); // nothing echoed back to the sender
    }

    [Fact]
    public void A_value_that_cannot_travel_is_refused_before_anything_is_sent()
    {
        int viewId = CreateSeen(_master, "Player1");
        // 1.5 without the f suffix is a double, which is refused although a float travels. The
        // unknown view id in the next call is refused in the same way, by an exception out of Rpc
        // itself.
        Assert.Throws<ArgumentException>(() => _master.Rpc(viewId, "Bad", Receivers.All, 1.5));
        Assert.Throws<ArgumentException>(() => _master.Rpc(123456, "NoSuchView", Receivers.All));
    }

    [Theory]
    [InlineData(Receivers.All, true)]
    [InlineData(Receivers.Others, false)]
    public void Raised_events_reach_the_room_and_the_sender_only_when_to_all(Receivers receivers, bool senderGetsIt)
    {
        var onMaster = new List<RoomEvent>();
        var onOther = new List<RoomEvent>();
        _master.Events.EventReceived += onMaster.Add;
        _other.Events.EventReceived += onOther.Add;

        _master.RaiseEvent(1, [2], receivers);
        _master.RaiseEvent(9, ["x", 1f], receivers);
        _h.Until(() => onOther.Count == 2, "events on the other device");
        AwaitOwnMarker();
        onMaster.RemoveAll(e => e.Code == MarkerCode);

        Assert.Equal([(1, 2, 1)], onOther.Take(1).Select(e => ((int)e.Code, (int)e.Payload[0], e.SenderActorNumber)));
        Assert.Equal(["x", 1f], onOther[1].Payload);
        Assert.Equal(senderGetsIt ? 2 : 0, onMaster.Count);
    }

    [Fact]
    public void The_stream_flows_from_the_owner_to_the_other_only_in_write_order()
    {
        int viewId = CreateSeen(_master, "Player1");
        int ticks = 0;
        var read = new List<(Vector3, Quaternion)>();
        // Each write puts a higher X into the state, so the X values read tell the write order.
        // The reader must take the values in the order and types in which they were written.
        void Write(StateWriter w) { ticks++; w.Write(new Vector3(ticks, 0, 0)); w.Write(Quaternion.Identity); }
        void Read(StateReader r) => read.Add((r.ReadVector(), r.ReadRotation()));
        bool masterRead = false, otherWrote = false;
        _master.SendRate = 50;
        _master.RegisterStream(viewId, Write, _ => masterRead = true);
        _other.RegisterStream(viewId, _ => otherWrote = true, Read);

        _h.Until(() => read.Count >= 5, "five stream reads");

        Assert.False(masterRead);
        Assert.False(otherWrote);
        var xs = read.Select(r => r.Item1.X).ToList();
        // Sorting leaves the list unchanged only if it never falls. Sequenced states may be lost
        // on the way, so gaps are allowed.
        Assert.Equal(xs.OrderBy(x => x), xs); // sequenced: never an older state after a newer one
        Assert.All(read, r => Assert.Equal(Quaternion.Identity, r.Item2));
    }

    [Fact]
    public void A_stream_that_fills_a_packet_is_split_so_the_relay_fits_and_the_streamer_stays()
    {
        int maxBytes;
        using (var probe = new RawPeer(_h)) maxBytes = probe.MaxSequencedBytes;
        // Two entries that make one batch of exactly the largest packet: the relay's header would not fit.
        const int entryOverhead = 9; // view id, value count, text tag, text length
        int first = (maxBytes - 3) / 2, second = maxBytes - 3 - first;
        var texts = new[] { new string('a', first - entryOverhead), new string('b', second - entryOverhead) };
        var ids = texts.Select((_, i) => CreateSeen(_master, $"Obj{i}")).ToArray();
        var read = new Dictionary<int, string>();
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i]; string text = texts[i];
            _master.RegisterStream(id, w => w.Write(text), _ => { });
            _other.RegisterStream(id, _ => { }, r => read[id] = r.ReadText());
        }

        _h.Until(() => read.Count == 2, "both states relayed");
        Assert.Equal(texts, ids.Select(id => read[id]));

        // An entry too big for any packet is skipped with a warning; the rest still flows.
        var warnings = new List<string>();
        _master.Events.Warning += warnings.Add;
        int big = CreateSeen(_master, "Big");
        _master.RegisterStream(big, w => { for (int i = 0; i <= maxBytes / 500; i++) w.Write(new string('c', 500)); }, _ => { });
        read.Clear();
        _h.Until(() => read.Count == 2 && warnings.Count > 0, "the rest relayed, the big one refused");
        Assert.Contains(warnings, w => w.Contains($"view id {big}"));
        Assert.Equal([ClientState.Joined, ClientState.Joined], new[] { _master.State, _other.State });
    }

    [Fact]
    public void An_ownership_request_is_granted_at_once_announced_to_all_and_moves_the_stream()
    {
        int viewId = CreateSeen(_master, "Ball", OwnershipTransfer.Takeover);
        var announced = new List<(string, int, int)>();
        _master.Events.OwnershipChanged += (o, previous) => announced.Add(("master", o.OwnerActorNumber, previous));
        _other.Events.OwnershipChanged += (o, previous) => announced.Add(("other", o.OwnerActorNumber, previous));
        int masterReads = 0;
        _master.RegisterStream(viewId, w => w.Write(1), r => { r.ReadInt(); masterReads++; });
        _other.RegisterStream(viewId, w => w.Write(2), r => r.ReadInt());

        _other.RequestOwnership(viewId);
        _h.Until(() => announced.Count == 2, "ownership announced to both");

        Assert.Equal([("master", 2, 1), ("other", 2, 1)], announced.OrderBy(a => a.Item1));
        Assert.True(_other.Objects[viewId].IsMine);
        Assert.False(_master.Objects[viewId].IsMine);
        _h.Until(() => masterReads > 0, "the new owner's stream reaches the old owner");
    }

    [Fact]
    public void The_masters_scene_load_is_followed_by_members_that_sync_scenes()
    {
        _master.AutomaticallySyncScene = _other.AutomaticallySyncScene = true;
        var masterLoads = new List<string>();
        var otherLoads = new List<string>();
        _master.Events.SceneLoadRequested += masterLoads.Add;
        _other.Events.SceneLoadRequested += otherLoads.Add;

        _other.LoadLevel("Menu"); // not the master: loads only itself
        _master.LoadLevel("KelvoraOn");
        _h.Until(() => otherLoads.Count == 2, "the other follows the master");

        Assert.Equal(["KelvoraOn"], masterLoads);
        Assert.Equal(["Menu", "KelvoraOn"], otherLoads);
    }
}
