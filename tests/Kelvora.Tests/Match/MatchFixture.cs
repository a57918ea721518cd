/*
 * Sets up a configurable match scene, solo or online, with fakes that record what the match sends
 * out. The constructor plugs the fakes into GamePlatform, stores the record and loads the scene,
 * going through a boot scene first when ads are configured. Tests queue goals on the ball, click
 * buttons or run frames, then read the controller, the HUD, the log and the fakes' lists.
 * GamePlatform, ConfigData and GameController hold class-wide state that outlives a host, so a
 * fixture has to be disposed before another test relies on those values.
 */
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Ads;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Match;

/// <summary>What a fixture scene holds besides the match controller.</summary>
internal sealed class MatchOptions
{
    public bool IsNetwork { get; set; }
    public bool PauseManager { get; set; } = true;
    public bool FinishPanel { get; set; } = true;
    /// <summary>Adds a surviving configuration object and an ad controller with this ads switch.</summary>
    public int? ConfigAds { get; set; }
    /// <summary>The ad controller holds a banner at creation.</summary>
    public bool BannerAtStart { get; set; }
    /// <summary>The stored "GameData" text before the scene loads; none leaves the key absent.</summary>
    public string? Record { get; set; }
    /// <summary>Online: objects tagged "Player1" and "Player2" with a restart relay.</summary>
    public bool NetworkPlayers { get; set; }
    /// <summary>
    /// Sets the start whistle's length and also the number of frames RunKickOff waits, so the two
    /// stay in step.
    /// </summary>
    public float WhistleSeconds { get; set; } = 0.5f;
}

