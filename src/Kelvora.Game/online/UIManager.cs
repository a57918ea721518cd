using System.Collections;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;
using Kelvora.Rooms;
using Kelvora.Game.Services;

namespace Kelvora.Game.Online;

/// <summary>
/// The screens of the online scene: connect (level list, connect, cancel), team selection with its
/// waiting line, mode selection, the game screen and game over, the connection status line and a
/// line that says plainly what went wrong.
/// </summary>
public class UIManager : Behaviour
{
    private GameServicesBinder Binder => GameContext.Of(Runtime).Binder;

    public NetworkManager networkManager = null!;
    public UiButton whiteTeamButtonButton = null!;
    public UiButton blackTeamButtonButton = null!;
    public UiText finishText = null!;
    public UiText connectionStatus = null!;
    public GameObject GameOverScreen = null!;
    public GameObject ConnectScreen = null!;
    public GameObject TeamSelectionScreen = null!;
    public GameObject GameModeSelectionScreen = null!;
    public GameObject GameScreen = null!;
    public UiDropdown gameLevelSelection = null!;
    public UiButton ConnectButton = null!;
    public UiText TeamButton = null!;
    /// <summary>Which server this device uses, on the connect screen.</summary>
    public UiText? serverLine;
    /// <summary>What went wrong, in words a player reads (unreachable, refused, room closed).</summary>
    public UiText? problemLine;
    /// <summary>The waiting screen's line with the level chosen and the seconds waited so far.</summary>
    public UiText? waitingLine;
    /// <summary>WATCH LIVE's list of the matches in progress.</summary>
    public LiveMatchesScreen? liveMatches;
    /// <summary>The mark over a watched match: this device is a spectator.</summary>
    public GameObject? watchingMark;
    /// <summary>The on-screen controls of this device's player (arrows, jump, pad, their hint): a spectator has none.</summary>
    public GameObject[] playerControls = [];
    /// <summary>The team screen's title: finding an opponent, or playing a friend.</summary>
    public UiText? teamTitle;
    /// <summary>The friend screen (make a code, or type the friend's).</summary>
    public GameObject? FriendScreen;
    /// <summary>The level the list starts on (the command line may choose it).</summary>
    public Level startLevel = Level.Beginner;

    private int count;
    // the set-up runs once a room: a colour pressed while waiting, or again once the match began, starts nothing
    private bool _teamChosen;
    private float _connectingSince = -1;
    private float _waitingSince = -1;

    public static UIManager? GetI => SceneInstance.Get<UIManager>("UIManager  Null Val : ");

    /// <summary>The waiting line's texts, by count.</summary>
    public static readonly string[] WaitingTexts = ["Player Waiting", ". Player Waiting .", ".. Player Waiting ..", "... Player Waiting ..."];

    protected override void OnCreate()
    {
        foreach (var name in Enum.GetNames<Level>()) gameLevelSelection.Options.Add(name);
        gameLevelSelection.Value = (int)startLevel;
        OnMultiPlayerModeSelected();
        if (serverLine != null && GamePlatform.Of(Runtime).Rooms is IRoomService rooms) serverLine.Text = "Server: " + rooms.ServerDescription;
    }

    /// <summary>A set-up screen (connect, team or mode selection) covers the pitch: the match has not begun.</summary>
    public bool CoversPitch => ConnectScreen.ActiveSelf || TeamSelectionScreen.ActiveSelf || GameModeSelectionScreen.ActiveSelf
        || FriendScreen is { ActiveSelf: true } || liveMatches is { IsOpen: true };

    // ---- screen switching --------------------------------------------------------------------

    public void OnMultiPlayerModeSelected()
    {
        liveMatches?.Close();
        watchingMark?.SetActive(false);
        connectionStatus.GameObject.SetActive(true);
        GameOverScreen.SetActive(false);
        FriendScreen?.SetActive(false);
        ConnectScreen.SetActive(true);
        TeamSelectionScreen.SetActive(false);
        GameModeSelectionScreen.SetActive(false);
    }

    public void OnGameLaunched()
    {
        GameOverScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        TeamSelectionScreen.SetActive(false);
        GameModeSelectionScreen.SetActive(true);
    }

    public void OnSinglePlayerModeSelected()
    {
        GameOverScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        TeamSelectionScreen.SetActive(false);
        GameModeSelectionScreen.SetActive(false);
    }

