using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Online;

/// <summary>
/// The ball of an online match. Each device simulates its own copy; the device on whose half the
/// ball is owns it, reports its contacts with that device's player ("RPC_HitGfx") and its landings
/// ("RPC_CheckGoal"). One device judges: the room's master takes the first landing of each release
/// of the ball and tells both devices the goal with the counts after it ("RPC_Goal"); a second
/// landing of the same release (both copies landing while the ball changes hands), a call from
/// before a restart and a call during a hold are turned away. Between contacts the owner streams
/// the ball's position and velocity; the other copy carries them forward and blends the difference
/// out over a few steps. Releases, landings, verdicts and the end carry the match's restart number:
/// one from before an in-place restart is turned away on either device.
/// </summary>
public class OnBallController : Behaviour, IStreamedState
{
    public GameObject? gc;
    public float ballMaxSpeed = 10f;
    public AudioClip ballHitGround = null!;
    public AudioClip ballHitMiddlePole = null!;
    public AudioClip[] ballHitHead = Array.Empty<AudioClip>();
    public Vector3[] ballStartingPosition = Array.Empty<Vector3>();
    public GameObject? player1;
    public GameObject? player2;
    public Template hitEffect = null!;
    public GameObject? ballShadow;
    public float Speed;
    public int SpeedCount;
    public int own;
    public GameObject? owner;
    public int clientID;
    /// <summary>The ball's centre when it lies on the grass; a streamed record is never carried below it.</summary>
    public float lowestCentreY = -1f;
    /// <summary>The ball's centre as it clears the middle pole; below it a record is never carried across x = 0.</summary>
    public float poleClearY = 2f;

    /// <summary>The share of a stream correction taken in each physics step (most of it within 0.2 s).</summary>
    public const float CorrectionPerStep = 0.2f;

    private readonly GoalJudge.Releases _releases = new();

    /// <summary>The number of the latest release of the ball this device has seen (the master counts them).</summary>
    public int release => _releases.Current;
    /// <summary>Released and its landing not yet judged: only such a ball lands or stalls into a goal.</summary>
    public bool inPlay
    {
        get => _releases.InPlay;
        set => _releases.InPlay = value;
    }
    private Vector3 _correction;

    private RigidBody body = null!;
    private AudioSource source = null!;

    private IRoomService? Rooms => GamePlatform.Of(Runtime).Rooms as IRoomService;
    private GameController? Match => gc.Exists() ? gc!.Get<GameController>() : null;

    protected override void OnCreate()
    {
        body = GameObject.Require<RigidBody>();
        source = GameObject.Get<AudioSource>() ?? GameObject.Add<AudioSource>();
        gc = Runtime.FindWithTag("GameController");
        if (Match is { isNetwork: true })
        {
            player1 = Runtime.FindWithTag(Side.Left.PlayerTag());
            player2 = Runtime.FindWithTag(Side.Right.PlayerTag());
        }
        else
        {
            player1 = Runtime.FindWithTag("PlayerHead");
            player2 = Runtime.FindWithTag("CpuHead");
        }
        body.UseGravity = false;
        body.IsKinematic = true;
    }

    protected override void OnStart()
    {
        Transform.Position = ballStartingPosition[1];
        if (Rooms is not { IsConnected: true } rooms) return;
        clientID = rooms.IsMasterClient ? rooms.ViewId(GameObject) : rooms.AllocateViewId();
    }

    private bool IsOwner => Rooms is { } rooms && rooms.IsMine(GameObject);

