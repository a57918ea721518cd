using System.Globalization;
using System.Net;
using Kelvora.Engine.Hosting;
using Kelvora.Game.Match;
using Kelvora.Rooms.Server;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Online;

/// <summary>A real room server on loopback and the bot-driven game processes that meet on it.</summary>
internal sealed class TwoGames : IDisposable
{
    public readonly RoomServer Server = new();
    private readonly List<GameProcess> _games = [];
    private int _seed;

    /// <param name="seed">The first process gets it for --seed, each later one the next number.</param>
    public TwoGames(int seed = 1)
    {
        _seed = seed;
        Server.StartBackground(0, IPAddress.Loopback);
    }

    /// <summary>
    /// A headless bot process at a level, against the server (or whatever port is given), paced to the
    /// wall clock, with a seed of its own. It signs in by --player at the menu and presses its Online
    /// button half a second after it is signed in (the button waits for that); it quits two seconds after its match ends.
    /// </summary>
    public GameProcess Start(string name, string level, double seconds, int matchSeconds, int? port = null, params string[] more) =>
        Start(name, null, level, seconds, matchSeconds, port, more);

    public GameProcess Start(string name, Action<string>? prepare, string level, double seconds, int matchSeconds, int? port, params string[] more) =>
        StartVia(name, prepare, level, seconds, matchSeconds, ["--server", $"127.0.0.1:{port ?? Server.Port}", .. more]);

    /// <summary>As <see cref="Start(string, string, double, int, int?, string[])"/>, finding its room as <paramref name="way"/> says
    /// (--services for the server's matchmaker; nothing for the game's own embedded server).</summary>
    /// <param name="quitAtEnd">Ends the run just after its first match (else the caller bounds it with --quit-after, say).</param>
    public GameProcess StartVia(string name, Action<string>? prepare, string level, double seconds, int matchSeconds, string[] way, bool quitAtEnd = true)
    {
        var game = new GameProcess(name, prepare, [
            "--scene", "Menu", "--click", "Btn-Online@GameServices: signed in as+0.5",
            "--bot", "--realtime", "--player", name, "--level", level,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--match-seconds", matchSeconds.ToString(CultureInfo.InvariantCulture),
            "--seed", (_seed++).ToString(CultureInfo.InvariantCulture), .. (quitAtEnd ? new[] { "--quit-at-end" } : []),
            .. way]);
        _games.Add(game);
        return game;
    }

    /// <summary>
    /// A headless process that watches the first match listed at its level on the server: from the menu to the
    /// online screens, WATCH LIVE, then the first match of the list. It quits two seconds after the match it watches ends.
    /// </summary>
    public GameProcess StartWatcher(string name, string level, double seconds, params string[] more)
    {
        var game = new GameProcess(name, null, [
            "--scene", "Menu", "--click", "Btn-Online@GameServices: signed in as+0.5",
            "--click", "Btn-WatchLive@Scene 'KelvoraOn' loaded+0.5",
            "--click", $"{Kelvora.Game.Online.LiveMatchesScreen.MatchButtonPrefix}1@Live matches at {level}: 1+0.3",
            "--realtime", "--player", name, "--level", level, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--seed", (_seed++).ToString(CultureInfo.InvariantCulture), "--quit-at-end",
            "--server", $"127.0.0.1:{Server.Port}", .. more]);
        _games.Add(game);
        return game;
    }

    /// <summary>Waits until the server holds exactly that many rooms.</summary>
    public void WaitForRooms(int rooms, int timeoutMs = 30_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Server.RoomCount != rooms)
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"the server holds {Server.RoomCount} rooms, not {rooms}, after {timeoutMs} ms:\n" +
                    string.Join('\n', _games.SelectMany(g => g.Lines.TakeLast(15).Select(l => $"{g.Name}: {l}"))));
            Thread.Sleep(20);
        }
    }

    /// <summary>The goal lines in order: where each landing was judged and the counts after it.</summary>
    public static List<string> Goals(GameProcess game) => [.. game.Matching("Goal judged at")];

    /// <summary>The player record the process left in its data folder.</summary>
    public static string StoredRecord(GameProcess game)
    {
        using var host = new HeadlessHost(game.DataDir);
        return host.Runtime.SecureSettings!.GetString(GameController.RecordKey, "<none>");
    }

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        Server.Dispose();
    }
}
