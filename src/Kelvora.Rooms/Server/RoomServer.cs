using System.Diagnostics;
using System.Net;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The room server. Runs on one thread: either the caller's, by calling <see cref="Poll"/>, or its own,
/// after <see cref="StartBackground"/>. Every peer is checked and bounded; a faulty peer is dropped alone.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly NetManager _net;
    private readonly Dictionary<int, Session> _sessions = [];
    private readonly Dictionary<string, ServerRoom> _rooms = [];
    private readonly Dictionary<IPAddress, int> _sessionsPerAddress = [];
    private readonly WireWriter _writer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private static readonly long UpdateInterval = Stopwatch.Frequency / 1000;
    private long _lastUpdateTicks;
    private int _roomCounter;
    private int _received;
    private Thread? _thread;
    private volatile bool _stopping;

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = options ?? new RoomServerOptions();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        _net = new NetManager(listener)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeout = _options.TimeoutMs,
            AutoRecycle = true,
            MaxFragmentsCount = Limits.MaxMessageBytes / 256 + 2,
        };
    }

    public int Port => _net.LocalPort;
    public bool IsRunning => _net.IsRunning;
    public int PeerCount => _sessions.Count;
    public int RoomCount => _rooms.Count;

    /// <summary>Binds to <paramref name="address"/> (all interfaces when null) on <paramref name="port"/>, 0 for any free port.</summary>
    public void Start(int port, IPAddress? address = null)
    {
        var bind = address ?? IPAddress.Any;
        // A second (IPv6) socket only when listening everywhere: every receive polls each open socket.
        _net.IPv6Enabled = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any);
        if (!_net.StartInManualMode(bind, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"Room server could not bind {bind}:{port}.");
        _lastUpdateTicks = _clock.ElapsedTicks;
        Log($"Room server listening on {bind}:{Port} (app '{_options.AppId}', version '{_options.GameVersion}')");
    }

    /// <summary>Starts, then serves on a thread of its own until <see cref="Stop"/>.</summary>
    public void StartBackground(int port, IPAddress? address = null)
    {
        Start(port, address);
        _stopping = false;
        _thread = new Thread(() =>
        {
            while (!_stopping)
                if (Poll() == 0) Thread.Sleep(1);
        }) { IsBackground = true, Name = "Kelvora room server" };
        _thread.Start();
    }

    /// <summary>Receives, handles and sends what is pending. Returns the number of messages handled.</summary>
    public int Poll()
    {
        if (!_net.IsRunning) return 0;
        _received = 0;
        _net.PollEvents();
        // Each update walks every peer and flushes its queue; doing it at most once a millisecond lets
        // a busy server merge many messages into each datagram.
        long now = _clock.ElapsedTicks;
        if (now - _lastUpdateTicks >= UpdateInterval || _received == 0)
        {
            _net.ManualUpdate((float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency));
            _lastUpdateTicks = now;
        }
        return _received;
    }

    /// <summary>Tells every client the server is shutting down, then closes the socket.</summary>
    public void Stop()
    {
        if (!_net.IsRunning) return;
        _stopping = true;
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join();
        _thread = null;
        _net.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        _net.ManualUpdate(0);
        _net.Stop();
        _sessions.Clear();
        _sessionsPerAddress.Clear();
        _rooms.Clear();
        Log("Room server stopped");
    }

    public void Dispose() => Stop();

    private void Log(string line) => _options.Log(line);

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var cause = DisconnectCause.ProtocolError;
        if (request.Data.AvailableBytes <= 256)
        {
            try { cause = Handshake.Read(request.Data.GetRemainingBytesSpan()).Check(_options.AppId, _options.GameVersion); }
            catch (WireFormatException) { }
        }
        string? full = _sessions.Count >= _options.MaxPeers ? "server full"
            : _sessionsPerAddress.GetValueOrDefault(AddressOf(request.RemoteEndPoint)) >= _options.MaxPeersPerAddress ? "too many sessions from that address"
            : null;
        if (cause == DisconnectCause.None && full is null)
        {
            request.Accept();
            return;
        }
        Log($"Refused {request.RemoteEndPoint}: {(cause == DisconnectCause.None ? full : cause)}");
        request.Reject([(byte)(cause == DisconnectCause.None ? DisconnectCause.DisconnectedByServer : cause)]);
    }

    private static IPAddress AddressOf(IPEndPoint endPoint) =>
        endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;

    private void OnPeerConnected(NetPeer peer)
    {
        var session = new Session(peer, AddressOf(peer));
        _sessions[peer.Id] = session;
        _sessionsPerAddress[session.Address] = _sessionsPerAddress.GetValueOrDefault(session.Address) + 1;
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_sessions.Remove(peer.Id, out var session)) return;
        if (--_sessionsPerAddress[session.Address] == 0) _sessionsPerAddress.Remove(session.Address);
        if (session.Room is not null) Leave(session, $"disconnected ({info.Reason})");
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        _received++;
        if (!_sessions.TryGetValue(peer.Id, out var session) || session.Dropped) return;
        if (!session.CountMessage(_clock.ElapsedMilliseconds, _options.MaxMessagesPerSecond))
        {
            Drop(session, DisconnectCause.MessageRateExceeded, "more messages than allowed in a second");
            return;
        }
        if (reader.AvailableBytes > Limits.MaxMessageBytes)
        {
            Drop(session, DisconnectCause.ProtocolError, $"oversized message of {reader.AvailableBytes} bytes");
            return;
        }
        try
        {
            Handle(session, reader.GetRemainingBytesSpan());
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
    }

    private void Drop(Session session, DisconnectCause cause, string why)
    {
        if (session.Dropped) return;
        session.Dropped = true;
        Log($"Dropping {session}: {why}");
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
        var (channel, method) = Channels.For(type);
        session.Peer.Send(_writer.Written, channel, method);
    }

    /// <summary>Sends the message in the writer to every member of the room but <paramref name="except"/>.</summary>
    private void SendToRoom(ServerRoom room, MessageType type, Session? except = null)
    {
        foreach (var member in room.Members)
            if (member != except) SendTo(member, type);
    }
}
