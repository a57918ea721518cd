using System.Diagnostics;
using System.Net;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Physics;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Providers.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;
using Kelvora.Rooms;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Rooms;

namespace Kelvora.Tests.Online;

/// <summary>
/// The real online scene in a headless host on the real room session and a loopback server, with a
/// bare room client as the other device, scripted by the test (it creates objects, sends calls).
/// </summary>
internal sealed class OnlineScene : IDisposable
{
    public const int Level = 1;
    private readonly TempFolder _dir = new();
    public readonly RoomServer Server;
    public readonly RoomSession Session;
    public readonly RoomClient Peer = new(new ClientEvents()) { NickName = "Peer" };
    public readonly List<RemoteCall> PeerCalls = [];
    public readonly List<(ReplicatedObject Object, int Previous)> PeerOwnershipChanges = [];

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameController Match => GameController.GetI!;
    public UIManager Ui => UIManager.GetI!;

    /// <param name="shard">Options of a shard behind a matchmaker, when the game finds its room through <paramref name="matchmaker"/>.</param>
    /// <param name="opponentBound">How long the game waits in a matched room for its opponent before it asks again.</param>
    public OnlineScene(float frameTime = 1f / 60f, string? storedRecord = null, IGameServices? services = null,
        RoomServerOptions? shard = null, IMatchFinder? matchmaker = null, TimeSpan? opponentBound = null)
    {
        Server = new RoomServer(shard);
        Server.StartBackground(0, IPAddress.Loopback);
        var settings = new RoomSettings { ServerAddress = "127.0.0.1", Port = Server.Port, TimeoutMs = 3000 };
        Host = new HeadlessHost(_dir.Path, seed: 5, frameTime: frameTime);
        var endpoint = new RoomEndpoint(settings, matchmaker?.Description ?? "the test's server", matchmaker);
        if (opponentBound is { } bound) endpoint = endpoint with { OpponentBound = bound };
        Session = new RoomSession(Runtime, () => endpoint);
        GamePlatform.Of(Runtime).Rooms = Session;
        GamePlatform.Of(Runtime).Services = services;
        if (storedRecord != null)
        {
            Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
            Runtime.SecureSettings.Save();
        }
        GameScenes.Register(Runtime);
        Runtime.LoadFirstScene(GameScenes.OnlineMatch);
        Host.Step();
        Peer.SetPlayerProperties(new Dictionary<string, int> { ["level"] = Level });
        Peer.Events.RemoteCallReceived += c => PeerCalls.Add(c);
        Peer.Events.OwnershipChanged += (o, previous) => PeerOwnershipChanges.Add((o, previous));
        Peer.Events.JoinRandomFailed += _ => Peer.CreateRoom(new RoomOptions
        {
            MaxPlayers = 2,
            Properties = new Dictionary<string, int> { ["level"] = Level },
            LobbyProperties = ["level"],
        });
    }

    /// <summary>Steps the game and polls the peer until the condition holds (ten seconds of wall clock at most).</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out waiting for: {what}\n{string.Join('\n', Host.LogTexts.TakeLast(25))}");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step()
    {
        Host.Step();
        Peer.Poll();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>The game presses Connect at the scene's level.</summary>
    public void Connect()
    {
        Ui.gameLevelSelection.Value = Level;
        Ui.ConnectButton.Click();
    }

    /// <summary>The peer joins the game's room (or makes one when the game has none yet).</summary>
    public void PeerJoins()
    {
        Peer.Connect(new RoomSettings { ServerAddress = "127.0.0.1", Port = Server.Port, TimeoutMs = 3000 });
        Until(() => Peer.State == ClientState.ConnectedToServer, "the peer connected");
        Peer.JoinRandomRoom(new Dictionary<string, int> { ["level"] = Level }, 2);
        Until(() => Peer.InRoom, "the peer in a room");
    }

    /// <summary>
    /// The game is the master with the peer as the other device, both players made and kicked off. The peer
    /// lists the remote calls of its player as the game does, unless given others (as a modified client might).
    /// </summary>
    public void StartAsMaster(IReadOnlyCollection<string>? peerPlayerCalls = null)
    {
        Connect();
        Until(() => Session.InRoom, "the game in a room");
        PeerJoins();
        Until(() => Runtime.FindWithTag("Player1") != null && Runtime.FindWithTag("Ball") != null, "the master's objects");
        int player2 = Peer.Instantiate(OnlineMatchScene.Player2Template, GameInitializer.Player2Start, GameInitializer.Player2Rotation,
            calls: peerPlayerCalls ?? OnlineMatchScene.PlayerCalls.Names);
        Until(() => Runtime.FindWithTag("Player2") != null, "the peer's player");
        Peer.Rpc(player2, "RPC_GameStart", Receivers.All);
        Until(() => !Match.isFirstRun && Host.LogTexts.Contains("### BallStart"), "the kick-off");
    }

    /// <summary>The peer is the master (ball and "Player1"); the game joins as the other device and starts the match.</summary>
    public int StartAsOther()
    {
        PeerJoins();
        int ball = Peer.Instantiate(GameInitializer.BallTemplate, GameInitializer.BallStart, GameInitializer.BallRotation,
            OwnershipTransfer.Takeover, OnlineMatchScene.BallCalls.Names);
        Peer.Instantiate(OnlineMatchScene.Player1Template, GameInitializer.Player1Start, GameInitializer.Player1Rotation,
            calls: OnlineMatchScene.PlayerCalls.Names);
        Connect();
        Until(() => Runtime.FindWithTag("Player2") != null && Host.LogTexts.Contains("########Game Start"), "the start");
        Until(() => !Match.isFirstRun, "the countdown");
        Peer.Rpc(ball, "BallStart", Receivers.All, 1, 0f, 0);
        Until(() => Host.LogTexts.Contains("### BallStart"), "the release");
        return ball;
    }

    public GameObject Ball => Runtime.FindWithTag("Ball")!;
    public RigidBody BallBody => Ball.Require<RigidBody>();

    /// <summary>Holds the ball still in the air at x (no gravity, not kinematic), where nothing touches it.</summary>
    public void HoldBall(float x, float y = 4f)
    {
        BallBody.IsKinematic = false;
        BallBody.UseGravity = false;
        Ball.Transform.Position = new Vector3(x, y, 0);
        BallBody.Velocity = Vector3.Zero;
    }

    public int LogCount(string text) => Host.LogTexts.Count(l => l == text);

    /// <summary>The view id of the replicated object made from this template, as the peer knows it.</summary>
    public int ViewOf(string template) => Peer.Objects.Values.Single(o => o.TemplateName == template).ViewId;

    public void Dispose()
    {
        Host.Dispose();
        Session.Dispose();
        Peer.Dispose();
        Server.Dispose();
        _dir.Dispose();
    }
}
