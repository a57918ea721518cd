using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

// What the server does with each request. Anything that does not parse, or that no honest client would
// send, throws WireFormatException and the peer is dropped.
public sealed partial class RoomServer
{
    private void Handle(Session session, ReadOnlySpan<byte> message)
    {
        var reader = new WireReader(message);
        var type = (MessageType)reader.Byte();
        if (session.Spectator && type != MessageType.LeaveRoom)
        {
            RefuseFromSpectator(session, type);
            return;
        }
        switch (type)
        {
            case MessageType.SetNickName: SetNickName(session, ref reader); break;
            case MessageType.SetPlayerProperties: SetPlayerProperties(session, ref reader); break;
            case MessageType.SetRoomProperties: SetRoomProperties(session, ref reader); break;
            case MessageType.JoinRandomRoom: JoinRandomRoom(session, ref reader); break;
            case MessageType.CreateRoom: CreateRoom(session, ref reader); break;
            case MessageType.JoinOrCreateRoom: JoinOrCreateRoom(session, ref reader); break;
            case MessageType.RejoinRoom: RejoinRoom(session, ref reader); break;
            case MessageType.WatchRoom: WatchRoom(session, ref reader); break;
            case MessageType.ListMatches: ListMatches(session, ref reader); break;
            case MessageType.JoinRoom: JoinRoom(session, ref reader); break;
            case MessageType.LeaveRoom: LeaveRoom(session, ref reader); break;
            case MessageType.Instantiate: Instantiate(session, ref reader); break;
            case MessageType.RequestOwnership: RequestOwnership(session, ref reader); break;
            case MessageType.Rpc: Rpc(session, ref reader); break;
            case MessageType.RaiseEvent: RaiseEvent(session, ref reader); break;
            case MessageType.StreamBatch: StreamBatch(session, ref reader); break;
            case MessageType.LoadLevel: LoadLevel(session, ref reader); break;
            default: throw new WireFormatException($"Unknown request {(byte)type}.");
        }
    }

    /// <summary>
    /// For requests that make sense only to a member. SetNickName and SetPlayerProperties do
    /// without it, because a peer may set those before it joins; they then stay in the session
    /// until WritePlayer sends them.
    /// </summary>
    private static ServerRoom RoomOf(Session session) =>
        session.Room ?? throw new WireFormatException("Room request from a peer in no room.");

    // The total is checked before anything changes, so a refused sender leaves the map as it was.
    private static void Merge(Dictionary<string, int> into, Dictionary<string, int> changes)
    {
        if (Limits.MergedCount(into, changes) > Limits.MaxPropertyCount) throw new WireFormatException("Too many properties.");
        // Adds and overwrites but removes nothing: {a:1, b:2} merged with {b:3, c:4} becomes {a:1,
        // b:3, c:4}.
        foreach (var (key, value) in changes) into[key] = value;
    }

    private void SetNickName(Session session, ref WireReader reader)
    {
        string nick = reader.NickName();
        reader.End();
        // Comes after the read, so a malformed request is refused even when its name would be
        // ignored. A ticket with an empty name leaves the peer free to choose one.
        if (session.Ticket is { Name.Length: > 0 }) return; // the ticket's name stands
        session.NickName = nick;
        if (session.Room is not { } room) return;
        Begin(MessageType.NickNameChanged).Int(session.ActorNumber);
        _writer.Text(nick);
        // Sent without an exception for the sender, so it too hears of the change.
        SendToRoom(room, MessageType.NickNameChanged);
    }

    private void SetPlayerProperties(Session session, ref WireReader reader)
    {
        var changes = reader.Properties();
        reader.End();
        Merge(session.Properties, changes);
        if (session.Room is not { } room) return;
        Begin(MessageType.PlayerPropertiesChanged).Int(session.ActorNumber);
        // Only the changes travel, so receivers have to merge them as the server did. Someone who
        // joins later gets the whole map from WritePlayer instead.
        _writer.Properties(changes);
        SendToRoom(room, MessageType.PlayerPropertiesChanged);
    }

