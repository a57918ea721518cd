/*
 * Builds a small scene around a GameController, so that goal and finish rules can be tested with
 * known clip lengths and positions. The constructor sets the static platform fields, creates the
 * host, stores a record if given and loads the scene, which runs Build and fills Match and Ball. A
 * test then calls RunKickOff, starts tasks on OnBall and reads the outcome through Banner,
 * ResultPicture, SoundsOfMatch and Stored. Dispose must run, since score, time and platform fields
 * are static and outlive the host.
 */
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.MatchRules;

/// <summary>Lets a test start a task on the ball's object, as the ball does for a goal.</summary>
internal sealed class TaskHost : Behaviour { }

/// <summary>
/// The match controller alone with a ball: short named clips of known length, a banner template,
/// no ground and no actors, so nothing but the test starts a goal. Online when a room is given.
/// </summary>
internal sealed class MatchBench : IDisposable
{
    public const float WhistleSeconds = 0.5f;
    public const float GoalSoundSeconds = 0.2f;
    public const float BallMass = 2f;
    /// <summary>
    /// Second entry of the online ball's starting positions, well apart from the first at (-3, 4,
    /// 0).
    /// </summary>
    public static readonly Vector3 RestartSpot = new(3, 4, 0);

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// Null until Build has run, and replaced whenever the scene is built again.
    /// </summary>
    public GameController Match { get; private set; } = null!;
    public GameObject Ball { get; private set; } = null!;
    public RigidBody BallBody => Ball.Require<RigidBody>();
    public TaskHost OnBall => Ball.Require<TaskHost>();

    public MatchBench(float frameTime = 1f / 16f, FakeRoom? room = null, int isTeam = 0, string? storedRecord = null,
        IGameServices? services = null)
    {
        // Assigned even when null, so nothing plugged in earlier stays in place.
        GamePlatform.Rooms = room;
        GamePlatform.Services = services;
        Host = new HeadlessHost(_dir.Path, seed: 5, frameTime: frameTime);
        if (storedRecord != null) Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
        Runtime.Scenes.Register("Bench", rt => Build(rt, room != null, isTeam));
        Runtime.LoadFirstScene("Bench");
        if (room != null) Match.Init();
    }

    /// <summary>
    /// Silent samples at 44100 per second: 0.5 s gives 22050 of them. Tests rely on the length and
    /// the name only.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)Math.Round(44100 * seconds)]);

    private void Build(Runtime rt, bool online, int isTeam)
    {
        rt.CreateObject("Main Camera").Add<Camera>();

        Ball = rt.CreateObject("Ball");
        Ball.Tag = "Ball";
        Ball.Position = new Vector3(-3, 4, 0);
        Ball.Add<CircleCollider>().Radius = 0.3f;
        Ball.Add<RigidBody>().Mass = BallMass;
        Ball.Add<TaskHost>();
        if (online) Ball.Add<OnBallController>().ballStartingPosition = new[] { new Vector3(-3, 4, 0), RestartSpot };

        var o = rt.CreateObject("GameController");
        o.Tag = "GameController";
        o.Add<AudioSource>();
        var gc = o.Add<GameController>();
        GameObject Text(string name) { var t = rt.CreateObject(name, o); t.Add<TextMesh>(); return t; }
        gc.isNetwork = online;
        gc.isTeam = isTeam;
        gc.hudPlayerGoals = Text("PlayerGoals");
        gc.hudCpuGoals = Text("CpuGoals");
        gc.hudGameTime = Text("GameTime");
        gc.UserName1 = Text("UserName1").Require<TextMesh>();
        gc.UserName2 = Text("UserName2").Require<TextMesh>();
        gc.GameFinishPlane = rt.CreateObject("GameFinishPlane");
        var status = rt.CreateObject("StatusImage");
        // Starts as "blank", so a result picture that was never set differs from win, loss and
        // draw.
        status.Add<SpriteRenderer>().Material = new Material(new Texture2D("blank", 1, 1));
        gc.gameFinishStatusImage = status;
        gc.statusImages = new[] { new Texture2D("win", 1, 1), new Texture2D("loss", 1, 1), new Texture2D("draw", 1, 1) };
        gc.startWistle = Clip("startWhistle", WhistleSeconds);
        gc.endWistle = Clip("endWhistle", 0.3f);
        gc.goalLanded = new[] { Clip("landed0", GoalSoundSeconds), Clip("landed1", GoalSoundSeconds) };
        // One clip here but two for goalLanded, which is why tests compare the start of the name.
        gc.goalReceived = new[] { Clip("received0", GoalSoundSeconds) };
        gc.counter = new Template("Counter", _ => { });
        gc.goalPlane = new Template("GoalPlane", _ => { });
        gc.startDelay = 0.25f;
        gc.ball = online ? null! : Ball;
        Match = gc;
    }

    public string Stored => Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");
    /// <summary>
    /// Finds the object spawned from the template of that name; null means that no banner is up.
    /// </summary>
    public GameObject? Banner => Runtime.Find("GoalPlane");
    public Texture2D? ResultPicture => Match.gameFinishStatusImage.Require<SpriteRenderer>().Material.MainTexture;
    /// <summary>
    /// Evaluated on each read, so it reflects sounds played or cleared since the last one.
    /// </summary>
    public IEnumerable<string> SoundsOfMatch => Host.Sounds.Where(s => s.Source == "GameController").Select(s => s.Clip);

    /// <summary>Runs through the kick-off and the ball's release; the clock is running afterwards.</summary>
    public void RunKickOff()
    {
        Assert.True(Host.RunUntil(() => !Match.isFirstRun, 100), "no kick-off");
        // The extra 0.1 s carries the run past the 0.5 s whistle and the release. Only then are
        // the sounds cleared and the ball held; earlier, the release would undo the hold.
        Host.RunSeconds(WhistleSeconds + 0.1f);
        Host.Sounds.Clear();
        HoldBall();
    }

    /// <summary>The ball as its own reset leaves it when a goal falls: frozen in place.</summary>
    public void HoldBall()
    {
        BallBody.IsKinematic = true;
        BallBody.UseGravity = false;
        BallBody.Velocity = Vector3.Zero;
    }

    public void Dispose()
    {
        // The host goes before the folder it works in, and the statics are reset once no scene is
        // left running.
        Host.Dispose();
        ClassWide.Reset();
        _dir.Dispose();
    }
}
