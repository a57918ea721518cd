using System.Collections;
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
/// Runs one match: the clock and the goal counts, the kick-off, the end of the match and its result,
/// and the online restart in place. Its audio source plays the whistles, goal sounds and beeps.
/// </summary>
public partial class GameController : Behaviour
{
    public static int gameTime = 600;
    private int remainingTime;
    private float Timer;
    public static int playerGoals;
    public static int cpuGoals;
    public float startDelay = 3;
    public bool gameIsFinished;
    public bool gameFinishFlag;
    public AudioClip startWistle = null!;
    public AudioClip endWistle = null!;
    public AudioClip[] goalReceived = Array.Empty<AudioClip>();
    public AudioClip[] goalLanded = Array.Empty<AudioClip>();
    public Template counter = null!;
    public GameObject hudPlayerGoals = null!;
    public GameObject hudCpuGoals = null!;
    public GameObject hudGameTime = null!;
    public GameObject ball = null!;
    public Template goalPlane = null!;
    public GameObject? GameFinishPlane;
    public GameObject? GameoverPlane;
    public GameObject gameFinishStatusImage = null!;
    public Texture2D[] statusImages = Array.Empty<Texture2D>();
    public bool isFirstRun = true;
    public bool isGoalTransition;
    public bool isNetwork;
    public int isTeam;
    public bool isRestart;
    public bool isGameOver;
    public TextMesh UserName1 = null!;
    public TextMesh UserName2 = null!;
    public int Score1;
    public int Score2;
    public int Score3;
    private static GameController? m_Instance;

    public static GameController? GetI
    {
        get
        {
            if (m_Instance.Exists()) return m_Instance;
            m_Instance = Runtime.Current.FindObjectOfType<GameController>();
            if (m_Instance == null) Runtime.Current.Log.Error("GameController  Null Val : ");
            return m_Instance;
        }
    }

    /// <summary>Seconds left on the clock, as the HUD shows them.</summary>
    public int RemainingTime => remainingTime;

    protected override void OnCreate()
    {
        LoadRecord();
        gameIsFinished = false;
        gameFinishFlag = false;
        playerGoals = 0;
        cpuGoals = 0;
        manageGoals();
        if (!isNetwork)
        {
            WriteNameLabels();
            Score1 = Math.Max(0, Score1 - 1);
            SaveScore();
            StartTask(init());
        }
        else if (ConfigData.GetI is { config_Ads: 0 })
        {
            AdsController.GetI?.RequestBannerAd();
        }
        GameFinishPlane?.SetActive(false);
    }

    protected override void OnStart()
    {
        remainingTime = gameTime;
        Timer = 0;
    }

    /// <summary>The online kick-off, on both devices once the match starts.</summary>
    public void Init()
    {
        ball = Runtime.FindWithTag("Ball")!;
        StartTask(init());
    }

    private IEnumerator init()
    {
        if (!isFirstRun) yield break;
        if (ConfigData.GetI != null && AdsController.GetI is { bannerView: { } banner } && banner.Exists()) banner.Destroy();
        Freeze(ball);
        Runtime.Instantiate(counter, new System.Numerics.Vector3(0, 1.8f, -1), Rotations.Euler(0, 180, 0), "Starting-Time-Counter");
        yield return Wait.Seconds(startDelay);
        isFirstRun = false;
        playSfx(startWistle);
        yield return Wait.Seconds(startWistle.Length);
        ReleaseBall(push: false);
    }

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

        gameFinishFlag = true;
        if (ConfigData.GetI is { config_Ads: 0 }) AdsController.GetI?.RequestBannerAd();
        playSfx(endWistle);
        DecideResult();
        if (PauseManager.GetI?.pausePlane is { } pausePanel && pausePanel.Exists()) pausePanel.SetActive(false);
        GameFinishPlane?.SetActive(true);
    }

    private void manageGameTime()
    {
        if (!gameIsFinished && !isFirstRun)
        {
            Timer += Time.DeltaTime;
            remainingTime = (int)(gameTime - Timer);
        }
        if (remainingTime <= 0)
        {
            remainingTime = 0;
            gameIsFinished = true;
        }
        manageGoals();
        if (cpuGoals == 20 || playerGoals == 20) gameIsFinished = true;
        SetText(hudGameTime, string.Format("{0}:{1:00}", remainingTime / 60, remainingTime % 60));
    }

    private void manageGoals()
    {
        SetText(hudCpuGoals, cpuGoals.ToString());
        SetText(hudPlayerGoals, playerGoals.ToString());
    }

    /// <summary>Restarts an online match in place: counts, clock and kick-off, countdown included.</summary>
    public void Restart()
    {
        StopAllTasks();
        if (ball.Get<Online.OnBallController>() is { ballStartingPosition.Length: > 1 } onBall)
            ball.Transform.Position = onBall.ballStartingPosition[1];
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
        GameFinishPlane?.SetActive(false);
        remainingTime = gameTime;
        Timer = 0;
    }

    /// <summary>The local player's networked object: "Player1" on the left side, else "Player2".</summary>
    public GameObject? OnPlayerObject() => Runtime.FindWithTag(isTeam == 2 ? "Player1" : "Player2");

    /// <summary>Assigns the clip and starts the source only when it is not already playing.</summary>
    public void playSfx(AudioClip _clip)
    {
        var source = GameObject.Get<AudioSource>();
        if (source == null) return;
        source.Clip = _clip;
        if (!source.IsPlaying) source.Play();
    }

    private static void Freeze(GameObject ball)
    {
        var body = ball.Get<RigidBody>();
        if (body == null) return;
        body.UseGravity = false;
        body.IsKinematic = true;
    }

    /// <summary>Puts the ball back in play: solo it drops (with a small push after a goal); online the master device releases it on all.</summary>
    private void ReleaseBall(bool push)
    {
        if (!isNetwork)
        {
            var body = ball.Get<RigidBody>();
            if (body == null) return;
            body.UseGravity = true;
            body.IsKinematic = false;
            if (push) body.AddImpulse(new System.Numerics.Vector3(0, 1, 0));
        }
        else if (GamePlatform.Rooms is { IsMasterClient: true } rooms)
        {
            rooms.Rpc(ball, "BallStart", toAll: true);
        }
    }

    private static void SetText(GameObject holder, string text)
    {
        var mesh = holder.Get<TextMesh>();
        if (mesh != null) mesh.Text = text;
    }
}
