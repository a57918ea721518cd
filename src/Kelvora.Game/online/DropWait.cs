using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Online;

/// <summary>
/// A link that drops during an online match holds the match on both devices while the room keeps the dropped
/// device's seat: the clock and the ball wait and nothing is judged. The device that stayed says so and counts down
/// the seconds the seat is kept; the dropped one shows it is reconnecting (the status line, the mark) while the room
/// client tries on its own. Once both are in the room again the master sends its state (where the ball and the
/// players stand, the counts, the clock) and both resume from it after a kick-off countdown. A seat given up ends
/// the match as a leave does (the network manager's part).
/// </summary>
public sealed class DropWait : Behaviour, IRoomListener
{
    /// <summary>The line on the device that stayed; {0} the seconds the room still keeps the other's seat.</summary>
    public const string OtherDroppedText = "the other player's connection dropped, waiting {0} s";
    /// <summary>The line on the device whose link dropped; {0} the seconds it has left to get back.</summary>
    public const string ReconnectingText = "Connection dropped… reconnecting, {0} s left";

    public UIManager uiManager = null!;

    private IRoomService? _rooms;
    private double _otherDroppedAt = -1;
    private bool _reconnecting;
    private string _shown = "";

    public static DropWait? GetI => SceneInstance.Get<DropWait>(null);

    /// <summary>A link of this match is down: this device's, or the other's.</summary>
    public bool Waiting => _otherDroppedAt >= 0 || _reconnecting;

    protected override void OnCreate()
    {
        _rooms = GamePlatform.Of(Runtime).Rooms as IRoomService;
        _rooms?.AddListener(this);
    }

    protected override void OnDestroyed()
    {
        _rooms?.RemoveListener(this);
        _rooms = null;
    }

    public void OnPlayerDropped(RoomMember player)
    {
        Log.Info("Online: the other player's connection dropped " + player);
        _otherDroppedAt = Time.RealTime;
        GameController.GetI?.HoldForDrop();
    }

    public void OnConnectionDropped()
    {
        Log.Info("Online: this device's connection dropped; reconnecting");
        _reconnecting = true;
        GameController.GetI?.HoldForDrop();
        uiManager.ShowStatusLine(true);
    }

    public void OnPlayerReturned(RoomMember player)
    {
        Log.Info("Online: the other player is back " + player);
        _otherDroppedAt = -1;
        Settle();
    }

    public void OnRejoined()
    {
        Log.Info("Online: back in the match's room");
        _reconnecting = false;
        Settle();
    }

    // The wait is over either way: a leave or a lost connection is the network manager's to tell.
    public void OnPlayerLeftRoom(RoomMember player) => StopWaiting();

    public void OnDisconnected(Kelvora.Rooms.DisconnectCause cause) => StopWaiting();

    private void StopWaiting()
    {
        _otherDroppedAt = -1;
        _reconnecting = false;
        ClearLine();
    }

    /// <summary>Both back: the line goes, and the master sends the state both resume from.</summary>
    private void Settle()
    {
        if (Waiting) return;
        ClearLine();
        if (_rooms is not { IsMasterClient: true, InRoom: true } rooms || GameController.GetI is not { KickedOff: true } gc) return;
        var left = Runtime.FindWithTag(Side.Left.PlayerTag());
        var right = Runtime.FindWithTag(Side.Right.PlayerTag());
        if (!left.Exists() || !right.Exists() || !gc.ball.Exists()) return;
        if (gc.gameFinishFlag)
        {
            // over while the other was away: its end again, which the other device waits for
            rooms.Rpc(gc.ball, nameof(OnBallController.RPC_MatchEnd), toAll: false, GameController.playerGoals, GameController.cpuGoals, gc.RemainingTime, gc.restartNumber);
            return;
        }
        rooms.Rpc(left!, nameof(OnPlayerController.RPC_Resume), toAll: true, gc.ball.Position, left!.Position, right!.Position,
            GameController.playerGoals, GameController.cpuGoals, gc.ElapsedTime, gc.restartNumber);
    }

    /// <summary>The master's state (its own call included): the ball and players where it had them, then the match resumes.</summary>
    public void Resume(Vector3 ball, Vector3 left, Vector3 right, int leftGoals, int rightGoals, float played, int matchNumber)
    {
        if (GameController.GetI is not { } gc) return;
        Place(gc.ball, ball);
        Place(Runtime.FindWithTag(Side.Left.PlayerTag()), left);
        Place(Runtime.FindWithTag(Side.Right.PlayerTag()), right);
        gc.ResumeFrom(leftGoals, rightGoals, played, matchNumber);
    }

    private static void Place(GameObject? actor, Vector3 at)
    {
        if (!actor.Exists()) return;
        actor!.Position = at;
        if (actor.Get<Engine.Physics.RigidBody>() is { } body) body.Velocity = Vector3.Zero;
        // the other device's copy of a player is pulled to its last streamed spot: that spot is this one now
        if (actor.Get<NetworkPhysic>() is { } follower) follower.correctPlayerPos = at;
    }

    protected override void OnFrame()
    {
        if (!Waiting || _rooms == null) return;
        // after the whistle the result stands, whoever comes back: nothing to wait for on screen
        if (GameController.GetI is { gameFinishFlag: true })
        {
            ClearLine();
            return;
        }
        string line = _reconnecting
            ? string.Format(CultureInfo.InvariantCulture, ReconnectingText, Seconds(_rooms.ReconnectMsLeft / 1000.0))
            : string.Format(CultureInfo.InvariantCulture, OtherDroppedText, Seconds(Kelvora.Rooms.RoomSettings.SeatKeptMs / 1000.0 - (Time.RealTime - _otherDroppedAt)));
        if (line == _shown) return;
        _shown = line;
        uiManager.ShowProblem(line);
    }

    private static int Seconds(double left) => (int)Math.Ceiling(Math.Max(0, left));

    private void ClearLine()
    {
        if (_shown.Length > 0) uiManager.ClearProblem(_shown);
        _shown = "";
        uiManager.ShowStatusLine(false);
    }
}
