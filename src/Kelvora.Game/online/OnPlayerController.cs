using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Online;

/// <summary>
/// A player of the online match. Both devices hold copies of both players; only the owning device
/// reads input, and every movement but the drag goes out as a remote call to all, so both copies get
/// the same impulse. It also carries the start, goal-check and restart calls of the match. Only the
/// methods marked <see cref="RemoteCallAttribute"/> can be called by a peer.
/// </summary>
public class OnPlayerController : Behaviour, IPlayerInputTarget, IMatchRestarter
{
    private const float playerBouncePower = 3.2f;

    /// <summary>
    /// Taken once from where the object stands at creation; resetPosition returns the player here
    /// after a goal.
    /// </summary>
    private Vector3 startingPosition;
    public float moveSpeed = 12f;
    private float jumpSpeed = 320f;
    public bool canJump = true;
    /// <summary>
    /// Handed by reference to PlayerLanding together with canJump; ResetLandCooldown clears it a
    /// quarter of a second after a contact that returned true.
    /// </summary>
    private bool landCooldown;
    public Animator Anim = null!;
    public bool isNetwork = true;
    public GameObject? Ball;
    public int Turn;
    /// <summary>
    /// The slide now running, or null; kept so that a new tap can stop it before starting its own.
    /// </summary>
    private TaskHandle? o_move;
    private PlayerInput input = null!;
    private RigidBody body = null!;

    private IRoomService? Rooms => GamePlatform.Of(Runtime).Rooms as IRoomService;

    public bool CanJump => canJump;

    /// <summary>This device created the player and so moves it.</summary>
    public bool IsOwned => Rooms is { } rooms && rooms.IsMine(GameObject);

    protected override void OnCreate()
    {
        DisplayResolution.Apply(Runtime);
        body = GameObject.Require<RigidBody>();
        landCooldown = false;
        startingPosition = Transform.Position;
        Transform.Position = startingPosition;
        input = new PlayerInput(Runtime, this, GameObject.Tag == Side.Left.PlayerTag() ? PlayerHalf.OnlineLeft : PlayerHalf.OnlineRight);
        Ball = Runtime.FindWithTag("Ball");
    }

    // ---- movement operations -------------------------------------------------------------------

    private readonly PushPacer leftPushes = new();
    private readonly PushPacer rightPushes = new();

    public void moveLeft() => Push(leftPushes, -moveSpeed, nameof(RPC_moveLeft));

    public void moveRight() => Push(rightPushes, moveSpeed, nameof(RPC_moveRight));

    // one remote call per push, so the wire stays the same whatever the frame rate
    private void Push(PushPacer pacer, float impulse, string call)
    {
        // Ownership is tested before the pacer is asked, so a copy that is not ours neither takes
        // pushes nor sends any.
        if (isNetwork && !IsOwned) return;
        // The pacer says how many pushes are due by now, possibly none. If it answers 2 for
        // moveLeft with moveSpeed 12, two calls leave and each copy gets two impulses of -12.
        for (int n = pacer.Take(Time); n > 0; n--)
        {
            if (!isNetwork) body.AddImpulse(new Vector3(impulse, 0, 0));
            else Send(call);
        }
    }

    public void doJump()
    {
        if (!canJump) return;
        if (!isNetwork) Jump();
        else if (IsOwned) Send(nameof(RPC_doJump));
    }