/// <summary>
/// A small match scene: the match controller with its HUD, panels, pictures, templates and sounds, a
/// ball that decides goals the way the solo ball does, and the pause manager with its buttons. Runs
/// headless in a throw-away data folder; <see cref="Dispose"/> puts the game's class-wide state back.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const string SceneName = "MatchFixture";
    public const float BallMass = 2f;
    public static readonly Vector3 BallStart = new(0, 3, 0);

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MatchOptions Options { get; }
    public FakeMultiplayer Network { get; } = new();
    public FakeGameServices Services { get; } = new();
    /// <summary>The house banner network, plugged in with the ad controller.</summary>
    public HouseMobileAds? MobileAds { get; }
    /// <summary>Banners the earlier scene asked for (its own and the one of the SDK's start-up).</summary>
    public int BannerRequestsBefore { get; }
    /// <summary>
    /// Counts log lines that match this exact text, less those from before the match scene loaded:
    /// three in the log with two earlier gives 1. Rewording the log message would make this read
    /// zero or less.
    /// </summary>
    public int BannerRequests => Host.LogTexts.Count(l => l == "Requesting Banner Ad.") - BannerRequestsBefore;

    /// <summary>
    /// Shared static instances, so a test can check a shown picture by identity with Win, Loss or
    /// Draw.
    /// </summary>
    public static readonly Texture2D Win = new("win", 4, 4), Loss = new("loss", 4, 4), Draw = new("draw", 4, 4);
    public static readonly Texture2D[] Numbers = [new("three", 4, 4), new("two", 4, 4), new("one", 4, 4)];
    public static readonly Texture2D BannerTexture = new("goal banner", 4, 4);

    public MatchFixture(MatchOptions? options = null, int seed = 7)
    {
        Options = options ?? new MatchOptions();
        // The fakes go in before any scene is built, so the match finds them from its first frame.
        GamePlatform.Rooms = Network;
        GamePlatform.Services = Services;
        // The count is static and may be left over from an earlier test, so it is zeroed here as
        // well as in Dispose.
        ConfigData.COUNT = 0;
        Host = new HeadlessHost(_dir.Path, seed: seed);
        if (Options.Record != null)
        {
            Runtime.SecureSettings!.SetString("GameData", Options.Record);
            Runtime.SecureSettings.Save();
        }
        Runtime.Scenes.Register(SceneName, Build);
        // Matches any value that was set, zero included; null skips the boot scene and the ad
        // network altogether.
        if (Options.ConfigAds is int ads)
        {
            GamePlatform.MobileAds = MobileAds = new HouseMobileAds(Runtime, AdsKit.Instant);
            // The configuration object and the ad controller come from an earlier scene, as from the menu.
            Runtime.Scenes.Register("Boot", rt =>
            {
                // Plays the part of the menu scene. The ad controller is marked to survive the
                // next load, and its optional banner request is made here so that it counts as an
                // earlier one.
                rt.CreateObject("ConfigData").Add<ConfigData>();
                var adsObject = rt.CreateObject("AdsController");
                var controller = adsObject.Add<AdsController>();
                adsObject.KeepAcrossSceneLoads();
                if (Options.BannerAtStart) controller.RequestBannerAd();
            });
            // The order matters. The boot scene first runs a frame and its ads settle, then the
            // ads switch is set, so the match scene starts with the wanted value. The banner count
            // is taken right before the match loads, which makes BannerRequests start at zero, and
            // the last step carries the load out before LoadFrame is read.
            Runtime.LoadFirstScene("Boot");
            Host.Step();
            AdsKit.Settle(Host, MobileAds);
            Runtime.FindObjectOfType<ConfigData>()!.config_Ads = ads;
            BannerRequestsBefore = Host.LogTexts.Count(l => l == "Requesting Banner Ad.");
            Runtime.Scenes.Load(SceneName);
            Host.Step();
        }
        else
        {
            Runtime.LoadFirstScene(SceneName);
        }
        LoadFrame = Runtime.Time.FrameCount;
    }

    /// <summary>The frame in which the match scene was built (0 when it is the first scene).</summary>
    public long LoadFrame { get; }

    /// <summary>
    /// Null unless ConfigAds was set, as the boot scene creates the controller.
    /// </summary>
    public AdsController? Ads => Runtime.FindObjectOfType<AdsController>();

    /// <summary>
    /// This and the lookups below search the scene on every access instead of keeping a reference,
    /// so after a scene reload they give the new objects and not destroyed ones.
    /// </summary>
    public GameController Gc => Runtime.FindWithTag("GameController")!.Get<GameController>()!;
    public PauseManager Pause => Runtime.FindObjectOfType<PauseManager>()!;
    public GameObject BallObject => Runtime.FindWithTag("Ball")!;
    public RigidBody BallBody => BallObject.Get<RigidBody>()!;
    public FixtureBall Ball => BallObject.Get<FixtureBall>()!;
    /// <summary>
    /// Null means the key is absent, which keeps a record never written apart from one stored as
    /// empty text.
    /// </summary>
    public string? StoredRecord => Runtime.SecureSettings!.HasKey("GameData") ? Runtime.SecureSettings.GetString("GameData") : null;
    public long Frame => Runtime.Time.FrameCount;
    public IEnumerable<string> Log => Host.LogTexts;
    public string Text(string objectName) => Runtime.Find(objectName)?.Get<TextMesh>()?.Text ?? throw new InvalidOperationException($"no text {objectName}");
    /// <summary>
    /// Find misses objects that aren't shown, so the second lookup reads the picture while its
    /// panel is hidden.
    /// </summary>
    public Texture2D? ResultPicture => Runtime.Find("result-picture")?.Get<SpriteRenderer>()?.Material.MainTexture
        ?? FindHidden("result-picture")?.Get<SpriteRenderer>()?.Material.MainTexture;
    /// <summary>
    /// Searches the whole object list by name, shown or not, and skips destroyed objects. With
    /// duplicate names the first in the list wins.
    /// </summary>
    public GameObject? FindHidden(string name) => Runtime.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);
    public IEnumerable<SoundPlayed> SoundsNamed(string clip) => Host.Sounds.Where(s => s.Clip == clip);

    /// <summary>Frames until the kick-off's whistle has sounded its length (solo: the ball is released then).</summary>
    public void RunKickOff()
    {
        if (!Host.RunUntil(() => !Gc.isFirstRun, 1000)) throw new InvalidOperationException("no kick-off");
        // Whistle length in frames at 60 a second: 0.5 gives 30. A host with another frame time
        // would need another factor.
        Host.RunFrames((int)Math.Round(Options.WhistleSeconds * 60));
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Queues the click and returns; the test has to run frames for it to take effect.
    /// "Btn-Restart" and "Btn-Menu" exist on both the finish and the pause panel, so the right
    /// panel should be the one shown when they are clicked.
    /// </summary>
    public void Click(string objectName)
    {
        var target = Runtime.Find(objectName) ?? throw new InvalidOperationException($"{objectName} is not shown");
        Host.Input.Click(Runtime.MainCamera!.WorldToScreenPoint(target.Position));
    }

    public void ClickAt(Vector3 world) => Host.Input.Click(Runtime.MainCamera!.WorldToScreenPoint(world));

    public void Dispose()
    {
        // Puts back the class-wide values that a match changes: no plugged-in platform parts, 600
        // on the clock, no goals and no configuration objects counted. The ad network goes before
        // the host because it was created on the host's runtime.
        GamePlatform.Rooms = null;
        GamePlatform.Services = null;
        GamePlatform.MobileAds = null;
        MobileAds?.Dispose();
        GameController.gameTime = 600;
        GameController.playerGoals = 0;
        GameController.cpuGoals = 0;
        ConfigData.COUNT = 0;
        Host.Dispose();
        _dir.Dispose();
    }

    // ---- the scene ------------------------------------------------------------------------

    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Runs for each load of the match scene, including a reload by the game, and reads Options at
    /// that moment. An option changed by a test therefore shows in the next load.
    /// </summary>
    private void Build(Runtime rt)
    {
        var o = Options;
        var camera = rt.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>().OrthographicSize = 5;

        var ball = rt.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Position = BallStart;
        ball.Add<CircleCollider>().Radius = 0.4f;
        var rb = ball.Add<RigidBody>();
        rb.Mass = BallMass;
        ball.Add<FixtureBall>();
        if (o.IsNetwork)
        {
            rt.CreateObject("NetworkManager").Add<Kelvora.Game.Online.NetworkManager>();
        }

        var hud = rt.CreateObject("HUD");
        // The HUD starts with texts that a new match wouldn't show, such as "7" goals, so a test
        // can tell whether the controller has written them.
        var hudPlayer = Text(rt, "hud-player", hud, "7");
        var hudCpu = Text(rt, "hud-cpu", hud, "7");
        var hudTime = Text(rt, "hud-time", hud, "--:--");
        var name1 = Text(rt, "name-left", hud, "");
        var name2 = Text(rt, "name-right", hud, "");

        // Without the finish panel the controller gets a null GameFinishPlane, but the result
        // picture still exists as an object of its own. With the panel, the picture is its child
        // and is hidden along with it.
        GameObject? finish = null, picture;
        if (o.FinishPanel)
        {
            finish = rt.CreateObject("finish-panel");
            finish.Position = new Vector3(0, 0, -3);
            picture = rt.CreateObject("result-picture", finish);
            QueryButton(rt, "Btn-Restart", new Vector3(-2, -3, -3), finish);
            QueryButton(rt, "Btn-Menu", new Vector3(2, -3, -3), finish);
        }
        else
        {
            picture = rt.CreateObject("result-picture");
        }
        picture.Add<SpriteRenderer>();
        var gameOver = rt.CreateObject("gameover-panel");
        gameOver.SetActive(false);

        var gcObject = rt.CreateObject("GameController");
        gcObject.Tag = "GameController";
        gcObject.Add<AudioSource>();
        var gc = gcObject.Add<GameController>();
        gc.isNetwork = o.IsNetwork;
        // Clip uses 1000 samples a second, so 0.5 seconds becomes 500 samples.
        gc.startWistle = Clip("start whistle", o.WhistleSeconds);
        gc.endWistle = Clip("end whistle", 1f);
        gc.goalReceived = [Clip("groan A", 1f), Clip("groan B", 1f)];
        gc.goalLanded = [Clip("cheer A", 1f), Clip("cheer B", 1f)];
        // The shared templates are used here, so counters and banners carry the static pictures
        // and sounds that tests compare against.
        gc.counter = CounterTemplate;
        gc.goalPlane = BannerTemplate;
        gc.hudPlayerGoals = hudPlayer;
        gc.hudCpuGoals = hudCpu;
        gc.hudGameTime = hudTime;
        // As in MatchBench, an online controller gets no ball reference.
        gc.ball = o.IsNetwork ? null! : ball;
        gc.GameFinishPlane = finish;
        gc.GameoverPlane = gameOver;
        gc.gameFinishStatusImage = picture;
        gc.statusImages = [Win, Loss, Draw];
        gc.UserName1 = name1.Get<TextMesh>()!;
        gc.UserName2 = name2.Get<TextMesh>()!;

        if (o.NetworkPlayers)
        {
            foreach (var tag in new[] { "Player1", "Player2" })
            {
                var p = rt.CreateObject(tag);
                p.Tag = tag;
                p.Add<FakeNetworkPlayer>();
            }
        }

        // The camera looks from z -10, so a smaller z is nearer to it: the pause panel's buttons
        // at -4 lie in front of the finish panel's at -3, and Button-Pause at -2 lies behind both.
        if (o.PauseManager)
        {
            var canvas = rt.CreateObject("in-match-canvas");
            QueryButton(rt, "Button-Pause", new Vector3(7, 4, -2), canvas);
            var pausePanel = rt.CreateObject("pause-panel");
            QueryButton(rt, "Btn-Resume", new Vector3(0, 1, -4), pausePanel);
            QueryButton(rt, "Btn-Restart", new Vector3(0, 0, -4), pausePanel);
            QueryButton(rt, "Btn-Menu", new Vector3(0, -1, -4), pausePanel);
            var pm = rt.CreateObject("PauseManager").Add<PauseManager>();
            pm.Canvas = canvas;
            pm.pausePlane = pausePanel;
        }

        // A 40 by 20 area behind everything else, so a click that misses the buttons still hits
        // something.
        QueryButton(rt, "Background-field", new Vector3(0, 0, 1), null, new Vector2(40, 20));
    }

    private static GameObject Text(Runtime rt, string name, GameObject parent, string text)
    {
        var o = rt.CreateObject(name, parent);
        o.Add<TextMesh>().Text = text;
        return o;
    }

    /// <summary>
    /// Makes a clickable box without a picture. It is query-only because Background-field covers
    /// the ball's place, and a solid box there would get in the ball's way. A null size gives 1.5
    /// by 0.8.
    /// </summary>
    private static GameObject QueryButton(Runtime rt, string name, Vector3 position, GameObject? parent, Vector2? size = null)
    {
        var o = rt.CreateObject(name, parent);
        o.Position = position;
        var box = o.Add<BoxCollider>();
        box.Size = size ?? new Vector2(1.5f, 0.8f);
        box.QueryOnly = true;
        return o;
    }

    public static readonly AudioClip BeepClip = Clip("beep", 0.2f);
    public static readonly AudioClip FinalBeepClip = Clip("final beep", 0.4f);

    /// <summary>
    /// The body runs when a counter is created from the template, not when this field is set, so it
    /// reads the finished static clips and pictures.
    /// </summary>
    public static readonly Template CounterTemplate = new("counter", o =>
    {
        o.Add<SpriteRenderer>().Size = new Vector2(1, 1);
        var c = o.Add<CounterController>();
        c.number = Numbers;
        c.Beep = BeepClip;
        c.wBeep = FinalBeepClip;
    });

    public static readonly Template BannerTemplate = new("goal-banner", o =>
        o.Add<SpriteRenderer>().Material = new Material(BannerTexture));
}

