using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Client;

// A link that goes quiet in a room is not the end of the room: the server keeps the seat a while, and a client that
// rejoins keeps its room, its objects and its streams, and connects again and again until it is back in the seat or
// the wait is over. With a ticket the shard puts it back by the ticket; elsewhere it names the seat and its token.
public sealed partial class RoomClient
{
    private byte[]? _seatToken;
    private long _reconnectUntilMs = -1, _nextAttemptMs;
    private bool _attempting;

    /// <summary>
    /// Come back after a dropped link: in a room, a timeout is followed by <see cref="IRoomClientListener.OnConnectionDropped"/>
    /// and attempts to take the seat back for <see cref="RoomSettings.SeatKeptMs"/>, ending in
    /// <see cref="IRoomClientListener.OnRejoined"/> or the loss told as usual. Off, a timeout ends the room at once.
    /// </summary>
    public bool Rejoins { get; set; }

    /// <summary>Milliseconds this client has left to get back into its seat; 0 when it is not trying.</summary>
    public int ReconnectMsLeft => State == ClientState.Reconnecting ? (int)Math.Max(0, _reconnectUntilMs - _clock.ElapsedMilliseconds) : 0;

    /// <summary>Whether a loss of this cause now starts (or continues) an attempt to come back rather than ending the room.</summary>
    private bool ComesBack(DisconnectCause cause) =>
        Rejoins && CurrentRoom is not null && !IsSpectator && _lostCause is null
        && (State == ClientState.Reconnecting
            ? cause is DisconnectCause.ServerUnreachable or DisconnectCause.TimedOut or DisconnectCause.SeatHeld && _clock.ElapsedMilliseconds < _reconnectUntilMs
            : cause is DisconnectCause.TimedOut or DisconnectCause.ServerUnreachable && State is ClientState.Joined);

    private void StartComingBack()
    {
        bool first = State != ClientState.Reconnecting;
        State = ClientState.Reconnecting;
        _server = null;
        _attempting = false;
        _nextAttemptMs = _clock.ElapsedMilliseconds + 200;
        if (!first) return;
        _reconnectUntilMs = _clock.ElapsedMilliseconds + RoomSettings.SeatKeptMs;
        Listener.OnConnectionDropped();
    }

    /// <summary>From Poll while reconnecting: the next attempt when due, the loss once the wait is over.</summary>
    private void StepComingBack()
    {
        if (State != ClientState.Reconnecting) return;
        long now = _clock.ElapsedMilliseconds;
        if (now >= _reconnectUntilMs)
        {
            Lose(DisconnectCause.TimedOut);
            return;
        }
        if (_attempting || now < _nextAttemptMs) return;
        _attempting = true;
        OpenNet(Settings);
        _cookie = null;
        _cookieRetries = 0;
        try { ConnectNow(); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Listener.OnWarning($"Cannot reach '{Settings.ServerAddress}': {e.Message}");
            StartComingBack();
        }
    }

    /// <summary>Connected again: a shard seats the ticket's holder by itself; elsewhere the seat is asked for by its token.</summary>
    private void AskForSeat()
    {
        if (_ticket is not null || CurrentRoom is not { } room || _seatToken is null) return;
        _writer.Reset().Byte((byte)MessageType.RejoinRoom);
        _writer.Text(room.Name);
        _writer.Int(LocalPlayer.ActorNumber);
        _writer.Raw(_seatToken);
        _server?.Send(_writer.Written, Channels.Reliable, LiteNetLib.DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Back in the seat: the room as it stands now replaces the one kept, the objects still there keep their copies
    /// (with the owners they have now), those made meanwhile are built and those gone are destroyed.
    /// </summary>
    private void Resume(Room room, List<ReplicatedObject> objects)
    {
        CurrentRoom = room;
        State = ClientState.Joined;
        _lastHeardMs.Clear();
        _reconnectUntilMs = -1;
        _attempting = false;
        var listed = objects.ToDictionary(o => o.ViewId);
        foreach (var gone in _objects.Keys.Where(id => !listed.ContainsKey(id)).ToList())
        {
            _objects.Remove(gone, out var obj);
            _streams.Remove(gone);
            Listener.OnObjectDestroyed(obj!);
        }
        var made = new List<ReplicatedObject>();
        foreach (var obj in objects)
        {
            if (_objects.TryGetValue(obj.ViewId, out var kept))
            {
                kept.OwnerActorNumber = obj.OwnerActorNumber;
                kept.IsMine = obj.IsMine;
            }
            else
            {
                _objects[obj.ViewId] = obj;
                made.Add(obj);
            }
        }
        // view ids this client hands out go on after those it made before the drop
        foreach (var id in _objects.Keys)
            if (id / Limits.ViewIdBlock == LocalPlayer.ActorNumber) _nextViewSuffix = Math.Max(_nextViewSuffix, id % Limits.ViewIdBlock + 1);
        Listener.OnRejoined();
        foreach (var obj in made) Listener.OnObjectCreated(obj);
    }
}