    private void SetRoomProperties(Session session, ref WireReader reader)
    {
        var changes = reader.Properties();
        reader.End();
        var room = RoomOf(session);
        // The honest client refuses this before sending; the master role only ever moves to a member, never away from one still in the room.
        if (room.MasterActor != session.ActorNumber) throw new WireFormatException("Only the master changes room properties.");
        // The size that counts is that of the description after the change, so it is measured on a
        // merged copy. If it is too large, the throw comes while the room's own map is still
        // untouched.
        var merged = new Dictionary<string, int>(room.Properties);
        foreach (var (key, value) in changes) merged[key] = value;
        CheckDescription(merged, room.LobbyProperties);
        Merge(room.Properties, changes);
        // Has to follow the merge, since the index files a room under its current values. If a
        // listed property went from 1 to 2 without this, searches for 2 would miss the room and
        // searches for 1 would still be led to it.
        _lobby.Update(room);
        Begin(MessageType.RoomPropertiesChanged).Properties(changes);
        SendToRoom(room, MessageType.RoomPropertiesChanged);
    }

    private void JoinRandomRoom(Session session, ref WireReader reader)
    {
        // Zero means no wish about size: the lobby then skips its index by maximum.
        int expectedMax = reader.Byte();
        var expected = reader.Properties();
        reader.End();
        // Counted before the checks below, so searches that end in a refusal use up the allowance
        // as well.
        if (!CountMatchmaking(session)) return;
        if (ByTicket)
        {
            Begin(MessageType.JoinRandomFailed).Text("Rooms on this server are entered by ticket");
            SendTo(session, MessageType.JoinRandomFailed);
            return;
        }
        // A peer already in a room is not searched for, so null has two causes here; the answer
        // below tells them apart by looking at session.Room again.
        var room = session.Room is null ? _lobby.Find(expectedMax, expected) : null;
        if (room is null)
        {
            Begin(MessageType.JoinRandomFailed).Text(session.Room is null ? "No match found" : "Already in a room");
            SendTo(session, MessageType.JoinRandomFailed);
            return;
        }
        Join(session, room, created: false);
    }

    private void CreateRoom(Session session, ref WireReader reader)
    {
        string name = reader.Name();
        var (maxPlayers, visible, open, properties, lobbyProperties) = ReadRoomDescription(ref reader);
        if (!CountMatchmaking(session)) return;

        // Zero asks for the largest room allowed. It is replaced before the room is built, as the
        // room's maximum is also what the lobby index files it under.
        if (maxPlayers == 0) maxPlayers = Limits.MaxPlayersPerRoom;
        // An empty name asks the server to pick one. The loop passes over names players have
        // taken: with the counter at 4 and a room called room-5 already there, the result is
        // room-6.
        if (name.Length == 0)
            do name = $"room-{++_roomCounter}"; while (_rooms.ContainsKey(name));
        if (RefuseRoom(session, maxPlayers, _rooms.ContainsKey(name) ? $"A room named '{name}' exists" : null)) return;
        var room = new ServerRoom(name, maxPlayers, visible, open, properties, lobbyProperties);
        // This reserves the name but does not yet let searches find the room; it enters the lobby
        // index when Join calls Update.
        _rooms.Add(name, room);
        LogLimited("Room opened", $"Room '{name}' opened for {maxPlayers} players with {properties.Count} properties");
        Join(session, room, created: true);
    }

    /// <summary>The rest of a room's description, as CreateRoom and JoinOrCreateRoom both end with it.</summary>
    private static (int MaxPlayers, bool Visible, bool Open, Dictionary<string, int> Properties, string[] LobbyProperties)
        ReadRoomDescription(ref WireReader reader)
    {
        int maxPlayers = reader.Byte();
        bool visible = reader.Bool(), open = reader.Bool();
        var properties = reader.Properties();
        var lobbyProperties = reader.Names();
        // Ends the whole request, so a caller must read its own fields before calling this.
        reader.End();
        CheckDescription(properties, lobbyProperties);
        return (maxPlayers, visible, open, properties, lobbyProperties);
    }

    /// <summary>Answers CreateRoomFailed when no room may be opened for this session; <paramref name="nameTaken"/> is checked last.</summary>
    private bool RefuseRoom(Session session, int maxPlayers, string? nameTaken)
    {
        // The first reason that applies is the one told: a peer in a room that asks for too many
        // players hears that it is already in a room. Callers replace a maximum of zero
        // beforehand.
        string? failure = ByTicket ? "Rooms on this server are entered by ticket"
            : session.Room is not null ? "Already in a room"
            : maxPlayers > Limits.MaxPlayersPerRoom ? $"A room holds at most {Limits.MaxPlayersPerRoom} players"
            : nameTaken;
        if (failure is null) return false;
        Begin(MessageType.CreateRoomFailed).Text(failure);
        SendTo(session, MessageType.CreateRoomFailed);
        // True means the peer has its answer, so the caller must return without opening a room or
        // sending anything more.
        return true;
    }

