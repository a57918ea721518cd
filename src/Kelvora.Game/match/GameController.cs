using System.Collections;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Match;

/// <summary>
/// Runs one match: the clock, the goal counts, the kick-off, the end of the match and its
/// result, the in-place online restart. It also owns the player record (in
/// GameController.Record.cs), the goal sequences (in GameController.Goals.cs) and the sound
/// source of the whistles, goal sounds and countdown beeps. One per match scene, told apart by
/// <see cref="isNetwork"/>; other classes reach it through <see cref="GetI"/>.
/// </summary>
public partial class GameController : Behaviour
{
    /// <summary>Match length in seconds (class-wide: the running game's, kept in its context).</summary>
    public static int gameTime { get => Counts.gameTime; set => Counts.gameTime = value; }
    private int remainingTime;
    private float Timer;
    /// <summary>Goals of the left side (the solo player; online "Player1").</summary>
    public static int playerGoals { get => Counts.playerGoals; set => Counts.playerGoals = value; }
    /// <summary>Goals of the right side (the CPU; online "Player2").</summary>
    public static int cpuGoals { get => Counts.cpuGoals; set => Counts.cpuGoals = value; }
    private static MatchCounts Counts => GameContext.Current.Match;
    /// <summary>Seconds from the start of the kick-off countdown to the start whistle.</summary>
    public float startDelay = 3f;
    public bool gameIsFinished;
    public bool gameFinishFlag;
    public AudioClip startWistle = null!;
    public AudioClip endWistle = null!;
    public AudioClip[] goalReceived = [];
    public AudioClip[] goalLanded = [];
    public Template counter = null!;
    public GameObject hudPlayerGoals = null!;
    public GameObject hudCpuGoals = null!;
    public GameObject hudGameTime = null!;
    public GameObject ball = null!;
    public Template goalPlane = null!;
    public GameObject? GameFinishPlane;
    public GameObject? GameoverPlane;
    public GameObject gameFinishStatusImage = null!;
    /// <summary>The finish panel's goal counts, filled as it is shown (none in a scene without them).</summary>
    public GameObject? finalPlayerGoals;
    public GameObject? finalCpuGoals;
    /// <summary>Result pictures: 0 local win, 1 local loss, 2 draw.</summary>
    public Texture2D[] statusImages = [];
    public bool isFirstRun = true;
    public bool isGoalTransition;
    public bool isNetwork;
    /// <summary>Online local side: 2 = left (White), 1 = right (Black), 0 = not chosen yet.</summary>
    public int isTeam;
    public bool isRestart;
    public bool isGameOver;
    /// <summary>Two people at this machine play the two sides (the solo scene without the CPU): no record, no boards.</summary>
    public bool twoPlayers;
    /// <summary>The finish panel's line that names the winner of a two-player match.</summary>
    public TextMesh? finishWinner;
    public TextMesh UserName1 = null!;
    public TextMesh UserName2 = null!;
    public int Score1;
    public int Score2;
    public int Score3;
    // the record parser's scratch: the text last read and its fields
    private string[]? Lines;
    private string? Line;

    /// <summary>Where the kick-off countdown copy is created (in front of the pitch).</summary>
    public static readonly Vector3 CounterPosition = new(0, 1.8f, -1);
    public const string CounterName = "Starting-Time-Counter";

    private AudioSource? _source;
    private AudioSource? _endWhistleSource;
    private HudText _hudPlayer;
    private HudText _hudCpu;
    private HudText _hudClock;
    private HudText _finalPlayer;
    private HudText _finalCpu;

    /// <summary>The match controller of the loaded scenes, or none (logged).</summary>
    public static GameController? GetI => SceneInstance.Get<GameController>("GameController  Null Val : ");

    /// <summary>Whole seconds left on the clock.</summary>
    public int RemainingTime => remainingTime;

    /// <summary>Seconds of play since the clock started.</summary>
    public float ElapsedTime => Timer;

