using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Tasks;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Match;

/// <summary>
/// Runs one match: the kick-off, the frame loop that drives the clock, the end of the match and its
/// result, the in-place online restart. Its jobs live in their own classes: the clock and score
/// (<see cref="MatchClock"/>), the player record (<see cref="PlayerRecord"/>) and the goal sequence
/// (<see cref="GoalSequence"/>); the banner ads and the leaderboards react to its events
/// (<see cref="KickingOff"/>, <see cref="MatchEnded"/>, <see cref="PlayerRecord.Credited"/>). One per
/// match scene, told apart by <see cref="isNetwork"/>; other classes reach it through <see cref="GetI"/>.
/// </summary>
public partial class GameController : Behaviour
{
    public const string RecordKey = PlayerRecord.RecordKey;

    /// <summary>Match length in seconds (class-wide: the running game's, kept in its context).</summary>
    public static int gameTime { get => Counts.gameTime; set => Counts.gameTime = value; }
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
    /// <summary>This device's side online (<see cref="isTeam"/> as a side); none before it is chosen.</summary>
    public Side? LocalSide
    {
        get => Sides.FromIsTeam(isTeam);
        set => isTeam = value.IsTeam();
    }
    public bool isRestart;
    /// <summary>
    /// The match's restart number online: 0 for the first kick-off, then the number each in-place restart
    /// takes. Every verdict and release carries it, so a call sent before a restart is turned away after it.
    /// </summary>
    public int restartNumber;
    public bool isGameOver;
    /// <summary>Online, the other player has left this match (during play or after its whistle).</summary>
    public bool opponentLeft;
    /// <summary>The finish panel's line under its title: why the match ended when not by the clock or the goals.</summary>
    public TextMesh? finishNote;
    /// <summary>Two people at this machine play the two sides (the solo scene without the CPU): no record, no boards.</summary>
    public bool twoPlayers;
    /// <summary>The finish panel's line that names the winner of a two-player match.</summary>
    public TextMesh? finishWinner;
    public TextMesh UserName1 = null!;
    public TextMesh UserName2 = null!;

    /// <summary>Where the kick-off countdown copy is created (in front of the pitch).</summary>
    public static readonly Vector3 CounterPosition = new(0, 1.8f, -1);
    public const string CounterName = "Starting-Time-Counter";

    private AudioSource? _source;
    private AudioSource? _endWhistleSource;
    private MatchClock? _clock;
    private PlayerRecord? _record;
    // what this match put on the pitch (countdowns, banners, effects): a restart ends them with it
    private readonly List<GameObject> _made = [];
    private MatchOutcome? _outcome;

    /// <summary>The match controller of the loaded scenes, or none (logged).</summary>
    public static GameController? GetI => SceneInstance.Get<GameController>("GameController  Null Val : ");

    /// <summary>The kick-off is about to hold the ball for its countdown.</summary>
    public event Action? KickingOff;

    /// <summary>The end-of-match step has begun (the result follows in the same frame).</summary>
    public event Action? MatchEnded;

    /// <summary>The player record this match charges and credits.</summary>
    public PlayerRecord Record => _record ??= new PlayerRecord(() => Runtime.SecureSettings, Log, PublishTo) { Kept = isNetwork || !GameOptions.Of(Runtime).Bot };

    public int Score1 { get => Record.Score1; set => Record.Score1 = value; }
    public int Score2 { get => Record.Score2; set => Record.Score2 = value; }
    public int Score3 { get => Record.Score3; set => Record.Score3 = value; }

    internal MatchClock Clock => _clock ??=
        new MatchClock(GameContext.Of(Runtime).Match, hudPlayerGoals, hudCpuGoals, hudGameTime, finalPlayerGoals, finalCpuGoals);

    /// <summary>Whole seconds left on the clock.</summary>
    public int RemainingTime => Clock.remainingTime;