/// <summary>
/// Decides goals as the solo ball does: in a physics step it puts itself back at its
/// start, frozen, and starts the match controller's goal sequence on its own object.
/// </summary>
internal sealed class FixtureBall : Behaviour
{
    /// <summary>
    /// Goals wait here between the test's call and the next physics step. The flag chooses the
    /// client's goal sequence over the ordinary one.
    /// </summary>
    private readonly Queue<(int Side, bool Client)> _pending = new();
    public readonly List<long> GoalFrames = new();

    /// <summary>
    /// Starts nothing by itself; the sequence begins once the host runs a physics step.
    /// </summary>
    public void Goal(int side, bool client = false) => _pending.Enqueue((side, client));

    protected override void OnPhysicsStep()
    {
        // Empties the queue, so two goals queued before one step both start in that step, in the
        // order they were queued. The ball is reset and frozen before its sequence starts, and the
        // frame is noted so a test can time what follows from it.
        while (_pending.TryDequeue(out var goal))
        {
            var gc = GameController.GetI!;
            var rb = GameObject.Get<RigidBody>()!;
            GameObject.Position = MatchFixture.BallStart;
            rb.Sleep();
            rb.IsKinematic = true;
            GoalFrames.Add(Time.FrameCount);
            StartTask(goal.Client ? gc.manageGoalEventClient(goal.Side) : gc.manageGoalEvent(goal.Side));
        }
    }
}

