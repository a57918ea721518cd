/*
 * Builds a small playable scene on a headless host and gives tests the handles to drive it. The
 * constructor fills an Options object, creates the host, registers Build as the scene and loads
 * it, which sets the Match, Ball, Player, Cpu and Pad properties. A test normally calls RunKickOff
 * first, then places the ball with HoldBall or FloatBall, steps the host and reads the actors.
 * Disposing the pitch closes the host and its data folder.
 */
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Solo;

/// <summary>
/// A bare pitch for the solo actors: a camera at exactly 64 pixels per unit (so screen points map
/// to round world points), a flat ground whose top is y = -0.5, the match controller, and whichever
/// of the ball, the player, the CPU, the pad and the tap relay a test asks for. Bodies have no
/// drag or friction, so an impulse shows as exactly impulse ÷ mass.
/// </summary>
internal sealed class SoloPitch : IDisposable
{
    /// <summary>
    /// ScreenOf uses this with the screen centre at (640, 360), so its points are right for a 1280
    /// x 720 screen; at other sizes they must be scaled.
    /// </summary>
    public const float PixelsPerUnit = 64f;
    public const float GroundTop = -0.5f;
    public const float ActorRadius = 0.5f;
    /// <summary>
    /// The game's sideways impulse of 12 therefore shows as 12 / 40 = 0.3 units per second.
    /// </summary>
    public const float ActorMass = 40f;
    public const float BallRadius = 0.3f;
    public const float BallMass = 1f;
    /// <summary>
    /// Half a unit above standing height, so the player first has to fall to the ground, after a
    /// reset as well.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(-5f, 0.5f, 0);
    public static readonly Vector2 PadCentre = new(150, 150);
    public static readonly Vector3[] BallStarts = { new(-3f, 4f, 0), new(3f, 4f, 0) };

    private readonly TempFolder _dataDir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// Filled by Build while the constructor loads the scene, so it is set once the constructor
    /// returns. The nullable properties below stay null when their option is off.
    /// </summary>
    public GameController Match { get; private set; } = null!;
    public GameObject Ball { get; private set; } = null!;
    public RigidBody BallBody => Ball.Require<RigidBody>();
    public BallController? BallController { get; private set; }
    public PlayerController? Player { get; private set; }
    public CpuController? Cpu { get; private set; }
    public TouchPad? Pad { get; private set; }

    public sealed class Options
    {
        /// <summary>
        /// As long as one physics step, so by default each frame runs one step and a per-frame push
        /// can be counted in the velocity.
        /// </summary>
        public float FrameTime = 0.02f;
        public int Width = 1280;
        public int Height = 720;
        public bool Ball = true;
        public bool Player = true;
        public bool Cpu = true;
        public bool Pad;
        public bool Background;
        public cpuLevels CpuLevel = cpuLevels.easy;
        public Action<Runtime>? Extra;
    }

    public SoloPitch(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        // The fixed seed makes the game's random choices repeat from run to run.
        Host = new HeadlessHost(_dataDir.Path, seed: 7, frameTime: o.FrameTime, width: o.Width, height: o.Height);
        Runtime.Scenes.Register("SoloPitch", rt => Build(rt, o));
        Runtime.LoadFirstScene("SoloPitch");
    }

    private void Build(Runtime rt, Options o)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        // Half the height of the view in world units: 360 / 64 = 5.625.
        cam.Add<Camera>().OrthographicSize = 720f / 2f / PixelsPerUnit;