    private AudioSource Source => _source ??= GameObject.Get<AudioSource>() ?? GameObject.Add<AudioSource>();
    private AudioSource EndWhistleSource => _endWhistleSource ??= NewSourceBeside(Source);

    private AudioSource NewSourceBeside(AudioSource first)
    {
        var second = GameObject.Add<AudioSource>();
        second.Volume = first.Volume;
        return second;
    }

    // ---- creation and start ------------------------------------------------------------------

    protected override void OnCreate()
    {
        _hudPlayer = new HudText(hudPlayerGoals);
        _hudCpu = new HudText(hudCpuGoals);
        _hudClock = new HudText(hudGameTime, static seconds => string.Format("{0}:{1:00}", seconds / 60, seconds % 60));
        _finalPlayer = new HudText(finalPlayerGoals);
        _finalCpu = new HudText(finalCpuGoals);

        // the record, clamped and saved back at once (a two-player match leaves it alone)
        if (!twoPlayers) LoadRecord();

        // a fresh match
        gameIsFinished = false;
        gameFinishFlag = false;
        playerGoals = 0;
        cpuGoals = 0;
        manageGoals();

        // solo: labels, start charge, kick-off (two players: their names); online: a banner, and the kick-off waits for Init
        if (twoPlayers)
        {
            UserName1.Text = TwoPlayerNames[0];
            UserName2.Text = TwoPlayerNames[1];
            StartTask(init());
        }
        else if (!isNetwork)
        {
            WriteNameLabels();
            ChargeSoloStart();
            StartTask(init());
        }
        else if (ConfigData.GetI is { config_Ads: 0 })
        {
            AdsController.GetI?.RequestBannerAd();
        }

        // the finish panel waits for the end of the match
        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(false);
    }

    protected override void OnStart()
    {
        remainingTime = gameTime;
        Timer = 0;
        // The scene's clock reads a full match; a match of another length shows its own from the countdown on.
        _hudClock.Show(remainingTime);
    }

    /// <summary>Online kick-off: finds the ball by its tag and runs the kick-off.</summary>
    public void Init()
    {
        ball = Runtime.FindWithTag("Ball")!;
        StartTask(init());
    }

    private IEnumerator init()
    {
        if (!isFirstRun) yield break;

        if (ConfigData.GetI != null && AdsController.GetI is { bannerView: not null } ads) ads.DestroyBannerAd();

        Freeze(ball);

        Runtime.Instantiate(counter, CounterPosition, Rotations.Euler(0, 180, 0), CounterName);

        yield return Wait.Seconds(startDelay);

        isFirstRun = false;
        playSfx(startWistle);
        yield return Wait.Seconds(startWistle.Length);

        if (!isNetwork)
        {
            Release(ball, Vector3.Zero);
        }
        else if (GamePlatform.Of(Runtime).Rooms is { IsMasterClient: true })
        {
            SendBallStart();
        }
    }

