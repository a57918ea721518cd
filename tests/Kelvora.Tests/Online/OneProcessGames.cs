using System.Net;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Rendering;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Providers.Rooms;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Online;

/// <summary>
/// Two real online games in one process against one loopback room server: each its own runtime,
/// data folder and room session, the bot on both sides. Their frames run in turn, a millisecond of
/// wall clock apart at least, so a message over loopback arrives within a frame or two, as on a LAN.
/// </summary>
internal sealed class OneProcessGames : IDisposable
{
    private static readonly TimeSpan FramePace = TimeSpan.FromMilliseconds(1);

    // The games play about sixteen times faster than the wall clock, so they send sixteen times
    // the messages a second; the server's flood limits are raised to match.
    private const int Speed = 20;
    public readonly RoomServer Server = new(new RoomServerOptions
    {
        MaxMessagesPerSecond = new RoomServerOptions().MaxMessagesPerSecond * Speed,
        MaxDatagramsPerSecond = new RoomServerOptions().MaxDatagramsPerSecond * Speed,
    });
    private readonly List<Game> _games = [];

    public OneProcessGames() => Server.StartBackground(0, IPAddress.Loopback);

    public sealed class Game : IDisposable
    {
        private readonly TempFolder _dir = new();

        public Game(string name, int port, Level level, int matchSeconds, int seed, bool bot = true)
        {
            Name = name;
            var settings = new RoomSettings { ServerAddress = "127.0.0.1", Port = port, TimeoutMs = 3000 };
            Host = new HeadlessHost(_dir.Path, seed: seed);
            Session = new RoomSession(Runtime, () => new RoomEndpoint(settings, "the test's server"));
            var game = GameContext.Of(Runtime);
            game.Platform.Rooms = Session;
            game.Options.Bot = bot;
            game.Options.Level = level;
            game.Match.gameTime = matchSeconds;
            GameScenes.Register(Runtime);
            Runtime.LoadFirstScene(GameScenes.OnlineMatch);
        }

        public string Name { get; }
        public string DataDir => _dir.Path;
        public RoomSession Session { get; }
        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public IEnumerable<string> Log => Host.LogTexts;
        public bool Has(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));
        public int Index(string text) => Log.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        public int Count(string text) => Log.Count(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>The match controller of this game (looked up in its own runtime, not the one that ran last).</summary>
        public GameController Match => Runtime.FindObjectOfType<GameController>()!;
        public string Hud(string name) => Runtime.Find(name)!.Require<TextMesh>().Text;
        public string Stored => Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");

        /// <summary>Puts the pointer down on a world button of this game's pitch, to come up a frame later.</summary>
        public void Click(string objectName)
        {
            var target = Runtime.Find(objectName) ?? throw new InvalidOperationException($"{Name}: no {objectName} on screen");
            Host.Input.Click(Runtime.MainCamera!.WorldToScreenPoint(target.Transform.Position));
        }

        public void Dispose()
        {
            Host.Dispose();
            Session.Dispose();
            _dir.Dispose();
        }
    }

    /// <summary>Starts a game that presses Connect at once (the bot's own press).</summary>
    public Game Start(string name, Level level, int matchSeconds, int seed)
    {
        var game = new Game(name, Server.Port, level, matchSeconds, seed);
        _games.Add(game);
        return game;
    }

    /// <summary>A game that presses nothing by itself (no bot): the test presses its buttons.</summary>
    public Game StartIdle(string name, Level level, int seed)
    {
        var game = new Game(name, Server.Port, level, new MatchCounts().gameTime, seed, bot: false);
        _games.Add(game);
        return game;
    }

    /// <summary>Presses and lets go of a world button of one game's pitch, as a player would.</summary>
    public void Press(Game game, string objectName)
    {
        game.Click(objectName);
        Step(); // down
        Step(); // up
    }

    /// <summary>One frame of every game, in turn.</summary>
    public void Step()
    {
        foreach (var g in _games)
            if (!g.Runtime.Application.QuitRequested) g.Host.Step();
        Thread.Sleep(FramePace);
    }

    /// <summary>Runs frames until the condition holds; fails with the games' last lines when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        Assert.Fail($"Never happened: {what}\n" + string.Join('\n', _games.SelectMany(g => g.Log.TakeLast(20).Select(l => $"{g.Name}: {l}"))));
    }

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        Server.Dispose();
    }
}
