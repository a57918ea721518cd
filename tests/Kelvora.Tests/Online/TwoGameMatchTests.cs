using System.Globalization;
using Kelvora.Game.Scenes;
using Xunit.Abstractions;

namespace Kelvora.Tests.Online;

/// <summary>Two game processes, each with its own data folder, play each other through a real room server.</summary>
public sealed class TwoGameMatchTests(ITestOutputHelper output)
{
    /// <summary>One network per row, each way: delay, jitter (both ms) and the share of datagrams lost.</summary>
    private static readonly (string Name, double Delay, double Jitter, double Loss)[] Networks =
    [
        ("loopback", 0, 0, 0),
        ("50 ± 10 ms, 2 % loss", 50, 10, 0.02),
        ("150 ± 30 ms, 5 % loss", 150, 30, 0.05),
        ("300 ± 20 ms, 3 % loss", 300, 20, 0.03),
    ];

    private const int MatchSeconds = 25;

    /// <summary>
    /// How far apart the two screens may typically (the median) show the ball: a head's width, which a
    /// player notices, beyond what the network forces, the way the ball can fly at its top speed
    /// (10 units a second) while a message is on its way. Measured: some hundredths of a unit on
    /// loopback, under one at 300 ms each way (1.6 on a loaded machine, bound 4.6); copies that stop
    /// following each other sit units apart (5.4 at 50 ms, bound 2.1).
    /// </summary>
    private static double BallDriftBound(double delayMs) => 2 * SceneValues.HeadRadius + 10 * delayMs / 1000;

    /// <summary>One row: its own server and relay, two games started at the same instant (the server pairs them).</summary>
    private sealed class Row : IDisposable
    {
        public readonly string Name;
        public readonly double Delay;
        public readonly TwoGames Games;
        public readonly UdpRelay? Relay;
        public readonly GameProcess A, B;
        public readonly string TraceA, TraceB;

        public Row((string Name, double Delay, double Jitter, double Loss) network, int index)
        {
            Name = network.Name;
            Delay = network.Delay;
            Games = new TwoGames(seed: 10 * index + 1);
            Relay = network.Delay > 0 || network.Loss > 0 ? new UdpRelay(Games.Server.Port, network.Delay, network.Jitter, network.Loss, seed: index) : null;
            TraceA = Path.Combine(Path.GetTempPath(), $"kelvora-trace-{Environment.ProcessId}-{index}-a.txt");
            TraceB = Path.Combine(Path.GetTempPath(), $"kelvora-trace-{Environment.ProcessId}-{index}-b.txt");
            A = Games.Start("alba", "Pro", seconds: MatchSeconds + 40, MatchSeconds, Relay?.Port, "--trace", TraceA);
            B = Games.Start("bruno", "Pro", seconds: MatchSeconds + 40, MatchSeconds, Relay?.Port, "--trace", TraceB);
        }

        public void Dispose()
        {
            Relay?.Dispose();
            Games.Dispose();
            File.Delete(TraceA);
            File.Delete(TraceB);
        }
    }

    [Fact]
    public void Over_four_networks_side_by_side_both_games_agree_on_every_goal_and_mirror_the_result_on_the_clock()
    {
        var rows = Networks.Select((n, i) => new Row(n, i)).ToList();
        try
        {
            foreach (var row in rows) { row.A.WaitForExit(); row.B.WaitForExit(); }
            foreach (var row in rows) CheckRow(row);
        }
        finally
        {
            foreach (var row in rows) row.Dispose();
        }
    }