/// <summary>
/// Counts restart calls, so a test can see that the match reached a networked player.
/// </summary>
internal sealed class FakeNetworkPlayer : Component, IMatchRestarter
{
    public int Restarts;
    public void GameRestart() => Restarts++;
}

/// <summary>A room as the match sees it: flags set by the test, and a record of what was sent.</summary>
internal sealed class FakeMultiplayer : IRoomSession
{
    public bool IsConnected { get; set; }
    public bool InRoom { get; set; }
    public bool IsMasterClient { get; set; }
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; } = 2;
    public int Disconnects;
    public readonly List<int> PublishedScores = new();
    public readonly List<(GameObject Target, string Method, bool ToAll, long Frame)> Sent = new();

    /// <summary>In a room of two with one or both players.</summary>
    public bool IsRoomFull
    {
        // True gives a room with two players, false one with a single player; both leave InRoom
        // true. MaxPlayers and IsConnected aren't touched, so a test sets those itself.
        set { InRoom = true; PlayerCount = value ? 2 : 1; }
    }

    /// <summary>
    /// Drops the connection flag and counts the call, but keeps InRoom and PlayerCount as the test
    /// set them.
    /// </summary>
    public void Disconnect() { Disconnects++; IsConnected = false; }
    public void SetLocalScore(int score) => PublishedScores.Add(score);
    /// <summary>
    /// Records the call without running the method on the target, so a test must make the remote
    /// side's effect happen itself. The arguments aren't kept; the frame is, for checks on timing.
    /// </summary>
    public void Rpc(GameObject target, string method, bool toAll, params object[] args) =>
        Sent.Add((target, method, toAll, target.Runtime.Time.FrameCount));
}

internal sealed class FakeGameServices : Kelvora.Tests.Fakes.StubGameServices
{
    public readonly List<(string Id, long Score)> Reports = new();
    public override void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        // Success is reported at once, inside the call, so the caller's callback has run by the
        // time ReportScore returns.
        Reports.Add((leaderboardId, score));
        done(true);
    }
}
