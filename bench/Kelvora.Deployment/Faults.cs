namespace Kelvora.Deployment;

/// <summary>What one fault did: what the players saw of it, and every rule checked after it.</summary>
public sealed record FaultReport(string Fault, IReadOnlyList<string> Seen, IReadOnlyList<Invariant> Rules)
{
    public bool Held => Rules.All(r => r.Holds);

    public override string ToString() =>
        $"== {Fault}\n" + string.Concat(Seen.Select(s => $"  seen: {s}\n")) + string.Concat(Rules.Select(r => $"  {r}\n"));
}

/// <summary>
/// The faults a deployment on several machines meets, each on a fresh deployment: a shard cut from Redis, a shard
/// machine dying, an API server cut from the database, Redis dying, a player's link dropping, and the matchmakers
/// cut from each other.
/// </summary>
public static class Faults
{
    public static readonly string[] Names = ["shard-cut-from-redis", "shard-killed", "api-cut-from-postgres", "redis-restarted", "player-link-drops", "matchmakers-partitioned"];

    public static FaultReport Run(string fault, string binaries, Action<string>? say = null) => fault switch
    {
        "shard-cut-from-redis" => ShardCutFromRedis(binaries, say),
        "shard-killed" => ShardKilled(binaries, say),
        "api-cut-from-postgres" => ApiCutFromPostgres(binaries, say),
        "redis-restarted" => RedisRestarted(binaries, say),
        "player-link-drops" => PlayerLinkDrops(binaries, say),
        "matchmakers-partitioned" => MatchmakersPartitioned(binaries, say),
        _ => throw new ArgumentException($"No fault \"{fault}\"; the faults are {string.Join(", ", Names)}"),
    };

    private static readonly TimeSpan Start = TimeSpan.FromSeconds(90);

    public static FaultReport ShardCutFromRedis(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        using var ledger = new Ledger(d.ApiAddress);
        ledger.Start();
        var first = Pair(d, "cut");
        var shard = ShardOf(d, first);
        var seen = new List<string>();
        var rules = new List<Invariant>();
        var cut = DateTime.UtcNow;
        shard.CutFrom(d.Redis);
        rules.Add(Expect($"{shard.Name}, cut from Redis, leaves the directory within 10 s", () => !d.InDirectory(shard), TimeSpan.FromSeconds(10), d));
        seen.Add($"{shard.Name} left the directory {(DateTime.UtcNow - cut).TotalSeconds:0.0} s after the cut");
        var second = Pair(d, "after");
        rules.Add(Check($"the next match goes to another shard than {shard.Name}", ShardOf(d, second) != shard, d));
        shard.MendWith(d.Redis);
        var mended = DateTime.UtcNow;
        rules.Add(Expect($"{shard.Name} is back in the directory within 10 s of the mend", () => d.InDirectory(shard), TimeSpan.FromSeconds(10), d));
        seen.Add($"{shard.Name} registered again {(DateTime.UtcNow - mended).TotalSeconds:0.0} s after the mend; its match played on");
        WaitForExit(d);
        ledger.Stop();
        return new("a shard host cut from Redis during a match", seen, [.. rules, .. Invariants.Check(d, ledger, [])]);
    }