    protected override void OnPhysicsStep()
    {
        // The shadow follows in every state: a restart puts the ball back before its countdown, and
        // the shadow left where play stopped would lie for the whole countdown.
        float x = Transform.Position.X;
        BallRules.FollowShadow(ballShadow, x);

        var match = Match;
        if (match == null || match.gameFinishFlag) return;

        // The device whose half holds the ball takes it while play is held too (the kick-off, the
        // hold after a goal), so the ball it is released over is already its own: taken only after
        // the release, the other device would judge the first round trip of play on its late copy.
        if (Rooms is { IsSpectator: false } rooms)
        {
            bool master = rooms.IsMasterClient;
            if ((x < 0 && master || x > 0 && !master) && !rooms.IsMine(GameObject)) rooms.RequestOwnership(GameObject);
        }

        if (match.isFirstRun || match.isGoalTransition) return;

        if (!IsOwner && _correction != Vector3.Zero)
        {
            var share = _correction * CorrectionPerStep;
            Transform.Position += share;
            _correction -= share;
            if (_correction.LengthSquared() < 1e-6f) _correction = Vector3.Zero;
        }

        BallRules.PushBackOntoPitch(body, x);
        Speed = BallRules.CapSpeed(body, ballMaxSpeed);

        if (!IsOwner || SpeedCount == -1 || !inPlay) return;
        BallRules.CountStall(ref SpeedCount, Speed, GoalJudge.OnlineStallSteps, checkGoal);
    }

    // ---- the state stream ----------------------------------------------------------------------

    public void OnStreamWrite(IStateOut stream)
    {
        stream.Write(Transform.Position);
        stream.Write(body.Velocity);
        // how long this device's messages take to reach the server, so the other one can age them by the whole path
        stream.Write(OwnOneWaySeconds);
    }

    public void OnStreamRead(IStateIn stream)
    {
        var position = stream.ReadVector();
        var velocity = stream.ReadVector();
        _peerOneWaySeconds = stream.ReadFloat();
        // A spectator that has seen no release yet (it came late, in a hold) shows the ball where its owner has it.
        if (Match is { IsWatching: true, isGoalTransition: true } && body.IsKinematic && !_releases.InPlay)
        {
            Transform.Position = position;
            return;
        }
        // Held phases keep their own placing: the kick-off, the goal return, the end of the match.
        if (Match is not { } m || m.isFirstRun || m.gameFinishFlag || m.isGoalTransition || body.IsKinematic || IsOwner) return;
        FollowOwner(position, velocity);
    }

    private float? _peerOneWaySeconds;

    /// <summary>Half this device's round trip to the server: how long its messages take to get there.</summary>
    private float OwnOneWaySeconds => (Rooms?.RoundTripMs ?? 0) / 2000f;

    /// <summary>
    /// How old a message from the other device is on arrival: its way to the server (the figure its
    /// stream carries) and the server's way here. Until the first stream record, the other device's
    /// way is taken as long as this one's.
    /// </summary>
    public float PathFromOtherSeconds => OwnOneWaySeconds + (_peerOneWaySeconds ?? OwnOneWaySeconds);

    /// <summary>
    /// Takes the owner's position and velocity of one path ago (owner to server to here), carried
    /// forward in free flight unless that would take it into the ground. Near, the difference is
    /// blended out over the next steps rather than jumped; far (a missed bounce), the copy goes there.
    /// </summary>
    private void FollowOwner(Vector3 position, Vector3 velocity)
    {
        float age = PathFromOtherSeconds;
        var g = body.UseGravity ? new Vector3(Runtime.Physics.Gravity, 0) : Vector3.Zero;
        var ahead = position + velocity * age + g * (0.5f * age * age);
        // Not into the ground, and not through the pole: the owner's ball bounced off whatever was in the way.
        bool throughPole = MathF.Sign(ahead.X) != MathF.Sign(position.X) && MathF.Min(ahead.Y, position.Y) < poleClearY;
        if (ahead.Y > lowestCentreY && !throughPole)
        {
            position = ahead;
            velocity += g * age;
        }
        var error = position - Transform.Position;
        if (error.Length() > NetworkPhysic.SnapDistance)
        {
            Transform.Position = position;
            _correction = Vector3.Zero;
        }
        else
        {
            _correction = error;
        }
        body.Velocity = velocity;
    }

    // ---- remote calls ------------------------------------------------------------------------