    public void OnGameFinished(string winner)
    {
        GameOverScreen.SetActive(true);
        ConnectScreen.SetActive(false);
        TeamSelectionScreen.SetActive(false);
        finishText.Text = string.Format("{0} won", winner);
    }

    public void ShowTeamSelectionScreen()
    {
        GameOverScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        TeamSelectionScreen.SetActive(true);
        if (teamTitle != null) teamTitle.Text = networkManager.IsFriendMatch ? FriendMatch.ScreenTitle : FindingTitle;
        _waitingSince = (float)Time.RealTime;
        ShowWaitingLine();
        _teamChosen = false;
        ShowOwnColour();
        // a device put back in the queue comes here again for its next room: one waiting task
        StopTask(_waitingTask);
        _waitingTask = StartTask(WaitingUser());
    }

    private TaskHandle? _waitingTask;

    public const string FindingTitle = "FINDING AN OPPONENT";

    public const string YouMark = " (YOU)";

    /// <summary>
    /// The colour this device will play is settled by who holds the room (its master plays White),
    /// so the team screen shows it from the start: that button marked, the other one the opponent's.
    /// </summary>
    public void ShowOwnColour()
    {
        bool white = GamePlatform.Of(Runtime).Rooms is IRoomService { IsMasterClient: true };
        whiteTeamButtonButton.Label = "WHITE" + (white ? YouMark : "");
        blackTeamButtonButton.Label = "BLACK" + (white ? "" : YouMark);
        whiteTeamButtonButton.Usable = white;
        blackTeamButtonButton.Usable = !white;
    }

    public void OnGameStarted()
    {
        _connectingSince = -1;
        _waitingSince = -1;
        ShowProblem("");
        connectionStatus.GameObject.SetActive(false);
        GameOverScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        TeamSelectionScreen.SetActive(false);
        GameModeSelectionScreen.SetActive(false);
        GameScreen.SetActive(true);
    }

    /// <summary>In a room as a spectator: the match shows, marked WATCHING, with nothing of this device's to play.</summary>
    public void OnWatching()
    {
        liveMatches?.Close();
        OnGameStarted();
        watchingMark?.SetActive(true);
        foreach (var control in playerControls) control.SetActive(false);
    }

    // ---- controls ----------------------------------------------------------------------------

    /// <summary>WATCH LIVE: the matches in progress at the level chosen, to watch one.</summary>
    public void OnWatchLive()
    {
        // a connection under way is the player's own match
        if (!ConnectButton.Usable || liveMatches == null) return;
        ShowProblem("");
        ConnectScreen.SetActive(false);
        liveMatches.Open((Level)gameLevelSelection.Value);
    }

    /// <summary>BACK from the list: whatever it was asking or joining is let go, and the connect screen shows again.</summary>
    public void OnWatchBack()
    {
        GamePlatform.Of(Runtime).Rooms?.Disconnect();
        OnMultiPlayerModeSelected();
    }

    public const string SignInToPlayOnline = "Sign in to play online: online matches count on the board under your name.";

    public void OnConnect()
    {
        if (!ConnectButton.Usable) return;
        WhenSignedIn(() =>
        {
            ConnectButton.Usable = false;
            ShowProblem("");
            CountConnecting();
            networkManager.SetPlayerLevel((Level)gameLevelSelection.Value);
            networkManager.Connect();
        });
    }

    /// <summary>
    /// Online play counts under the player's name, so it waits for a sign-in as the menu's PLAY ONLINE does (a run
    /// that started here may have had its name prompt cancelled): <paramref name="then"/> runs once signed in.
    /// </summary>
    public void WhenSignedIn(Action then)
    {
        if (GamePlatform.Of(Runtime).Services == null || Binder.Authenticated)
        {
            then();
            return;
        }
        ConnectButton.Usable = false;
        Binder.Login(SignInPrompt.Always, (signedIn, _) =>
        {
            if (!this.Exists()) return;
            ConnectButton.Usable = true;
            if (signedIn) then();
            else ShowProblem(SignInToPlayOnline);
        });
    }

    /// <summary>The status line counts the seconds from here.</summary>
    public void CountConnecting() => _connectingSince = (float)Time.RealTime;