    private void JoinOrCreateRoom(Session session, ref WireReader reader)
    {
        int expectedMax = reader.Byte();
        var expected = reader.Properties();
        var (maxPlayers, visible, open, properties, lobbyProperties) = ReadRoomDescription(ref reader);
        if (!CountMatchmaking(session)) return;
        if (maxPlayers == 0) maxPlayers = Limits.MaxPlayersPerRoom;
        // Checked before the search, so too large a maximum is refused even if a waiting room
        // would have fitted. No name is passed because the matchmaker picks a free one itself.
        if (RefuseRoom(session, maxPlayers, null)) return;
        // Pair registers a new room by name but puts nobody in it and does not index it. Join has
        // to follow at once, or the room would stay empty and unseen by searches.
        var (room, created) = _matchmaker.Pair(new Matchmaker.Search(expectedMax, expected, maxPlayers, visible, open, properties, lobbyProperties));
        if (created) LogLimited("Room opened", $"Room '{room.Name}' opened for {maxPlayers} players with {properties.Count} properties (no match found)");
        Join(session, room, created);
    }

    /// <summary>The client refuses a room it could not be told of in one Joined; so a wider one is no honest client's.</summary>
    private static void CheckDescription(Dictionary<string, int> properties, string[] lobbyProperties)
    {
        if (Limits.RoomDescriptionBytes(properties, lobbyProperties) > Limits.MaxRoomDescriptionBytes)
            throw new WireFormatException("Room properties and lobby list too large for a Joined.");
    }

    /// <summary>Searches cost more than other requests, so they have a tighter limit of their own.</summary>
    private bool CountMatchmaking(Session session)
    {
        // False means the session has been dropped, so callers return at once without answering
        // it.
        if (session.Matchmaking.Take(_clock.ElapsedMilliseconds, _options.MaxMatchmakingPerSecond)) return true;
        Drop(session, DisconnectCause.MessageRateExceeded, "more room searches than allowed in a second");
        return false;
    }

    private void Join(Session session, ServerRoom room, bool created, int? actor = null)
    {
        session.Room = room;
        session.ActorNumber = actor is { } given ? room.TakeActorNumber(given) : room.NextActorNumber();
        session.LastMessageMs = session.InRoomSinceMs = _clock.ElapsedMilliseconds;
        session.SeatToken = System.Security.Cryptography.RandomNumberGenerator.GetBytes(SeatTokenBytes);
        // Actor order: a ticket's master may arrive second.
        int at = room.Members.FindIndex(m => m.ActorNumber > session.ActorNumber);
        room.Members.Insert(at < 0 ? room.Members.Count : at, session);
        if (created && actor is null) room.MasterActor = session.ActorNumber;
        _lobby.Update(room);
        LogLimited("Player joined", $"Player {session} joined ({room.Members.Count}/{room.MaxPlayers})");
        SendRoomTo(session, room, created);
        WritePlayer(Begin(MessageType.PlayerEntered), session);
        SendToRoom(room, MessageType.PlayerEntered, except: session);
        session.EntryTold = true;
        TellEntered(room, session);
    }

    /// <summary>
    /// Tells a joiner the room. Members and objects go in the Joined message while it stays within the message
    /// limit (the joiner always, as itself); the rest follow as the entries and creations a member would have seen.
    /// </summary>
    private void SendRoomTo(Session session, ServerRoom room, bool created, bool rejoined = false)
    {
        var w = Begin(MessageType.Joined);
        w.Bool(created); w.Text(room.Name); w.Byte((byte)room.MaxPlayers); w.Bool(room.IsVisible); w.Bool(room.IsOpen);
        w.Properties(room.Properties); w.Texts(room.LobbyProperties);
        w.Int(session.ActorNumber); w.Int(room.MasterActor); w.Text(room.Scene);
        w.Bool(rejoined); w.Raw(session.SeatToken);
        var members = Fitting(room.Members, m => m == session, (m, wr) => WritePlayer(wr, m));
        var objects = Fitting(room.Objects, _ => false, (o, wr) => { WriteObject(wr, o); wr.Int(o.Owner); });
        SendTo(session, MessageType.Joined);
        SendRestOfRoomTo(session, room, members, objects);
    }

