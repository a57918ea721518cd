using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Online;

/// <summary>
/// The ball of an online match. Each device simulates its own copy; the device on whose half the
/// ball is owns it, reports its contacts with that device's player ("RPC_HitGfx") and its landings
/// ("RPC_CheckGoal"), and every device judges the goal from the position the owner sent. Between
/// contacts the owner also streams the ball's position and velocity, which pull the other copy back
/// when the two simulations part (a pole bounce, a wall push or a late call).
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

    /// <summary>Steps below speed 2 after which a stalled ball is judged where it lies.</summary>
    public const int StallSteps = 200;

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
            player1 = Runtime.FindWithTag("Player1");
            player2 = Runtime.FindWithTag("Player2");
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
        if (match == null || match.isFirstRun || match.gameFinishFlag || match.isGoalTransition) return;

        if (Rooms is { } rooms)
        {
            bool master = rooms.IsMasterClient;
            if ((x < 0 && master || x > 0 && !master) && !rooms.IsMine(GameObject)) rooms.RequestOwnership(GameObject);
        }

        BallRules.PushBackOntoPitch(body, x);
        Speed = BallRules.CapSpeed(body, ballMaxSpeed);

        if (!IsOwner || SpeedCount == -1) return;
        BallRules.CountStall(ref SpeedCount, Speed, StallSteps, checkGoal);
    }

    // ---- the state stream ----------------------------------------------------------------------

    public void OnStreamWrite(IStateOut stream)
    {
        stream.Write(Transform.Position);
        stream.Write(body.Velocity);
    }

    public void OnStreamRead(IStateIn stream)
    {
        var position = stream.ReadVector();
        var velocity = stream.ReadVector();
        // Held phases keep their own placing: the kick-off, the goal return, the end of the match.
        if (Match is not { } m || m.isFirstRun || m.gameFinishFlag || m.isGoalTransition || body.IsKinematic || IsOwner) return;
        // The record is about one round trip old (owner to server to here): carry it forward in
        // free flight, unless that would take it into the ground.
        float age = (Rooms?.RoundTripMs ?? 0) / 1000f;
        var g = body.UseGravity ? new Vector3(Runtime.Physics.Gravity, 0) : Vector3.Zero;
        var ahead = position + velocity * age + g * (0.5f * age * age);
        if (ahead.Y > lowestCentreY)
        {
            position = ahead;
            velocity += g * age;
        }
        var here = Transform.Position;
        Transform.Position = (here - position).Length() > NetworkPhysic.SnapDistance ? position : Interpolation.Lerp(here, position, 0.5f);
        body.Velocity = velocity;
    }

    // ---- remote calls ------------------------------------------------------------------------

    public void BallStart()
    {
        Log.Info("### BallStart");
        body.UseGravity = true;
        body.IsKinematic = false;
    }

    public void BallStop()
    {
        Log.Info("### BallStop");
        body.UseGravity = false;
        body.IsKinematic = true;
    }

    public void RPC_HitGfx(Vector3 position, Vector3 velocity, float mass)
    {
        body.Velocity = velocity;
        Transform.Position = position;
        body.Mass = mass;
        createHit(position, mass);
    }

    public void RpcPingBall(Vector3 position, Vector3 velocity)
    {
        if (Match is { } m && (m.isFirstRun || m.gameFinishFlag || m.isGoalTransition)) return;
        body.Velocity = velocity;
        Transform.Position = position;
        body.Velocity = velocity;
    }

    public void RPC_AddForce(float x, float y) => body.AddImpulse(new Vector3(x, y, 0));

    public void ChangeOwnerBallNet(int viewId, int pt)
    {
        Log.Info("ChangeOwnerBallNet " + viewId);
        Rooms?.SetViewId(GameObject, viewId);
        own = pt;
    }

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
        BallRules.HitEffect(Runtime, hitEffect, position);
    }

    public void createHitGfx() => BallRules.HitEffect(Runtime, hitEffect, Transform.Position);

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

    /// <summary>The goal request of the owning device: once per landing, before the call leaves.</summary>
    public void checkGoal()
    {
        var match = Match;
        if (!IsOwner || match == null || match.isGoalTransition || SpeedCount == -1) return;
        SpeedCount = -1;
        match.isGoalTransition = true;
        if (!player1.Exists()) player1 = Runtime.FindWithTag("Player1");
        player1?.Get<OnPlayerController>()?.CheckGoal(Transform.Position);
    }

    /// <summary>The goal check every device runs when "RPC_CheckGoal" arrives.</summary>
    public void checkGoal(Vector3 p)
    {
        var match = Match;
        if (match == null || match.gameIsFinished) return;
        SpeedCount = 0;
        int side = p.X < 0 ? 0 : p.X > 0 ? 1 : -1;
        if (side >= 0)
        {
            StartTask(resetBallPosition(side));
            bool master = Rooms?.IsMasterClient ?? true;
            StartTask(master ? match.manageGoalEvent(side) : match.manageGoalEventClient(side));
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Goal judged at x {p.X:0.00}: {GameController.playerGoals} - {GameController.cpuGoals}"));
        }
        else
        {
            // Nothing was decided: the owner's hold ends and play goes on.
            match.isGoalTransition = false;
        }
        if (match.isNetwork)
        {
            if (!player1.Exists()) player1 = Runtime.FindWithTag("Player1");
            if (!player2.Exists()) player2 = Runtime.FindWithTag("Player2");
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
        bool master = rooms.IsMasterClient;
        switch (contact.OtherTag)
        {
            case "Field":
                playSfx(ballHitGround);
                createHitGfx();
                checkGoal();
                break;
            case "MiddlePole":
                BallRules.PoleBounce(body, source, ballHitMiddlePole, Random);
                break;
            case "Player1" when master:
            case "Player2" when !master:
                HitGfx(Transform.Position, body.Velocity, body.AngularVelocity, Random.Range(1, 5));
                break;
        }
    }
}