        var ground = rt.CreateObject("Ground");
        ground.Tag = "Field";
        // The box is 1 high and placed by its centre, so it sits half a unit lower to bring its
        // top to GroundTop.
        ground.Position = new Vector3(0, GroundTop - 0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector2(40, 1);

        if (o.Background)
        {
            var field = rt.CreateObject("Background-field");
            field.Position = new Vector3(0, 0, 5);
            var box = field.Add<BoxCollider>();
            box.Size = new Vector2(30, 20);
            // The box covers the whole area in which the actors move, so it must answer pointer
            // queries without acting as a solid body.
            box.QueryOnly = true;
        }

        // The order matters: the match controller is handed the ball, the pad is handed the
        // player, and Extra comes last so that it can look up anything built before it.
        Ball = o.Ball ? BuildBall(rt) : BuildBallStandIn(rt);
        Match = BuildMatch(rt, Ball);
        if (o.Player) Player = BuildPlayer(rt);
        if (o.Cpu) Cpu = BuildCpu(rt, o.CpuLevel);
        if (o.Pad) Pad = BuildPad(rt, Player);
        o.Extra?.Invoke(rt);
    }

    /// <summary>
    /// Silent samples: 0.02 s at 44100 Hz is 882 zeros, enough for code that needs a clip to play.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.02f) => new(name, new float[(int)(44100 * seconds)]);

    private GameController BuildMatch(Runtime rt, GameObject ball)
    {
        var o = rt.CreateObject("GameController");
        o.Tag = "GameController";
        o.Add<AudioSource>();
        var gc = o.Add<GameController>();
        // Each label is a child object of the controller, as the HUD fields take the object and
        // the name fields take the text itself.
        TextMesh Text(string name) => rt.CreateObject(name, o).Add<TextMesh>();
        gc.hudPlayerGoals = Text("PlayerGoals").GameObject;
        gc.hudCpuGoals = Text("CpuGoals").GameObject;
        gc.hudGameTime = Text("GameTime").GameObject;
        gc.UserName1 = Text("UserName1");
        gc.UserName2 = Text("UserName2");
        gc.GameFinishPlane = rt.CreateObject("GameFinishPlane", o);
        gc.GameoverPlane = rt.CreateObject("GameoverPlane", o);
        var status = rt.CreateObject("StatusImage", o);
        status.Add<SpriteRenderer>();
        gc.gameFinishStatusImage = status;
        gc.statusImages = new[] { new Texture2D("win", 1, 1), new Texture2D("loss", 1, 1), new Texture2D("draw", 1, 1) };
        gc.startWistle = Clip("startWhistle");
        gc.endWistle = Clip("endWhistle");
        gc.goalReceived = new[] { Clip("goalReceived") };
        gc.goalLanded = new[] { Clip("goalLanded") };
        // Empty templates let the match spawn its counter and goal banner without building
        // anything on them.
        gc.counter = new Template("Counter", _ => { });
        gc.goalPlane = new Template("GoalPlane", _ => { });
        // Kept short so that RunKickOff needs few frames.
        gc.startDelay = 0.1f;
        gc.ball = ball;
        return gc;
    }

    private GameObject BuildBall(Runtime rt)
    {
        var ball = rt.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Position = BallStarts[1];
        ball.Add<CircleCollider>().Radius = BallRadius;
        ball.Add<RigidBody>().Mass = BallMass;
        ball.Add<AudioSource>();
        var bc = ball.Add<BallController>();
        bc.ballHitGround = Clip("ground");
        bc.ballHitMiddlePole = Clip("pole");
        bc.ballHitHead = new[] { Clip("head1"), Clip("head2") };
        // A copy, because the array is shared by all pitches and a write to it in one test would
        // show in the next.
        bc.ballStartingPosition = (Vector3[])BallStarts.Clone();
        bc.hitEffect = new Template("HitEffect", _ => { });
        BallController = bc;
        return ball;
    }

    // Only the CPU reads the ball, and only its position: a body without a collider, held in place.
    private static GameObject BuildBallStandIn(Runtime rt)
    {
        var ball = rt.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Position = new Vector3(-20, 20, 0);
        // The body is needed even without a collider: BallBody requires it, and RunKickOff watches
        // its kinematic flag.
        ball.Add<RigidBody>();
        return ball;
    }