    /// <summary>What did not fit the first message: the entries and creations a member would have seen.</summary>
    private void SendRestOfRoomTo(Session session, ServerRoom room, HashSet<Session> sentMembers, HashSet<ServerObject> sentObjects)
    {
        foreach (var member in room.Members.Except(sentMembers))
        {
            WritePlayer(Begin(MessageType.PlayerEntered), member);
            SendTo(session, MessageType.PlayerEntered);
        }
        foreach (var obj in room.Objects.Except(sentObjects))
        {
            WriteObject(Begin(MessageType.Instantiated), obj);
            SendTo(session, MessageType.Instantiated);
            if (obj.Owner == obj.Creator) continue;
            Begin(MessageType.OwnershipChanged).Int(obj.ViewId);
            _writer.Int(obj.Owner);
            SendTo(session, MessageType.OwnershipChanged);
        }
    }

    /// <summary>Writes a counted list of the items that fit the message limit, those that must go first; returns what went in.</summary>
    private HashSet<T> Fitting<T>(List<T> items, Func<T, bool> must, Action<T, WireWriter> write)
    {
        // Each item is first written to this side buffer, so its size is known before any of it
        // enters the message.
        var entry = new WireWriter();
        var written = new HashSet<T>();
        int countAt = _writer.Length;
        // Holds the place of the count, which is known only at the end and patched in there.
        _writer.UShort(0);
        bool full = false;
        foreach (var pass in new[] { true, false })
            foreach (var item in items)
            {
                // The first pass takes the items that must go in, whatever their size; the second
                // takes the others until one does not fit. For members 1, 2, 3 with 3 joining, the
                // order is 3, 1, 2; if 2 does not fit, the result holds 3 and 1, and the caller
                // sends 2 separately.
                if (must(item) != pass || full) continue;
                write(item, entry.Reset());
                // Room for what follows this list: the object count, when this is the member list. Past the
                // first that does not fit, none goes in, so the rest keep their order.
                if (!pass && _writer.Length + entry.Length + 2 > Limits.MaxMessageBytes) { full = true; continue; }
                _writer.Raw(entry.Written);
                written.Add(item);
            }
        _writer.PatchUShort(countAt, (ushort)written.Count);
        return written;
    }

    /// <summary>
    /// Joined and PlayerEntered share this layout, so a change here alters both messages.
    /// </summary>
    private static void WritePlayer(WireWriter w, Session player)
    {
        w.Int(player.ActorNumber); w.Text(player.NickName); w.Properties(player.Properties);
    }

    private static void WriteObject(WireWriter w, ServerObject obj)
    {
        w.Int(obj.ViewId); w.Text(obj.TemplateName); w.Vector(obj.Position); w.Rotation(obj.Rotation); w.Int(obj.Creator);
        w.Byte((byte)obj.Ownership);
    }

    private void LeaveRoom(Session session, ref WireReader reader)
    {
        reader.End();
        // Being in no room is no offence here, unlike in handlers that use RoomOf: LeftRoom is
        // sent either way. It is begun after Leave, which fills the same buffer with messages of
        // its own.
        if (session.Room is not null) Leave(session, "left");
        Begin(MessageType.LeftRoom);
        SendTo(session, MessageType.LeftRoom);
    }

    /// <summary>
    /// Takes the session out of its room: tells the others, hands the master role on, and closes a room nobody live is
    /// left in. The seats it kept for dropped members go first, told as leaving before it, as they dropped before it.
    /// </summary>
    private void Leave(Session session, string how)
    {
        if (session.Spectator)
        {
            LeaveAsSpectator(session, how);
            return;
        }
        var room = RoomOf(session);
        if (!room.Members.Any(m => m != session && !m.SeatKept))
            foreach (var kept in room.Members.Where(m => m != session && m.SeatKept).ToList())
                LeaveSeat(kept, "did not come back before the last player left");
        LeaveSeat(session, how);
    }