    /// <summary>A friend code led nowhere (or ran out): the friend screen says why.</summary>
    public void OnFriendMatchFailed(string message)
    {
        if (FriendMatch.GetI is { } friend) friend.Failed(message);
        else ShowProblem(message);
    }

    /// <summary>Stops the wait for the other player, as a cancel does, without leaving the screen it is on.</summary>
    public void ResetWaiting()
    {
        StopTask(_waitingTask);
        _teamChosen = false;
        _connectingSince = -1;
        _waitingSince = -1;
        ConnectButton.Usable = true;
    }

    public void OnConnectX()
    {
        // Nothing to cancel on the connect screen: the player is backing out of online play.
        if (ConnectScreen.ActiveSelf && ConnectButton.Usable)
        {
            GamePlatform.Of(Runtime).Rooms?.Disconnect();
            Runtime.Scenes.Load(PauseManager.MenuScene);
            return;
        }
        StopAllTasks();
        _teamChosen = false;
        _connectingSince = -1;
        _waitingSince = -1;
        ConnectButton.Usable = true;
        whiteTeamButtonButton.Usable = true;
        blackTeamButtonButton.Usable = true;
        ShowProblem("");
        // also while still connecting: a cancelled attempt must not go on to join a room
        GamePlatform.Of(Runtime).Rooms?.Disconnect();
        OnMultiPlayerModeSelected();
    }

    /// <summary>Back (Escape, a pad's back button) on the set-up screens: Cancel, as the button does; on game over, the connect screen again.</summary>
    protected override void OnFrame()
    {
        if (TeamSelectionScreen.ActiveSelf) ShowWaitingLine();
        if (liveMatches is { IsOpen: true } && Controls.BackInput.WentDown(Input) && !Services.Screens.ServicesScreen.AnyOpen(Runtime))
        {
            Controls.BackInput.Take(Input);
            OnWatchBack();
            return;
        }
        if (!(ConnectScreen.ActiveSelf || TeamSelectionScreen.ActiveSelf || GameOverScreen.ActiveSelf || FriendScreen is { ActiveSelf: true })) return;
        if (!Controls.BackInput.WentDown(Input) || Services.Screens.ServicesScreen.AnyOpen(Runtime)) return;
        Controls.BackInput.Take(Input);
        if (GameOverScreen.ActiveSelf) OnMultiPlayerModeSelected();
        else OnConnectX();
    }

    // the line is a function of the level and the whole seconds: asked every frame on the team
    // screen, it is only rebuilt when one of them changes
    private int _waitedShown = -1, _levelShown = -1;

    private void ShowWaitingLine()
    {
        if (waitingLine == null || _waitingSince < 0) return;
        int waited = (int)(Time.RealTime - _waitingSince);
        int level = gameLevelSelection.Value;
        if (waited == _waitedShown && level == _levelShown) return;
        _waitedShown = waited;
        _levelShown = level;
        waitingLine.Text = $"Level: {(Level)level}    waited {waited} s";
    }

    /// <summary>The status line; while connecting or matchmaking it also counts the seconds spent.</summary>
    public void SetConnectionStatusText(string text)
    {
        if (_connectingSince >= 0 && ConnectScreen.ActiveSelf | TeamSelectionScreen.ActiveSelf | FriendScreen is { ActiveSelf: true })
            text = $"{text}  ({(int)(Time.RealTime - _connectingSince)} s)";
        connectionStatus.Text = text;
    }

    public void RestrictTeamChoice(TeamColor occupied)
    {
        if (occupied == TeamColor.White) whiteTeamButtonButton.Usable = false;
        else blackTeamButtonButton.Usable = false;
    }

    /// <summary>Says what went wrong; an empty text clears the line.</summary>
    public void ShowProblem(string text)
    {
        if (text.Length > 0) Log.Info("Online: " + text);
        if (problemLine == null) return;
        problemLine.Text = text;
        problemLine.GameObject.SetActive(text.Length > 0);
    }

    /// <summary>A problem another panel already shows: logged like the others, with the problem line left clear.</summary>
    public void LogProblem(string text)
    {
        Log.Info("Online: " + text);
        ShowProblem("");
    }

    /// <summary>Takes the problem line away when it still says this.</summary>
    public void ClearProblem(string text)
    {
        if (problemLine is { Text: var shown } && shown == text) ShowProblem("");
    }

