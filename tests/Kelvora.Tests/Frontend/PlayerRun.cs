using System.Diagnostics;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Ui;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;
using Kelvora.Game.Services.Screens;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Frontend;

/// <summary>
/// One launch of the game as the desktop wires it (the real provider, --player, the easy CPU), on the
/// headless host, played through the menu's buttons. The autoplayer stands in for the person on the
/// player's side, put there by the test rather than by --bot (whose matches count for nobody).
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly IDisposable _services;

    public HeadlessHost Host { get; }

    public PlayerRun(string dataDir, string? player, Uri? server, int seed, string? scene = null)
    {
        Host = new HeadlessHost(dataDir, seed);
        var options = new LaunchOptions
        {
            DataDir = dataDir, Player = player, Services = server, Scene = scene, Game = new GameChoices(cpuLevels.easy, Bot: false),
        };
        Assert.True(Launcher.TryPrepare(Host.Runtime, options, TextWriter.Null, out scene));
        _services = ServicesWiring.Plug(Host.Runtime, options, scene);
        Host.Runtime.LoadFirstScene(scene);
        StandIn();
    }

    // the autoplayer on the player of a solo match, once its scene is up
    private void StandIn()
    {
        if (Host.Runtime.Scenes.ActiveSceneName == "Kelvora" && Host.Runtime.FindWithTag("PlayerHead") is { } player && player.Get<BotPlayer>() == null)
            player.Add<BotPlayer>();
    }

    public T Widget<T>(string name) where T : Widget =>
        Host.Runtime.Find(name)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    /// <summary>Runs frames until the condition holds; the provider answers from other threads, so real time may pass.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"gave up waiting for {what}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Tap(Widget widget)
    {
        Host.Input.Click(widget.Rect.Position);
        Host.RunFrames(2);
    }

    /// <summary>From the menu: a solo match played out by the bot, then the finish panel's menu button.</summary>
    public (int Player, int Cpu) PlaySoloMatch()
    {
        Tap(Widget<UiButton>("Btn-Solo"));
        WaitFor(() => Host.Runtime.Scenes.ActiveSceneName == "Kelvora", "the match scene");
        StandIn();
        var gc = GameController.GetI!;
        Assert.True(Host.RunUntil(() => gc.gameFinishFlag, 40_000), "the match never ended");
        var result = (GameController.playerGoals, GameController.cpuGoals);
        Host.RunFrames(10);
        var menuButton = gc.GameFinishPlane!.FindChild("Btn-Menu")!;
        Host.Input.Click(Host.Runtime.MainCamera!.WorldToScreenPoint(menuButton.Transform.Position));
        WaitFor(() => Host.Runtime.Scenes.ActiveSceneName == "Menu", "the menu");
        return result;
    }

    /// <summary>Waits until the provider's board holds these names, so the screen opened next shows them.</summary>
    public void WaitForBoardToHold(params string[] names)
    {
        IReadOnlyList<LeaderboardScore>? rows = null;
        bool asked = false;
        WaitFor(() =>
        {
            if (rows != null && names.All(n => rows.Any(r => r.userName == n))) return true;
            if (!asked)
            {
                asked = true;
                GamePlatform.Of(Host.Runtime).Services!.LoadScores(GameServicesIds.leaderboard_rank_single, LeaderboardStart.TopScores, 25,
                    LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, page => { rows = page.Scores; asked = false; });
            }
            return false;
        }, "the scores on the board");
    }

    /// <summary>Opens the solo board from the menu and reads its rows once they are in.</summary>
    public LeaderboardScreen OpenSoloBoard()
    {
        Tap(Widget<UiButton>("Btn-RankSolo"));
        LeaderboardScreen? screen = null;
        WaitFor(() => (screen = Host.Runtime.FindObjectOfType<LeaderboardScreen>()) is { } s && s.State.Text != LeaderboardScreen.LoadingText,
            "the leaderboard screen");
        return screen!;
    }

    public void Dispose()
    {
        _services.Dispose();
        Host.Dispose();
    }
}