    public static FaultReport ShardKilled(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        using var ledger = new Ledger(d.ApiAddress);
        ledger.Start();
        var doomed = Pair(d, "doomed");
        var shard = ShardOf(d, doomed);
        var spared = Pair(d, "spared");
        var rules = new List<Invariant> { Check("the two matches are on different shards", ShardOf(d, spared) != shard, d) };
        var seen = new List<string>();
        WaitStarted(d, [.. doomed, .. spared]);
        var killed = DateTime.UtcNow;
        shard.KillAll();
        foreach (var bot in doomed)
        {
            // the client holds its seat for the kept-seat wait, so the loss is shown at once and final after it
            rules.Add(Expect($"{bot.Name} is told its link is lost within 10 s", () => bot.Game.First("Online: Connection lost", killed) != null, TimeSpan.FromSeconds(10), d));
            rules.Add(Expect($"{bot.Name} is told its connection dropped and that it is reconnecting within 10 s", () => bot.Game.First("connection dropped; reconnecting", killed) != null, TimeSpan.FromSeconds(10), d));
            rules.Add(Expect($"{bot.Name} is told its connection is gone within 30 s", () => bot.Game.First("Disconnected from server", killed) != null, TimeSpan.FromSeconds(30), d));
            if (bot.Game.First("Online: ", killed) is { } shown) seen.Add($"{bot.Name} after {(shown.At - killed).TotalSeconds:0.0} s: \"{Shown(shown)}\"");
        }
        rules.Add(Expect($"{shard.Name} leaves the directory within 10 s", () => !d.InDirectory(shard), TimeSpan.FromSeconds(10), d));
        var after = Pair(d, "after");
        rules.Add(Check($"a new match goes elsewhere than the dead {shard.Name}", ShardOf(d, after) != shard, d));
        WaitForExit(d, doomed);
        ledger.Stop();
        return new("a shard host killed during a match", seen, [.. rules, .. Invariants.Check(d, ledger, [shard])]);
    }

    public static FaultReport ApiCutFromPostgres(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        using var ledger = new Ledger(d.ApiAddress);
        ledger.Start();
        Thread.Sleep(2000);
        var api = d.Apis[0];
        var cut = DateTime.UtcNow;
        api.CutFrom(d.Db);
        var rules = new List<Invariant>
        {
            Expect($"{api.Name} reports itself not ready within 15 s", () => Deployment.Get(api.Address, "/readyz") != "ready", TimeSpan.FromSeconds(15), d),
        };
        var seen = new List<string> { $"{api.Name} not ready {(DateTime.UtcNow - cut).TotalSeconds:0.0} s after the cut" };
        rules.Add(Expect($"the proxy stops sending players to {api.Name} within 5 s", () => d.ProxyChanges.Any(c => c.At > cut && !c.Servers.Contains(api.Name)), TimeSpan.FromSeconds(5), d));
        if (d.ProxyChanges.Where(c => c.At > cut).OrderBy(c => c.At).FirstOrDefault() is { Servers: not null } change)
            seen.Add($"the proxy took {api.Name} out {(change.At - cut).TotalSeconds:0.0} s after the cut");
        int before = ledger.Acknowledged;
        var pair = Pair(d, "through");
        rules.Add(Expect("writes are still acknowledged through the proxy", () => ledger.Acknowledged > before + 4, TimeSpan.FromSeconds(20), d));
        WaitStarted(d, pair);
        api.MendWith(d.Db);
        var mended = DateTime.UtcNow;
        rules.Add(Expect($"{api.Name} is ready again within 15 s of the mend", () => Deployment.Get(api.Address, "/readyz") == "ready", TimeSpan.FromSeconds(15), d));
        rules.Add(Expect($"the proxy sends players to {api.Name} again", () => d.ProxyChanges.Any(c => c.At > mended && c.Servers.Contains(api.Name)), TimeSpan.FromSeconds(10), d));
        WaitForExit(d);
        ledger.Stop();
        seen.Add($"{ledger.Refused} of the ledger's requests were refused or failed during the cut; the players signed in and played");
        return new("an API host cut from PostgreSQL", seen, [.. rules, .. Invariants.Check(d, ledger, [])]);
    }