    private void LeaveSeat(Session session, string how)
    {
        var room = RoomOf(session);
        int actor = session.ActorNumber;
        ForgetSeat(session);
        room.Members.Remove(session);
        session.Room = null;
        session.LobbySinceMs = _clock.ElapsedMilliseconds;
        LogLimited("Player left", $"Player #{actor:00} '{session.NickName}' {how} room '{room.Name}' ({room.Members.Count}/{room.MaxPlayers})");
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            room.IsClosed = true;
            _lobby.Remove(room);
            RememberClosed(room);
            LogLimited("Room closed", $"Room '{room.Name}' closed");
            SendSpectatorsOut(room);
            TellLeft(room, actor);
            return;
        }
        _lobby.Update(room);
        if (session.EntryTold)
        {
            Begin(MessageType.PlayerLeft).Int(actor);
            SendToRoom(room, MessageType.PlayerLeft);
        }
        session.EntryTold = false;
        if (room.MasterActor == actor)
        {
            room.MasterActor = (room.Members.Find(m => !m.SeatKept) ?? room.Members[0]).ActorNumber;
            Begin(MessageType.MasterChanged).Int(room.MasterActor);
            SendToRoom(room, MessageType.MasterChanged);
        }
        // The leaver's creations go with it; what it owned of others' returns to the master.
        foreach (var obj in room.Objects.Where(o => o.Creator == actor).ToList())
        {
            room.Objects.Remove(obj);
            room.ObjectsById.Remove(obj.ViewId);
            Begin(MessageType.ObjectDestroyed).Int(obj.ViewId);
            SendToRoom(room, MessageType.ObjectDestroyed);
        }
        foreach (var obj in room.Objects.Where(o => o.Owner == actor))
        {
            obj.Owner = room.MasterActor;
            Begin(MessageType.OwnershipChanged).Int(obj.ViewId);
            _writer.Int(obj.Owner);
            SendToRoom(room, MessageType.OwnershipChanged);
        }
        TellLeft(room, actor);
    }

    private void Instantiate(Session session, ref WireReader reader)
    {
        int viewId = reader.Int();
        string template = reader.Name();
        var position = reader.Vector();
        var rotation = reader.Rotation();
        var ownership = reader.Byte() switch
        {
            0 => OwnershipTransfer.Fixed,
            1 => OwnershipTransfer.Takeover,
            var b => throw new WireFormatException($"Unknown ownership transfer {b}."),
        };
        var calls = new CallTable(reader.Names(Limits.MaxCallsPerObject));
        reader.End();
        var room = RoomOf(session);
        if (!ServerRoom.OwnsViewId(session.ActorNumber, viewId)) throw new WireFormatException($"View id {viewId} is not the sender's.");
        if (room.ObjectsById.ContainsKey(viewId)) throw new WireFormatException($"View id {viewId} is taken.");
        if (room.Objects.Count >= Limits.MaxObjectsPerRoom) throw new WireFormatException("Too many objects in the room.");
        var obj = new ServerObject(viewId, template, position, rotation, session.ActorNumber, ownership, calls);
        room.Objects.Add(obj);
        room.ObjectsById.Add(viewId, obj);
        WriteObject(Begin(MessageType.Instantiated), obj);
        SendToRoom(room, MessageType.Instantiated, except: session);
    }

    private void RequestOwnership(Session session, ref WireReader reader)
    {
        int viewId = reader.Int();
        reader.End();
        var room = RoomOf(session);
        // A request can cross a destruction in flight; that is no fault of the peer.
        if (!room.ObjectsById.TryGetValue(viewId, out var obj) || obj.Owner == session.ActorNumber) return;
        // The client refuses to ask for these, so asking is no honest client's doing.
        if (obj.Ownership == OwnershipTransfer.Fixed) throw new WireFormatException($"View id {viewId} may not change owner.");
        // The present owner is not asked, so the last request handled wins: if 2 and then 3 ask,
        // the room hears of both changes and ends with 3. From here on StreamBatch skips the
        // former owner's entries.
        obj.Owner = session.ActorNumber;
        Begin(MessageType.OwnershipChanged).Int(viewId);
        _writer.Int(obj.Owner);
        SendToRoom(room, MessageType.OwnershipChanged);
    }

    private static Receivers ReadReceivers(ref WireReader reader) => reader.Byte() switch
    {
        0 => Receivers.All,
        1 => Receivers.Others,
        var b => throw new WireFormatException($"Unknown receivers {b}."),
    };

    private void Rpc(Session session, ref WireReader reader)
    {
        int viewId = reader.Int();
        ReadReceivers(ref reader);
        var method = reader.NameRaw();
        var args = reader.ValuesRaw();
        reader.End();
        var room = RoomOf(session);
        if (!room.ObjectsById.TryGetValue(viewId, out var target)) return;
        if (!target.Calls.Contains(method))
        {
            RefuseCall(session, target, method);
            return;
        }
        if (Watches(method)) TellCalled(room, session, method, args);
        // A call to all has already run on the sender, so both targets go to the others only.
        var w = Begin(MessageType.RpcRelayed);
        w.Int(session.ActorNumber); w.Int(viewId); w.Raw(method); w.Raw(args);
        SendToRoom(room, MessageType.RpcRelayed, except: session);
    }

    /// <summary>
    /// A call its object does not list goes to nobody. An honest game only sends the calls it listed,
    /// so the first is logged (once per peer: a flood would fill the log) and a peer that keeps on is dropped.
    /// </summary>
    private void RefuseCall(Session session, ServerObject target, ReadOnlySpan<byte> wireName)
    {
        session.RefusedCalls++;
        RefusedCalls++;
        if (session.RefusedCalls == 1)
        {
            var name = new WireReader(wireName).Name();
            Log($"Refused call '{name}' on view {target.ViewId} '{target.TemplateName}' from {session}: not one of its remote calls");
        }
        if (session.RefusedCalls > _options.MaxRefusedCalls)
            Drop(session, DisconnectCause.RefusedCalls, $"{session.RefusedCalls} calls its objects do not list");
    }

    private void RaiseEvent(Session session, ref WireReader reader)
    {
        byte code = reader.Byte();
        var receivers = ReadReceivers(ref reader);
        var payload = reader.ValuesRaw();
        reader.End();
        var room = RoomOf(session);
        var w = Begin(MessageType.EventRelayed);
        w.Int(session.ActorNumber); w.Byte(code); w.Raw(payload);
        // Unlike an RPC, an event for all goes back to its sender too, so here the target makes a
        // difference.
        SendToRoom(room, MessageType.EventRelayed, except: receivers == Receivers.Others ? session : null);
    }

    private void StreamBatch(Session session, ref WireReader reader)
    {
        int count = reader.UShort();
        if (count > Limits.MaxStreamEntries) throw new WireFormatException($"Stream batch of {count} entries.");
        var room = RoomOf(session);
        var w = Begin(MessageType.StreamRelayed);
        w.Int(session.ActorNumber);
        int countAt = w.Length;
        w.UShort(0);
        ushort kept = 0;
        for (int i = 0; i < count; i++)
        {
            int viewId = reader.Int();
            var values = reader.ValuesRaw();
            // Only the owner streams an object; a write racing an ownership change is skipped, not punished.
            if (!room.ObjectsById.TryGetValue(viewId, out var obj) || obj.Owner != session.ActorNumber) continue;
            obj.KeepState(values);
            w.Int(viewId); w.Raw(values);
            kept++;
        }
        reader.End();
        if (kept == 0) return;
        w.PatchUShort(countAt, kept);
        // Sequenced is never fragmented; a receiver whose packets are smaller misses this state (the
        // stream is lossy) rather than the send throwing.
        foreach (var member in room.Members)
            if (member != session) SendStream(member, w);
        foreach (var spectator in room.Spectators) SendStream(spectator, w);
    }

    private void SendStream(Session to, WireWriter w)
    {
        if (to.SeatKept || w.Length > to.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) return;
        to.Peer.Send(w.Written, Channels.Stream, DeliveryMethod.Sequenced);
    }

    private void LoadLevel(Session session, ref WireReader reader)
    {
        string scene = reader.Name();
        reader.End();
        var room = RoomOf(session);
        // A request from anyone but the master is ignored rather than punished, unlike in
        // SetRoomProperties.
        if (room.MasterActor != session.ActorNumber) return;
        // Kept in the room so that Joined can tell later arrivals which scene is loaded.
        room.Scene = scene;
        Begin(MessageType.LevelLoaded).Text(scene);
        SendToRoom(room, MessageType.LevelLoaded, except: session);
    }
}
