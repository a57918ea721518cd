using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;
using static Kelvora.Game.Scenes.SceneValues;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The online match: the solo scene's pitch, scoreboard, panels and controls, the online screens and
/// managers, and the three templates the room builds its objects from ("Ball", and the two players
/// tagged "Player1" and "Player2").
/// </summary>
internal static class OnlineMatchScene
{
    public const string Player1Template = "OnPlayerWhite";
    public const string Player2Template = "OnPlayerBlack";

    public static void Build(Runtime rt)
    {
        PitchBuilder.Build(rt);
        var hitEffect = TemplatesBuilder.HitEffect();
        ActorsBuilder.BallShadow(rt);
        var hud = HudBuilder.Build(rt, numberedSides: true);
        var panels = PanelsBuilder.Build(rt);
        var canvas = ControlsBuilder.Build(rt, null);

        var templates = new[]
        {
            BallTemplate(hitEffect),
            PlayerTemplate(Player1Template, Side.Left.PlayerTag(), facing: 1f, GameInitializer.Player1Rotation,
                GameArt.Textures.PlayerHead, GameArt.Textures.PlayerHeadHit, GameArt.Textures.PlayerShoe),
            PlayerTemplate(Player2Template, Side.Right.PlayerTag(), facing: -1f, GameInitializer.Player2Rotation,
                GameArt.Textures.CpuHead, GameArt.Textures.CpuHeadHit, GameArt.Textures.CpuShoe),
        };
        if (GamePlatform.Of(rt).Rooms is IRoomService rooms)
        {
            rooms.RegisterTemplate(templates[0], ownershipMayBeTaken: true, BallCalls);
            rooms.RegisterTemplate(templates[1], ownershipMayBeTaken: false, PlayerCalls);
            rooms.RegisterTemplate(templates[2], ownershipMayBeTaken: false, PlayerCalls);
        }

        var gc = MatchControllerBuilder.Build(rt, hud, panels, canvas, isNetwork: true);
        gc.finishNote = RestartOfferBuilder.FinishNote(rt, panels.Finish);

        // this device's view of the match: its input and what its room session received and sent
        var tally = gc.GameObject.Add<Replay.MatchTally>();
        tally.firstFrame = rt.SceneStart.FrameCount + 1;
        var recorder = gc.GameObject.Add<Replay.OnlineRecorder>();
        recorder.start = Replay.MatchStart.Capture(rt, seed: 0) with { Kind = Replay.MatchKind.Online };
        recorder.tally = tally;
        rt.RecordScene();

        var online = rt.CreateObject("Online");
        var ui = online.Add<UIManager>();
        var nm = online.Add<NetworkManager>();
        var init = online.Add<GameInitializer>();
        var state = online.Add<MultiplayerGameController>();
        ui.networkManager = nm;
        ui.startLevel = GameOptions.Of(rt).Level;
        nm.uiManager = ui;
        nm.gameInitializer = init;
        init.multiPlayer1 = templates[1];
        init.multiPlayer2 = templates[2];
        init.networkManager = nm;
        state.SetNetworkManager(nm);
        RestartOfferBuilder.Build(rt, online);
        online.Add<DropWait>().uiManager = ui;
        RestartOfferBuilder.Rematch(rt, online, panels.Finish);
        OnlineScreensBuilder.Build(rt, ui, canvas);
        canvas.SetActive(false);

        if (GameOptions.Of(rt).Bot) online.Add<BotConnect>();
    }

    // The remote calls of each template: the methods its components mark as such, and nothing else.
    // A new call is declared by marking its method [RemoteCall] on one of these components.
    public static readonly RemoteCalls BallCalls = RemoteCalls.Of(typeof(OnBallController));
    public static readonly RemoteCalls PlayerCalls = RemoteCalls.Of(typeof(OnPlayerController), typeof(NetworkPhysic), typeof(MultiplayerBoard));

    private static Template BallTemplate(Template hitEffect) => new(GameInitializer.BallTemplate, o =>
    {
        var sounds = GameArt.Sounds;
        ActorsBuilder.DressBall(o, GameInitializer.BallRotation);
        var bc = o.Add<OnBallController>();
        bc.ballHitGround = sounds.GroundHit;
        bc.ballHitMiddlePole = sounds.PoleHit;
        bc.ballHitHead = sounds.HeadHits;
        // Cloned so that each ball has its own array; writing to one ball's positions cannot alter
        // the shared values in SceneValues.
        bc.ballStartingPosition = (Vector3[])BallStartingPositions.Clone();
        bc.hitEffect = hitEffect;
        bc.ballShadow = o.Runtime.Find("BallShadow");
        // Heights of the ball's centre, not its edge: resting on the grass it is at -1 + 0.42 =
        // -0.58, and just clearing the pole at -1 + 2.1 + 0.42 = 1.52.
        bc.lowestCentreY = GroundTop + BallRadius;
        bc.poleClearY = GroundTop + PoleHeight + BallRadius;
    });

    private static Template PlayerTemplate(string name, string tag, float facing, Quaternion createdAs,
        Texture2D face, Texture2D hitFace, Texture2D shoe) => new(name, o =>
    {
        ActorsBuilder.DressCharacter(o, tag, facing, face, hitFace, shoe, createdAs);
        var pc = o.Add<OnPlayerController>();
        pc.Anim = o.Get<Animator>()!;
        pc.isNetwork = true;
        o.Add<NetworkPhysic>();
        o.Add<MatchSnapshot>();
        o.Add<MultiplayerBoard>();
    });
}