    /// <summary>The ball back in play here (the master's release runs it on each device).</summary>
    public void BallStart()
    {
        Log.Info("### BallStart");
        body.UseGravity = true;
        body.IsKinematic = false;
        _releases.InPlay = true;
        SpeedCount = 0;
        _correction = Vector3.Zero;
        _ahead = null; // a new release: whatever was shown ahead has had its verdict (or the match began again)
        // The hold after a goal ends here on each device, with the ball back in play.
        if (Match is { } m) m.isGoalTransition = false;
    }

    /// <summary>The master's release with its number, its clock at that moment and the match it belongs to.</summary>
    [RemoteCall]
    public void BallStart(int number, float masterClock, int match)
    {
        if (Match is { } m && !m.IsThisMatch(match, "BallStart")) return;
        _releases.Current = number;
        Match?.FollowClock(masterClock, Rooms is { IsMasterClient: true } ? 0 : PathFromOtherSeconds);
        BallStart();
    }

    /// <summary>The master puts the ball back in play on both devices, under the next release number.</summary>
    public void SendBallStart(float clock) =>
        GamePlatform.Of(Runtime).Rooms?.Rpc(GameObject, nameof(BallStart), toAll: true, release + 1, clock, Match?.restartNumber ?? 0);

    /// <summary>The master's goal: where the ball came down, the counts after it, which release it ended, in which match.</summary>
    [RemoteCall]
    public void RPC_Goal(Vector3 p, int leftGoals, int rightGoals, int number, int matchNumber)
    {
        var match = Match;
        // none from a match restarted since
        if (match == null || match.gameIsFinished || !match.IsThisMatch(matchNumber, "RPC_Goal")) return;
        if (_ahead is { } ahead && ahead.Number == number)
        {
            _ahead = null;
            if (GoalJudge.HalfOf(p.X) == ahead.Half)
            {
                // the master saw the same goal: the counts as it keeps them, nothing else changes
                GameController.playerGoals = leftGoals;
                GameController.cpuGoals = rightGoals;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Goal judged at x {p.X:0.00}: {GameController.playerGoals} - {GameController.cpuGoals}"));
                return;
            }
            // The master turned this device's landing away (the other copy came down first, elsewhere):
            // the goal shown is taken back without a sound, and the master's verdict runs as it would have.
            StopTask(ahead.Sequence);
            GameController.playerGoals = ahead.LeftBefore;
            GameController.cpuGoals = ahead.RightBefore;
            Log.Info($"Goal shown for release {number} taken back: the master judged the landing at x " +
                p.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
        // one sequence per release, whatever reaches this device twice
        else if (_releases.HasVerdict(number)) return;
        SpeedCount = 0;
        if (GoalJudge.HalfOf(p.X) is { } half)
        {
            _releases.TakeVerdict(number);
            // a spectator sees the match from the master's side
            var local = Rooms is { IsMasterClient: false, IsSpectator: false } ? Side.Right : Side.Left;
            GoalJudge.Award(this, half, resetBallPosition, match.JudgedGoal(half, local, leftGoals, rightGoals));
            Log.Info($"Goal shown for release {number}");
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Goal judged at x {p.X:0.00}: {GameController.playerGoals} - {GameController.cpuGoals}"));
        }
        else
        {
            // Nothing was decided: the owner's hold ends and play goes on.
            match.isGoalTransition = false;
        }
        ResetPlayers(match);
    }

    /// <summary>The master's end of the match: the final counts both devices show and the seconds its clock had left.</summary>
    [RemoteCall]
    public void RPC_MatchEnd(int leftGoals, int rightGoals, int secondsLeft, int matchNumber)
    {
        if (Match is { } m && m.IsThisMatch(matchNumber, "RPC_MatchEnd")) m.EndMatchWith(leftGoals, rightGoals, secondsLeft);
    }

    [RemoteCall]
    public void BallStop()
    {
        Log.Info("### BallStop");
        body.UseGravity = false;
        body.IsKinematic = true;
    }

    [RemoteCall]
    public void RPC_HitGfx(Vector3 position, Vector3 velocity, float mass)
    {
        // A hit that arrives after the goal put the ball back belongs to play that is over: a frozen
        // ball given its speed would drift through the ground.
        if (body.IsKinematic) return;
        // The owner's own call runs at once; elsewhere the hit is a trip old and the ball has flown on since.
        if (IsOwner)
        {
            body.Velocity = velocity;
            Transform.Position = position;
        }
        else
        {
            FollowOwner(position, velocity);
        }
        body.Mass = mass;
        createHit(position, mass);
    }

    [RemoteCall]
    public void RpcPingBall(Vector3 position, Vector3 velocity)
    {
        if (Match is { } m && (m.isFirstRun || m.gameFinishFlag || m.isGoalTransition)) return;
        body.Velocity = velocity;
        Transform.Position = position;
        body.Velocity = velocity;
    }

    [RemoteCall]
    public void RPC_AddForce(float x, float y) => body.AddImpulse(new Vector3(x, y, 0));

    [RemoteCall]
    public void ChangeOwnerBallNet(int viewId, int pt)
    {
        Log.Info("ChangeOwnerBallNet " + viewId);
        Rooms?.SetViewId(GameObject, viewId);
        own = pt;
    }

    [RemoteCall]
    public void RPCSetOtherOwnerNull() => owner = null;

    // ---- operations --------------------------------------------------------------------------

    public void HitGfx(Vector3 position, Vector3 velocity, float angularVelocity, float mass) =>
        Rooms?.Rpc(GameObject, nameof(RPC_HitGfx), toAll: true, position, velocity, mass);

    public void createHit(Vector3 position, float mass)
    {
        if (mass != 0)
        {
            body.Mass = mass;
            playSfx(ballHitHead[Random.Range(0, ballHitHead.Length)]);
        }
        else
        {
            playSfx(ballHitGround);
        }
        BallRules.HitEffect(Runtime, hitEffect, position, Match);
    }

    public void createHitGfx() => BallRules.HitEffect(Runtime, hitEffect, Transform.Position, Match);

    public void PingBall()
    {
        if (Match is { } m && (m.isFirstRun || m.gameFinishFlag || m.isGoalTransition)) return;
        Rooms?.Rpc(GameObject, nameof(RpcPingBall), toAll: false, Transform.Position, body.Velocity);
    }

    public void ChangeOwnerNet(int pt)
    {
        if (Rooms is { IsConnected: true } rooms && clientID != rooms.ViewId(GameObject))
            rooms.Rpc(GameObject, nameof(ChangeOwnerBallNet), toAll: true, clientID, pt);
    }

    public void SetOtherOwnerNull() => Rooms?.Rpc(GameObject, nameof(RPCSetOtherOwnerNull), toAll: false);

    /// <summary>The goal request of the owning device: once per landing of a ball in play, before the call leaves.</summary>
    public void checkGoal()
    {
        var match = Match;
        if (!IsOwner || match == null || match.isGoalTransition || SpeedCount == -1 || !inPlay) return;
        SpeedCount = -1;
        match.isGoalTransition = true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Landing at x {Transform.Position.X:0.00}, release {release}"));
        if (!player1.Exists()) player1 = Runtime.FindWithTag(Side.Left.PlayerTag());
        var landed = Transform.Position;
        player1?.Get<OnPlayerController>()?.CheckGoal(landed, release, match.restartNumber);
        // The master's own call has run its verdict already; the other device shows its landing now,
        // a path before the verdict can arrive, and lets the verdict confirm it (or take it back).
        if (Rooms is { IsMasterClient: false, InRoom: true }) ShowAhead(landed, release);
    }

    /// <summary>A goal this device showed before the master's verdict: for which release, on which half, and the counts before it.</summary>
    private sealed record ShownAhead(int Number, Side Half, int LeftBefore, int RightBefore, Engine.Tasks.TaskHandle? Sequence);

    private ShownAhead? _ahead;

    private void ShowAhead(Vector3 p, int number)
    {
        var match = Match;
        if (match == null || match.gameIsFinished || _releases.HasVerdict(number) || GoalJudge.HalfOf(p.X) is not { } half) return;
        int left = GameController.playerGoals, right = GameController.cpuGoals;
        (int l, int r) after = Sides.ScorerOnHalf(half) == Side.Left ? (left + 1, right) : (left, right + 1);
        _releases.TakeVerdict(number);
        var sequence = GoalJudge.Award(this, half, resetBallPosition, match.JudgedGoal(half, Side.Right, after.l, after.r));
        _ahead = new ShownAhead(number, half, left, right, sequence);
        Log.Info($"Goal shown for release {number}");
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Goal shown ahead of the verdict at x {p.X:0.00}: {GameController.playerGoals} - {GameController.cpuGoals}"));
        ResetPlayers(match);
    }

    /// <summary>A landing judged here as one of the current release of this match.</summary>
    public void checkGoal(Vector3 p) => checkGoal(p, release, Match?.restartNumber ?? 0);

    /// <summary>
    /// The goal check when "RPC_CheckGoal" arrives. Only the master judges: the first landing of the
    /// ball's current release of this match while it is in play becomes the goal both devices are told.
    /// </summary>
    public void checkGoal(Vector3 p, int number, int matchNumber)
    {
        var match = Match;
        if (match == null || match.gameIsFinished) return;
        if (GamePlatform.Of(Runtime).Rooms is { InRoom: true, IsMasterClient: false }) return; // the master's verdict follows
        if (!match.IsThisMatch(matchNumber, "RPC_CheckGoal")) return;
        if (!_releases.Judges(number))
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Goal call at x {p.X:0.00} turned away: release {number}, the ball is {(inPlay ? $"in play in release {release}" : "not in play")}"));
            return;
        }
        int left = GameController.playerGoals, right = GameController.cpuGoals;
        if (GoalJudge.HalfOf(p.X) is { } half)
        {
            if (Sides.ScorerOnHalf(half) == Side.Left) left++;
            else right++;
            _releases.InPlay = false;
        }
        if (GamePlatform.Of(Runtime).Rooms is { InRoom: true } rooms) rooms.Rpc(GameObject, nameof(RPC_Goal), toAll: true, p, left, right, number, matchNumber);
        else RPC_Goal(p, left, right, number, matchNumber);
    }

    private void ResetPlayers(GameController match)
    {
        if (match.isNetwork)
        {
            if (!player1.Exists()) player1 = Runtime.FindWithTag(Side.Left.PlayerTag());
            if (!player2.Exists()) player2 = Runtime.FindWithTag(Side.Right.PlayerTag());
            if (player1.Exists()) player1!.Get<OnPlayerController>()?.resetPosition();
            if (player2.Exists()) player2!.Get<OnPlayerController>()?.resetPosition();
        }
        else
        {
            if (player1.Exists()) player1!.Get<PlayerController>()?.resetPosition();
            if (player2.Exists() && player2!.Get<CpuController>() is { } cpu) StartTask(cpu.resetPosition());
        }
    }

    public IEnumerator resetBallPosition(int _posIndex) => BallRules.ReturnToStart(Transform, body, ballStartingPosition, _posIndex);

    public void playSfx(AudioClip _clip) => source.PlayUnlessPlaying(_clip);

    protected override void OnContactStart(Contact contact)
    {
        if (Rooms is not { } rooms || rooms.PlayerCount < 2 || !rooms.IsMine(GameObject)) return;
        // this device's own player: the master's is the left side's
        string mine = (rooms.IsMasterClient ? Side.Left : Side.Right).PlayerTag();
        BallRules.Touch(contact.OtherTag, contact.OtherTag == mine, this, body, source, ballHitGround, ballHitMiddlePole,
            hitEffect, checkGoal, () => HitGfx(Transform.Position, body.Velocity, body.AngularVelocity, Random.Range(1, 5)), Match);
    }
}
