using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Match;

/// <summary>Lets a test start a task on the ball's object, as the online ball's calls do.</summary>
internal sealed class TaskHost : Behaviour { }

/// <summary>
/// The match controller alone with a ball: short named clips of known length, a banner template,
/// no ground and no actors, so nothing but the test starts a goal. Online (with the networked ball)
/// when a room is given; with <c>panels</c>, the game's finish and pause panels, a pause button,
/// the pause manager, the network manager and the two networked players' restart relays.
/// </summary>
internal sealed class MatchBench : IDisposable
{
    public const float WhistleSeconds = 0.5f;
    public const float GoalSoundSeconds = 0.2f;
    public const float BallMass = 2f;
    public const string SceneName = "Bench";
    /// <summary>
    /// Second entry of the online ball's starting positions. It differs from the place where Build
    /// puts the ball, (-3, 4, 0), so a test can tell that a restart moved it.
    /// </summary>
    public static readonly Vector3 RestartSpot = new(3, 4, 0);

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameController Match => GameController.GetI!;
    public GameObject Ball => Runtime.FindWithTag("Ball")!;
    public RigidBody BallBody => Ball.Require<RigidBody>();
    public TaskHost OnBall => Ball.Require<TaskHost>();

    public MatchBench(float frameTime = 1f / 16f, FakeRoom? room = null, int isTeam = 0, string? storedRecord = null,
        IGameServices? services = null, bool init = true, bool panels = false, Boot? boot = null)
    {
        Host = new HeadlessHost(_dir.Path, seed: 5, frameTime: frameTime);
        GamePlatform.Of(Runtime).Rooms = room;
        GamePlatform.Of(Runtime).Services = services;
        if (storedRecord != null) Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
        Runtime.Scenes.Register(SceneName, rt => Build(rt, room != null, isTeam, panels));
        if (boot == null) Runtime.LoadFirstScene(SceneName);
        else boot.Start(Host, SceneName);
        // An online match waits for Init before its kick-off. Passing init: false leaves it
        // waiting, so a test can look at the scene before anything has started.
        if (room != null && init) Match.Init();
    }

    /// <summary>
    /// Turns seconds into samples at 44100 a second: 0.5 gives 22050. Rounding keeps a product that
    /// lands just under a whole number from losing a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)Math.Round(44100 * seconds)]);

    private static void Build(Runtime rt, bool online, int isTeam, bool panels)
    {
        var camera = rt.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>().OrthographicSize = 5;

        var ball = rt.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Position = new Vector3(-3, 4, 0);
        ball.Add<CircleCollider>().Radius = 0.3f;
        ball.Add<RigidBody>().Mass = BallMass;
        ball.Add<TaskHost>();
        if (online) ball.Add<OnBallController>().ballStartingPosition = new[] { new Vector3(-3, 4, 0), RestartSpot };

        var o = rt.CreateObject("GameController");
        o.Tag = "GameController";
        o.Add<AudioSource>();
        MatchControllerBuilder.AddMatchListeners(o);
        var gc = o.Add<GameController>();
        GameObject Text(string name) { var t = rt.CreateObject(name, o); t.Add<TextMesh>(); return t; }
        gc.isNetwork = online;
        gc.isTeam = isTeam;
        gc.hudPlayerGoals = Text("PlayerGoals");
        gc.hudCpuGoals = Text("CpuGoals");
        gc.hudGameTime = Text("GameTime");
        gc.UserName1 = Text("UserName1").Require<TextMesh>();
        gc.UserName2 = Text("UserName2").Require<TextMesh>();
        gc.statusImages = new[] { new Texture2D("win", 1, 1), new Texture2D("loss", 1, 1), new Texture2D("draw", 1, 1) };
        if (panels)
        {
            var built = PanelsBuilder.Build(rt);
            gc.GameFinishPlane = built.Finish;
            gc.GameoverPlane = built.GameOver;
            gc.gameFinishStatusImage = built.ResultImage;
            var canvas = rt.CreateObject("in-match-canvas");
            SceneKit.WorldButton(rt, "Button-Pause", GameArt.Textures.ButtonPause, new Vector3(7, 4, -1), new Vector2(0.9f, 0.9f), canvas);
            var pm = rt.CreateObject("PauseManager").Add<PauseManager>();
            pm.pausePlane = built.Pause;
            pm.Canvas = canvas;
            if (online)
            {
                rt.CreateObject("NetworkManager").Add<NetworkManager>();
                RestartOfferBuilder.Build(rt, o);
            }
            foreach (var tag in new[] { "Player1", "Player2" })
            {
                var player = rt.CreateObject(tag);
                player.Tag = tag;
                player.Add<FakeRestarter>();
            }
        }
        else
        {
            gc.GameFinishPlane = rt.CreateObject("GameFinishPlane");
            var status = rt.CreateObject("StatusImage");
            status.Add<SpriteRenderer>().Material = new Material(new Texture2D("blank", 1, 1));
            gc.gameFinishStatusImage = status;
        }
        gc.startWistle = Clip("startWhistle", WhistleSeconds);
        gc.endWistle = Clip("endWhistle", 0.3f);
        gc.goalLanded = new[] { Clip("landed0", GoalSoundSeconds), Clip("landed1", GoalSoundSeconds) };
        gc.goalReceived = new[] { Clip("received0", GoalSoundSeconds) };
        gc.counter = new Template("Counter", _ => { });
        gc.goalPlane = new Template("GoalPlane", _ => { });
        gc.startDelay = 0.25f;
        gc.ball = online ? null! : ball;
    }

    public string Stored => Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");
    public GameObject? Banner => Runtime.Find("GoalPlane");
    public Texture2D? ResultPicture => Match.gameFinishStatusImage.Require<SpriteRenderer>().Material.MainTexture;
    public IEnumerable<string> SoundsOfMatch => Host.Sounds.Where(s => s.Source == "GameController").Select(s => s.Clip);
    public FakeRestarter Relay(string tag) => Runtime.FindWithTag(tag)!.Require<FakeRestarter>();

    /// <summary>Runs through the kick-off and the ball's release; the clock is running afterwards.</summary>
    public void RunKickOff()
    {
        // Waits for isFirstRun to drop, then runs 0.6 seconds, just past the 0.5 second whistle.
        // The sounds are cleared so that a test sees what comes after the kick-off, and the ball
        // is held last so that its release can't undo the freeze.
        Assert.True(Host.RunUntil(() => !Match.isFirstRun, 100), "no kick-off");
        Host.RunSeconds(WhistleSeconds + 0.1f);
        Host.Sounds.Clear();
        HoldBall();
    }

    /// <summary>The ball out of play, frozen in place, so only the test starts a goal.</summary>
    public void HoldBall()
    {
        BallBody.IsKinematic = true;
        BallBody.UseGravity = false;
        BallBody.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Clicks where the object appears on screen, then runs two frames so the click is handled
    /// before the method returns. The object must be findable by name, or the assertion fails.
    /// </summary>
    public void Click(string objectName)
    {
        var target = Runtime.Find(objectName);
        Assert.NotNull(target);
        Host.Input.Click(Runtime.MainCamera!.WorldToScreenPoint(target!.Transform.Position));
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        // Needs a live runtime, so it comes before the host is disposed. The folder goes last
        // because the host was opened on its path.
        Plugged.End(Runtime);
        Host.Dispose();
        _dir.Dispose();
    }
}
