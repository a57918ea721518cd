using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Client;

// What the client does with each announcement from the server. Each message is read whole before any
// callback runs, so a malformed one changes nothing and ends the connection as a protocol error.
public sealed partial class RoomClient
{
    private void OnConnected(NetPeer peer)
    {
        if (State == ClientState.Reconnecting)
        {
            // the seat keeps the name and properties; the room is told nothing until it is back in it
            AskForSeat();
            return;
        }
        State = ClientState.ConnectedToServer;
        if (!_watchingByTicket)
        {
            Begin(MessageType.SetNickName).Text(LocalPlayer.NickName);
            Send();
            Begin(MessageType.SetPlayerProperties).Properties(_localProperties);
            Send();
        }
        Listener.OnConnected();
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // The server's first answer is a cookie, proof that this client receives; connecting again with it
        // gets in. A couple of retries cover a cookie that expired on the way.
        if (info.Reason == DisconnectReason.ConnectionRejected && State is ClientState.Connecting or ClientState.Reconnecting && _cookieRetries < 3
            && info.AdditionalData is { AvailableBytes: > 1 and <= Handshake.MaxCookieBytes + 1 } data && data.PeekByte() == Handshake.CookieReply)
        {
            _cookie = data.GetRemainingBytesSpan()[1..].ToArray();
            _cookieRetries++;
            _retryWithCookie = true;
            return;
        }
        var cause = CauseOf(info);
        if (ComesBack(cause))
        {
            StartComingBack();
            return;
        }
        // refused on the way back: the seat is no longer this client's (a ticket no seat waits for, say)
        if (State == ClientState.Reconnecting && info.Reason == DisconnectReason.ConnectionRejected && cause == DisconnectCause.TicketRefused)
            cause = DisconnectCause.SeatLost;
        Lose(cause);
    }

    /// <summary>Records the loss (the first cause wins); <see cref="TellLoss"/> tells it from Poll.</summary>
    private void Lose(DisconnectCause cause)
    {
        // Disconnect, for example, records DisconnectedByClient before closing the peers, so the
        // event that closing raises finds a cause here and changes nothing.
        if (State == ClientState.Disconnected || _lostCause is not null) return;
        _lostCause = cause;
        State = ClientState.Disconnecting;
        _server = null; // nothing more goes out
    }

