/*
 * Starts two headless game processes whose settings name the same free loopback port, lets the
 * first fail to find a room before the second starts, then checks that both played one match.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes on one machine that find each other on the first one's embedded room server.</summary>
public sealed class EmbeddedServerMatchTests
{
    [Fact]
    public void Two_games_on_one_machine_meet_on_the_first_ones_embedded_server()
    {
        // Port 0 has the system pick a free UDP port, and the probe is closed before the games
        // start so that one can bind it.
        var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        void OwnPort(string dataDir) => File.WriteAllText(Path.Combine(dataDir, "rooms.json"), $$"""{ "port": {{port}} }""");
        using var games = new TwoGames();
        var master = games.StartVia("master", OwnPort, "Beginner", seconds: 40, matchSeconds: 25, []);
        master.WaitFor("Joining random room failed");
        var other = games.StartVia("other", OwnPort, "Beginner", seconds: 40, matchSeconds: 25, []);
        master.WaitForExit();
        other.WaitForExit();

        MatchedGamesTests.AssertPlayedOneMatch(master, other);
    }
}
