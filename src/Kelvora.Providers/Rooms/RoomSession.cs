using System.Numerics;
using System.Reflection;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;

namespace Kelvora.Providers.Rooms;

/// <summary>
/// The room service on our room client: replicated objects are built from the scene's templates by
/// name, remote calls are dispatched to the components of the receiving object through its template's
/// table of remote calls (nothing else can be called), and components that implement
/// <see cref="IStreamedState"/> ride the state stream. A session serves the one game it was made for:
/// its objects are built in that game's runtime and its lines go to that log.
/// </summary>
public sealed class RoomSession : IRoomService, IRoomClientListener, IDisposable
{
    private readonly Runtime _runtime;
    private readonly RoomClient _client;
    private readonly Func<RoomEndpoint> _endpoint;
    private readonly Dictionary<string, (Template Template, OwnershipTransfer Ownership, RemoteCalls Calls)> _templates = [];
    private readonly Dictionary<int, GameObject> _views = [];
    private readonly Dictionary<GameObject, int> _viewOf = [];
    private readonly HashSet<int> _refusalLogged = [];
    private readonly List<IRoomListener> _listeners = [];
    private RoomEndpoint? _resolved;
    private MatchSearch? _search;
    private readonly LiveWatch _watch = new();
    // what a spectator's game tried to send (it sends nothing), logged once each
    private readonly HashSet<string> _withheldLogged = [];
    // what the session tells of itself at the next poll, without the client: connected (to the matchmaker) or a cause
    private bool _toldConnected;
    private DisconnectCause? _toldCause;
    private readonly System.Diagnostics.Stopwatch _online = new();

    public RoomSession(Runtime runtime, Func<RoomEndpoint> endpoint)
    {
        _runtime = runtime;
        _endpoint = endpoint;
        _client = new RoomClient(this);
        // the game comes back to its room after a dropped link, its objects kept as they are
        _client.Rejoins = true;
    }

    private readonly HashSet<int> _dropped = [];
    private IRoomJournal? _journal;

    public void Keep(IRoomJournal? journal) => _journal = journal;

    private void Got(string what, int view = 0, params object[] values) => _journal?.Received(new RoomEntry(what, view, values));
    private void Gave(string what, int view = 0, params object[] values) => _journal?.Sent(new RoomEntry(what, view, values));

    public bool OpponentDropped => _client.InRoom && _dropped.Count > 0;
    public int ReconnectMsLeft => _client.ReconnectMsLeft;

    /// <summary>Calls and bytes this device has sent and received since it started.</summary>
    public RoomTraffic Traffic => new(CallsSent, CallsReceived, _client.Traffic.BytesSent, _client.Traffic.BytesReceived,
        _client.Traffic.PacketsSent, _client.Traffic.PacketsReceived);

    /// <summary>Seconds since this device first connected.</summary>
    public double OnlineSeconds => _online.Elapsed.TotalSeconds;

    public long CallsSent { get; private set; }
    public long CallsReceived { get; private set; }
    public long CallsRefused { get; private set; }

    public bool IsConnected => _client.IsConnected || _search?.Current is MatchSearch.Step.Ready or MatchSearch.Step.FindingOpponent or MatchSearch.Step.WaitingForFriend;
    public bool InRoom => _client.InRoom;
    public bool IsMasterClient => _client.IsMasterClient;
    public bool IsSpectator => _client.IsSpectator;
    public int PlayerCount => _client.CurrentRoom?.PlayerCount ?? 0;
    public int MaxPlayers => _client.CurrentRoom?.MaxPlayers ?? 0;
    public RoomState State => _search?.Current switch
    {
        MatchSearch.Step.FindingOpponent when !_client.InRoom => RoomState.FindingOpponent,
        MatchSearch.Step.WaitingForFriend => RoomState.WaitingForFriend,
        MatchSearch.Step.JoiningRoom when !_client.InRoom => RoomState.JoiningRoom,
        // a plain server's friend room, with its code handed out and the friend not come yet
        _ when _search is null && MadeCode is not null => RoomState.WaitingForFriend,
        _ => _client.State switch
        {
            ClientState.Disconnected => RoomState.Disconnected,
            ClientState.Connecting => RoomState.Connecting,
            ClientState.ConnectedToServer => RoomState.ConnectedToServer,
            ClientState.JoiningRoom => RoomState.JoiningRoom,
            ClientState.CreatingRoom => RoomState.CreatingRoom,
            ClientState.Joined => RoomState.Joined,
            ClientState.LeavingRoom => RoomState.LeavingRoom,
            ClientState.Disconnecting => RoomState.Disconnecting,
            ClientState.Reconnecting => RoomState.Reconnecting,
            var other => throw new InvalidOperationException($"No room state for the client's {other}"),
        },
    };
    /// <summary>Why the last search for a match failed, in words for the player; null when none failed.</summary>
    public string? MatchmakingFailure => _search?.Failure;
    public string? MatchmakingNotice => _search?.Notice;
    public string ServerDescription => (_resolved ??= _endpoint()).Description;
    public int LocalActorNumber => _client.LocalPlayer.ActorNumber;
    public int RoundTripMs => _client.RoundTripTime;
    public float LossPercent => _client.PacketLossPercent;
    public IReadOnlyDictionary<string, int> RoomProperties => _client.CurrentRoom?.Properties ?? new Dictionary<string, int>();

