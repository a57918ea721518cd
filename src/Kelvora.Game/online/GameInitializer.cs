/*
 * Sets up an online match on this device once a team is chosen. NetworkManager.SetPlayerTeam calls
 * CreateMultiplayer, which turns the team into a side and creates that side's objects through the
 * room service. The right side then runs WaitingPlayer, which polls the scene until objects with
 * both player tags exist and sends the start call through its own player. Without a room service
 * nothing is created and no wait begins.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Online;

/// <summary>
/// The match set-up: each device creates its replicated objects (the master the ball and "Player1",
/// the other device "Player2"); the other device waits for both players and starts the match.
/// </summary>
public class GameInitializer : Behaviour
{
    /// <summary>The player templates; the master creates the first, the other device the second, by their names.</summary>
    public Template multiPlayer1 = null!;
    public Template multiPlayer2 = null!;
    public NetworkManager networkManager = null!;
    private GameObject? _waitingFor;
    private int count;

    public const string BallTemplate = "Ball";
    public static readonly Vector3 BallStart = new(3, 5, 0);
    public static readonly Vector3 Player1Start = new(-5, 0.5f, 0);
    public static readonly Vector3 Player2Start = new(5, 0.5f, 0);
    public static readonly Quaternion BallRotation = Rotations.Euler(90, 0, 0);
    public static readonly Quaternion Player1Rotation = Rotations.Euler(990, 180, 180);
    public static readonly Quaternion Player2Rotation = Rotations.Euler(990, 0, 180);

    /// <summary>The waiting line of the other device, by count.</summary>
    public static readonly string[] WaitingTexts = ["Player Waiting", "- Player Waiting -", "-- Player Waiting --", "--- Player Waiting ---"];

    private IRoomService? Rooms => GamePlatform.Of(Runtime).Rooms as IRoomService;

    public void CreateMultiplayer(int team)
    {
        Log.Info("CreateMultiplayer " + team);
        GameObject? mine;
        var side = Sides.Of((TeamColor)team);
        if (side == Side.Left)
        {
            // Only the left side creates the ball, so the two devices do not each add one to the
            // match.
            Create(BallTemplate, BallStart, BallRotation);
            mine = Create(multiPlayer1.Name, Player1Start, Player1Rotation);
        }
        else
        {
            mine = Create(multiPlayer2.Name, Player2Start, Player2Rotation);
        }
        // The room check here is only logged; a room that is not yet full does not hold back the
        // set-up.
        Log.Info("CreateMultiplayer " + team + " " + (networkManager.IsRoomFull() ? "True" : "False"));
        if (mine != null && GameOptions.Of(Runtime).Bot) mine.Add<BotPlayer>();
        // One side alone waits, so this path sends a single start call for both devices.
        if (side == Side.Right && mine != null) StartTask(WaitingPlayer(mine));
    }

    // The one place the game creates replicated objects.
    private GameObject? Create(string template, Vector3 position, Quaternion rotation) =>
        Rooms?.Instantiate(template, position, rotation);

    public IEnumerator WaitingPlayer(GameObject player)
    {
        _waitingFor = player;
        count = 0;
        // The players are checked before the first pause, so if both exist already the match
        // starts with no waiting text. Otherwise the check repeats every half second, and a lost
        // connection ends the task without a start call.
        while (true)
        {
            bool connected = GamePlatform.Of(Runtime).Rooms is { IsConnected: true };
            if (!connected) yield break;
            bool both = Runtime.FindWithTag(Side.Left.PlayerTag()).Exists() && Runtime.FindWithTag(Side.Right.PlayerTag()).Exists();
            if (both) break;
            yield return Wait.Seconds(0.5f);
            count++;
            // Keeps the index within the four texts: the button shows entries 1, 2, 3, then 0, and
            // round again.
            if (count > 3) count = 0;
            if (UIManager.GetI is { } ui) ui.TeamButton.Text = WaitingTexts[count];
        }
        // The player may have been destroyed during the pauses, so it is checked again before the
        // call goes through it.
        if (_waitingFor.Exists()) Rooms?.Rpc(_waitingFor!, nameof(OnPlayerController.RPC_GameStart), toAll: true);
    }

    public void GameStart()
    {
        // Sends the start call through the left player's object; with no such object in the scene
        // nothing is sent.
        if (Runtime.FindWithTag(Side.Left.PlayerTag()) is { } p1) Rooms?.Rpc(p1, nameof(OnPlayerController.RPC_GameStart), toAll: true);
    }

    public void InitializeMultiplayerController() => _ = Runtime.FindObjectOfType<MultiplayerBoard>();

    public void CreateMultiplayerBoard() { }

    public void RPC_GameStart() => Log.Info("########Game Start");
}
