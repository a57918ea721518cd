using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.MatchRules;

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

    public RealMatch(string? storedRecord = null, float frameTime = Frame, IGameServices? services = null, IRoomSession? rooms = null)
    {
        GamePlatform.Services = services;
        GamePlatform.Rooms = rooms;
        Host = new HeadlessHost(_dir.Path, seed: 11, frameTime: frameTime);
        if (storedRecord != null)
        {
            Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
            Runtime.SecureSettings.Save();
        }
        GameScenes.Register(Runtime);
        Runtime.LoadFirstScene(GameScenes.SoloMatch);
    }

    public string Stored => Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");
    public string Text(string objectName) => Runtime.Find(objectName)!.Require<TextMesh>().Text;
    public string Clock => Match.hudGameTime.Require<TextMesh>().Text;
    public Texture2D? ResultPicture => Match.gameFinishStatusImage.Require<SpriteRenderer>().Material.MainTexture;
    public IEnumerable<string> Log => Host.LogTexts;
    public int LogCount(string text) => Host.LogTexts.Count(l => l == text);

    /// <summary>Runs until the kick-off lets the ball go; the clock starts with the next frame.</summary>
    public void RunKickOff()
    {
        Assert.True(Host.RunUntil(() => !Match.isFirstRun, 400), "the kick-off never came");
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
        Host.Dispose();
        ClassWide.Reset();
        _dir.Dispose();
    }
}

/// <summary>What outlives a host: the class-wide match values and the plugged-in services.</summary>
internal static class ClassWide
{
    public static void Reset()
    {
        GameController.gameTime = 600;
        GameController.playerGoals = 0;
        GameController.cpuGoals = 0;
        GamePlatform.Services = null;
        GamePlatform.Rooms = null;
    }
}

/// <summary>A game-services provider that answers sign-in as told and keeps every report.</summary>
internal sealed class FakeServices : Kelvora.Tests.Fakes.StubGameServices
{
    public List<(string Board, long Score)> Reports { get; } = new();
    public Action? OnReport { get; set; }

    public override void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        Reports.Add((leaderboardId, score));
        OnReport?.Invoke();
    }
}

/// <summary>A room that keeps what the match publishes and calls.</summary>
internal sealed class FakeRoom : IRoomSession
{
    public bool IsConnected { get; set; } = true;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient { get; set; } = true;
    public int PlayerCount { get; set; } = 2;
    public int MaxPlayers { get; set; } = 2;
    public int Disconnects;
    public List<int> Published { get; } = new();
    public List<string> Calls { get; } = new();
    public Action<int>? OnPublish { get; set; }

    public void Disconnect() { Disconnects++; IsConnected = false; InRoom = false; }

    public void SetLocalScore(int score)
    {
        Published.Add(score);
        OnPublish?.Invoke(score);
    }

    public void Rpc(GameObject target, string method, bool toAll, params object[] args) => Calls.Add($"{target.Name}.{method}{(toAll ? " all" : " others")}");
}