    private void CheckRow(Row row)
    {
        string at = row.Name;
        // searching at the same instant, the two met in one room: one master (White, left), one joiner
        var master = row.A.Has("### team True") ? row.A : row.B;
        var other = ReferenceEquals(master, row.A) ? row.B : row.A;
        string logs = Tails(row);
        Assert.True(master.Has("### team True") && other.Has("### team False"), $"{at}: one master and one joiner\n{logs}");
        Assert.True(master.Has("SetPlayerTeam 1") && master.Has("CreateMultiplayer 1 True"), $"{at}\n{logs}");
        Assert.True(other.Has("SetPlayerTeam 0") && other.Has("CreateMultiplayer 0"), $"{at}\n{logs}");
        foreach (var g in new[] { master, other })
        {
            int start = g.Index("########Game Start");
            Assert.True(start >= 0, $"{at}: {g.Name} never started\n{logs}");
            Assert.True(g.Index("### BallStart") > start, $"{at}: {g.Name} released the ball before the start call\n{logs}");
            Assert.True(g.Index($"#### Nick {master.Name} 0") >= 0 && g.Index($"#### Nick {other.Name} 0") > g.Index($"#### Nick {master.Name} 0"),
                $"{at}: {g.Name} lists the names in actor order\n{logs}");
            Assert.False(g.Has("OnPlayerLeftRoom") && !g.Has("Wins") && !g.Has("Draw!"), $"{at}: {g.Name} lost its opponent before the whistle\n{logs}");
        }

        // every landing judged once, the same goals in the same order on both, one goal a line
        var goalsMaster = TwoGames.Goals(master);
        var goalsOther = TwoGames.Goals(other);
        output.WriteLine($"{at}: {goalsMaster.Count} goals\n  " + string.Join("\n  ", goalsMaster));
        Assert.True(goalsMaster.SequenceEqual(goalsOther),
            $"{at}: the master's goals\n  {string.Join("\n  ", goalsMaster)}\nthe joiner's\n  {string.Join("\n  ", goalsOther)}\n{logs}");
        int previous = 0;
        foreach (var line in goalsMaster)
        {
            var counts = line[(line.IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
            Assert.True(counts[0] + counts[1] == previous + 1, $"{at}: '{line}' follows {previous} goals\n{logs}");
            previous = counts[0] + counts[1];
        }

        // the clock ended the match on both, and each side reads the one result from its own side
        int left = 0, right = 0;
        if (goalsMaster.Count > 0)
        {
            var final = goalsMaster[^1][(goalsMaster[^1].IndexOf(':') + 2)..].Split(" - ").Select(int.Parse).ToArray();
            (left, right) = (final[0], final[1]);
        }
        string masterSays = left > right ? "Player1 Wins" : left < right ? "Player2 Wins" : "Draw!";
        string otherSays = right > left ? "Player1 Wins" : right < left ? "Player2 Wins" : "Draw!";
        Assert.True(master.Has(masterSays), $"{at}: the master should say {masterSays} at {left}-{right}\n{logs}");
        Assert.True(other.Has(otherSays), $"{at}: the joiner should say {otherSays} at {left}-{right}\n{logs}");
        // the master's own end follows its end call on the one ordered channel: the joiner ended on the call, not on the leave
        Assert.True(other.Has("### MatchResult"), $"{at}: the master's end never reached the joiner\n{logs}");
        // 0 at the start stays 0 after the charge; the win of a match the clock ended is worth 2, else 1
        foreach (var (g, won) in new[] { (master, left > right), (other, right > left) })
        {
            string record = TwoGames.StoredRecord(g), expected = $"@:0:100:{(won ? 2 : 1)}";
            Assert.True(record == expected, $"{at}: {g.Name} stored {record}, not {expected}\n{logs}");
        }

        output.WriteLine(Drift.Report(row.TraceA, row.TraceB));
        // the ball's two copies: typically within a head's width of each other, beyond what the delay forces
        var ball = Drift.Compare(row.TraceA, row.TraceB).Single(d => d.Tag == "Ball");
        double bound = BallDriftBound(row.Delay);
        Assert.True(ball.Typical <= bound,
            $"{at}: the two copies of the ball are typically {ball.Typical:0.00} units apart, more than the bound ({bound:0.00})");
        if (row.Relay != null) output.WriteLine($"{at}: relay forwarded {row.Relay.Forwarded}, dropped {row.Relay.Dropped}");
    }

    /// <summary>The last lines of both processes' logs, for a failure's message.</summary>
    private static string Tails(Row row, int lines = 40) =>
        string.Join('\n', new[] { row.A, row.B }.Select(g => $"--- {g.Name}:\n{string.Join('\n', g.Lines.TakeLast(lines))}"));
}
