using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kelvora.Rooms.Server;
using Kelvora.Tests.Online;

// Plays bot matches between two game processes through the relay, row by row of network settings,
// several matches side by side, and prints what the two sides agreed on, the ball's drift and how
// the room's creator fared against the joiner.
//   dotnet run -c Release --project bench/Kelvora.OnlineBench -- [--exe PATH/Kelvora.dll] [--matches N]
//     [--match-seconds S] [--rows 0,1,2,3,4,5,6] [--parallel P] [--legacy] [--keep]
// --legacy drives a build without --quit-at-end (it runs for a fixed time instead); --keep leaves
// each match's data folders, logs and traces in the temporary folder.
var exeOption = new Option<FileInfo>("--exe")
{
    Description = "The game to drive (Kelvora.dll)",
    DefaultValueFactory = _ => new FileInfo(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Kelvora.Desktop", "bin", "Release", "net10.0", "Kelvora.dll")),
};
var matchesOption = Positive("--matches", "Matches per row", 4);
var matchSecondsOption = Positive("--match-seconds", "Length of each match", 30);
var rowsOption = new Option<int[]>("--rows")
{
    Description = "Rows of network settings to play, by number (0 loopback ... 6), separated by commas",
    DefaultValueFactory = _ => [0, 1, 2, 3],
    CustomParser = r => [.. r.Tokens.SelectMany(t => t.Value.Split(',', StringSplitOptions.RemoveEmptyEntries)).Select(v =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 6 ? n : Fail(r, $"'{v}' is not a row (0 to 6)"))],
};
var parallelOption = Positive("--parallel", "Matches played at once", 4);
var legacyOption = new Option<bool>("--legacy") { Description = "Drive a build without --quit-at-end (it runs for a fixed time instead)" };
var keepOption = new Option<bool>("--keep") { Description = "Leave each match's data folders, logs and traces in the temporary folder" };
var root = new RootCommand("Bot matches between two game processes through a relay that adds delay, jitter and loss")
{
    exeOption, matchesOption, matchSecondsOption, rowsOption, parallelOption, legacyOption, keepOption,
};
root.SetAction(parsed => Bench(new Args(parsed.GetValue(exeOption)!.FullName, parsed.GetValue(matchesOption), parsed.GetValue(matchSecondsOption),
    parsed.GetValue(rowsOption)!, parsed.GetValue(parallelOption), parsed.GetValue(legacyOption), parsed.GetValue(keepOption) ? "" : null)));
return root.Parse(args).Invoke();

static Option<int> Positive(string name, string description, int fallback) => new(name)
{
    Description = description,
    DefaultValueFactory = _ => fallback,
    CustomParser = r => int.TryParse(r.Tokens.Single().Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
        ? n : Fail(r, $"{name} takes a whole number above 0"),
};

static int Fail(System.CommandLine.Parsing.ArgumentResult r, string why)
{
    r.AddError(why);
    return 0;
}

static int Bench(Args opts)
{
// Each row gives the host's link to the server, then the joiner's (one way, both directions).
UdpRelay.Link Same(double d, double j, double l) => new(d, j, l);
var rows = new (string Name, UdpRelay.Link Host, UdpRelay.Link Joiner)[]
{
    ("loopback", default, default),
    ("50 ± 10 ms, 2 % loss", Same(50, 10, 0.02), Same(50, 10, 0.02)),
    ("150 ± 30 ms, 5 % loss", Same(150, 30, 0.05), Same(150, 30, 0.05)),
    ("300 ± 20 ms, 3 % loss", Same(300, 20, 0.03), Same(300, 20, 0.03)),
    ("host 20 ms, joiner 250 ± 30 ms + 3 %", Same(20, 0, 0), Same(250, 30, 0.03)),
    ("host 250 ± 30 ms + 3 %, joiner 20 ms", Same(250, 30, 0.03), Same(20, 0, 0)),
    ("both 135 ± 15 ms + 1.5 % (the same path)", Same(135, 15, 0.015), Same(135, 15, 0.015)),
};
Console.WriteLine($"{opts.Matches} matches of {opts.MatchSeconds} s per row, {opts.Parallel} at once, game {opts.Exe}");
foreach (int r in opts.Rows)
{
    var row = rows[r];
    var results = new List<Match>();
    var gate = new SemaphoreSlim(opts.Parallel);
    var tasks = Enumerable.Range(0, opts.Matches).Select(async i =>
    {
        await gate.WaitAsync();
        try { var m = await Task.Run(() => Match.Play(opts, row.Host, row.Joiner, seed: 100 * r + i)); lock (results) results.Add(m); }
        finally { gate.Release(); }
    }).ToArray();
    Task.WaitAll(tasks);
    Report(row.Name, results);
}
return 0;
}

static void Report(string row, List<Match> ms)
{
    int played = ms.Count(m => m.Started);
    int sameOrder = ms.Count(m => m.Started && m.MasterGoals.Select(Xless).SequenceEqual(m.OtherGoals.Select(Xless)));
    int mirrored = ms.Count(m => m.Started && m.Mirrored);
    int oneSided = ms.Sum(m => Math.Abs(m.MasterGoals.Count - m.OtherGoals.Count));
    int atRestart = ms.Sum(m => m.MasterGoals.Concat(m.OtherGoals).Count(g => g.Contains("x 3.00") || g.Contains("x -3.00")));
    var drift = ms.Where(m => m.Drift != null).SelectMany(m => m.Drift!).ToList();
    drift.Sort();
    string d = drift.Count == 0 ? "—" : string.Create(CultureInfo.InvariantCulture,
        $"{drift[drift.Count / 2]:0.00} / {drift[(int)(drift.Count * 0.95)]:0.00} / {drift[^1]:0.00}");
    int hostWins = ms.Count(m => m.Left > m.Right), joinWins = ms.Count(m => m.Right > m.Left), draws = ms.Count(m => m.Started && m.Left == m.Right);
    var late = ms.SelectMany(m => m.JoinerGoalLatency).ToList();
    late.Sort();
    string l = late.Count == 0 ? "—" : string.Create(CultureInfo.InvariantCulture,
        $"{late[late.Count / 2]:0.00} / {late[(int)(late.Count * 0.9)]:0.00} / {late[^1]:0.00} s over {late.Count}");
    var own = ms.SelectMany(m => m.JoinerOwnHalfLatency).ToList();
    own.Sort();
    string lo = own.Count == 0 ? "—" : string.Create(CultureInfo.InvariantCulture, $"{own[own.Count / 2]:0.00} s over {own.Count}");
    Console.WriteLine($"| {row} | goal order same {sameOrder}/{played} | goals seen by one side only {oneSided} | judged at a restart spot {atRestart} | results mirrored {mirrored}/{played} | ball drift median/p95/max {d} | host {hostWins} wins, joiner {joinWins}, draws {draws}; goals host {ms.Sum(m => m.Left)}, joiner {ms.Sum(m => m.Right)} | landing to goal on the joiner's screen median/p90/max {l}; landings on the joiner's half {lo} |");
    foreach (var m in ms.Where(m => !m.Started || !m.Mirrored)) Console.WriteLine($"   match seed {m.Seed}: {m.Note}");
}

static string Xless(string goal) => goal[(goal.IndexOf(':') + 2)..];

internal sealed record Args(string Exe, int Matches, int MatchSeconds, int[] Rows, int Parallel, bool Legacy, string? Keep);

internal sealed class Match
{
    public int Seed;
    public bool Started;
    public List<string> MasterGoals = [], OtherGoals = [];
    public int Left, Right;
    public bool Mirrored;
    public List<double>? Drift;
    /// <summary>Seconds from each judged landing (on whichever device owned the ball) to the goal on the joiner's screen.</summary>
    public List<double> JoinerGoalLatency = [], JoinerOwnHalfLatency = [];
    public string Note = "";

    public static Match Play(Args o, UdpRelay.Link host, UdpRelay.Link joiner, int seed)
    {
        var m = new Match { Seed = seed };
        using var server = new RoomServer(new RoomServerOptions { MaxPeersPerAddress = 64 });
        server.StartBackground(0, IPAddress.Loopback);
        // the host joins first, so the relay's first link is the host's
        using var relay = host != default || joiner != default ? new UdpRelay(server.Port, [host, joiner], seed) : null;
        int port = relay?.Port ?? server.Port;
        string dir = Path.Combine(Path.GetTempPath(), $"kelvora-bench-{Environment.ProcessId}-{seed}");
        Directory.CreateDirectory(dir);
        try
        {
            using var master = new Game(o, "master", dir, port, seed);
            master.WaitFor("Joining random room failed", 30_000);
            using var other = new Game(o, "other", dir, port, seed + 1);
            master.Wait(); other.Wait();
            m.Started = master.Has("########Game Start") && other.Has("########Game Start");
            m.MasterGoals = master.Goals(); m.OtherGoals = other.Goals();
            var final = m.MasterGoals.Count > 0 ? Xless(m.MasterGoals[^1]).Split(" - ").Select(int.Parse).ToArray() : [0, 0];
            (m.Left, m.Right) = (final[0], final[1]);
            string? rm = master.Result(), ro = other.Result();
            m.Mirrored = rm != null && ro != null && rm == Mirror(ro);
            m.Note = $"master says {rm ?? "nothing"} at {m.Left}-{m.Right}, other says {ro ?? "nothing"} ({m.OtherGoals.Count} goals)";
            (m.JoinerGoalLatency, m.JoinerOwnHalfLatency) = GoalLatency(master, other);
            if (File.Exists(master.Trace) && File.Exists(other.Trace))
                m.Drift = Kelvora.Tests.Online.Drift.Distances(master.Trace, other.Trace, "Ball");
        }
        finally { if (o.Keep == null) try { Directory.Delete(dir, true); } catch (IOException) { } }
        return m;
    }

    // The first landing of each release, on either device, against the joiner's first sight of that release's goal.
    private static (List<double> All, List<double> OwnHalf) GoalLatency(Game master, Game other)
    {
        var landings = new Dictionary<int, (long Ticks, bool JoinersHalf)>();
        foreach (var (t, line, joiner) in master.Timed().Select(p => (p.Ticks, p.Line, false)).Concat(other.Timed().Select(p => (p.Ticks, p.Line, true))))
        {
            if (!line.StartsWith("Landing at x ", StringComparison.Ordinal)) continue;
            int release = int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            if (!landings.TryGetValue(release, out var known) || t < known.Ticks) landings[release] = (t, joiner);
        }
        List<double> all = [], own = [];
        var seen = new HashSet<int>();
        foreach (var (t, line) in other.Timed())
        {
            if (!line.StartsWith("Goal shown for release ", StringComparison.Ordinal)) continue;
            int release = int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            if (!seen.Add(release) || !landings.TryGetValue(release, out var landing)) continue;
            double s = (t - landing.Ticks) / (double)Stopwatch.Frequency;
            all.Add(s);
            if (landing.JoinersHalf) own.Add(s);
        }
        return (all, own);
    }

    private static string Xless(string goal) => goal[(goal.IndexOf(':') + 2)..];
    private static string Mirror(string r) => r == "Player1 Wins" ? "Player2 Wins" : r == "Player2 Wins" ? "Player1 Wins" : r;
}

internal sealed class Game : IDisposable
{
    private readonly CapturedProcess _p;
    public readonly string Trace;

    public Game(Args o, string name, string dir, int port, int seed)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        Trace = Path.Combine(dir, name + ".trace");
        string[] a = ["exec", o.Exe, "--headless", "--data-dir", data, "--scene", "Menu", "--click", "Btn-Online@GameServices: signed in as+0.5", "--bot", "--realtime",
            "--player", name, "--level", "Pro", "--server", $"127.0.0.1:{port}", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--match-seconds", o.MatchSeconds.ToString(CultureInfo.InvariantCulture), "--trace", Trace,
            "--seconds", (o.MatchSeconds + 20).ToString(CultureInfo.InvariantCulture)];
        _p = new CapturedProcess(o.Legacy ? a : [.. a, "--quit-at-end"]);
    }

    private List<string> Lines => _p.Lines;
    public List<(long Ticks, string Line)> Timed() => _p.TimedLines;
    public bool Has(string t) => Lines.Any(l => l.Contains(t, StringComparison.Ordinal));
    public List<string> Goals() => [.. Lines.Where(l => l.StartsWith("Goal judged at", StringComparison.Ordinal))];
    public string? Result() => Lines.LastOrDefault(l => l is "Player1 Wins" or "Player2 Wins" or "Draw!");

    public void WaitFor(string t, int ms)
    {
        var c = Stopwatch.StartNew();
        while (!Has(t) && c.ElapsedMilliseconds < ms && !_p.HasExited) Thread.Sleep(20);
    }

    public void Wait()
    {
        _p.WaitForExit(180_000);
        File.WriteAllLines(Trace + ".log", Lines);
    }

    public void Dispose() => _p.Dispose();
}