    // ---- the frame loop ----------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (isFirstRun) return;
        manageGameTime();
        if (!gameIsFinished)
        {
            manageGoals();
            return;
        }
        if (gameFinishFlag) return;
        FinishMatch();
    }

    private void manageGameTime()
    {
        if (!gameIsFinished && !isFirstRun)
        {
            Timer += Time.DeltaTime;
            remainingTime = (int)(gameTime - Timer);
        }
        // Online one device ends the match for both (the room's master); the other shows 0:00 until
        // the master's end arrives, so a goal judged before the master's whistle counts on both.
        if (remainingTime <= 0)
        {
            remainingTime = 0;
            if (EndsTheMatch) gameIsFinished = true;
        }
        manageGoals();
        // goals that arrive by network can pass 20 between two frames
        if ((cpuGoals >= 20 || playerGoals >= 20) && EndsTheMatch) gameIsFinished = true;
        _hudClock.Show(remainingTime);
    }

    /// <summary>This device decides when the match is over: solo always, online the room's master.</summary>
    private bool EndsTheMatch => !isNetwork || GamePlatform.Of(Runtime).Rooms is not { InRoom: true } rooms || rooms.IsMasterClient;

    /// <summary>Online, the other device's clock has run out and it waits for the master's end.</summary>
    public bool WaitsForTheEnd => isNetwork && !isFirstRun && !gameIsFinished && remainingTime == 0 && !EndsTheMatch;

    /// <summary>The master's end of the match, with its final counts.</summary>
    public void EndMatchWith(int leftGoals, int rightGoals)
    {
        if (gameIsFinished) return;
        playerGoals = leftGoals;
        cpuGoals = rightGoals;
        remainingTime = 0;
        isFirstRun = false;
        gameIsFinished = true;
    }

    /// <summary>
    /// The master's clock as it released the ball, about one trip ago: the other device's clock
    /// started when the start call reached it and runs ahead by that trip.
    /// </summary>
    public void FollowClock(float masterElapsed, float tripSeconds)
    {
        if (EndsTheMatch || gameIsFinished) return;
        Timer = masterElapsed + tripSeconds;
        remainingTime = Math.Max(0, (int)(gameTime - Timer));
    }

    private void manageGoals()
    {
        _hudCpu.Show(cpuGoals);
        _hudPlayer.Show(playerGoals);
    }

    private void FinishMatch()
    {
        gameFinishFlag = true;
        if (isNetwork && EndsTheMatch && ball.Exists() && GamePlatform.Of(Runtime).Rooms is { InRoom: true } rooms)
            rooms.Rpc(ball, nameof(Online.OnBallController.RPC_MatchEnd), toAll: false, playerGoals, cpuGoals);
        if (ConfigData.GetI is { config_Ads: 0 }) AdsController.GetI?.RequestBannerAd();
        // its own source: the deciding goal's crowd may still hold the match's one
        EndWhistleSource.PlayUnlessPlaying(endWistle);
        ApplyResult();
        var pause = PauseManager.GetI;
        if (pause != null && pause.pausePlane.Exists()) pause.pausePlane!.SetActive(false);
        // The after-match banner covers the HUD's scoreboard, so the panel carries the score.
        _finalPlayer.Show(playerGoals);
        _finalCpu.Show(cpuGoals);
        // Shown only when the scene has one, so a scene without it still ends its match.
        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(true);
    }

    /// <summary>Decides the result, credits it to the record and shows its picture.</summary>
    private void ApplyResult()
    {
        if (twoPlayers)
        {
            ShowTwoPlayerResult();
            return;
        }
        int local, opponent;
        if (!isNetwork)
        {
            local = playerGoals;
            opponent = cpuGoals;
        }
        else if (isTeam == 2)
        {
            local = playerGoals;
            opponent = cpuGoals;
        }
        else if (isTeam == 1)
        {
            local = cpuGoals;
            opponent = playerGoals;
        }
        else
        {
            return; // no side chosen: no result
        }

        int picture;
        if (local > opponent)
        {
            Log.Info("Player1 Wins");
            if (isNetwork) CreditOnlineWin(); else CreditSoloWin();
            picture = 0;
        }
        else if (local < opponent)
        {
            Log.Info("Player2 Wins");
            if (isNetwork) CreditOnlineLossOrDraw(); else CreditSoloLoss();
            picture = 1;
        }
        else
        {
            Log.Info("Draw!");
            if (isNetwork) CreditOnlineLossOrDraw(); else CreditSoloDraw();
            picture = 2;
        }
        gameFinishStatusImage.Get<SpriteRenderer>()!.Material.MainTexture = statusImages[picture];
    }

    public static readonly string[] TwoPlayerNames = ["PLAYER 1", "PLAYER 2"];

    /// <summary>Names the winner on the finish panel; nothing is credited or reported.</summary>
    private void ShowTwoPlayerResult()
    {
        string line = playerGoals > cpuGoals ? TwoPlayerNames[0] + " WINS" : cpuGoals > playerGoals ? TwoPlayerNames[1] + " WINS" : "DRAW";
        Log.Info(playerGoals > cpuGoals ? "Player1 Wins" : cpuGoals > playerGoals ? "Player2 Wins" : "Draw!");
        if (finishWinner != null) finishWinner.Text = line;
        // the pictures speak to one player ("you"); with two, the line says it
        if (gameFinishStatusImage.Get<SpriteRenderer>() is { } picture)
        {
            picture.Material.MainTexture = statusImages[2];
            picture.Visible = false;
        }
    }

    // ---- restart (online) --------------------------------------------------------------------

    /// <summary>Restarts an online match in place: counts, clock and the whole kick-off again.</summary>
    public void Restart()
    {
        StopAllTasks();

        // The call may come before Init found the ball; a goal sequence on the ball's object must not
        // release the ball into the new countdown.
        if (!ball.Exists()) ball = Runtime.FindWithTag("Ball")!;
        if (ball.Exists()) ball.Get<Behaviour>()?.StopAllTasks();
        if (ball.Exists() && ball.Get<Online.OnBallController>() is { } networkBall)
        {
            // a landing reported before the restart is no goal of the new match
            networkBall.inPlay = false;
            if (networkBall.ballStartingPosition.Length > 1) ball.Position = networkBall.ballStartingPosition[1];
        }

        isRestart = false;
        isFirstRun = true;
        isGoalTransition = false;
        gameIsFinished = false;
        gameFinishFlag = false;
        playerGoals = 0;
        cpuGoals = 0;

        Freeze(ball);

        ChargeOnlineStart();

        StartTask(init());

        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(false);

        remainingTime = gameTime;
        Timer = 0;
        manageGoals();
        _hudClock.Show(remainingTime);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Plays a clip on the match's source: the clip is assigned, the source started only when silent.</summary>
    public void playSfx(AudioClip _clip) => Source.PlayUnlessPlaying(_clip);

    /// <summary>The local player's networked object: "Player1" when <see cref="isTeam"/> is 2, else "Player2".</summary>
    public GameObject? OnPlayerObject() => Runtime.FindWithTag(isTeam == 2 ? "Player1" : "Player2");

    private static RigidBody? BodyOf(GameObject? ballObject) => ballObject.Exists() ? ballObject!.Get<RigidBody>() : null;

    private static void Freeze(GameObject? ballObject)
    {
        if (BodyOf(ballObject) is not { } rb) return;
        rb.UseGravity = false;
        rb.IsKinematic = true;
    }

    /// <summary>Lets the ball fall again, with a push (zero for none).</summary>
    private static void Release(GameObject? ballObject, Vector3 impulse)
    {
        if (BodyOf(ballObject) is not { } rb) return;
        rb.UseGravity = true;
        rb.IsKinematic = false;
        if (impulse != Vector3.Zero) rb.AddImpulse(impulse);
    }

    /// <summary>"BallStart" to all devices through the ball's replicated object.</summary>
    private void SendBallStart()
    {
        if (GamePlatform.Of(Runtime).Rooms != null && ball.Exists() && ball.Get<Online.OnBallController>() is { } networkBall) networkBall.SendBallStart(Timer);
        else Log.Error("BallStart not sent: no room or no ball");
    }

    /// <summary>A HUD text, reformatted only when its number changes or someone else wrote it.</summary>
    private struct HudText
    {
        private readonly TextMesh? _mesh;
        private readonly Func<int, string>? _format;
        private int _shown;
        private string? _written;

        public HudText(GameObject? owner, Func<int, string>? format = null)
        {
            _mesh = owner?.Get<TextMesh>();
            _format = format;
            _shown = 0;
            _written = null;
        }

        public void Show(int value)
        {
            if (_mesh == null) return;
            if (_written != null && value == _shown && ReferenceEquals(_mesh.Text, _written)) return;
            _written = _format?.Invoke(value) ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shown = value;
            _mesh.Text = _written;
        }
    }
}