    public string NickName
    {
        get => _client.NickName;
        set
        {
            if (!Withheld("nick name")) _client.NickName = value;
        }
    }

    public IReadOnlyList<RoomMember> PlayerList => [.. _client.PlayerList.Select(Member)];

    public RoomMember? GetPlayer(int actorNumber) =>
        _client.CurrentRoom?.GetPlayer(actorNumber) is { } p ? Member(p) : null;

    public bool AutomaticallySyncScene
    {
        get => _client.AutomaticallySyncScene;
        set => _client.AutomaticallySyncScene = value;
    }

    public void AddListener(IRoomListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IRoomListener listener) => _listeners.Remove(listener);

    // A listener may remove itself (or another) while it is told; those left are told in order.
    private void Tell(Action<IRoomListener> call)
    {
        foreach (var listener in _listeners.ToArray())
            if (_listeners.Contains(listener)) call(listener);
    }

    public void Connect()
    {
        var endpoint = _resolved ??= _endpoint();
        // A disconnect asked for in this frame is told at the next poll; tell it now, then start afresh.
        if (_client.State == ClientState.Disconnecting) _client.Poll();
        if (_client.State != ClientState.Disconnected)
        {
            _runtime.Log.Info($"Connect ignored: the client is {_client.State}");
            return;
        }
        _online.Start();
        if (endpoint.Matchmaker is { } finder)
        {
            _search ??= new MatchSearch(finder, endpoint.OpponentBound);
            if (_search.Current != MatchSearch.Step.Idle) return;
            _search.Ready();
            _toldConnected = true;
            return;
        }
        _client.Connect(endpoint.Settings);
    }

    public void FindLiveMatches(int level) => _watch.List(level, _client, _resolved ??= _endpoint());

    public LiveMatchesAnswer? LiveMatches => _watch.Answer;

    public void Watch(LiveMatchListing match)
    {
        _search?.Cancel();
        _online.Start();
        _watch.Watch(match, _client, _resolved ??= _endpoint());
    }

    /// <summary>A spectator sends nothing: what its game would send stays here (the server would refuse it), logged once a kind.</summary>
    private bool Withheld(string what)
    {
        if (!_client.IsSpectator) return false;
        if (_withheldLogged.Add(what)) _runtime.Log.Info($"Watching: {what} not sent (a spectator sends nothing)");
        return true;
    }

    public void Disconnect()
    {
        _watch.Cancel();
        if (_search?.Cancel() == true && _client.State == ClientState.Disconnected) _toldCause = DisconnectCause.DisconnectedByClient;
        _client.Disconnect();
    }

    /// <summary>Long enough for a few resends over a slow, lossy link; a dead one holds the quit no longer.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    public void DisconnectOnQuit()
    {
        _search?.Cancel();
        _client.DisconnectWhenDelivered(QuitWait);
    }

