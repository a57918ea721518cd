using Kelvora.Engine.Core;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Rooms;

namespace Kelvora.Game.Online;

/// <summary>
/// Brings this device into a two-player room of its level and tells the online scene what happens to
/// that room. It owns the room client's frame pump for as long as its object lives, so nothing the
/// client reports after the scene has ended reaches it.
/// </summary>
public class NetworkManager : Behaviour, IRoomListener
{
    public const string LEVEL = "level";
    public const string TEAM = "team";
    public const byte MAX_PLAYERS = 2;

    public UIManager uiManager = null!;
    public GameInitializer gameInitializer = null!;
    public MultiplayerGameController? gameController;
    public Level playerLevel = Level.Beginner;

    private IRoomService? _rooms;
    private Action? _pump;

    public static NetworkManager? GetI => SceneInstance.Get<NetworkManager>("NetworkManager Null Val : ");

    private IRoomService? Rooms => GamePlatform.Of(Runtime).Rooms as IRoomService;

    protected override void OnCreate()
    {
        _rooms = Rooms;
        if (_rooms == null)
        {
            Log.Error("NetworkManager: no room service in this run");
            return;
        }
        _rooms.AutomaticallySyncScene = true;
        _rooms.AddListener(this);
        Runtime.Application.Quitting += OnApplicationQuit;
        _pump = _rooms.Poll;
        Runtime.AddFramePump(_pump);
    }

    protected override void OnDestroyed()
    {
        Runtime.Application.Quitting -= OnApplicationQuit;
        if (_pump != null) Runtime.RemoveFramePump(_pump);
        _pump = null;
        if (_rooms == null) return;
        _rooms.RemoveListener(this);
        CloseBehindTheScene(Runtime, _rooms);
        _rooms = null;
    }

    // Leaving the scene leaves online play. The room client only finishes closing (and lets its
    // socket go) when polled, so it is pumped until it has, with nobody listening any more: the
    // loss is not told to the next online scene.
    private static void CloseBehindTheScene(Runtime runtime, IRoomService rooms)
    {
        rooms.Disconnect();
        Action? drain = null;
        drain = () =>
        {
            rooms.Poll();
            if (rooms.State == RoomState.Disconnected) runtime.RemoveFramePump(drain!);
        };
        runtime.AddFramePump(drain);
    }

    /// <summary>Silence longer than this is told at once, before the timeout ends the connection or the room.</summary>
    public const int SilenceToldMs = 1200;
    private string? _silenceShown;
    private string? _noticeShown;

    protected override void OnFrame()
    {
        if (_rooms == null) return;
        uiManager.SetConnectionStatusText(_rooms.State.ToString());
        if (_rooms.MatchmakingNotice != _noticeShown)
        {
            if (_rooms.MatchmakingNotice is { } notice) uiManager.ShowProblem(notice);
            else uiManager.ClearProblem(_noticeShown!);
            _noticeShown = _rooms.MatchmakingNotice;
        }
        string? silence = SilentOne(_rooms);
        if (silence == _silenceShown) return;
        _silenceShown = silence;
        uiManager.ShowConnectionSilence(silence);
    }

    /// <summary>Who has gone quiet for longer than is told ("the room server", "the other player"), or null.</summary>
    // In a match the other player streams its position many times a second, the server pings twice.
    // A dropped link has a line of its own (the drop wait's), told once the timeout has passed.
    public static string? SilentOne(IRoomService rooms) =>
        !rooms.IsConnected || rooms.State == RoomState.Reconnecting ? null
        : rooms.SilenceMs > SilenceToldMs ? "the room server"
        : rooms.PlayerCount == 2 && !rooms.OpponentDropped && rooms.OpponentSilenceMs > SilenceToldMs ? "the other player"
        : null;

    public void SetDependencies(MultiplayerGameController controller) => gameController = controller;

    public void SetPlayerLevel(Level level)
    {
        playerLevel = level;
        _rooms?.SetPlayerProperties(new Dictionary<string, int> { [LEVEL] = (int)level });
    }