    public void moveDown()
    {
        // Stops the player dead, sideways speed included. Between a jump and the landing canJump
        // is false, so the press does nothing in the air.
        if (isNetwork)
        {
            if (IsOwned && canJump) Send(nameof(RPC_moveDown));
        }
        else if (canJump)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    public void moveWait() => Anim.SetBool("Move", false);

    public void movePositionClick() => Log.Info("movePositionClick");

    public void movePosition() { }

    public void MoveToTap(float x)
    {
        if (IsOwned) Send(nameof(RPC_moveTouch), x);
    }

    public void resetPosition()
    {
        Transform.Position = startingPosition;
        body.SleepThreshold = 0.005f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0;
    }

    /// <summary>Reports a landing to the judge, with the number of the release the ball was in and of the match.</summary>
    public void CheckGoal(Vector3 position, int release, int matchNumber) => Send(nameof(RPC_CheckGoal), position, release, matchNumber);

    public void GameRestart(int matchNumber) => Rooms?.Rpc(GameObject, nameof(RPC_Restart), toAll: false, matchNumber);

    public void OfferRestart(int matchNumber) => Rooms?.Rpc(GameObject, nameof(RPC_RestartOffer), toAll: false, matchNumber);

    public void AnswerRestart(int matchNumber, bool accepted) => Rooms?.Rpc(GameObject, nameof(RPC_RestartAnswer), toAll: false, matchNumber, accepted);

    public void AskRematch(int matchNumber) => Rooms?.Rpc(GameObject, nameof(RPC_Rematch), toAll: false, matchNumber);

    public void StartRematch(int matchNumber) => Rooms?.Rpc(GameObject, nameof(RPC_RematchStart), toAll: false, matchNumber);

    public void SendBallPosition()
    {
        if (Ball.Exists()) Rooms?.Rpc(GameObject, nameof(RPC_BallPosition), toAll: false, Ball!.Transform.Position);
    }

    private void Send(string call, params object[] args) => Rooms?.Rpc(GameObject, call, toAll: true, args);

    // ---- remote calls ------------------------------------------------------------------------

    [RemoteCall]
    public void RPC_moveLeft() => body.AddImpulse(new Vector3(-moveSpeed, 0, 0));

    [RemoteCall]
    public void RPC_moveRight() => body.AddImpulse(new Vector3(moveSpeed, 0, 0));

    [RemoteCall]
    public void RPC_doJump()
    {
        // Tested again on arrival because each copy keeps its own canJump from its own contacts: a
        // second call that comes in before this copy has landed adds no impulse.
        if (canJump) Jump();
    }

    [RemoteCall]
    public void RPC_moveDown()
    {
        if (canJump) body.Velocity = Vector3.Zero;
    }

    [RemoteCall]
    public void RPC_moveTouch(float x)
    {
        StopTask(o_move);
        o_move = StartTask(MoveToSpot(x));
    }

    [RemoteCall]
    public void RPC_GameStart()
    {
        Log.Info("########Game Start");
        var gc = GameController.GetI;
        bool master = Rooms?.IsMasterClient ?? false;
        gc?.WriteOnlineNames();
        Turn = master ? 1 : 0;
        Ball = Runtime.FindWithTag("Ball");
        gc?.Init();
    }

    [RemoteCall]
    public void RPC_CheckGoal(Vector3 position, int release, int matchNumber)
    {
        if (!Ball.Exists()) Ball = Runtime.FindWithTag("Ball");
        Ball?.Get<OnBallController>()?.checkGoal(position, release, matchNumber);
    }

    /// <summary>The restart of an offer this device accepted, as match <paramref name="matchNumber"/>; any other is turned away.</summary>
    [RemoteCall]
    public void RPC_Restart(int matchNumber)
    {
        Time.TimeScale = 1f;
        Log.Info("######## RPC_Restart");
        RestartOffer.GetI?.RestartCalled(matchNumber);
    }

    /// <summary>The other player asks to restart the match (as match <paramref name="matchNumber"/>).</summary>
    [RemoteCall]
    public void RPC_RestartOffer(int matchNumber) => RestartOffer.GetI?.Offered(matchNumber);

    /// <summary>The other player's answer to this device's restart offer.</summary>
    [RemoteCall]
    public void RPC_RestartAnswer(int matchNumber, bool accepted) => RestartOffer.GetI?.Answered(matchNumber, accepted);

    /// <summary>The other player pressed REMATCH after the match (for match <paramref name="matchNumber"/>).</summary>
    [RemoteCall]
    public void RPC_Rematch(int matchNumber) => Rematch.GetI?.Asked(matchNumber);

    /// <summary>The master starts the rematch both players asked for.</summary>
    [RemoteCall]
    public void RPC_RematchStart(int matchNumber)
    {
        Time.TimeScale = 1f;
        Rematch.GetI?.Started(matchNumber);
    }

    /// <summary>
    /// The other device's end of the match, sent for the room server, which credits the online board from the two
    /// ends it sees. Here it only shows in the log whether the two devices saw the same match.
    /// </summary>
    [RemoteCall]
    public void RPC_MatchResult(int ownGoals, int otherGoals, int remainingSeconds)
    {
        string theirs = MatchEndText(ownGoals, otherGoals, remainingSeconds);
        var gc = GameController.GetI;
        if (gc?.LocalEnd() is not { } mine) Log.Info("### MatchResult of the other device " + theirs + " before this one ended");
        else if (mine.Own == otherGoals && mine.Other == ownGoals && mine.SecondsLeft == remainingSeconds) Log.Info("### MatchResult agreed " + theirs);
        else Log.Info("### MatchResult differs: the other device " + theirs + ", this one " + MatchEndText(mine.Own, mine.Other, mine.SecondsLeft));
    }

    private static string MatchEndText(int own, int other, int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{own}-{other} with {seconds} s left");

    /// <summary>
    /// The master's state once both devices are back in the room after a drop: where the ball and the two players
    /// stand, the counts, the seconds played and the match number. Both devices resume from it.
    /// </summary>
    [RemoteCall]
    public void RPC_Resume(Vector3 ball, Vector3 left, Vector3 right, int leftGoals, int rightGoals, float played, int matchNumber) =>
        DropWait.GetI?.Resume(ball, left, right, leftGoals, rightGoals, played, matchNumber);

    [RemoteCall]
    public void RPC_BallPosition(Vector3 position)
    {
        Log.Info("### BallPosition " + position.ToString());
        if (Ball.Exists()) Ball!.Transform.Position = position;
        // Swaps 1 and 0 on the receiving device, even when no ball was found to place.
        Turn = 1 - Turn;
    }

    // ---- the jump, the slide and the landing ---------------------------------------------------

    private void Jump()
    {
        // Cleared before the impulse, so further jump calls are refused until a contact lets
        // PlayerLanding set it again.
        canJump = false;
        StartTask(ChangeJump());
        body.AddImpulse(new Vector3(0, jumpSpeed, 0));
    }

    public IEnumerator ChangeJump() => PlayerMoves.JumpPose(Anim);

    public IEnumerator ResetLandCooldown()
    {
        yield return Wait.Seconds(0.25f);
        landCooldown = false;
    }

    /// <summary>
    /// The last argument clears o_move when the slide ends, so the handle does not outlive its
    /// task.
    /// </summary>
    private IEnumerator MoveToSpot(float val) => PlayerMoves.Slide(Transform, Anim, Time, val, () => o_move = null);

    // ---- engine hooks ------------------------------------------------------------------------

    protected override void OnPointerDown()
    {
        if (IsOwned) input.PointerDown();
    }

    protected override void OnPointerUp() => input.PointerUp();

    protected override void OnAfterFrame()
    {
        if (isNetwork && !IsOwned) return;
        input.Step();
    }

    protected override void OnContactStart(Contact contact)
    {
        if (PlayerLanding.OnContact(contact, Transform.Position, playerBouncePower, ref canJump, ref landCooldown, Anim))
            StartTask(ResetLandCooldown());
    }
}