    public void Poll()
    {
        _client.Poll();
        if (_watch.Advance(_client, (_resolved ??= _endpoint()).Settings) is { } unwatched) Tell(l => l.OnWatchFailed(unwatched));
        ExpirePlainCode();
        if (_search is null) return;
        // What happens without the client is told from here, as the client tells its own, between frames.
        bool connected = _toldConnected;
        var cause = _toldCause;
        _toldConnected = false;
        _toldCause = null;
        if (connected) Tell(l => l.OnConnectedToMaster());
        else if (cause is { } c) Tell(l => l.OnDisconnected(c));
        if (_search.Advance(_client, (_resolved ??= _endpoint()).Settings) is { } failure)
        {
            if (_search.ForFriend) Tell(l => l.OnFriendMatchFailed(failure));
            else Tell(l => l.OnDisconnected(DisconnectCause.MatchmakingFailed));
        }
    }

    // ---- friend matches --------------------------------------------------------------------------

    // A friend match on a plain room server: the private room named by this device's code, and when the code runs out.
    private FriendCodeMade? _plainCode;
    private string? _joiningCode;

    public FriendCodeMade? MadeCode => _search is { } search
        ? search.Code is { } made ? new FriendCodeMade(made.Code, made.Expires) : null
        : _plainCode is { } plain && _client.InRoom && PlayerCount < 2 ? plain : null;

    public void MakeFriendMatch(int level)
    {
        if (_search is not null)
        {
            if (_search.Current == MatchSearch.Step.Ready) _search.MakeFriend(level);
            return;
        }
        var settings = (_resolved ??= _endpoint()).Settings;
        var code = _plainCode = new FriendCodeMade(FriendCode.New(), DateTimeOffset.UtcNow.AddSeconds(settings.FriendCodeSeconds));
        // not listed: only the friend with the code finds it
        _client.CreateRoom(new RoomOptions
        {
            Name = FriendCode.RoomName(code.Code), MaxPlayers = 2, IsVisible = false,
            Properties = new Dictionary<string, int> { ["level"] = level },
        });
    }

    public void JoinFriendMatch(string code)
    {
        if (_search is not null)
        {
            if (_search.Current == MatchSearch.Step.Ready) _search.JoinFriend(code);
            return;
        }
        _joiningCode = code;
        _client.JoinRoom(FriendCode.RoomName(code));
    }

    private void OnJoinRoomFailed(JoinRefusal why, string message)
    {
        string code = _joiningCode ?? "";
        string text = why switch
        {
            JoinRefusal.NoSuchRoom => FriendCode.Unknown(code),
            JoinRefusal.Closed => FriendCode.Expired(code),
            JoinRefusal.Full => FriendCode.Used(code),
            _ => message,
        };
        Tell(l => l.OnFriendMatchFailed(text));
    }

    /// <summary>A plain server's friend room whose code ran out with nobody come: it is left, and the player told.</summary>
    private void ExpirePlainCode()
    {
        if (_plainCode is not { } code || !_client.InRoom) return;
        if (PlayerCount >= 2)
        {
            _plainCode = null; // the match began: the code is spent
            return;
        }
        if (DateTimeOffset.UtcNow < code.Expires) return;
        _plainCode = null;
        _client.Disconnect();
        Tell(l => l.OnFriendMatchFailed(FriendCode.RanOut(code.Code)));
    }

    public void SetLocalScore(int score) => SetPlayerProperties(new Dictionary<string, int> { ["score"] = score });
    public void SetPlayerProperties(IReadOnlyDictionary<string, int> changes)
    {
        Gave("properties", 0, [.. changes.SelectMany(c => new object[] { c.Key, c.Value })]);
        if (!Withheld("player properties")) _client.SetPlayerProperties(changes);
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers)
    {
        if (!SearchedByMatchmaker(expectedProperties)) _client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    }

    // Through the matchmaker, the level is what it pairs by; the shard it names puts both in one room.
    private bool SearchedByMatchmaker(IReadOnlyDictionary<string, int> expectedProperties)
    {
        if (_search is not { Current: MatchSearch.Step.Ready }) return false;
        _search.Start(expectedProperties.GetValueOrDefault("level"));
        return true;
    }

    public void CreateRoom(RoomCreation options) => _client.CreateRoom(Options(options));

    public void JoinOrCreateRoom(IReadOnlyDictionary<string, int> expectedProperties, int expectedMaxPlayers, RoomCreation options)
    {
        if (!SearchedByMatchmaker(expectedProperties)) _client.JoinOrCreateRoom(expectedProperties, expectedMaxPlayers, Options(options));
    }