    /// <summary>How this device finds its match: a stranger of its level, or a friend (making the code, or typing it).</summary>
    public enum Way { ByLevel, MakeCode, JoinCode }

    private Way _way;
    private string _friendCode = "";

    /// <summary>This match is with a friend, made by code.</summary>
    public bool IsFriendMatch => _way != Way.ByLevel;
    /// <summary>This device made the friend match's code.</summary>
    public bool MakesCode => _way == Way.MakeCode;

    public void Connect() => Connect(Way.ByLevel);

    /// <summary>A private match: a code for the friend, then the room when the friend comes with it.</summary>
    public void MakeFriendCode() => Connect(Way.MakeCode);

    /// <summary>The friend's side: the match of the code typed.</summary>
    public void JoinFriend(string code)
    {
        _friendCode = code;
        Connect(Way.JoinCode);
    }

    private void Connect(Way way)
    {
        _way = way;
        if (_rooms == null) return;
        if (_rooms.IsConnected) FindTheMatch();
        else _rooms.Connect();
    }

    private void FindTheMatch()
    {
        switch (_way)
        {
            case Way.MakeCode: _rooms?.MakeFriendMatch((int)playerLevel); break;
            case Way.JoinCode: _rooms?.JoinFriendMatch(_friendCode); break;
            default: JoinRandomByLevel(); break;
        }
    }

    public void SetPlayerTeam(int teamInt)
    {
        Log.Info("SetPlayerTeam " + teamInt);
        _rooms?.SetPlayerProperties(new Dictionary<string, int> { [TEAM] = teamInt });
        gameInitializer.InitializeMultiplayerController();
        gameInitializer.CreateMultiplayer(teamInt);
        uiManager.OnGameStarted();
    }

    public bool IsRoomFull() => GamePlatform.Of(Runtime).Rooms is { InRoom: true } room && room.PlayerCount == room.MaxPlayers;

    public void PrepareTeamSelectionOptions()
    {
        if (_rooms == null || _rooms.PlayerCount < 2) return;
        if (_rooms.GetPlayer(1) is { } first && first.Properties.TryGetValue(TEAM, out int team))
            uiManager.RestrictTeamChoice((TeamColor)team);
    }

    // ---- the room service's callbacks ------------------------------------------------------------

    public void OnConnectedToMaster()
    {
        Log.Info(_way switch
        {
            Way.MakeCode => $"Connected to server. Making a friend code with level {playerLevel}",
            Way.JoinCode => "Connected to server. Joining a friend's match by its code",
            _ => $"Connected to server. Looking for random room with level {playerLevel}",
        });
        FindTheMatch();
    }

    public void OnFriendMatchFailed(string message)
    {
        Log.Info("Friend match failed: " + message);
        // nothing waits on the server any more; the next try connects afresh
        _rooms?.Disconnect();
        uiManager.OnFriendMatchFailed(message);
    }

    // One step on the server: a room of this level with a free place, else a new one. Two players
    // searching at the same moment meet, where a search and then a creation left both alone.
    private void JoinRandomByLevel() =>
        _rooms?.JoinOrCreateRoom(new Dictionary<string, int> { [LEVEL] = (int)playerLevel }, MAX_PLAYERS, NewRoom());

    private RoomCreation NewRoom() => new(MAX_PLAYERS, IsVisible: true, IsOpen: true,
        new Dictionary<string, int> { [LEVEL] = (int)playerLevel }, [LEVEL]);

    public void OnCreatedRoom()
    {
        if (_way == Way.ByLevel) Log.Info($"Joining random room failed becuse of No match found. Creating new one with player level {playerLevel}");
        else Log.Info("Created the friend match's room");
    }

    public void OnJoinRandomFailed(string message)
    {
        Log.Info($"Joining random room failed becuse of {message}. Creating new one with player level {playerLevel}");
        _rooms?.CreateRoom(NewRoom());
    }

    public void OnWatchFailed(string message)
    {
        Log.Info("Watching failed: " + message);
        uiManager.liveMatches?.Failed(message);
    }

