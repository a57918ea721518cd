using System.Text.RegularExpressions;
using Npgsql;

namespace Kelvora.Deployment;

/// <summary>One checked rule and what broke it.</summary>
public sealed record Invariant(string Rule, IReadOnlyList<string> Breaks)
{
    public bool Holds => Breaks.Count == 0;
    public override string ToString() => $"{(Holds ? "holds" : "BROKEN")}  {Rule}" + (Holds ? "" : "\n    " + string.Join("\n    ", Breaks));
}

/// <summary>The rules every fault must leave true, read off the database, the matchmakers' logs and the games' own logs.</summary>
public static partial class Invariants
{
    [GeneratedRegex(@"matchmaker: level \d+ match '(?<room>[^']+)' on shard '(?<shard>[^']+)' for accounts (?<a>\w+) and (?<b>\w+)")]
    private static partial Regex MatchLine();

    /// <summary>A match the matchmakers handed out, with the bots it paired.</summary>
    public sealed record Paired(string Room, string Shard, Bot? First, Bot? Second);

    public static List<Paired> Matches(Deployment d)
    {
        var names = AccountNames(d);
        Bot? Of(string id) => names.TryGetValue(id, out var name) ? d.Bots.FirstOrDefault(b => b.Name == name) : null;
        return [.. d.MatchLines().Select(l => MatchLine().Match(l)).Where(m => m.Success)
            .Select(m => new Paired(m.Groups["room"].Value, m.Groups["shard"].Value, Of(m.Groups["a"].Value), Of(m.Groups["b"].Value)))];
    }

    private static Dictionary<string, string> AccountNames(Deployment d)
    {
        using var db = new NpgsqlConnection(d.AdminConnection);
        db.Open();
        using var read = new NpgsqlCommand("SELECT id, name FROM profiles", db);
        using var reader = read.ExecuteReader();
        var names = new Dictionary<string, string>();
        while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    }

    /// <param name="failed">Hosts the fault took down for good: their matches need not finish.</param>
    /// <param name="leavers">Bots whose own link the fault cut for longer than a match survives: their matches end as a leave.</param>
    public static List<Invariant> Check(Deployment d, Ledger? ledger, IReadOnlyCollection<NetHost> failed, IReadOnlyCollection<Bot>? leavers = null)
    {
        leavers ??= [];
        var matches = Matches(d);
        bool OnFailed(Paired m) => d.ShardHosts.TryGetValue(m.Shard, out var shard) && failed.Contains(shard)
            || m.First != null && failed.Contains(m.First.Host) || m.Second != null && failed.Contains(m.Second.Host);

        var rules = new List<Invariant>();
        if (ledger != null) rules.Add(new("every acknowledged score and save present once", ledger.Check(d.AdminConnection)));

        var twice = matches.SelectMany(m => new[] { m.First, m.Second }).Where(b => b != null).GroupBy(b => b!.Name).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} was paired {g.Count()} times").ToList();
        twice.AddRange(d.Bots.Where(b => b.Game.Lines.Count(l => l.Contains("########Game Start", StringComparison.Ordinal)) > 1).Select(b => $"{b.Name} started two matches"));
        rules.Add(new("no player in two matches", twice));

        var alone = d.Bots.Where(b => b.Game.Has("No opponent came")).Select(b => $"{b.Name} waited alone in its room until the idle drop").ToList();
        alone.AddRange(matches.Where(m => !OnFailed(m)).SelectMany(m => new[] { m.First, m.Second })
            .Where(b => b != null && !leavers.Contains(b) && b.Game.Has("joined a room with level") && !b.Game.Has("########Game Start"))
            .Select(b => $"{b!.Name} joined its room but its match never started"));
        rules.Add(new("no match with one player for longer than a ticket lasts", alone));

        var unfinished = new List<string>();
        foreach (var m in matches.Where(m => !OnFailed(m)))
        {
            if (m.First == null || m.Second == null) { unfinished.Add($"room {m.Room}: a player who is not one of the bots"); continue; }
            if (leavers.Contains(m.First) || leavers.Contains(m.Second)) continue;
            var (a, b) = (m.First, m.Second);
            bool mirrored = (a.Result, b.Result) is ("win", "loss") or ("loss", "win") or ("draw", "draw");
            if (!mirrored) unfinished.Add($"room {m.Room}: {a.Name} ended {a.Result ?? "without a result"}, {b.Name} {b.Result ?? "without a result"}");
            else if (!a.Goals.SequenceEqual(b.Goals)) unfinished.Add($"room {m.Room}: the two sides saw different goals ({a.Goals.Count()} and {b.Goals.Count()})");
        }
        rules.Add(new("every match not on a failed host finished, both sides' results mirrored", unfinished));
        rules.Add(new("no log line shows a password or the ticket key", d.SecretsShown()));
        return rules;
    }
}
