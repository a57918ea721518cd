using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kelvora.Rooms.Server;
using Kelvora.Tests.Online;

// Plays bot matches between two game processes through the relay, row by row of network settings,
// several matches side by side, and prints what the two sides agreed on, the ball's drift and how
// the room's creator fared against the joiner.
//   dotnet run -c Release --project bench/Kelvora.OnlineBench -- [--exe PATH/Kelvora.dll] [--matches N]
//     [--match-seconds S] [--rows 0,1,2,3] [--parallel P] [--legacy] [--keep]
// --legacy drives a build without --quit-at-end (it runs for a fixed time instead); --keep leaves
// each match's data folders, logs and traces in the temporary folder.
var opts = Args.Parse(args);
var rows = new (string Name, double Delay, double Jitter, double Loss)[]
{
    ("loopback", 0, 0, 0),
    ("50 ± 10 ms, 2 % loss", 50, 10, 0.02),
    ("150 ± 30 ms, 5 % loss", 150, 30, 0.05),
    ("300 ± 20 ms, 3 % loss", 300, 20, 0.03),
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
        try { var m = await Task.Run(() => Match.Play(opts, row.Delay, row.Jitter, row.Loss, seed: 100 * r + i)); lock (results) results.Add(m); }
        finally { gate.Release(); }
    }).ToArray();
    Task.WaitAll(tasks);
    Report(row.Name, results);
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
    Console.WriteLine($"| {row} | goal order same {sameOrder}/{played} | goals seen by one side only {oneSided} | judged at a restart spot {atRestart} | results mirrored {mirrored}/{played} | ball drift median/p95/max {d} | host {hostWins} wins, joiner {joinWins}, draws {draws}; goals host {ms.Sum(m => m.Left)}, joiner {ms.Sum(m => m.Right)} |");
    foreach (var m in ms.Where(m => !m.Started || !m.Mirrored)) Console.WriteLine($"   match seed {m.Seed}: {m.Note}");
}

static string Xless(string goal) => goal[(goal.IndexOf(':') + 2)..];

internal sealed record Args(string Exe, int Matches, int MatchSeconds, int[] Rows, int Parallel, bool Legacy, string? Keep)
{
    private const string Usage = "Kelvora.OnlineBench [--exe PATH/Kelvora.dll] [--matches N] [--match-seconds S] [--rows 0,1,2,3] [--parallel P] [--legacy] [--keep]";
    private static readonly string[] Valued = ["--exe", "--matches", "--match-seconds", "--rows", "--parallel"];
    private static readonly string[] Flags = ["--legacy", "--keep"];

    public static Args Parse(string[] a)
    {
        if (a.Contains("--help") || a.Contains("-h") || a.Contains("-?"))
        {
            Console.WriteLine(Usage);
            Environment.Exit(0);
        }
        for (int i = 0; i < a.Length; i++)
        {
            if (Valued.Contains(a[i]) && i + 1 < a.Length) { i++; continue; }
            if (Flags.Contains(a[i])) continue;
            Console.Error.WriteLine($"Not an option of this bench: {a[i]}\n{Usage}");
            Environment.Exit(2);
        }
        string Get(string name, string fallback) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : fallback; }
        string exe = Get("--exe", Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Kelvora.Desktop", "bin", "Release", "net10.0", "Kelvora.dll"));
        return new Args(Path.GetFullPath(exe), int.Parse(Get("--matches", "4"), CultureInfo.InvariantCulture),
            int.Parse(Get("--match-seconds", "30"), CultureInfo.InvariantCulture),
            Get("--rows", "0,1,2,3").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
            int.Parse(Get("--parallel", "4"), CultureInfo.InvariantCulture), a.Contains("--legacy"), a.Contains("--keep") ? "" : null);
    }
}

internal sealed class Match
{
    public int Seed;
    public bool Started;
    public List<string> MasterGoals = [], OtherGoals = [];
    public int Left, Right;
    public bool Mirrored;
    public List<double>? Drift;
    public string Note = "";

    public static Match Play(Args o, double delay, double jitter, double loss, int seed)
    {
        var m = new Match { Seed = seed };
        using var server = new RoomServer(new RoomServerOptions { MaxPeersPerAddress = 64 });
        server.StartBackground(0, IPAddress.Loopback);
        using var relay = delay > 0 || loss > 0 ? new UdpRelay(server.Port, delay, jitter, loss, seed) : null;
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
            if (File.Exists(master.Trace) && File.Exists(other.Trace))
                m.Drift = Kelvora.Tests.Online.Drift.Distances(master.Trace, other.Trace, "Ball");
        }
        finally { if (o.Keep == null) try { Directory.Delete(dir, true); } catch (IOException) { } }
        return m;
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