    private static GameObject Actor(Runtime rt, string name, string tag, Vector3 position)
    {
        var o = rt.CreateObject(name);
        o.Tag = tag;
        o.Position = position;
        var collider = o.Add<CircleCollider>();
        collider.Radius = ActorRadius;
        // With friction the ground would eat part of each push, and speeds would no longer be
        // exact multiples of impulse / mass.
        collider.Friction = 0;
        var body = o.Add<RigidBody>();
        body.Mass = ActorMass;
        // A circle would otherwise roll along the ground.
        body.FreezeRotation = true;
        o.Add<Animator>();
        return o;
    }

    private static PlayerController BuildPlayer(Runtime rt)
    {
        var o = Actor(rt, "Player", "PlayerHead", PlayerStart);
        var pc = o.Add<PlayerController>();
        pc.Anim = o.Get<Animator>()!;
        return pc;
    }

    private static CpuController BuildCpu(Runtime rt, cpuLevels level)
    {
        // Deliberately not the CPU's own starting x of 5, so a test can see the controller correct
        // it. From y = 3 it also needs time to fall before it can jump.
        var o = Actor(rt, "Cpu", "CpuHead", new Vector3(6f, 3f, 0));
        var cc = o.Add<CpuController>();
        cc.cpuLevel = level;
        cc.Anim = o.Get<Animator>()!;
        return cc;
    }

    private static TouchPad BuildPad(Runtime rt, PlayerController? player)
    {
        var knob = rt.CreateObject("PadKnob");
        var rect = knob.Add<UiRect>();
        // Anchored to the screen's corner at zero, so the offset of 150, 150 is the knob's centre
        // on the 720-pixel reference screen.
        rect.Anchor = Vector2.Zero;
        rect.Offset = PadCentre;
        rect.Size = new Vector2(100, 100);
        var button = knob.Add<UiButton>();
        var pad = knob.Add<TouchPad>();
        pad.player = player;
        // The pad hears of presses only through these two events, so both must be connected for it
        // to take a press and let it go.
        button.Pressed += pad.ButtonDown;
        button.Released += pad.ButtonUp;
        return pad;
    }

    // ---- driving and reading ---------------------------------------------------------------

    public static Vector2 ScreenOf(float worldX, float worldY) => new(640 + worldX * PixelsPerUnit, 360 + worldY * PixelsPerUnit);

    /// <summary>Runs until the kick-off has let the ball go.</summary>
    public void RunKickOff()
    {
        // Call this before HoldBall, which makes the ball kinematic and would keep the condition
        // from coming true. It gives up after 600 frames, 12 s at the default frame time.
        Assert.True(Host.RunUntil(() => !Match.isFirstRun && !BallBody.IsKinematic, 600), "the kick-off never released the ball");
    }

    /// <summary>After the kick-off, the ball out of the way and the player standing still on the ground.</summary>
    public void SettlePlayer()
    {
        RunKickOff();
        HoldBall(new Vector3(20, 20, 0));
        // Time for the player to drop from his start to the ground; the speed left over is then
        // cleared and one step run to settle him.
        Host.RunSeconds(0.6f);
        Player!.GameObject.Require<RigidBody>().Velocity = Vector3.Zero;
        Host.Step();
    }

    /// <summary>Hangs the ball still at a point: no gravity, no motion.</summary>
    public void HoldBall(Vector3 position)
    {
        BallBody.IsKinematic = true;
        BallBody.UseGravity = false;
        // Clears old motion, so a ball that was flying does not carry its speed into the hold. It
        // can be called again each frame to move the ball.
        BallBody.Velocity = Vector3.Zero;
        Ball.Position = position;
    }

    /// <summary>Lets the ball fly with a velocity, without gravity.</summary>
    public void FloatBall(Vector3 position, Vector3 velocity)
    {
        // Ends a hold made by HoldBall. Gravity stays off afterwards, as nothing in this class
        // turns it on again.
        BallBody.IsKinematic = false;
        BallBody.UseGravity = false;
        Ball.Position = position;
        BallBody.Velocity = velocity;
    }

    public void Dispose()
    {
        // The host was given the folder's path, so it is closed before the folder is removed.
        Host.Dispose();
        _dataDir.Dispose();
    }
}