    public void OnCreateRoomFailed(string message)
    {
        Log.Info("Creating a room failed: " + message);
        uiManager.ShowProblem("Could not create a room: " + message);
    }

    public void OnJoinedRoom()
    {
        if (_rooms == null) return;
        string level = _rooms.RoomProperties.TryGetValue(LEVEL, out int l) ? ((Level)l).ToString() : "";
        if (_rooms.IsSpectator)
        {
            var names = _rooms.PlayerList.Select(p => p.NickName);
            Log.Info($"Watching a match of level {level}: {string.Join(" vs ", names)}");
            GameController.GetI?.StartWatching();
            uiManager.OnWatching();
            return;
        }
        Log.Info($"Player {_rooms.LocalActorNumber} joined a room with level: {level}");
        PrepareTeamSelectionOptions();
        uiManager.ShowTeamSelectionScreen();
    }

    public void OnPlayerEnteredRoom(RoomMember player) => Log.Info($"Player {player.ActorNumber} entered a room");

    public void OnPlayerLeftRoom(RoomMember player)
    {
        Log.Info("OnPlayerLeftRoom " + player);
        if (_rooms is { IsSpectator: true })
        {
            // the watched match is over: the result as it stands, said by name, and nothing of it the spectator's
            var watched = GameController.GetI;
            watched?.OpponentLeft();
            string left = $"{player.NickName} left the match";
            if (watched?.finishNote != null) watched.finishNote.Text = left;
            uiManager.LogProblem(left);
            _rooms.Disconnect();
            return;
        }
        // Before the team step there is no match to end: the room stays and waits for another opponent.
        if (GameController.GetI is { isTeam: 0 })
        {
            uiManager.ShowProblem("The other player left before the match began. Waiting for another player.");
            uiManager.ShowOwnColour();
            return;
        }
        // After the whistle the result stands with a line that says so; during play the player who stayed wins.
        var gc = GameController.GetI;
        gc?.OpponentLeft();
        // The finish panel says it on its own line; the problem line above it would say it twice.
        if (gc is { finishNote: not null, GameFinishPlane: { ActiveSelf: true } }) uiManager.LogProblem(GameController.OpponentLeftNote);
        else uiManager.ShowProblem(GameController.OpponentLeftNote);
        _rooms?.Disconnect();
        if (ConfigData.GetI is { config_Ads: 0 }) AdsController.GetI?.RequestBannerAd();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("### Disconnected from server for reason " + cause);
        uiManager.OnDisconnected(cause);
        // A match cannot go on without the room: it ends here without a result; one already reached stands.
        if (cause != DisconnectCause.DisconnectedByClient && GameController.GetI is { isGameOver: false } gc && (gc.isTeam != 0 || gc.IsWatching))
            EndMatchHere(gc);
    }

    // The game-over panel instead of the finish panel, and the flags that keep the match controller
    // from running its own end of match; after the whistle the finish panel and its result stay.
    private void EndMatchHere(GameController gc)
    {
        gc.isGameOver = true;
        if (gc.gameFinishFlag) return;
        Log.Info(MatchLostLine);
        if (gc.GameFinishPlane.Exists()) gc.GameFinishPlane!.SetActive(false);
        if (gc.GameoverPlane.Exists()) gc.GameoverPlane!.SetActive(true);
        gc.gameIsFinished = true;
        gc.gameFinishFlag = true;
    }

    /// <summary>Logged when a match ends on this device because its connection to the room is gone.</summary>
    public const string MatchLostLine = "Match over here: the connection to its room is gone";

    public void OnLeftLobby() => Log.Info("OnLeftLobby ");

    public void OnLeftRoom() => Log.Info("OnLeftRoom ");

    private void OnApplicationQuit()
    {
        bool connected = _rooms?.IsConnected ?? false;
        Log.Info("OnApplicationQuit " + (connected ? "True" : "False"));
        if (connected) _rooms!.DisconnectOnQuit();
    }
}