    public int SilenceMs => _client.SilenceMs;
    public int OpponentSilenceMs => _client.MembersSilenceMs;

    private static RoomOptions Options(RoomCreation options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsVisible = options.IsVisible,
        IsOpen = options.IsOpen,
        Properties = options.Properties,
        LobbyProperties = options.LobbyProperties,
    };

    public void RegisterTemplate(Template template, bool ownershipMayBeTaken, RemoteCalls calls) =>
        _templates[template.Name] = (template, ownershipMayBeTaken ? OwnershipTransfer.Takeover : OwnershipTransfer.Fixed, calls);

    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!_templates.TryGetValue(templateName, out var known))
        {
            _runtime.Log.Error($"No template '{templateName}' to create a replicated object from");
            return null;
        }
        if (Withheld("creation of " + templateName)) return null;
        // the room relays to its copies only the calls its template lists
        Gave("make " + templateName, 0, position, rotation);
        int viewId = _client.Instantiate(templateName, position, rotation, known.Ownership, known.Calls.Names);
        return _views.GetValueOrDefault(viewId);
    }

    public bool IsMine(GameObject replicated) =>
        _viewOf.TryGetValue(replicated, out int id) && _client.Objects.TryGetValue(id, out var obj) && obj.IsMine;

    public int ViewId(GameObject replicated) => _viewOf.GetValueOrDefault(replicated);

    public void SetViewId(GameObject replicated, int viewId)
    {
        if (!_viewOf.TryGetValue(replicated, out int old) || old == viewId) return;
        if (_views.ContainsKey(viewId))
        {
            _runtime.Log.Info($"View id {viewId} is taken; {replicated.Name} keeps {old}");
            return;
        }
        _views.Remove(old);
        _views[viewId] = replicated;
        _viewOf[replicated] = viewId;
    }

    public int AllocateViewId() => _client.AllocateViewId();

    public void RequestOwnership(GameObject replicated)
    {
        if (Withheld("ownership request")) return;
        // an object its creator keeps (a player; a ball made so by another build) is not asked for
        if (_viewOf.TryGetValue(replicated, out int id) && _client.Objects.TryGetValue(id, out var obj) && obj.Ownership == OwnershipTransfer.Takeover)
            _client.RequestOwnership(id);
    }

    public void Rpc(GameObject target, string method, bool toAll, params object[] args)
    {
        if (!_viewOf.TryGetValue(target, out int id) || !_client.InRoom)
        {
            _runtime.Log.Info($"Remote call '{method}' not sent: {target.Name} is not in a room");
            return;
        }
        // not run here either: a spectator's copy changes only as the players' calls say
        if (Withheld($"remote call '{method}'")) return;
        CallsSent++;
        Gave("call " + method, id, args);
        // To all, the local call runs inside this send, as the jump relies on (canJump is already
        // clear when the next input comes). The game sends only from places where that is safe: after
        // the physics step (contacts are delivered outside the physics engine), from timed tasks and
        // from input, and each sender finishes its own bookkeeping first (the goal request marks
        // itself pending before its call leaves), so a re-entered handler finds a settled state.
        _client.Rpc(id, method, toAll ? Receivers.All : Receivers.Others, args);
    }

    public void RaiseEvent(byte code, object[] payload, bool toAll)
    {
        Gave("event " + code, 0, payload);
        if (!Withheld("event " + code)) _client.RaiseEvent(code, payload, toAll ? Receivers.All : Receivers.Others);
    }

    public void Dispose()
    {
        _search?.Cancel();
        _client.Dispose();
    }

    // ---- what the client tells ---------------------------------------------------------------

    // Through the matchmaker the session was "connected" before the search; the shard's connection is a step of the join.
    void IRoomClientListener.OnConnected()
    {
        // a connection for the list of matches, or to watch one, is the watch's own
        if (_watch.Connected(_client)) return;
        if (_search is null) Tell(l => l.OnConnectedToMaster());
    }

    void IRoomClientListener.OnDisconnected(DisconnectCause cause)
    {
        Got("disconnected", 0, cause.ToString());
        _watch.Lost($"The room server could not be asked for its matches ({cause}).");
        _plainCode = null;
        if (_search?.LeavingQuietly != true && !_watch.LeavingQuietly) Tell(l => l.OnDisconnected(cause));
    }

    void IRoomClientListener.OnJoinRoomFailed(JoinRefusal why, string message) => OnJoinRoomFailed(why, message);

    void IRoomClientListener.OnJoinRandomFailed(string message) { Got("join failed", 0, message); Tell(l => l.OnJoinRandomFailed(message)); }
    void IRoomClientListener.OnCreateRoomFailed(string message) { Got("create failed", 0, message); Tell(l => l.OnCreateRoomFailed(message)); }
    void IRoomClientListener.OnWatchFailed(string message) => Tell(l => l.OnWatchFailed(message));
    void IRoomClientListener.OnMatchesListed(IReadOnlyList<LiveMatch> matches) => _watch.Listed(_client, matches);
    void IRoomClientListener.OnRoomCreated() { Got("created"); Tell(l => l.OnCreatedRoom()); }
    void IRoomClientListener.OnJoinedRoom() { Got("joined", 0, LocalActorNumber, IsMasterClient); Tell(l => l.OnJoinedRoom()); }
    void IRoomClientListener.OnLeftLobby() => Tell(l => l.OnLeftLobby());
    void IRoomClientListener.OnPlayerEntered(Player player)
    {
        Got("entered", 0, player.ActorNumber, player.NickName);
        Tell(l => l.OnPlayerEnteredRoom(Member(player)));
    }
    void IRoomClientListener.OnPlayerLeft(Player player)
    {
        _dropped.Remove(player.ActorNumber);
        Got("player left", 0, player.ActorNumber, player.NickName);
        Tell(l => l.OnPlayerLeftRoom(Member(player)));
    }

    void IRoomClientListener.OnPlayerDropped(Player player)
    {
        _dropped.Add(player.ActorNumber);
        Tell(l => l.OnPlayerDropped(Member(player)));
    }

    void IRoomClientListener.OnPlayerReturned(Player player)
    {
        _dropped.Remove(player.ActorNumber);
        Tell(l => l.OnPlayerReturned(Member(player)));
    }

    void IRoomClientListener.OnConnectionDropped() { Got("dropped"); Tell(l => l.OnConnectionDropped()); }
    void IRoomClientListener.OnRejoined() { Got("rejoined"); Tell(l => l.OnRejoined()); }
    void IRoomClientListener.OnEvent(RoomEvent roomEvent)
    {
        Got("event " + roomEvent.Code, 0, roomEvent.Payload);
        Tell(l => l.OnEvent(roomEvent.Code, roomEvent.Payload));
    }
    void IRoomClientListener.OnWarning(string warning) => _runtime.Log.Info("Rooms: " + warning);

    // ---- replicated objects ----------------------------------------------------------------

    void IRoomClientListener.OnObjectCreated(ReplicatedObject obj)
    {
        var runtime = _runtime;
        if (!_templates.TryGetValue(obj.TemplateName, out var known))
        {
            runtime.Log.Error($"No template '{obj.TemplateName}' for replicated object {obj.ViewId}");
            return;
        }
        var template = known.Template;
        Got("made " + obj.TemplateName, obj.ViewId, obj.Position, obj.Rotation);
        var copy = runtime.Instantiate(template, obj.Position, obj.Rotation, template.Name);
        _views[obj.ViewId] = copy;
        _viewOf[copy] = obj.ViewId;
        // One stream an object: its components' states follow each other in component order, written and read alike.
        var streamed = copy.GetAll<IStreamedState>().ToArray();
        if (streamed.Length == 0) return;
        int view = obj.ViewId;
        _client.RegisterStream(view,
            w =>
            {
                var o = new Out(w);
                foreach (var s in streamed) s.OnStreamWrite(o);
                if (_journal != null) Gave("stream", view, [.. o.Written]);
            },
            r =>
            {
                var i = new In(r);
                foreach (var s in streamed) s.OnStreamRead(i);
                if (_journal != null) Got("stream", view, [.. i.Read]);
            });
    }

    void IRoomClientListener.OnObjectDestroyed(ReplicatedObject obj)
    {
        Got("gone", obj.ViewId);
        _client.UnregisterStream(obj.ViewId);
        if (!_views.Remove(obj.ViewId, out var copy)) return;
        _viewOf.Remove(copy);
        if (copy.Exists()) copy.Destroy();
    }

    void IRoomClientListener.OnLeftRoom()
    {
        foreach (var id in _views.Keys) _client.UnregisterStream(id);
        _views.Clear();
        _viewOf.Clear();
        _refusalLogged.Clear(); // actor numbers are the room's
        _dropped.Clear();
        Got("left");
        if (_search?.LeavingQuietly != true) Tell(l => l.OnLeftRoom());
    }

    // ---- remote calls ------------------------------------------------------------------------

    void IRoomClientListener.OnRemoteCall(RemoteCall call)
    {
        if (call.SenderActorNumber != LocalActorNumber) CallsReceived++;
        Got("call " + call.Method + " from #" + call.SenderActorNumber, call.Target.ViewId, call.Args);
        var log = _runtime.Log;
        if (!_views.TryGetValue(call.Target.ViewId, out var target) || !target.Exists())
        {
            log.Info($"Remote call '{call.Method}' for view {call.Target.ViewId}, which is not in this scene");
            return;
        }
        // This device's own table for the template decides, never what the creator told the room.
        var methods = _templates.TryGetValue(call.Target.TemplateName, out var known) ? known.Calls.Find(call.Method, call.Args.Length) : [];
        if (methods.Count == 0)
        {
            Refuse(call, target);
            return;
        }
        bool answered = false;
        foreach (var component in target.Components)
        {
            if (component is not Behaviour) continue;
            foreach (var method in methods)
            {
                if (!method.DeclaringType!.IsInstanceOfType(component)) continue;
                if (!TryArguments(method, call.Args, out var args))
                {
                    log.Error($"Remote call '{call.Method}' on {target.Name}: arguments do not fit");
                    return;
                }
                answered = true;
                method.Invoke(component, args);
                if (!target.Exists()) return;
            }
        }
        if (!answered) log.Error($"Remote call '{call.Method}' not answered by any component of {target.Name}");
    }

    // Counted every time, told once per sender: a peer that floods them would flood the log too.
    private void Refuse(RemoteCall call, GameObject target)
    {
        CallsRefused++;
        if (!_refusalLogged.Add(call.SenderActorNumber)) return;
        _runtime.Log.Info($"Remote call '{call.Method}' from #{call.SenderActorNumber:00} refused: {target.Name} has no such remote call "
            + "(further refusals from this player are counted, not logged)");
    }

    private static bool TryArguments(MethodInfo method, object[] values, out object?[] args)
    {
        var parameters = method.GetParameters();
        args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var want = parameters[i].ParameterType;
            object value = values[i];
            if (want.IsInstanceOfType(value)) args[i] = value;
            else if (want == typeof(float) && value is int n) args[i] = (float)n;
            else return false;
        }
        return true;
    }

    private static RoomMember Member(Player p) => new(p.ActorNumber, p.NickName, p.Properties, p.IsLocal);

    // Each keeps the values of its tick, for a journal.
    private sealed class Out(StateWriter w) : IStateOut
    {
        public readonly List<object> Written = [];
        public void Write(Vector3 value) { Written.Add(value); w.Write(value); }
        public void Write(Quaternion value) { Written.Add(value); w.Write(value); }
        public void Write(float value) { Written.Add(value); w.Write(value); }
    }

    private sealed class In(StateReader r) : IStateIn
    {
        public readonly List<object> Read = [];
        public Vector3 ReadVector() { var v = r.ReadVector(); Read.Add(v); return v; }
        public Quaternion ReadRotation() { var q = r.ReadRotation(); Read.Add(q); return q; }
        public float ReadFloat() { float f = r.ReadFloat(); Read.Add(f); return f; }
    }
}

/// <summary>
/// Where the room server is, and the line the connect screen shows about it; with a matchmaker, the room is found
/// through it (the settings then only carry the identity, version and timeout; the ticket names the shard).
/// </summary>
public sealed record RoomEndpoint(RoomSettings Settings, string Description, IMatchFinder? Matchmaker = null)
{
    /// <summary>How long a device let into a matched room waits for its opponent before it goes back to the matchmaker.</summary>
    public TimeSpan OpponentBound { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>What one device has put on and taken off the wire.</summary>
public readonly record struct RoomTraffic(long CallsSent, long CallsReceived, long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived);
