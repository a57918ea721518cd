using System.Diagnostics;
using System.Numerics;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Rooms.Client;

/// <summary>
/// The game's side of the room service. Nothing runs on its own thread: <see cref="Poll"/>, called once a frame,
/// receives, tells its listener everything on the caller's thread, writes the state stream at its tick and sends.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly EventBasedNetListener _netListener = new();
    private readonly WireWriter _writer = new();
    private readonly WireWriter _entryWriter = new();
    private readonly StateWriter _stateWriter = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, ReplicatedObject> _objects = [];
    private readonly Dictionary<int, (Action<StateWriter> Write, Action<StateReader> Read)> _streams = [];
    private readonly Dictionary<string, int> _localProperties = [];
    private readonly Dictionary<int, long> _lastHeardMs = [];
    private NetManager? _net;
    private NetPeer? _server;
    private bool _unresolved;
    private byte[]? _cookie;
    private byte[]? _ticket, _ticketKey;
    private bool _retryWithCookie;
    private bool _watchingByTicket;
    private int _cookieRetries;
    private DisconnectCause? _lostCause;
    // closing: only the answer to the leave is read
    private bool _closing, _leaveAnswered;
    private long _lastUpdateTicks;
    private long _nextStreamTick;
    private int _nextViewSuffix = 1;
    private int _sendRate = 10;
    private long _packetsSent, _bytesSent, _packetsReceived, _bytesReceived;

    public RoomClient(IRoomClientListener listener)
    {
        Listener = listener;
        _netListener.PeerConnectedEvent += OnConnected;
        _netListener.PeerDisconnectedEvent += OnDisconnected;
        _netListener.NetworkReceiveEvent += OnReceive;
        LocalPlayer = new Player(0, "", _localProperties, isLocal: true);
    }

    /// <summary>Who hears this client's callbacks.</summary>
    public IRoomClientListener Listener { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public DisconnectCause LastDisconnectCause { get; private set; }
    public RoomSettings Settings { get; private set; } = new();
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);
    public bool InRoom => CurrentRoom is not null;
    public Room? CurrentRoom { get; private set; }
    public Player LocalPlayer { get; }
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterActorNumber == LocalPlayer.ActorNumber;
    /// <summary>In a room as a spectator: not among its players, owning nothing; the server takes nothing from it but a leave.</summary>
    public bool IsSpectator { get; private set; }
    /// <summary>The room's members in actor order; empty outside a room.</summary>
    public IReadOnlyList<Player> PlayerList => CurrentRoom?.Players ?? [];
    public IReadOnlyDictionary<int, ReplicatedObject> Objects => _objects;
    /// <summary>Follow the master's scene loads.</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>Packets and bytes on the wire since this client was made, every connection counted.</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) Traffic =>
        (_packetsSent + (_net?.Statistics.PacketsSent ?? 0), _bytesSent + (_net?.Statistics.BytesSent ?? 0),
         _packetsReceived + (_net?.Statistics.PacketsReceived ?? 0), _bytesReceived + (_net?.Statistics.BytesReceived ?? 0));

    /// <summary>One-way time to the server in milliseconds (half the round trip).</summary>
    public int Ping => _server?.Ping ?? 0;

    /// <summary>Milliseconds since the last packet from the server (pings included); 0 when not connected.</summary>
    public int SilenceMs => IsConnected && _server is { } server ? (int)server.TimeSinceLastPacket : 0;

    /// <summary>
    /// Milliseconds since the last call or stream of another member that has sent any, the longest such
    /// silence in the room; 0 when none has sent yet.
    /// </summary>
    public int MembersSilenceMs
    {
        get
        {
            if (CurrentRoom is not { } room) return 0;
            long now = _clock.ElapsedMilliseconds, longest = 0;
            foreach (var (actor, at) in _lastHeardMs)
                if (actor != LocalPlayer.ActorNumber && room.GetPlayer(actor) is not null) longest = Math.Max(longest, now - at);
            return (int)longest;
        }
    }

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime => _server?.RoundTripTime ?? 0;

    /// <summary>Share of this connection's packets that had to be sent again, in percent (0 before any).</summary>
    public float PacketLossPercent => _server is { } server ? server.Statistics.PacketLossPercent : 0f;

    /// <summary>State-stream ticks per second.</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = value is >= 1 and <= 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), "1 to 100 per second.");
    }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = Check.Name(value, nameof(value), Limits.MaxNickNameBytes);
            if (!IsConnected) return;
            Begin(MessageType.SetNickName).Text(value);
            Send();
        }
    }

    /// <summary>Sets properties of the local player; kept while disconnected and sent on connection. Members hear of it in OnPlayerPropertiesChanged.</summary>
    public void SetPlayerProperties(IReadOnlyDictionary<string, int> changes)
    {
        Check.Properties(LocalPlayer.Properties, changes, nameof(changes));
        LocalPlayer.Apply(changes);
        if (!IsConnected) return;
        Begin(MessageType.SetPlayerProperties).Properties(changes);
        Send();
    }

    /// <summary>Sets properties of the room (and so the lobby's view of it); only the master may.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, int> changes)
    {
        var room = RequireRoom();
        if (!IsMasterClient) throw new InvalidOperationException("Only the room's master changes its properties.");
        Check.Properties(room.Properties, changes, nameof(changes));
        var merged = new Dictionary<string, int>(room.Properties);
        foreach (var (key, value) in changes) merged[key] = value;
        Check.RoomDescription(merged, room.LobbyProperties, nameof(changes));
        room.Apply(changes);
        Begin(MessageType.SetRoomProperties).Properties(changes);
        Send();
    }

    /// <summary>
    /// Starts connecting; <see cref="IRoomClientListener.OnConnected"/> or <see cref="IRoomClientListener.OnDisconnected"/> follows from Poll. With a ticket from
    /// the matchmaker (and this device's key for it, which answers the shard's challenge and is never sent), the shard
    /// puts the client straight into the ticket's room: <see cref="IRoomClientListener.OnJoinedRoom"/> follows the connection without a search.
    /// </summary>
    /// <param name="spectator">The ticket is a spectator's: the shard puts the client in the match as a watcher, which
    /// sends nothing (not even its name and properties, which the ticket and the players' room already hold).</param>
    public void Connect(RoomSettings settings, byte[]? ticket = null, byte[]? ticketKey = null, bool spectator = false)
    {
        if (State != ClientState.Disconnected) throw new InvalidOperationException($"Connect while {State}.");
        if (!settings.HasServer) throw new ArgumentException("No server address is configured.", nameof(settings));
        Settings = settings;
        _ticket = ticket;
        _ticketKey = ticketKey;
        _watchingByTicket = spectator && ticket is not null;
        SendRate = settings.SendRate;
        OpenNet(settings);
        _cookie = null;
        _cookieRetries = 0;
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        try
        {
            ConnectNow();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            // An address that does not resolve is an unreachable server, told from Poll like any other.
            Listener.OnWarning($"Cannot reach '{settings.ServerAddress}': {e.Message}");
            _unresolved = true;
        }
    }

    /// <summary>A fresh socket for a connection (each attempt to come back after a drop has one of its own).</summary>
    private void OpenNet(RoomSettings settings)
    {
        StopNet();
        _net = new NetManager(_netListener)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeout = settings.TimeoutMs,
            // a few pings inside the timeout: a quiet link stays alive, a dead one is told within it
            PingInterval = Math.Max(100, settings.TimeoutMs / 6),
            AutoRecycle = true,
            // Give up on an unreachable server within about the same time as on a lost one.
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(1, settings.TimeoutMs / 250),
            EnableStatistics = true,
        };
        if (!_net.StartInManualMode(0)) throw new InvalidOperationException("Could not open a socket.");
        _lastUpdateTicks = _clock.ElapsedTicks;
    }

    private void ConnectNow()
    {
        _writer.Reset();
        // The ticket goes only with the cookie it answers: the first request asks for the challenge.
        bool answering = _cookie is not null && _ticket is not null && _ticketKey is not null;
        new Handshake(Handshake.CurrentProtocol, Settings.AppId, Settings.GameVersion, _cookie,
            answering ? _ticket : null, answering ? Tickets.TicketProof.Answer(_ticketKey, _cookie) : null).Write(_writer);
        _server = _net!.Connect(NetUtils.MakeEndPoint(Settings.ServerAddress!, Settings.Port), _writer.Written);
    }

    /// <summary>Closes the connection; <see cref="IRoomClientListener.OnDisconnected"/> with DisconnectedByClient follows from Poll.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting || _net is null && State != ClientState.Reconnecting) return;
        // Not raised here: the game disconnects from inside its own callbacks, which must not be re-entered.
        Lose(DisconnectCause.DisconnectedByClient);
        _net?.DisconnectAll();
    }

    /// <summary>
    /// Leaves the room and closes the connection once the server has read everything sent before, waiting at most
    /// <paramref name="longest"/>. A plain disconnect drops what is still unacknowledged, so over a lossy link the
    /// last calls of a device that quits (the end of its match) would never reach the room. The server reads the leave
    /// only after everything sent before it on the one ordered channel, so its answer proves they arrived. Nothing is
    /// raised meanwhile: the caller is going.
    /// </summary>
    public void DisconnectWhenDelivered(TimeSpan longest)
    {
        if (_net is not null && InRoom && State is not (ClientState.Disconnecting or ClientState.Reconnecting))
        {
            if (State != ClientState.LeavingRoom) LeaveRoom();
            _closing = true;
            _leaveAnswered = false;
            var waited = Stopwatch.StartNew();
            while (!_leaveAnswered && _lostCause is null && waited.Elapsed < longest)
            {
                _net.PollEvents();
                UpdateNet(_clock.ElapsedTicks);
                Thread.Sleep(5);
            }
            _closing = false;
        }
        Disconnect();
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers)
    {
        RequireLobby();
        Check.Properties(expectedProperties, nameof(expectedProperties));
        var w = Begin(MessageType.JoinRandomRoom);
        w.Byte(checked((byte)expectedMaxPlayers));
        w.Properties(expectedProperties);
        State = ClientState.JoiningRoom;
        Send();
    }

    /// <summary>
    /// Joins an open room with these properties, or, when none is free, opens one with <paramref name="options"/>:
    /// one step on the server, so two clients searching at once meet. <see cref="IRoomClientListener.OnRoomCreated"/> says which it was.
    /// </summary>
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers, RoomOptions options)
    {
        RequireLobby();
        Check.Properties(expectedProperties, nameof(expectedProperties));
        CheckOptions(options);
        var w = Begin(MessageType.JoinOrCreateRoom);
        w.Byte(checked((byte)expectedMaxPlayers));
        w.Properties(expectedProperties);
        WriteOptions(w, options);
        State = ClientState.JoiningRoom;
        Send();
    }

    private static void CheckOptions(RoomOptions options)
    {
        if (options.MaxPlayers is < 0 or > Limits.MaxPlayersPerRoom)
            throw new ArgumentOutOfRangeException(nameof(options), $"MaxPlayers must be 0 to {Limits.MaxPlayersPerRoom}.");
        Check.Properties(options.Properties, nameof(options));
        if (options.LobbyProperties.Count > Limits.MaxPropertyCount) throw new ArgumentException("Too many lobby properties.", nameof(options));
        foreach (var key in options.LobbyProperties) Check.Name(key, nameof(options));
        Check.RoomDescription(options.Properties, options.LobbyProperties, nameof(options));
    }

    private static void WriteOptions(WireWriter w, RoomOptions options)
    {
        w.Byte((byte)options.MaxPlayers);
        w.Bool(options.IsVisible);
        w.Bool(options.IsOpen);
        w.Properties(options.Properties);
        w.Texts(options.LobbyProperties);
    }

    /// <summary>Joins the room of this name; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public void JoinRoom(string name)
    {
        RequireLobby();
        var w = Begin(MessageType.JoinRoom);
        w.Text(Check.Name(name, nameof(name)));
        State = ClientState.JoiningRoom;
        Send();
    }

    public void CreateRoom(RoomOptions options)
    {
        RequireLobby();
        CheckOptions(options);
        var w = Begin(MessageType.CreateRoom);
        w.Text(Check.Name(options.Name ?? "", nameof(options)));
        WriteOptions(w, options);
        State = ClientState.CreatingRoom;
        Send();
    }

    /// <summary>Asks a server without tickets for its matches in progress at this level; the listener's OnMatchesListed answers.</summary>
    public void ListMatches(int level)
    {
        RequireLobby();
        Begin(MessageType.ListMatches).Int(level);
        Send();
    }

    /// <summary>Watches the match in that room, on a server without tickets; OnJoinedRoom (with <see cref="IsSpectator"/>) or OnWatchFailed follows.</summary>
    public void Watch(string roomName)
    {
        RequireLobby();
        Begin(MessageType.WatchRoom).Text(Check.Name(roomName, nameof(roomName)));
        State = ClientState.JoiningRoom;
        Send();
    }

    public void LeaveRoom()
    {
        RequireRoom();
        State = ClientState.LeavingRoom;
        Begin(MessageType.LeaveRoom);
        Send();
    }

    /// <summary>A view id from this client's own block, unique in the room.</summary>
    public int AllocateViewId()
    {
        RequireRoom();
        if (_nextViewSuffix >= Limits.ViewIdBlock) throw new InvalidOperationException("This client has used all its view ids.");
        return LocalPlayer.ActorNumber * Limits.ViewIdBlock + _nextViewSuffix++;
    }

    /// <summary>
    /// Creates a replicated object on every member. <see cref="IRoomClientListener.OnObjectCreated"/> runs for it here before this returns.
    /// <paramref name="ownership"/> says whether other members may take it (by default, never). <paramref name="calls"/> are
    /// the remote calls it answers: the server relays no other name to it, and drops a member that keeps sending others.
    /// </summary>
    public int Instantiate(string templateName, Vector3 position, Quaternion rotation, OwnershipTransfer ownership = OwnershipTransfer.Fixed,
        IReadOnlyCollection<string>? calls = null)
    {
        Check.Name(templateName, nameof(templateName));
        if (!Enum.IsDefined(ownership)) throw new ArgumentOutOfRangeException(nameof(ownership));
        calls ??= [];
        Check.Calls(calls, nameof(calls));
        int viewId = AllocateViewId();
        var obj = new ReplicatedObject(viewId, templateName, position, rotation, LocalPlayer.ActorNumber, LocalPlayer.ActorNumber, ownership) { IsMine = true };
        _objects.Add(viewId, obj);
        var w = Begin(MessageType.Instantiate);
        w.Int(viewId); w.Text(templateName); w.Vector(position); w.Rotation(rotation); w.Byte((byte)ownership);
        w.Texts([.. calls]);
        Send();
        Listener.OnObjectCreated(obj);
        return viewId;
    }

    /// <summary>Asks for an object made with <see cref="OwnershipTransfer.Takeover"/>; the server grants at once and <see cref="IRoomClientListener.OnOwnershipChanged"/> tells everyone.</summary>
    public void RequestOwnership(int viewId)
    {
        if (RequireObject(viewId).Ownership == OwnershipTransfer.Fixed)
            throw new InvalidOperationException($"View id {viewId} was made so that no other member may take it.");
        Begin(MessageType.RequestOwnership).Int(viewId);
        Send();
    }

    /// <summary>Calls <paramref name="method"/> on the object. To all, it runs here first, inside this call.</summary>
    public void Rpc(int viewId, string method, Receivers receivers, params object[] args)
    {
        var obj = RequireObject(viewId);
        Check.Name(method, nameof(method));
        Check.Values(args, nameof(args));
        var w = Begin(MessageType.Rpc);
        w.Int(viewId); w.Byte((byte)receivers); w.Text(method); w.Values(args);
        Send();
        if (receivers == Receivers.All) Listener.OnRemoteCall(new RemoteCall(obj, method, args, LocalPlayer.ActorNumber));
    }

    /// <summary>Raises an event in the room, reliably; to all, the sender receives it too, from Poll.</summary>
    public void RaiseEvent(byte code, object[] payload, Receivers receivers)
    {
        RequireRoom();
        Check.Values(payload, nameof(payload));
        var w = Begin(MessageType.RaiseEvent);
        w.Byte(code); w.Byte((byte)receivers); w.Values(payload);
        Send();
    }

    /// <summary>
    /// Streams the object's state: while this client owns it, <paramref name="write"/> runs at each tick;
    /// otherwise <paramref name="read"/> runs for each state that arrives, latest first-come.
    /// </summary>
    public void RegisterStream(int viewId, Action<StateWriter> write, Action<StateReader> read) => _streams[viewId] = (write, read);

    public void UnregisterStream(int viewId) => _streams.Remove(viewId);

    /// <summary>Asks the game to load a scene; from the master with <see cref="AutomaticallySyncScene"/> on, the room follows.</summary>
    public void LoadLevel(string sceneName)
    {
        Check.Name(sceneName, nameof(sceneName));
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
        {
            Begin(MessageType.LoadLevel).Text(sceneName);
            Send();
        }
        Listener.OnSceneLoadRequested(sceneName);
    }

    /// <summary>Call once a frame: receives and tells the listener, writes the stream when its tick is due, sends.</summary>
    public void Poll()
    {
        TellLoss();
        StepComingBack();
        if (_lostCause is not null) { TellLoss(); return; }
        if (_net is null) return;
        if (_unresolved) Lose(DisconnectCause.ServerUnreachable);
        else _net.PollEvents();
        if (_retryWithCookie)
        {
            _retryWithCookie = false;
            ConnectNow();
        }
        if (_lostCause is not null) { TellLoss(); return; }
        long now = _clock.ElapsedTicks;
        if (InRoom && State != ClientState.Reconnecting && now >= _nextStreamTick)
        {
            _nextStreamTick = now + Stopwatch.Frequency / _sendRate;
            WriteStreams();
        }
        UpdateNet(now);
    }

    // sends, resends and pings, for the time since the last update
    private void UpdateNet(long now)
    {
        _net!.ManualUpdate((float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency));
        _lastUpdateTicks = now;
    }

    public void Dispose()
    {
        _net?.DisconnectAll();
        StopNet();
    }

    // The stream goes Sequenced, which is never fragmented: each batch must fit one packet once the
    // server has added its relay header, so a full batch is sent and another begun.
    private void WriteStreams()
    {
        if (_server is null) return;
        int maxBytes = _server.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - Limits.StreamRelayExtraBytes;
        ushort count = 0;
        BeginStreamBatch();
        foreach (var (viewId, stream) in _streams)
        {
            if (!_objects.TryGetValue(viewId, out var obj) || !obj.IsMine) continue;
            _stateWriter.Values.Clear();
            stream.Write(_stateWriter);
            Check.Values(_stateWriter.Values, "stream");
            _entryWriter.Reset().Int(viewId);
            _entryWriter.Values(_stateWriter.Values);
            if (StreamBatchHeader + _entryWriter.Length > maxBytes)
            {
                Listener.OnWarning($"Stream of view id {viewId}: {_entryWriter.Length} bytes do not fit one packet; skipped.");
                continue;
            }
            if (count == Limits.MaxStreamEntries || _writer.Length + _entryWriter.Length > maxBytes)
            {
                SendStreamBatch(count);
                count = 0;
                BeginStreamBatch();
            }
            _writer.Raw(_entryWriter.Written);
            count++;
        }
        SendStreamBatch(count);
    }

    private const int StreamBatchHeader = 3; // type and entry count

    private void BeginStreamBatch() => Begin(MessageType.StreamBatch).UShort(0);

    private void SendStreamBatch(ushort count)
    {
        if (count == 0) return;
        _writer.PatchUShort(1, count);
        _server?.Send(_writer.Written, Channels.Stream, DeliveryMethod.Sequenced);
    }

    private void StopNet()
    {
        if (_net is not null)
        {
            _packetsSent += _net.Statistics.PacketsSent;
            _bytesSent += _net.Statistics.BytesSent;
            _packetsReceived += _net.Statistics.PacketsReceived;
            _bytesReceived += _net.Statistics.BytesReceived;
        }
        _net?.Stop();
        _net = null;
        _server = null;
        _unresolved = false;
    }

    private WireWriter Begin(MessageType type)
    {
        _writer.Reset().Byte((byte)type);
        return _writer;
    }

    // While reconnecting nothing goes out: the server would not know whose it is, and the seat is taken back by the room's state.
    private void Send()
    {
        if (State != ClientState.Reconnecting) _server?.Send(_writer.Written, Channels.Reliable, DeliveryMethod.ReliableOrdered);
    }

    private void RequireLobby()
    {
        if (State != ClientState.ConnectedToServer)
            throw new InvalidOperationException($"Needs a connection outside any room; the client is {State}.");
    }

    private Room RequireRoom() =>
        CurrentRoom ?? throw new InvalidOperationException($"Needs a room; the client is {State}.");

    private ReplicatedObject RequireObject(int viewId)
    {
        RequireRoom();
        return _objects.GetValueOrDefault(viewId) ?? throw new ArgumentException($"No replicated object with view id {viewId}.", nameof(viewId));
    }
}
