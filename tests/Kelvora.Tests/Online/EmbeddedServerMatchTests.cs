using System.Globalization;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes on one machine that find each other on the first one's embedded room server.</summary>
public sealed class EmbeddedServerMatchTests
{
    [Fact]
    public void Two_games_on_one_machine_meet_on_the_first_ones_embedded_server()
    {
        // The first game binds a port of the kernel's choosing and says which; the second is told that one.
        static Action<string> Port(int port) => dataDir => File.WriteAllText(Path.Combine(dataDir, "rooms.json"), $$"""{ "port": {{port}} }""");
        using var games = new TwoGames();
        var master = games.StartVia("master", Port(0), "Beginner", seconds: 90, matchSeconds: 25, []);
        master.WaitFor("Joining random room failed");
        string listening = master.Lines.First(l => l.StartsWith(Listening, StringComparison.Ordinal));
        int port = int.Parse(listening[Listening.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        var other = games.StartVia("other", Port(port), "Beginner", seconds: 90, matchSeconds: 25, []);
        master.WaitForExit();
        other.WaitForExit();

        MatchedGamesTests.AssertPlayedOneMatch(master, other);
    }

    private const string Listening = "Room server listening on 127.0.0.1:";
}