    public static FaultReport RedisRestarted(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        using var ledger = new Ledger(d.ApiAddress);
        ledger.Start();
        var playing = Pair(d, "playing");
        WaitStarted(d, playing);
        var seen = new List<string>();
        var killed = DateTime.UtcNow;
        d.KillRedis();
        Thread.Sleep(3000);
        var waiting = d.StartBot("waiting1");
        waiting.Game.WaitFor("Online: ", TimeSpan.FromSeconds(20));
        if (waiting.Game.First("Online: ", killed) is { } shown) seen.Add($"a player asking while Redis was down saw \"{Shown(shown)}\"");
        d.RestartRedis();
        var rules = new List<Invariant>
        {
            Expect("the three shards are back in the new Redis within 15 s", () => d.LiveShardHosts().Count == d.Shards.Length, TimeSpan.FromSeconds(15), d),
        };
        var after = Pair(d, "after");
        WaitStarted(d, after);
        var pages = new Invariant("the board's ranks are rebuilt: every ledger player's row reads its stored best", []);
        Deployment.WaitUntil(() => (pages = pages with { Breaks = ledger.PageBreaks(d.AdminConnection) }).Holds, TimeSpan.FromSeconds(15), "", null, throws: false);
        rules.Add(pages);
        WaitForExit(d, waiting);
        ledger.Stop();
        seen.Add($"the match in play when Redis died ended {playing[0].Result ?? "without a result"} / {playing[1].Result ?? "without a result"}");
        return new("Redis killed and restarted", seen, [.. rules, .. Invariants.Check(d, ledger, [], [waiting])]);
    }

    public static FaultReport PlayerLinkDrops(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        var shortDrop = Pair(d, "short", matchSeconds: 25);
        var midDrop = Pair(d, "mid", matchSeconds: 25);
        var longDrop = Pair(d, "long", matchSeconds: 25);
        WaitStarted(d, [.. shortDrop, .. midDrop, .. longDrop]);
        Thread.Sleep(4000);
        var seen = new List<string>();
        var dropped = DateTime.UtcNow;
        foreach (var pair in new[] { shortDrop, midDrop, longDrop }) pair[0].Host.LinkDown();
        Thread.Sleep(2000);
        shortDrop[0].Host.LinkUp();
        Thread.Sleep(8000);
        midDrop[0].Host.LinkUp();
        Thread.Sleep(15000);
        longDrop[0].Host.LinkUp();
        foreach (var bot in new[] { shortDrop[1], midDrop[1], longDrop[1] })
            if (bot.Game.First("Online: ", dropped) is { } shown) seen.Add($"{bot.Name}, whose opponent's link dropped, saw after {(shown.At - dropped).TotalSeconds:0.0} s: \"{Shown(shown)}\"");
        if (midDrop[1].Game.First("Match resumed at", dropped) is { } resumed)
            seen.Add($"{midDrop[1].Name} after {(resumed.At - dropped).TotalSeconds:0.0} s: \"{resumed.Text}\"");
        if (longDrop[1].Game.First("Online: The other player left", dropped) is { } after)
            seen.Add($"{longDrop[1].Name} after {(after.At - dropped).TotalSeconds:0.0} s: \"{Shown(after)}\"");
        WaitForExit(d, longDrop);
        var rules = new List<Invariant>
        {
            Check("a 2-s drop: the match goes on to its end on both sides", shortDrop.All(b => b.Result != null), d),
            Check("a 10-s drop: the match waits for the dropped player, resumes on both sides and goes on to its end",
                midDrop.All(b => b.Result != null && b.Game.First("Match resumed at", dropped) != null), d),
            // before the drop was told, one side may have seen a goal the other never heard of: the resume settles
            // the counts, and from there both see the same goals and one result
            Check("a 10-s drop: from the resume on, both sides saw the same goals and mirrored results",
                (midDrop[0].Result, midDrop[1].Result) is ("win", "loss") or ("loss", "win") or ("draw", "draw")
                && GoalsSinceResume(midDrop[0]).SequenceEqual(GoalsSinceResume(midDrop[1])), d),
            Check("a 25-s drop: the player who stayed is told the other left, and wins",
                longDrop[1].Game.First("Online: The other player left", dropped) != null && longDrop[1].Result == "win", d),
        };
        return new("a player's link dropped for 2 s, for 10 s and for 25 s mid-match", seen,
            [.. rules, .. Invariants.Check(d, null, [], [midDrop[0], midDrop[1], longDrop[0], longDrop[1]])]);
    }

