using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Ads;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Match;

/// <summary>
/// An earlier scene that leaves the configuration object (with this ads switch) and the ad
/// controller behind, as the menu does, before the match scene loads; the house banner network answers at once.
/// </summary>
internal sealed record Boot(int Ads, bool BannerAtStart = false)
{
    public void Start(HeadlessHost host, string scene)
    {
        var runtime = host.Runtime;
        runtime.Scenes.Register("Boot", rt =>
        {
            rt.CreateObject("ConfigData").Add<ConfigData>();
            var ads = rt.CreateObject("AdsController");
            var controller = ads.Add<AdsController>();
            ads.KeepAcrossSceneLoads();
            if (BannerAtStart) controller.RequestBannerAd();
        });
        var network = new HouseMobileAds(runtime, AdsKit.Instant);
        GamePlatform.Of(runtime).MobileAds = network;
        runtime.LoadFirstScene("Boot");
        host.Step();
        AdsKit.Settle(host, network); // the SDK's start-up asks for its banner in this scene
        ConfigData.GetI!.config_Ads = Ads;
        runtime.Scenes.Load(scene);
        host.Step();
    }
}

/// <summary>
/// The real solo match scene "Kelvora" in a headless host, with an optional stored record and
/// fakes for the room and the game services. Frames of 1/16 s keep clock and task sums exact.
/// </summary>
internal sealed class RealMatch : IDisposable
{
    public const float Frame = 1f / 16f;

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameController Match => GameController.GetI!;
    public PauseManager Pause => PauseManager.GetI!;
    public GameObject Ball => Runtime.FindWithTag("Ball")!;
    public RigidBody BallBody => Ball.Require<RigidBody>();

    public RealMatch(string? storedRecord = null, float frameTime = Frame, IGameServices? services = null, IRoomSession? rooms = null,
        int seed = 11, Boot? boot = null, int? matchSeconds = null, bool bot = false)
    {
        Host = new HeadlessHost(_dir.Path, seed: seed, frameTime: frameTime);
        var game = GameContext.Of(Runtime);
        game.Platform.Services = services;
        game.Platform.Rooms = rooms;
        if (matchSeconds is { } length) game.Match.gameTime = length;
        game.Options.Bot = bot;
        if (storedRecord != null)
        {
            Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
            Runtime.SecureSettings.Save();
        }
        GameScenes.Register(Runtime);
        if (boot == null) Runtime.LoadFirstScene(GameScenes.SoloMatch);
        else boot.Start(Host, GameScenes.SoloMatch);
    }

    public string Stored => Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");
    public string Text(string objectName) => Runtime.Find(objectName)!.Require<TextMesh>().Text;
    public string Clock => Match.hudGameTime.Require<TextMesh>().Text;
    public Texture2D? ResultPicture => Match.gameFinishStatusImage.Require<SpriteRenderer>().Material.MainTexture;
    public IEnumerable<string> Log => Host.LogTexts;
    public int LogCount(string text) => Host.LogTexts.Count(l => l == text);
    public IEnumerable<string> SoundsOfMatch => Host.Sounds.Where(s => s.Source == "GameController").Select(s => s.Clip);

    /// <summary>Runs until the kick-off lets the ball go; the clock starts with the next frame.</summary>
    public void RunKickOff()
    {
        Assert.True(Host.RunUntil(() => !Match.isFirstRun, 400), "the kick-off never came");
    }

    /// <summary>Runs through the kick-off until the whistle has released the ball.</summary>
    public void RunToPlay()
    {
        RunKickOff();
        Assert.True(Host.RunUntil(() => !BallBody.IsKinematic, 200), "the ball was never released");
    }

    /// <summary>Parks the ball over the pole, out of everyone's reach, so no goal can fall.</summary>
    public void ParkBall()
    {
        BallBody.IsKinematic = true;
        BallBody.UseGravity = false;
        BallBody.Velocity = Vector3.Zero;
        Ball.Position = new Vector3(0, 7.5f, 0);
    }

    /// <summary>Drops the ball just above the ground on one half so it lands there.</summary>
    public void DropBallOn(float x)
    {
        BallBody.IsKinematic = false;
        BallBody.UseGravity = true;
        Ball.Position = new Vector3(x, SceneValues.GroundTop + SceneValues.BallRadius + 0.3f, 0);
        BallBody.Velocity = new Vector3(0, -4, 0);
    }

    /// <summary>
    /// Lets the ball land on a half (negative x: the player's, a goal for the CPU) and returns the
    /// frame in which the ball decided the goal.
    /// </summary>
    public long Score(float x)
    {
        int goals = GameController.playerGoals + GameController.cpuGoals;
        DropBallOn(x);
        Assert.True(Host.RunUntil(() => GameController.playerGoals + GameController.cpuGoals > goals, 60), "the ball never came down");
        return Runtime.Time.FrameCount;
    }

    /// <summary>Ends the match in the next frame with the counts given, as the clock running out would.</summary>
    public void FinishWith(int playerGoals, int cpuGoals)
    {
        GameController.playerGoals = playerGoals;
        GameController.cpuGoals = cpuGoals;
        GameController.gameTime = 0;
        Host.Step();
        Assert.True(Match.gameFinishFlag, "the end-of-match step did not run");
    }

    public void Click(string objectName)
    {
        var target = Runtime.Find(objectName);
        Assert.NotNull(target);
        Host.Input.Click(Runtime.MainCamera!.WorldToScreenPoint(target!.Transform.Position));
        Host.RunFrames(2); // down, then up, so the next press is a new one
    }

    public void Tap(Kelvora.Engine.Input.Key key)
    {
        Host.Input.Press(key);
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Plugged.End(Runtime);
        Host.Dispose();
        _dir.Dispose();
    }
}
