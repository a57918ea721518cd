using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

// Spectators: a session that watches a room takes no place in it. It is sent what the members are sent (the room, its
// players, its objects with their owners and latest states on arrival, then every relay), its arrival and leave are
// told to nobody, and whatever it sends but a leave is refused. A room takes a bounded number of them.
public sealed partial class RoomServer
{
    private IReadOnlyList<(string Room, int Level, string Master, string Other, int Spectators)> _live = [];

    /// <summary>The rooms whose match is in progress (every place taken), as of the last second, for other threads (a directory).</summary>
    public IReadOnlyList<LiveMatch> LiveMatches => [.. Volatile.Read(ref _live).Select(m => new LiveMatch(m.Room, m.Level, m.Master, m.Other, m.Spectators))];

    /// <summary>Spectators refused something since the start (every send but a leave).</summary>
    public long SpectatorRefusals => Interlocked.Read(ref _spectatorRefusals);
    private long _spectatorRefusals;

    private static bool InProgress(ServerRoom room) => !room.IsClosed && room.Members.Count >= Math.Max(2, room.MaxPlayers);

    private void PublishLive()
    {
        var live = new List<(string, int, string, string, int)>();
        // a friend match is the two friends' own: nobody is offered it to watch
        foreach (var room in _rooms.Values)
            if (InProgress(room) && !FriendCode.IsPrivateRoom(room.Name)) live.Add(Described(room));
        Volatile.Write(ref _live, live);
    }

    private static (string Room, int Level, string Master, string Other, int Spectators) Described(ServerRoom room)
    {
        var master = room.Members.Find(m => m.ActorNumber == room.MasterActor) ?? room.Members[0];
        var other = room.Members.Find(m => m != master)!;
        return (room.Name, room.Properties.GetValueOrDefault("level"), master.NickName, other.NickName, room.Spectators.Count);
    }

    /// <summary>Why this room takes no more spectators, or null.</summary>
    private string? NoSeatFor(ServerRoom room) =>
        !InProgress(room) ? "that match is not in progress"
        : room.Spectators.Count >= _options.MaxSpectatorsPerRoom ? $"that match has as many spectators as it takes ({_options.MaxSpectatorsPerRoom})"
        : null;

    private void ListMatches(Session session, ref WireReader reader)
    {
        int level = reader.Int();
        reader.End();
        if (!CountMatchmaking(session)) return;
        var w = Begin(MessageType.MatchList);
        int countAt = w.Length;
        w.UShort(0);
        ushort count = 0;
        var entry = new WireWriter();
        // Rooms a search would find: a hidden room is nobody's to watch by name.
        foreach (var room in _rooms.Values)
        {
            if (ByTicket || !room.IsVisible || !InProgress(room) || room.Properties.GetValueOrDefault("level") != level) continue;
            var (name, lvl, master, other, spectators) = Described(room);
            entry.Reset().Text(name);
            entry.Int(lvl); entry.Text(master); entry.Text(other); entry.Byte((byte)Math.Min(spectators, 255));
            if (w.Length + entry.Length > Limits.MaxMessageBytes) break;
            w.Raw(entry.Written);
            count++;
        }
        w.PatchUShort(countAt, count);
        SendTo(session, MessageType.MatchList);
    }

    private void WatchRoom(Session session, ref WireReader reader)
    {
        string name = reader.Name();
        reader.End();
        if (!CountMatchmaking(session)) return;
        string? failure = ByTicket ? "Spectators enter this server by ticket"
            : session.Room is not null ? "Already in a room"
            : !_rooms.TryGetValue(name, out var room) || !room.IsVisible ? "No such match"
            : _watching >= _options.MaxSpectators ? $"This server has as many spectators as it takes ({_options.MaxSpectators})"
            : NoSeatFor(room);
        if (failure is not null)
        {
            Begin(MessageType.WatchFailed).Text(failure);
            SendTo(session, MessageType.WatchFailed);
            return;
        }
        Watch(session, _rooms[name]);
    }

    private void Watch(Session session, ServerRoom room)
    {
        session.Spectator = true;
        _watching++;
        session.Room = room;
        session.ActorNumber = 0;
        session.LastMessageMs = session.InRoomSinceMs = _clock.ElapsedMilliseconds;
        room.Spectators.Add(session);
        LogLimited("Spectator joined", $"Spectator {session} watches ({room.Spectators.Count}/{_options.MaxSpectatorsPerRoom})");
        SendWatchingTo(session, room);
    }

    /// <summary>
    /// The room as a member would know it, with each object's latest state, so a late arrival sees the match as it
    /// is. What does not fit one message follows as entries and creations; the state of those comes with the next tick.
    /// </summary>
    private void SendWatchingTo(Session session, ServerRoom room)
    {
        var w = Begin(MessageType.Watching);
        w.Text(room.Name); w.Byte((byte)room.MaxPlayers); w.Bool(room.IsVisible); w.Bool(room.IsOpen);
        w.Properties(room.Properties); w.Texts(room.LobbyProperties);
        w.Int(room.MasterActor); w.Text(room.Scene);
        var members = Fitting(room.Members, _ => false, (m, wr) => WritePlayer(wr, m));
        var objects = Fitting(room.Objects, _ => false, (o, wr) =>
        {
            WriteObject(wr, o);
            wr.Int(o.Owner);
            wr.Bool(o.HasState);
            if (o.HasState) wr.Raw(o.State);
        });
        SendTo(session, MessageType.Watching);
        SendRestOfRoomTo(session, room, members, objects);
    }

    /// <summary>A spectator leaves (or is dropped, or its match closes): nobody in the room is told, and nothing there changes.</summary>
    private void LeaveAsSpectator(Session session, string how)
    {
        var room = RoomOf(session);
        room.Spectators.Remove(session);
        session.Room = null;
        session.Spectator = false;
        _watching--;
        session.LobbySinceMs = _clock.ElapsedMilliseconds;
        LogLimited("Spectator left", $"Spectator {session.Peer.Id} '{session.NickName}' {how} room '{room.Name}'");
    }

    /// <summary>The room closed under its spectators: each is told it is out of the room.</summary>
    private void SendSpectatorsOut(ServerRoom room)
    {
        foreach (var spectator in room.Spectators.ToList())
        {
            LeaveAsSpectator(spectator, "saw the end of");
            Begin(MessageType.LeftRoom);
            SendTo(spectator, MessageType.LeftRoom);
        }
    }

    /// <summary>
    /// Anything a spectator sends but its leave goes to nobody: counted, the first logged, and a spectator that keeps
    /// on is dropped, as a member that keeps sending calls its objects do not list.
    /// </summary>
    private void RefuseFromSpectator(Session session, MessageType type)
    {
        session.RefusedCalls++;
        RefusedCalls++;
        Interlocked.Increment(ref _spectatorRefusals);
        if (session.RefusedCalls == 1) Log($"Refused {type} from {session}: a spectator may only leave");
        if (session.RefusedCalls > _options.MaxRefusedCalls)
            Drop(session, DisconnectCause.RefusedCalls, $"{session.RefusedCalls} requests a spectator may not make");
    }
}