    private void TellLoss()
    {
        if (_lostCause is not { } cause) return;
        _lostCause = null;
        bool wasInRoom = InRoom;
        ClearRoom();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        StopNet();
        if (wasInRoom) Listener.OnLeftRoom();
        Listener.OnDisconnected(cause);
    }

    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        // A payload of exactly one byte that names a defined cause is the server's own reason.
        // Peeking leaves the byte unread, so it can be tested and then converted.
        DisconnectCause? sent = info.AdditionalData is { AvailableBytes: 1 } data
            && Enum.IsDefined((DisconnectCause)data.PeekByte()) ? (DisconnectCause)data.PeekByte() : null;
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectedByClient,
            DisconnectReason.Timeout => DisconnectCause.TimedOut,
            DisconnectReason.RemoteConnectionClose => sent ?? DisconnectCause.DisconnectedByServer,
            DisconnectReason.ConnectionRejected => sent ?? DisconnectCause.DisconnectedByServer,
            _ => DisconnectCause.ServerUnreachable,
        };
    }

    /// <summary>
    /// Feeds MembersSilenceMs. Relayed calls and streams count as signs of life; relayed events do
    /// not.
    /// </summary>
    private void Heard(int actor) => _lastHeardMs[actor] = _clock.ElapsedMilliseconds;

    private void ClearRoom()
    {
        _lastHeardMs.Clear();
        CurrentRoom = null;
        IsSpectator = false;
        _objects.Clear();
        _streams.Clear();
        LocalPlayer.ActorNumber = 0;
        _nextViewSuffix = 1;
    }

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (_lostCause is not null) return; // what follows a loss is not told
        try
        {
            var reader = new WireReader(packet.GetRemainingBytesSpan());
            var type = (MessageType)reader.Byte();
            if (_closing) _leaveAnswered |= type == MessageType.LeftRoom;
            else Handle(type, ref reader);
        }
        catch (WireFormatException e)
        {
            Listener.OnWarning($"Bad message from the server: {e.Message}");
            // Recorded first: disconnecting raises the disconnected event at once, and the first cause wins.
            Lose(DisconnectCause.ProtocolError);
            _net?.DisconnectPeer(peer, [(byte)DisconnectCause.ProtocolError]);
        }
    }

    private void Handle(MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.JoinRandomFailed: { string message = r.Text(Limits.MaxTextBytes); r.End(); State = ClientState.ConnectedToServer; Listener.OnJoinRandomFailed(message); break; }
            case MessageType.CreateRoomFailed: { string message = r.Text(Limits.MaxTextBytes); r.End(); State = ClientState.ConnectedToServer; Listener.OnCreateRoomFailed(message); break; }
            case MessageType.JoinRoomFailed:
            {
                var why = (JoinRefusal)r.Byte();
                string message = r.Text(Limits.MaxTextBytes);
                r.End();
                State = ClientState.ConnectedToServer;
                Listener.OnJoinRoomFailed(why, message);
                break;
            }
            case MessageType.Joined: OnJoined(ref r); break;
            case MessageType.RejoinFailed:
            {
                string message = r.Text(Limits.MaxTextBytes);
                bool again = r.Bool();
                r.End();
                if (State != ClientState.Reconnecting) break;
                if (again)
                {
                    StartComingBack();
                    break;
                }
                Listener.OnWarning("Could not take the seat back: " + message);
                Lose(DisconnectCause.SeatLost);
                _net?.DisconnectAll();
                break;
            }
            case MessageType.Watching: OnWatching(ref r); break;
            case MessageType.WatchFailed: { string message = r.Text(Limits.MaxTextBytes); r.End(); State = ClientState.ConnectedToServer; Listener.OnWatchFailed(message); break; }
            case MessageType.MatchList: OnMatchList(ref r); break;
            case MessageType.LeftRoom: { r.End(); if (!InRoom) break; ClearRoom(); State = ClientState.ConnectedToServer; Listener.OnLeftRoom(); break; }
            default:
                if (CurrentRoom is not { } room) break; // a room announcement that crossed our leaving
                HandleInRoom(room, type, ref r);
                break;
        }
    }

    private void OnJoined(ref WireReader r)
    {
        bool created = r.Bool();
        string name = r.Name();
        int maxPlayers = r.Byte();
        bool visible = r.Bool(), open = r.Bool();
        var properties = r.Properties();
        var lobbyProperties = r.Names();
        int localActor = r.Int(), masterActor = r.Int();
        string scene = r.Name();
        bool rejoined = r.Bool();
        var seatToken = r.Bytes(Server.RoomServer.SeatTokenBytes).ToArray();
        var room = new Room(name, maxPlayers, visible, open, properties, lobbyProperties) { MasterActorNumber = masterActor };
        int playerCount = r.UShort();
        for (int i = 0; i < playerCount; i++)
        {
            var (actor, nick, props) = ReadPlayer(ref r);
            room.Members[actor] = actor == localActor ? LocalPlayer : new Player(actor, nick, props, isLocal: false);
        }
        int objectCount = r.UShort();
        var objects = new List<ReplicatedObject>(objectCount);
        for (int i = 0; i < objectCount; i++)
        {
            var obj = ReadObject(ref r);
            obj.OwnerActorNumber = r.Int();
            obj.IsMine = obj.OwnerActorNumber == localActor;
            objects.Add(obj);
        }
        r.End();
        if (!room.Members.ContainsKey(localActor)) throw new WireFormatException("Joined a room without being in it.");
        _seatToken = seatToken;
        if (rejoined)
        {
            if (State != ClientState.Reconnecting || CurrentRoom?.Name != name || localActor != LocalPlayer.ActorNumber)
                throw new WireFormatException("Put back into a seat this client did not leave.");
            Resume(room, objects);
            return;
        }

        LocalPlayer.ActorNumber = localActor;
        IsSpectator = false;
        CurrentRoom = room;
        State = ClientState.Joined;
        _nextViewSuffix = 1;
        _objects.Clear();
        foreach (var obj in objects) _objects[obj.ViewId] = obj;
        Listener.OnLeftLobby();
        if (created) Listener.OnRoomCreated();
        Listener.OnJoinedRoom();
        if (AutomaticallySyncScene && scene.Length > 0 && !IsMasterClient) Listener.OnSceneLoadRequested(scene);
        foreach (var obj in objects) Listener.OnObjectCreated(obj);
    }

    /// <summary>In a room as a spectator: its players, and its objects with their latest states, read into the streams once built.</summary>
    private void OnWatching(ref WireReader r)
    {
        string name = r.Name();
        int maxPlayers = r.Byte();
        bool visible = r.Bool(), open = r.Bool();
        var properties = r.Properties();
        var lobbyProperties = r.Names();
        int masterActor = r.Int();
        string scene = r.Name();
        var room = new Room(name, maxPlayers, visible, open, properties, lobbyProperties) { MasterActorNumber = masterActor };
        int playerCount = r.UShort();
        for (int i = 0; i < playerCount; i++)
        {
            var (actor, nick, props) = ReadPlayer(ref r);
            room.Members[actor] = new Player(actor, nick, props, isLocal: false);
        }
        int objectCount = r.UShort();
        var objects = new List<(ReplicatedObject Object, object[]? State)>(objectCount);
        for (int i = 0; i < objectCount; i++)
        {
            var obj = ReadObject(ref r);
            obj.OwnerActorNumber = r.Int();
            objects.Add((obj, r.Bool() ? r.Values() : null));
        }
        r.End();

        LocalPlayer.ActorNumber = 0;
        IsSpectator = true;
        CurrentRoom = room;
        State = ClientState.Joined;
        _objects.Clear();
        foreach (var (obj, _) in objects) _objects[obj.ViewId] = obj;
        Listener.OnLeftLobby();
        Listener.OnJoinedRoom();
        if (AutomaticallySyncScene && scene.Length > 0) Listener.OnSceneLoadRequested(scene);
        foreach (var (obj, _) in objects) Listener.OnObjectCreated(obj);
        foreach (var (obj, state) in objects)
            if (state is not null && _streams.TryGetValue(obj.ViewId, out var stream))
            {
                try { stream.Read(new StateReader(state)); }
                catch (WireFormatException e) { Listener.OnWarning($"Stream of view id {obj.ViewId}: {e.Message}"); }
            }
    }

    private void OnMatchList(ref WireReader r)
    {
        int count = r.UShort();
        var matches = new List<LiveMatch>(count);
        for (int i = 0; i < count; i++)
        {
            string room = r.Name();
            int level = r.Int();
            string master = r.NickName(), other = r.NickName();
            matches.Add(new LiveMatch(room, level, master, other, r.Byte()));
        }
        r.End();
        Listener.OnMatchesListed(matches);
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, so their order here is the wire order and must
    /// not change.
    /// </summary>
    private static (int Actor, string Nick, Dictionary<string, int> Properties) ReadPlayer(ref WireReader r) =>
        (r.Int(), r.NickName(), r.Properties());

    private static ReplicatedObject ReadObject(ref WireReader r)
    {
        int viewId = r.Int();
        string template = r.Name();
        var position = r.Vector();
        var rotation = r.Rotation();
        int creator = r.Int();
        // An unknown value throws before the object exists, which OnReceive treats as a protocol
        // error.
        var ownership = r.Byte() switch
        {
            0 => OwnershipTransfer.Fixed,
            1 => OwnershipTransfer.Takeover,
            var b => throw new WireFormatException($"Unknown ownership transfer {b}."),
        };
        return new ReplicatedObject(viewId, template, position, rotation, creator, creator, ownership);
    }

    /// <summary>The member, or null with a warning: news of a player this client never heard of changes nothing.</summary>
    private Player? Member(Room room, int actor)
    {
        var player = room.GetPlayer(actor);
        if (player is null) Listener.OnWarning($"News of player #{actor}, who is not in the room; ignored.");
        return player;
    }

    private void HandleInRoom(Room room, MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.PlayerEntered:
            {
                var (actor, nick, props) = ReadPlayer(ref r);
                r.End();
                var player = new Player(actor, nick, props, isLocal: false);
                room.Members[actor] = player;
                Listener.OnPlayerEntered(player);
                break;
            }
            case MessageType.PlayerLeft:
            {
                var player = Member(room, r.Int());
                r.End();
                if (player is null) break;
                room.Members.Remove(player.ActorNumber);
                Listener.OnPlayerLeft(player);
                break;
            }
            case MessageType.PlayerDropped:
            case MessageType.PlayerReturned:
            {
                var player = Member(room, r.Int());
                r.End();
                if (player is null) break;
                // silence is counted afresh from its return
                _lastHeardMs.Remove(player.ActorNumber);
                if (type == MessageType.PlayerDropped) Listener.OnPlayerDropped(player);
                else Listener.OnPlayerReturned(player);
                break;
            }
            case MessageType.MasterChanged:
            {
                var player = Member(room, r.Int());
                r.End();
                if (player is null) break;
                room.MasterActorNumber = player.ActorNumber;
                Listener.OnMasterChanged(player);
                break;
            }
            case MessageType.NickNameChanged:
            {
                var player = Member(room, r.Int());
                string nick = r.NickName();
                r.End();
                if (player is null) break;
                player.NickName = nick;
                Listener.OnNickNameChanged(player);
                break;
            }
            case MessageType.PlayerPropertiesChanged:
            {
                var player = Member(room, r.Int());
                var changes = r.Properties();
                r.End();
                if (player is null) break;
                player.Apply(changes);
                Listener.OnPlayerPropertiesChanged(player, changes);
                break;
            }
            case MessageType.RoomPropertiesChanged:
            {
                var changes = r.Properties();
                r.End();
                room.Apply(changes);
                Listener.OnRoomPropertiesChanged(changes);
                break;
            }
            case MessageType.Instantiated:
            {
                var obj = ReadObject(ref r);
                r.End();
                _objects[obj.ViewId] = obj;
                Listener.OnObjectCreated(obj);
                break;
            }
            case MessageType.ObjectDestroyed:
            {
                int viewId = r.Int();
                r.End();
                if (!_objects.Remove(viewId, out var obj)) break;
                _streams.Remove(viewId);
                Listener.OnObjectDestroyed(obj);
                break;
            }
            case MessageType.OwnershipChanged:
            {
                int viewId = r.Int(), owner = r.Int();
                r.End();
                if (!_objects.TryGetValue(viewId, out var obj)) break;
                int previous = obj.OwnerActorNumber;
                obj.OwnerActorNumber = owner;
                obj.IsMine = owner == LocalPlayer.ActorNumber;
                Listener.OnOwnershipChanged(obj, previous);
                break;
            }
            case MessageType.RpcRelayed:
            {
                int sender = r.Int(), viewId = r.Int();
                Heard(sender);
                string method = r.Name();
                var args = r.Values();
                r.End();
                if (_objects.TryGetValue(viewId, out var obj)) Listener.OnRemoteCall(new RemoteCall(obj, method, args, sender));
                else Listener.OnWarning($"Remote call '{method}' for unknown view id {viewId}");
                break;
            }
            case MessageType.EventRelayed:
            {
                int sender = r.Int();
                byte code = r.Byte();
                var payload = r.Values();
                r.End();
                Listener.OnEvent(new RoomEvent(code, payload, sender));
                break;
            }
            case MessageType.StreamRelayed: ReadStreams(ref r); break;
            case MessageType.LevelLoaded:
            {
                string scene = r.Name();
                r.End();
                if (AutomaticallySyncScene) Listener.OnSceneLoadRequested(scene);
                break;
            }
            default: throw new WireFormatException($"Unknown announcement {(byte)type}.");
        }
    }

    private void ReadStreams(ref WireReader r)
    {
        Heard(r.Int()); // the server has already checked the sender owns every entry
        int count = r.UShort();
        var entries = new (int ViewId, object[] Values)[count];
        for (int i = 0; i < count; i++) entries[i] = (r.Int(), r.Values());
        r.End();
        foreach (var (viewId, values) in entries)
        {
            if (!_streams.TryGetValue(viewId, out var stream) || !_objects.TryGetValue(viewId, out var obj) || obj.IsMine) continue;
            try { stream.Read(new StateReader(values)); }
            catch (WireFormatException e) { Listener.OnWarning($"Stream of view id {viewId}: {e.Message}"); }
        }
    }
}
