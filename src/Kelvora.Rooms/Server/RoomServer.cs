using System.Diagnostics;
using System.Net;
using Kelvora.Rooms.Server.Transport;
using Kelvora.Rooms.Tickets;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The room server. Runs on one thread: either the caller's, by calling <see cref="Poll"/>, or its own,
/// after <see cref="StartBackground"/>. Every peer is checked and bounded; a faulty peer is dropped alone.
/// </summary>
public sealed partial class RoomServer : IDisposable, IRelayListener
{
    private readonly RoomServerOptions _options;
    private readonly RelayTransport _net;
    private readonly Dictionary<int, Session> _sessions = [];
    private readonly Dictionary<string, ServerRoom> _rooms = [];
    private readonly Lobby _lobby = new();
    private readonly Matchmaker _matchmaker;
    private readonly Dictionary<IPAddress, List<Session>> _byAddress = [];
    private int _droppedNotGone;
    /// <summary>Sessions watching a room: bounded on their own, outside the players' count.</summary>
    private int _watching;
    private readonly List<Session> _backlogged = [];
    private readonly SenderBounds _senders;
    private readonly ConnectCookies _cookies = new();
    private readonly DatagramGate _gate = new();
    private readonly MemoryReturn _memoryReturn = new();
    private readonly LogLimiter _limitedLog;
    private readonly WireWriter _writer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastSweepMs;
    private int _roomCounter;
    private int _received;
    private Thread? _thread;
    private volatile bool _stopping;

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = options ?? new RoomServerOptions();
        _limitedLog = new LogLimiter(_options.Log);
        _senders = new SenderBounds(_options);
        _matchmaker = new Matchmaker(_lobby, _rooms, () => $"room-{++_roomCounter}");
        _gate.DatagramsPerSecond = _options.MaxDatagramsPerSecond;
        _net = new RelayTransport(this, _gate, LogLimited)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeoutMs = _options.TimeoutMs,
            // a few pings inside the timeout, so a lost ping or two is not a lost peer
            PingIntervalMs = Math.Max(100, _options.TimeoutMs / 6),
            MaxFragmentsCount = Limits.MaxMessageBytes / 256 + 2,
        };
    }

    public int Port => _net.LocalPort;
    public bool IsRunning => _net.IsRunning;
    public int PeerCount => _sessions.Count;
    public int RoomCount => _rooms.Count;
    /// <summary>Datagrams dropped unread for passing their endpoint's rate (pings and others), since the start.</summary>
    internal long DatagramsOverRate => _gate.OverRate;
    /// <summary>Calls refused since the start because their object does not list them (readable from any thread).</summary>
    public long RefusedCalls
    {
        get => Interlocked.Read(ref _refusedCalls);
        private set => Interlocked.Exchange(ref _refusedCalls, value);
    }
    private long _refusedCalls;
    /// <summary>The rooms open at the end of the last pass, for other threads (a directory reporting the load).</summary>
    public int Load => Volatile.Read(ref _load);
    private int _load;

    /// <summary>
    /// Whether the server says it is full whatever its rooms: its thread was busy past its bound over the last
    /// second, or its peers' reliable queues hold more than theirs together. The directory then sends new matches
    /// elsewhere, and the rooms it has play on (later, not more, is what grows while it is loaded).
    /// </summary>
    public bool Full => Volatile.Read(ref _full);
    private bool _full;
    private long _busyTicks, _busySinceTicks;

    /// <summary>Binds to <paramref name="address"/> (all interfaces when null) on <paramref name="port"/>, 0 for any free port.</summary>
    public void Start(int port, IPAddress? address = null)
    {
        var bind = address ?? IPAddress.Any;
        // Listening everywhere, one socket takes both families.
        try { _net.Start(bind, port, _options.PortableSockets); }
        catch (System.Net.Sockets.SocketException e) { throw new InvalidOperationException($"Room server could not bind {bind}:{port}: {e.Message}", e); }
        // The system may grant less than asked (net.core.rmem_max on Linux); an operator sees what it gave.
        Log($"Room server listening on {bind}:{Port} (app '{_options.AppId}', version '{_options.GameVersion}', receive buffer {_net.ReceiveBufferSize >> 10} KB, "
            + $"{(_net.Batched ? "batched receive and send" : "a system call a datagram")})");
    }

    /// <summary>Starts, then serves on a thread of its own until <see cref="Stop"/>.</summary>
    public void StartBackground(int port, IPAddress? address = null, string threadName = "Kelvora room server")
    {
        Start(port, address);
        _stopping = false;
        _thread = new Thread(Serve) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>Whether the serving thread sleeps on its socket (it would fall back to short naps without it).</summary>
    internal bool WaitsOnSocket => _net.IsRunning;

    /// <summary>Whether the socket is read and written a batch to a system call (Linux), not a datagram to one.</summary>
    internal bool BatchedSockets => _net.Batched;

    // Sleeps on the socket between passes until a datagram lands or the transport's next timer is due.
    private void Serve() => ServeUntil(() => _stopping);

    /// <summary>The longest an idle server sleeps: it looks at its own timers (the sweep) and at a stop this often.</summary>
    private const int IdleWaitMicros = 50_000;

    /// <summary>Serves on the calling thread until <paramref name="stop"/> says so (after <see cref="Start"/>); <paramref name="afterPass"/> runs after each pass.</summary>
    public void ServeUntil(Func<bool> stop, Action? afterPass = null)
    {
        while (!stop())
        {
            int taken = Poll();
            afterPass?.Invoke();
            if (taken == 0)
            {
                if (WaitMicros() is > 0 and var wait) _net.Wait(wait);
            }
            // A pass that found the socket with less than a batch in it naps a millisecond, so the next one takes in a
            // millisecond's datagrams with one system call and sends what they caused with another, in place of a
            // pass (and its calls) for each datagram as it lands.
            else if (!_socketLeftFull) Thread.Sleep(1);
        }
    }

    private int WaitMicros()
    {
        long due = _net.NextDueMs();
        if (due == long.MaxValue) return IdleWaitMicros;
        return (int)Math.Clamp((due - _net.NowMs) * 1000, 0, IdleWaitMicros);
    }

    /// <summary>Receives, handles and sends what is pending. Returns the number of datagrams and messages taken in; 0 means the socket was empty.</summary>
    public int Poll()
    {
        if (!_net.IsRunning) return 0;
        long began = _clock.ElapsedTicks;
        try { return Pass(); }
        finally { _busyTicks += _clock.ElapsedTicks - began; }
    }

    private int Pass()
    {
        _received = 0;
        int datagrams = ReceiveAll();
        DropBacklogged();
        Sweep();
        // Each peer something was queued for gets it in one go, merged into as few datagrams as fit: a relay and
        // the acknowledgements the receiver is owed travel together.
        long began = _clock.ElapsedTicks;
        _net.Flush();
        _lastFlushCost = _clock.ElapsedTicks - began;
        DropBacklogged();
        Volatile.Write(ref _load, _rooms.Count);
        return _received + datagrams;
    }

    // Batches until one leaves the socket empty, up to a bound, so what the datagrams caused is sent in good time.
    private int ReceiveAll()
    {
        int total = 0;
        _socketLeftFull = false;
        for (int batch = 0; batch < MaxBatchesPerPass; batch++)
        {
            int got = _net.Receive();
            total += got;
            if (got < RelayTransport.BatchSize) return total;
        }
        _socketLeftFull = true;
        return total;
    }

    private const int MaxBatchesPerPass = 16;
    private bool _socketLeftFull;
    private long _lastFlushCost;

    // Once a second: sessions that stayed outside any room too long, and sessions in a room that went quiet.
    // Datagrams past their rate are the gate's to drop, unread: they prove no sender, so no session pays for them.
    private void Sweep()
    {
        long now = _clock.ElapsedMilliseconds;
        long elapsed = now - _lastSweepMs;
        if (elapsed < 1000) return;
        _lastSweepMs = now;
        MeasureLoad();
        _limitedLog.Flush();
        ForgetExpiredTickets();
        ExpireSeats(now);
        ForgetNamedJoins(now);
        PublishLive();
        if (_memoryReturn.Sweep(now) is { } handedBack) Log(handedBack);
        foreach (var session in _sessions.Values.ToList())
        {
            if (session.Room is null && now - session.LobbySinceMs > _options.LobbyTimeoutMs)
                Drop(session, DisconnectCause.DisconnectedByServer, "joined no room in time");
            // a spectator sends nothing by right: the transport's timeout tells when it is gone
            else if (session.Room is not null && !session.Spectator && now - session.LastMessageMs > _options.RoomIdleTimeoutMs)
                Drop(session, DisconnectCause.IdleInRoom, $"sent nothing in its room for {(now - session.LastMessageMs) / 1000} s");
        }
    }

    // Once a second: the share of the thread's time its passes took, and what waits for acknowledgements. Full is
    // left only well below the bounds, so a shard at its edge does not flap in and out of the directory.
    private void MeasureLoad()
    {
        long now = _clock.ElapsedTicks;
        double busy = now > _busySinceTicks ? (double)_busyTicks / (now - _busySinceTicks) : 0;
        _busyTicks = 0;
        _busySinceTicks = now;
        long waiting = 0;
        foreach (var session in _sessions.Values) waiting += session.Backlog.Bytes;
        bool over = busy > _options.FullAtBusyShare || waiting > _options.FullAtBacklogBytes;
        bool under = busy < _options.FullAtBusyShare * 0.75 && waiting < _options.FullAtBacklogBytes / 2;
        bool full = _full ? !under : over;
        if (full == _full) return;
        Volatile.Write(ref _full, full);
        Log(full
            ? $"Room server full: busy {busy:P0} of the last second, {waiting >> 10} KB waiting for acknowledgements; new matches go elsewhere"
            : $"Room server takes new matches again: busy {busy:P0}, {waiting >> 10} KB waiting");
    }

    /// <summary>How long the datagrams of a flooder's endpoint are dropped unread after its session is.</summary>
    private const long FloodShutOutMs = 30_000;

    private void DropBacklogged()
    {
        foreach (var (sender, why) in _senders.ToDrop(_clock.ElapsedMilliseconds))
            Drop(sender, DisconnectCause.MessageRateExceeded, why);
        if (_backlogged.Count == 0) return;
        long now = _clock.ElapsedMilliseconds;
        foreach (var session in _backlogged.ToList())
        {
            Drop(session, DisconnectCause.DisconnectedByServer, "too much waiting for its acknowledgements");
            // Unread, it is forgotten by the transport a timeout from now, and what waited for it with it.
            _gate.ShutOut(session.Peer, FloodShutOutMs);
            _memoryReturn.PeerDropped(now, _options.TimeoutMs + 1000);
        }
        _backlogged.Clear();
    }

    /// <summary>Tells every client the server is shutting down, then closes the socket.</summary>
    public void Stop()
    {
        if (!_net.IsRunning) return;
        _stopping = true;
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join();
        _thread = null;
        _net.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        _net.Flush();
        _net.Stop();
        _sessions.Clear();
        _byAddress.Clear();
        _droppedNotGone = 0;
        _watching = 0;
        _backlogged.Clear();
        _senders.Clear();
        _rooms.Clear();
        _lobby.Clear();
        _admitted.Clear();
        _keptSeats.Clear();
        Volatile.Write(ref _keptSeatCount, 0);
        Log("Room server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Stops dead, telling no client, as a crashed or killed server would: its clients find out by their timeout.</summary>
    internal void Halt()
    {
        if (!_net.IsRunning) return;
        _stopping = true;
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join();
        _thread = null;
        _net.Stop();
    }

    private void Log(string line) => _options.Log(line);

    /// <summary>Lines that a sender can cause at will, at any rate, go through the limiter: refusals, drops, and rooms
    /// opening, being joined and left and closing (many sessions at the room-search limit make thousands a second).</summary>
    private void LogLimited(string kind, string line) => _limitedLog.Write(kind, line);

    // Every refusal is forced: the transport keeps nothing for a refused sender (its lingering record of one
    // has no channels, and a packet for it used to throw inside the receive pass).
    void IRelayListener.OnConnectionRequest(ConnectRequest request)
    {
        var handshake = default(Handshake);
        var cause = DisconnectCause.ProtocolError;
        if (request.Data.Length <= Handshake.MaxBytes)
        {
            try
            {
                handshake = Handshake.Read(request.Data);
                cause = handshake.Check(_options.AppId, _options.GameVersion);
            }
            catch (WireFormatException) { }
        }
        if (cause != DisconnectCause.None)
        {
            LogLimited("Refused", $"Refused {request.RemoteEndPoint}: {cause}");
            request.RejectForce([(byte)cause]);
            return;
        }
        if (handshake.Cookie is not { } cookie || !_cookies.Holds(request.RemoteEndPoint, cookie))
        {
            // Smaller than the request it answers, so a forged sender gains nothing by it.
            request.RejectForce([Handshake.CookieReply, .. _cookies.For(request.RemoteEndPoint)]);
            return;
        }
        RoomTicket? ticket = null;
        if (ByTicket)
        {
            (cause, string why, ticket) = CheckTicket(handshake);
            if (cause != DisconnectCause.None)
            {
                LogLimited("Refused", $"Refused {request.RemoteEndPoint}: {why}");
                request.RejectForce([(byte)cause]);
                return;
            }
        }
        var address = AddressPrefix.Of(request.RemoteEndPoint.Address);
        var full = _byAddress.GetValueOrDefault(address)?.Count >= _options.MaxPeersPerAddress ? DisconnectCause.TooManySessions
            : ticket is { Spectator: true } ? (_watching >= _options.MaxSpectators ? DisconnectCause.ServerFull : DisconnectCause.None)
            : _sessions.Count - _droppedNotGone - _watching >= _options.MaxPeers && !MakeRoomFor(address) ? DisconnectCause.ServerFull
            : DisconnectCause.None;
        if (full == DisconnectCause.None)
        {
            if (ticket is not null) Admit(request.RemoteEndPoint, ticket);
            request.Accept();
            _gate.Admit(request.RemoteEndPoint);
            return;
        }
        LogLimited("Refused", full == DisconnectCause.ServerFull && ticket is { Spectator: true }
            ? $"Refused {request.RemoteEndPoint}: as many spectators as the server takes ({_options.MaxSpectators})"
            : full == DisconnectCause.ServerFull
            ? $"Refused {request.RemoteEndPoint}: server full ({_options.MaxPeers} sessions)"
            : $"Refused {request.RemoteEndPoint}: too many sessions from that address ({_options.MaxPeersPerAddress}, the sessions-per-address setting)");
        request.RejectForce([(byte)full]);
    }

    void IRelayListener.OnPeerConnected(RelayPeer peer)
    {
        var session = new Session(peer, AddressPrefix.Of(peer.Address), _clock.ElapsedMilliseconds);
        _sessions[peer.Id] = session;
        if (!_byAddress.TryGetValue(session.Address, out var fromThere)) _byAddress[session.Address] = fromThere = [];
        fromThere.Add(session);
        EnterByTicket(session);
    }

    void IRelayListener.OnPeerDisconnected(RelayPeer peer, DisconnectReason reason)
    {
        _admitted.Remove(new IPEndPoint(peer.Address, peer.Port));
        _gate.Forget(peer);
        if (!_sessions.Remove(peer.Id, out var session)) return;
        if (session.Dropped) _droppedNotGone--;
        var fromThere = _byAddress[session.Address];
        fromThere.Remove(session);
        if (fromThere.Count == 0) _byAddress.Remove(session.Address);
        if (KeepsSeat(session, reason)) KeepSeat(session, $"disconnected ({reason})");
        else if (session.Room is not null) Leave(session, $"disconnected ({reason})");
    }

    void IRelayListener.OnReceive(RelayPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod method)
    {
        _received++;
        if (!_sessions.TryGetValue(peer.Id, out var session) || session.Dropped) return;
        // The stream is what anyone can write with a session's address on it (a sequenced packet needs no
        // acknowledged past): past its rate, or unreadable, it is dropped, and the session is not. An unreliable
        // message is no client's of ours at all.
        if (channel != Channels.Reliable || method != DeliveryMethod.ReliableOrdered)
        {
            if (channel == Channels.Stream && method == DeliveryMethod.Sequenced && message.Length <= Limits.MaxMessageBytes
                && session.Stream.Take(_clock.ElapsedMilliseconds, _options.MaxMessagesPerSecond))
                HandleStream(session, message);
            return;
        }
        session.LastMessageMs = _clock.ElapsedMilliseconds;
        if (!session.Messages.Take(session.LastMessageMs, _options.MaxMessagesPerSecond))
        {
            Drop(session, DisconnectCause.MessageRateExceeded, "more messages than allowed in a second");
            return;
        }
        if (message.Length > Limits.MaxMessageBytes)
        {
            Drop(session, DisconnectCause.ProtocolError, $"oversized message of {message.Length} bytes");
            return;
        }
        try
        {
            _cause = session;
            Handle(session, message);
        }
        catch (WireFormatException e)
        {
            Drop(session, DisconnectCause.ProtocolError, e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the other rooms down with it.
            Log($"Error handling a message from {session}: {e}");
            Drop(session, DisconnectCause.ProtocolError, "message could not be handled");
        }
        finally { _cause = null; }
    }

    /// <summary>The session whose request is being handled: what goes to others meanwhile is its doing.</summary>
    private Session? _cause;

    private void HandleStream(Session session, ReadOnlySpan<byte> message)
    {
        // Nothing a spectator streams goes anywhere; unproven (anyone can write its address), it is not counted either.
        if (session.Spectator) return;
        session.LastMessageMs = _clock.ElapsedMilliseconds;
        var reader = new WireReader(message);
        try
        {
            if ((MessageType)reader.Byte() == MessageType.StreamBatch) StreamBatch(session, ref reader);
        }
        catch (WireFormatException) { } // a state lost, as the stream may lose any
    }

    private void Drop(Session session, DisconnectCause cause, string why)
    {
        if (session.Dropped) return;
        session.Dropped = true;
        _droppedNotGone++;
        session.Backlog.Clear();
        LogLimited("Dropping", $"Dropping {session}: {why}");
        if (session.Room is not null) Leave(session, "dropped");
        _net.DisconnectPeer(session.Peer, [(byte)cause]);
    }

    private WireWriter Begin(MessageType type)
    {
        _writer.Reset().Byte((byte)type);
        return _writer;
    }

    private void SendTo(Session session, MessageType type)
    {
        if (session.Dropped || session.Backlogged || session.SeatKept) return;
        var sender = _cause is { } cause && cause != session ? cause : null;
        if (sender is not null && _senders.IsDropping(sender)) return;
        var (channel, method) = Channels.For(type);
        session.Peer.Send(_writer.Written, channel, method);
        // A peer that never acknowledges keeps everything sent to it queued; it is dropped after the
        // message in hand, not now, as the sender may be walking the room.
        int queued = session.Peer.GetPacketsCountInReliableQueue(Channels.Reliable, ordered: true);
        long now = _clock.ElapsedMilliseconds;
        int packets = PacketsOf(session.Peer, _writer.Length);
        session.Backlog.Trim(queued - packets, now);
        session.Backlog.Add(packets, _writer.Length, now, sender?.Peer.Id ?? ReliableBacklog.NoSender);
        // A spectator that falls behind is its own fault, never its room's: past one member's share it goes.
        if (sender is not null && !session.Spectator) _senders.Noted(sender, session);
        long bound = session.Spectator ? _options.MaxQueuedBytesPerSender : _options.MaxQueuedBytes;
        if (queued > _options.MaxQueuedPackets || session.Backlog.Bytes > bound || Deaf(session, now))
        {
            session.Backlogged = true;
            _backlogged.Add(session);
        }
    }

    /// <summary>
    /// While the transport's sends run long, a peer whose window has been full for half a second with nothing
    /// acknowledged counts as deaf. The transport resends its whole window every few tens of milliseconds until
    /// its round trip estimate grows; a few hundred such peers kept the thread resending and honest datagrams
    /// were lost at the socket meanwhile. An honest peer acknowledges within its round trip and a frame, and an
    /// idle server keeps even a stalled one for the transport's whole timeout.
    /// </summary>
    private bool Deaf(Session session, long now) =>
        _lastFlushCost > OverloadedUpdateTicks && session.Backlog.StuckForMs(now) > DeafAfterMs;

    private const long DeafAfterMs = 500;
    private static readonly long OverloadedUpdateTicks = Stopwatch.Frequency / 100;

    /// <summary>The packets the transport makes of a reliable message: one, or fragments of a packet less their header.</summary>
    private static int PacketsOf(RelayPeer peer, int bytes)
    {
        int single = peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        return bytes <= single ? 1 : (bytes + single - FragmentHeaderBytes - 1) / (single - FragmentHeaderBytes);
    }

    private const int FragmentHeaderBytes = 6;

    /// <summary>Sends the message in the writer to every member of the room but <paramref name="except"/>.</summary>
    private void SendToRoom(ServerRoom room, MessageType type, Session? except = null)
    {
        if (_cause is { } sender && !_senders.Relayed(sender, _writer.Length, _clock.ElapsedMilliseconds)) return;
        foreach (var member in room.Members)
            if (member != except) SendTo(member, type);
        foreach (var spectator in room.Spectators) SendTo(spectator, type);
    }
}