    /// <summary>Seconds of play since the clock started.</summary>
    public float ElapsedTime => Clock.Timer;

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
        // the record, clamped and saved back at once (a two-player match leaves it alone)
        if (!twoPlayers) Record.Load();

        // a fresh match
        gameIsFinished = false;
        gameFinishFlag = false;
        Clock.ClearGoals();

        // solo: labels, start charge, kick-off (two players: their names); online the kick-off waits for Init
        if (twoPlayers)
        {
            UserName1.Text = TwoPlayerNames[0];
            UserName2.Text = TwoPlayerNames[1];
            StartTask(init());
        }
        else if (!isNetwork)
        {
            WriteNameLabels();
            Record.ChargeSoloStart();
            StartTask(init());
        }

        // the finish panel waits for the end of the match
        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(false);
    }

    protected override void OnStart()
    {
        // The scene's clock reads a full match; a match of another length shows its own from the countdown on.
        Clock.Wind();
    }

    /// <summary>Online kick-off: finds the ball by its tag and runs the kick-off.</summary>
    public void Init()
    {
        ball = Runtime.FindWithTag("Ball")!;
        KickedOff = true;
        StartTask(init());
    }

    /// <summary>Online, the match has begun here (its start call came): a drop from now on holds it.</summary>
    public bool KickedOff { get; private set; }

    private IEnumerator init()
    {
        if (!isFirstRun) yield break;
        _kickOffStarted = true;

        KickingOff?.Invoke();

        Freeze(ball);

        MakeForMatch(counter, CounterPosition, Rotations.Euler(0, 180, 0), CounterName);

        yield return Wait.Seconds(startDelay);
        // the other player may have left during the countdown: nothing to kick off
        if (gameIsFinished) yield break;

        isFirstRun = false;
        playSfx(startWistle);
        yield return Wait.Seconds(startWistle.Length);

        if (!isNetwork || GamePlatform.Of(Runtime).Rooms is { IsMasterClient: true }) PutBallInPlay(Vector3.Zero);
    }

    // ---- the frame loop ----------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (isFirstRun) return;
        // Online one device ends the match for both (the room's master); the other shows 0:00 until
        // the master's end arrives, so a goal judged before the master's whistle counts on both.
        bool outOfTime = Clock.Run(Time.DeltaTime, running: !gameIsFinished);
        if ((outOfTime || Clock.GoalLimitReached) && EndsTheMatch) gameIsFinished = true;
        if (!gameIsFinished) return;
        if (gameFinishFlag) return;
        FinishMatch();
    }

    /// <summary>This device decides when the match is over: solo always, online the room's master.</summary>
    private bool EndsTheMatch => !isNetwork || GamePlatform.Of(Runtime).Rooms is not { InRoom: true } rooms || rooms.IsMasterClient;

    /// <summary>Online, the other device's match is over by its clock or its goals and it waits for the master's end.</summary>
    public bool WaitsForTheEnd => isNetwork && !isFirstRun && !gameIsFinished && (Clock.remainingTime == 0 || Clock.GoalLimitReached) && !EndsTheMatch;

    /// <summary>
    /// The master's end of the match, with its final counts and the seconds its clock had left, so both
    /// devices credit the same result (a win by 20 goals with time left counts as such on both).
    /// </summary>
    public void EndMatchWith(int leftGoals, int rightGoals, int secondsLeft)
    {
        if (gameIsFinished) return;
        playerGoals = leftGoals;
        cpuGoals = rightGoals;
        Clock.remainingTime = Math.Clamp(secondsLeft, 0, gameTime);
        isFirstRun = false;
        gameIsFinished = true;
    }

    /// <summary>Whether a call of the match numbered <paramref name="number"/> belongs to this one; logs the one turned away.</summary>
    public bool IsThisMatch(int number, string call)
    {
        if (number == restartNumber) return true;
        Log.Info($"{call} of match {number} turned away: this is match {restartNumber}");
        return false;
    }

    /// <summary>
    /// The other player left this match. After the whistle the result stands, with a line that says so;
    /// during play the player who stayed wins it, credited as a win; a device waiting for the master's
    /// whistle ends on the counts it has.
    /// </summary>
    public void OpponentLeft()
    {
        opponentLeft = true;
        isGameOver = true;
        if (finishNote != null) finishNote.Text = OpponentLeftNote;
        if (gameFinishFlag) return;
        if (WaitsForTheEnd) EndMatchWith(playerGoals, cpuGoals, Clock.remainingTime);
        // Over a slow link the master's end can come in the same poll as its leave, before this
        // device's frame has shown it: that match was played out, not walked out of.
        else if (!gameIsFinished) _outcome = MatchOutcome.Win;
        gameIsFinished = true;
        isFirstRun = false;
        FinishMatch();
    }

    public const string OpponentLeftNote = "The other player left the room";

    /// <summary>
    /// The master's clock as it released the ball, about one trip ago: the other device's clock
    /// started when the start call reached it and runs ahead by that trip.
    /// </summary>
    public void FollowClock(float masterElapsed, float tripSeconds)
    {
        if (EndsTheMatch || gameIsFinished) return;
        Clock.Follow(masterElapsed + tripSeconds);
    }

    private void FinishMatch()
    {
        gameFinishFlag = true;
        if (isNetwork && EndsTheMatch && !opponentLeft && ball.Exists() && GamePlatform.Of(Runtime).Rooms is { InRoom: true } rooms)
            rooms.Rpc(ball, nameof(Online.OnBallController.RPC_MatchEnd), toAll: false, playerGoals, cpuGoals, Clock.remainingTime, restartNumber);
        SendMatchResult();
        MatchEnded?.Invoke();
        // its own source: the deciding goal's crowd may still hold the match's one
        EndWhistleSource.PlayUnlessPlaying(endWistle);
        ApplyResult();
        var pause = PauseManager.GetI;
        if (pause != null && pause.pausePlane.Exists()) pause.pausePlane!.SetActive(false);
        Clock.ShowFinalScore();
        // Shown only when the scene has one, so a scene without it still ends its match.
        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(true);
    }

    /// <summary>Online, this device's end once the match is over: its own goals, the other side's, the seconds left.</summary>
    public (int Own, int Other, int SecondsLeft)? LocalEnd()
    {
        if (!isNetwork || !gameFinishFlag || LocalSide is not { } side) return null;
        return side == Side.Left ? (playerGoals, cpuGoals, Clock.remainingTime) : (cpuGoals, playerGoals, Clock.remainingTime);
    }

    /// <summary>
    /// Each device tells the room its end of the match ("RPC_MatchResult" on its own player, to the other): the
    /// server credits the online board from the two it sees, never from a device's report to the board.
    /// </summary>
    private void SendMatchResult()
    {
        if (LocalEnd() is not { } end || GamePlatform.Of(Runtime).Rooms is not { InRoom: true } rooms || OnPlayerObject() is not { } own) return;
        rooms.Rpc(own, nameof(Online.OnPlayerController.RPC_MatchResult), toAll: false, end.Own, end.Other, end.SecondsLeft);
    }

    /// <summary>Decides the result from the local side, credits it to the record and shows its picture.</summary>
    private void ApplyResult()
    {
        if (twoPlayers)
        {
            ShowTwoPlayerResult();
            return;
        }
        Side? local = isNetwork ? LocalSide : Side.Left;
        if (IsWatching)
        {
            ShowWatchedResult();
            return;
        }
        if (local is not { } side) return; // no side chosen: no result
        int mine = side == Side.Left ? playerGoals : cpuGoals;
        int theirs = side == Side.Left ? cpuGoals : playerGoals;
        // a match the other player walked out of is the stayer's, whatever the counts
        var outcome = _outcome ?? (mine > theirs ? MatchOutcome.Win : mine < theirs ? MatchOutcome.Loss : MatchOutcome.Draw);
        Log.Info(outcome switch { MatchOutcome.Win => "Player1 Wins", MatchOutcome.Loss => "Player2 Wins", _ => "Draw!" });
        Record.Credit(new MatchResult(isNetwork, outcome, Clock.remainingTime));
        if (!isNetwork) WriteNameLabels();
        int picture = outcome switch { MatchOutcome.Win => 0, MatchOutcome.Loss => 1, _ => 2 };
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

    // ---- goals -------------------------------------------------------------------------------

    /// <summary>The solo match and the master device: the local side is the left side. <paramref name="_side"/>: 0 the left half, 1 the right.</summary>
    public IEnumerator manageGoalEvent(int _side) => GoalSequence.Run(this, Sides.FromHalfIndex(_side), local: Side.Left);

    /// <summary>The other device of an online match: the local side is the right side.</summary>
    public IEnumerator manageGoalEventClient(int _side) => GoalSequence.Run(this, Sides.FromHalfIndex(_side), local: Side.Right);

    /// <summary>
    /// An online goal as the master judged it: the counts after it come with the call, so both
    /// devices show the judge's board whatever reached them in between.
    /// </summary>
    public IEnumerator JudgedGoal(Side half, Side local, int leftGoals, int rightGoals) =>
        GoalSequence.Run(this, half, local, (leftGoals, rightGoals));

    // ---- the record --------------------------------------------------------------------------

    /// <summary>Writes the record under "GameData".</summary>
    public void SaveScore() => Record.Save();

    /// <summary>The start of an online match (team chosen, in-place restart): publish, then −1 when above 0.</summary>
    public void ChargeOnlineStart() => Record.ChargeOnlineStart();

    /// <summary>The local player's "score" property in the room becomes <see cref="Score3"/>.</summary>
    public void PublishScore() => Record.Publish();

    private void PublishTo(int score3) => GamePlatform.Of(Runtime).Rooms?.SetLocalScore(score3);

    private void WriteNameLabels()
    {
        UserName1.Text = "@Player (" + Score1.ToString(CultureInfo.InvariantCulture) + ")";
        UserName2.Text = "Android (" + Score2.ToString(CultureInfo.InvariantCulture) + ")";
    }

    // ---- restart (online) --------------------------------------------------------------------

    /// <summary>Restarts an online match in place under the next restart number.</summary>
    public void Restart() => Restart(restartNumber + 1);

    /// <summary>Restarts an online match in place: counts, clock and the whole kick-off again, as match <paramref name="number"/>.</summary>
    public void Restart(int number)
    {
        StopPlay();
        restartNumber = number;
        _outcome = null;
        if (finishNote != null) finishNote.Text = "";
        if (ball.Exists() && ball.Get<Online.OnBallController>() is { ballStartingPosition.Length: > 1 } networkBall)
            ball.Position = networkBall.ballStartingPosition[1];

        isRestart = false;
        _kickOffStarted = false;
        gameIsFinished = false;
        gameFinishFlag = false;
        Counts.playerGoals = 0;
        Counts.cpuGoals = 0;

        // a spectator plays no side: nothing to charge
        if (!IsWatching) ChargeOnlineStart();

        StartTask(init());

        if (GameFinishPlane.Exists()) GameFinishPlane!.SetActive(false);

        Clock.Wind();
        Clock.ShowGoals();
    }

    /// <summary>
    /// Ends whatever runs on the pitch (the kick-off, a goal sequence, its banner, the countdown) and holds the ball
    /// frozen where it is, out of play: the clock waits and no landing is a goal until the next kick-off releases it.
    /// </summary>
    private void StopPlay()
    {
        StopAllTasks();
        // The call may come before Init found the ball; a goal sequence on the ball's object must not
        // release the ball into the new countdown.
        if (!ball.Exists()) ball = Runtime.FindWithTag("Ball")!;
        if (ball.Exists())
            foreach (var behaviour in ball.GetAll<Behaviour>()) behaviour.StopAllTasks();
        foreach (var made in _made)
        {
            if (!made.Exists()) continue;
            // gone at the end of this frame; its tasks (a countdown's next beep) stop now
            foreach (var behaviour in made.GetAll<Behaviour>()) behaviour.StopAllTasks();
            made.Destroy();
        }
        _made.Clear();
        // a landing reported before now is no goal of what follows
        if (ball.Exists() && ball.Get<Online.OnBallController>() is { } networkBall) networkBall.inPlay = false;
        isFirstRun = true;
        isGoalTransition = false;
        Freeze(ball);
    }

    /// <summary>
    /// Online, a link dropped mid-match: play stops where it is, the clock and the ball wait and nothing is judged
    /// until <see cref="ResumeFrom"/>. Before the kick-off and after the whistle there is nothing to hold.
    /// </summary>
    public void HoldForDrop()
    {
        if (!isNetwork || !KickedOff || gameFinishFlag) return;
        StopPlay();
        Log.Info("Match held: a link dropped");
    }

    /// <summary>
    /// Resumes an online match from the master's state: its counts, its clock and its match number, then a kick-off
    /// countdown, at whose end the master puts the ball back in play where it lies.
    /// </summary>
    public void ResumeFrom(int leftGoals, int rightGoals, float played, int number)
    {
        if (!isNetwork || gameFinishFlag) return;
        StopPlay();
        restartNumber = number;
        gameIsFinished = false;
        Counts.playerGoals = leftGoals;
        Counts.cpuGoals = rightGoals;
        Clock.Follow(played);
        Clock.Show();
        Log.Info($"Match resumed at {leftGoals} - {rightGoals} with {Clock.remainingTime} s left");
        StartTask(init());
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>A copy of a template that belongs to this match: an in-place restart destroys it.</summary>
    public GameObject MakeForMatch(Template template, Vector3 position, Quaternion rotation, string? name = null)
    {
        _made.RemoveAll(o => !o.Exists());
        var copy = Runtime.Instantiate(template, position, rotation, name);
        _made.Add(copy);
        return copy;
    }

    /// <summary>Plays a clip on the match's source: the clip is assigned, the source started only when silent.</summary>
    public void playSfx(AudioClip _clip) => Source.PlayUnlessPlaying(_clip);

    /// <summary>The local player's networked object: "Player1" on the left side, else "Player2" (before a side is chosen too).</summary>
    public GameObject? OnPlayerObject() => Runtime.FindWithTag((LocalSide ?? Side.Right).PlayerTag());

    private static RigidBody? BodyOf(GameObject? ballObject) => ballObject.Exists() ? ballObject!.Get<RigidBody>() : null;

    private static void Freeze(GameObject? ballObject)
    {
        if (BodyOf(ballObject) is not { } rb) return;
        rb.UseGravity = false;
        rb.IsKinematic = true;
        // a kinematic body keeps its speed: frozen, it stays put
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = 0;
    }

    /// <summary>
    /// The ball back in play: solo it falls again here, with a push (zero for none); online the
    /// master sends "BallStart" to all devices through the ball's replicated object.
    /// </summary>
    internal void PutBallInPlay(Vector3 soloImpulse)
    {
        if (!isNetwork)
        {
            if (BodyOf(ball) is not { } rb) return;
            rb.UseGravity = true;
            rb.IsKinematic = false;
            if (soloImpulse != Vector3.Zero) rb.AddImpulse(soloImpulse);
        }
        else if (GamePlatform.Of(Runtime).Rooms != null && ball.Exists() && ball.Get<Online.OnBallController>() is { } networkBall)
            networkBall.SendBallStart(Clock.Timer);
        else Log.Error("BallStart not sent: no room or no ball");
    }
}