    private static IEnumerable<string> GoalsSinceResume(Bot bot)
    {
        var lines = bot.Game.Lines;
        int resumed = lines.FindLastIndex(l => l.Contains("Match resumed at", StringComparison.Ordinal));
        return lines.Skip(resumed + 1).Where(l => l.Contains("Goal judged at", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("Goal judged at", StringComparison.Ordinal)..]);
    }

    public static FaultReport MatchmakersPartitioned(string binaries, Action<string>? say)
    {
        using var d = new Deployment(binaries, say);
        using var ledger = new Ledger(d.ApiAddress);
        ledger.Start();
        d.Apis[0].CutFrom(d.Apis[1]);
        var bots = Enumerable.Range(1, 6).Select(i => d.StartBot("part" + i)).ToList();
        var rules = new List<Invariant>
        {
            Expect("the six players are paired into three matches", () => Invariants.Matches(d).Count >= 3, Start, d),
        };
        WaitForExit(d);
        ledger.Stop();
        var seen = new List<string> { $"{Invariants.Matches(d).Count} matches made by {d.MatchLines().Select(l => l).Count()} match lines on the two matchmakers" };
        return new("two matchmakers cut from each other, both reaching Redis", seen, [.. rules, .. Invariants.Check(d, ledger, [])]);
    }

    // --- steps ----------------------------------------------------------------------------------------

    private static Bot[] Pair(Deployment d, string prefix, int matchSeconds = 20)
    {
        var pair = new[] { d.StartBot(prefix + "1", matchSeconds: matchSeconds), d.StartBot(prefix + "2", matchSeconds: matchSeconds) };
        Deployment.WaitUntil(() => Invariants.Matches(d).Any(m => m.First == pair[0] || m.Second == pair[0]), Start, $"{prefix}1 and {prefix}2 to be paired", d.Logs);
        return pair;
    }

    private static NetHost ShardOf(Deployment d, Bot[] pair)
    {
        var match = Invariants.Matches(d).First(m => m.First == pair[0] || m.Second == pair[0]);
        bool Known() => d.ShardHosts.ContainsKey(match.Shard);
        Deployment.WaitUntil(() => { if (!Known()) d.LiveShardHosts(); return Known(); },
            TimeSpan.FromSeconds(10), $"shard {match.Shard} in the directory", d.Logs);
        return d.ShardHosts[match.Shard];
    }

    private static void WaitStarted(Deployment d, IEnumerable<Bot> bots)
    {
        foreach (var bot in bots)
            if (!bot.Game.WaitFor("########Game Start", Start)) throw new TimeoutException($"{bot.Name}'s match never started\n{d.Logs()}");
    }

    /// <summary>Waits for every bot's match to end; those whose match the fault ended (<paramref name="ended"/>) are stopped after a while.</summary>
    private static void WaitForExit(Deployment d, params Bot[] ended)
    {
        foreach (var bot in d.Bots.Except(ended))
            if (!bot.Game.WaitForExit(TimeSpan.FromSeconds(150))) throw new TimeoutException($"{bot.Name} did not end\n{bot.Game.Tail()}");
        foreach (var bot in ended)
            if (!bot.Game.WaitForExit(TimeSpan.FromSeconds(5))) bot.Game.Dispose();
    }

    private static Invariant Expect(string rule, Func<bool> condition, TimeSpan within, Deployment d) =>
        Deployment.WaitUntil(condition, within, rule, throws: false) ? new(rule, []) : new(rule, ["it did not happen\n" + d.Logs()]);

    /// <summary>What a game's status line said, from its log line.</summary>
    private static string Shown((DateTime At, string Text) line) => line.Text[(line.Text.IndexOf("Online: ", StringComparison.Ordinal) + 8)..];

    private static Invariant Check(string rule, bool held, Deployment d) => new(rule, held ? [] : ["it did not hold\n" + d.Logs()]);
}