    /// <summary>The status line over the pitch while the link is down (it is the set-up screens' otherwise).</summary>
    public void ShowStatusLine(bool shown) => connectionStatus.GameObject.SetActive(shown || CoversPitch);

    /// <summary>While the server or the other player is silent, says so at once; the timeout that ends the connection follows.</summary>
    public void ShowConnectionSilence(string? silentOne)
    {
        if (silentOne != null) ShowProblem($"Connection lost… waiting for {silentOne} to answer");
        else if (problemLine is { Text: var t } && t.StartsWith("Connection lost", StringComparison.Ordinal)) ShowProblem("");
    }

    /// <summary>A lost or refused connection, in words; a cancel by this player needs none.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        _connectingSince = -1;
        string server = GamePlatform.Of(Runtime).Rooms is IRoomService rooms ? rooms.ServerDescription : "the room server";
        // what to press next: the set-up screens have Cancel and Connect, the game-over panel only MENU
        string again = CoversPitch ? "Cancel, then Connect to try again." : "MENU, then PLAY ONLINE to play again.";
        if (problemLine is { Text: var shown } && (shown.StartsWith("Connection lost", StringComparison.Ordinal) || shown.StartsWith("Connection dropped", StringComparison.Ordinal)))
            ShowProblem("");
        string? text = cause switch
        {
            DisconnectCause.ServerUnreachable => $"Cannot reach the room server ({server}). {again}",
            DisconnectCause.TimedOut => $"The connection to the room server was lost (no answer). {again}",
            DisconnectCause.TooManySessions => "The room server already holds as many connections from this address as it allows. Close another game, or ask its operator to raise --sessions-per-address.",
            DisconnectCause.ServerFull => $"The room server is full. {again}",
            DisconnectCause.RefusedVersion => "The room server refused this version of the game. Update the game or use another server.",
            DisconnectCause.RefusedIdentity => "That room server does not host Kelvora.",
            DisconnectCause.ServerShutdown => "The room server closed.",
            DisconnectCause.DisconnectedByServer => "The room server closed the connection.",
            DisconnectCause.IdleInRoom => "No opponent came and nothing happened in the room for minutes, so the room server closed it. Connect to try again.",
            DisconnectCause.SeatLost => $"The connection came back too late: the room no longer held this game's place in the match. {again}",
            DisconnectCause.TicketRefused => $"The room server refused this game's ticket to the match (expired or not valid). {again}",
            DisconnectCause.MatchmakingFailed => $"{(GamePlatform.Of(Runtime).Rooms as IRoomService)?.MatchmakingFailure ?? "No match could be found."} {again}",
            DisconnectCause.ProtocolError or DisconnectCause.MessageRateExceeded => "The room server dropped this game (" + cause + ").",
            _ => null,
        };
        if (text != null && (problemLine == null || !problemLine.GameObject.ActiveSelf)) ShowProblem(text);
    }

    // ---- waiting for the other player ----------------------------------------------------------

    private IEnumerator WaitingUser()
    {
        count = 0;
        while (!_teamChosen)
        {
            if (NetworkManager.GetI is { } nm && nm.IsRoomFull())
            {
                SelectTeam(0);
                yield break;
            }
            yield return Wait.Seconds(0.5f);
            count++;
            if (count >= 4) count = 0;
            TeamButton.Text = WaitingTexts[count];
        }
    }

    /// <summary>
    /// Fixes this device's colour and sets the match up, once the room holds both players. A colour
    /// pressed before that only shows which one this device plays; the waiting task sets up on its own.
    /// </summary>
    public void SelectTeam(int _)
    {
        if (_teamChosen) return;
        if (NetworkManager.GetI is not { } nm || !nm.IsRoomFull())
        {
            ShowOwnColour();
            return;
        }
        _teamChosen = true;
        var rooms = GamePlatform.Of(Runtime).Rooms as IRoomService;
        bool master = rooms?.IsMasterClient ?? false;
        var side = master ? Side.Left : Side.Right;
        string name = Binder.UserName;
        Log.Info("### team " + (master ? "True" : "False") + " " + name);
        if (rooms != null) rooms.NickName = name;
        var gc = GameController.GetI;
        gc?.ChargeOnlineStart();
        networkManager.SetPlayerTeam((int)side.Color());
        if (gc != null) gc.LocalSide = side;
    }
}
