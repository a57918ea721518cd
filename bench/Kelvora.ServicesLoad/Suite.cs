using System.Diagnostics;
using Kelvora.Services.Store.Postgres;
using StackExchange.Redis;

namespace Kelvora.ServicesLoad;

internal sealed record SuiteOptions(int[] Sizes, int Clients, double Seconds, int Players, bool WithoutRedis, string? ServerCpus, string[]? Only);

/// <summary>
/// The whole comparison in one run on this machine: SQLite, PostgreSQL with one API server and with
/// three (its ranks in Redis), each on boards of the sizes asked; score reports, top pages and pages
/// centred on the player, from the same clients; and the framework's ceiling, a constant answer.
/// </summary>
internal static class Suite
{
    internal const string Board = "CgkIkelvoraEAIQAQ";
    internal const long MaxScore = 1_000_000;
    // Limits out of the way: the figures are the store's and the server's, not the limiter's.
    internal const string Settings = """
        {
          "writes": { "burst": 1000000, "perSecond": 1000000 }, "reads": { "burst": 1000000, "perSecond": 1000000 },
          "perAddress": { "burst": 1000000, "perSecond": 1000000 }, "signIns": { "burst": 100000, "perSecond": 100000 }
        }
        """;

    public static async Task<int> Run(SuiteOptions options)
    {
        using var postgres = PrivatePostgres.Start();
        using var redis = PrivateRedis.Start();
        // Stopped with Ctrl-C, the suite still stops its database.
        Console.CancelKeyPress += (_, _) => { postgres.Dispose(); redis.Dispose(); };
        var root = Path.Combine(Path.GetTempPath(), "kelvora-suite-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        void Say(string line)
        {
            Console.WriteLine(line);
            lines.Add(line);
        }
        Say($"{options.Clients} clients, {options.Seconds} s a figure, {Environment.ProcessorCount} cores, each server on CPUs {options.ServerCpus ?? "any"}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load {Load()}");
        var setups = new List<(string Name, int Servers, bool Postgres, bool Redis)>
        {
            ("SQLite, 1 server", 1, false, false),
            ("PostgreSQL + Redis ranks, 1 server", 1, true, true),
            ("PostgreSQL + Redis ranks, 3 servers", 3, true, true),
        };
        if (options.WithoutRedis) setups.Add(("PostgreSQL, ranks counted, 1 server", 1, true, false));
        if (options.Only is { Length: > 0 } only)
            setups.RemoveAll(s => !only.Contains(KeyOf(s.Name, s.Servers, s.Postgres, s.Redis)));
        // Each row's figure on the first board size, which the same row on the larger boards is compared with.
        var firstSize = new Dictionary<string, (int Size, double Rate)>();
        try
        {
            foreach (int size in options.Sizes)
                foreach (var setup in setups)
                {
                    string place = Path.Combine(root, Guid.NewGuid().ToString("N"));
                    Directory.CreateDirectory(place);
                    string? store = setup.Postgres ? NewDatabase(postgres) : null;
                    var seeding = Stopwatch.StartNew();
                    // The SQLite file lives in the (only) server's data folder.
                    Seeding.Fill(store, Path.Combine(place, "server0"), Board, size, MaxScore);
                    Console.Error.WriteLine($"seeded {size} rows in {seeding.Elapsed.TotalSeconds:F1} s");
                    string[] args = [.. store != null ? new[] { "--store", store } : [], .. setup.Redis ? new[] { "--redis", redis.Configuration } : []];
                    var servers = Enumerable.Range(0, setup.Servers).Select(i => ApiServerProcess.Start(Path.Combine(place, "server" + i), args, Settings, options.ServerCpus)).ToList();
                    try
                    {
                        using var api = new ApiClients([.. servers.Select(s => s.Address)], 64);
                        string label = $"{setup.Name}, {size:N0} rows";
                        var players = await SignIns.Run(api, "load", options.Players);
                        foreach (var (kind, share, start) in new[] { ("score reports", 0.0, "TopScores"), ("top pages", 1.0, "TopScores"), ("centred pages", 1.0, "PlayerCentered") })
                        {
                            if (kind == "top pages" && setup.Redis) WaitForIndex(redis, players, api);
                            // The reference of every row, measured just before it (the machine's load drifts): the same server
                            // (the first), on the same core, answering a constant.
                            Figure ceiling;
                            using (var one = new ApiClients([servers[0].Address], 64))
                                ceiling = Measure(Say, $"{label}, ceiling before {kind}", one, [new Player("-", "", "", 0)],
                                    Load(options, 0, "TopScores", ceiling: true), null, null, [servers[0]]);
                            string row = setup.Name + ", " + kind;
                            var figure = Measure(Say, $"{label}, {kind}", api, players, Load(options, share, start), ceiling with { Rate = ceiling.Rate * setup.Servers },
                                firstSize.TryGetValue(row, out var first) ? first : null, servers);
                            firstSize.TryAdd(row, (size, figure.Rate));
                        }
                    }
                    finally
                    {
                        foreach (var server in servers) server.Dispose();
                    }
                }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Say($"done {DateTime.UtcNow:HH:mm} UTC, load {Load()}");
        return 0;
    }

    // The short names --only takes: sqlite, pg-redis, pg-redis-3, pg.
    private static string KeyOf(string name, int servers, bool postgres, bool redis) =>
        (postgres ? redis ? "pg-redis" : "pg" : "sqlite") + (servers > 1 ? "-" + servers : "");

    // The machine's load averages (1, 5, 15 minutes): on a shared machine the figures are only as good as these.
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Fills in what the runs share; only the read share, the page start and the ceiling flag
    /// differ between figures.
    /// </summary>
    private static LoadOptions Load(SuiteOptions o, double readShare, string start, bool ceiling = false) =>
        new(o.Clients, o.Seconds, 1, 0, readShare, Board, start, MaxScore, ceiling);

    /// <summary>A row's rate and the server CPU each of its answers took (over all the servers that took it).</summary>
    private readonly record struct Figure(double Rate, double CpuMicros);

    /// <summary>Drives the load and prints each kind's figures beside their references; gives the first kind's.</summary>
    /// <param name="ceiling">The constant answer's figure over the servers that take this load.</param>
    /// <param name="first">The same row's rate on the first board size.</param>
    /// <param name="servers">The API servers under the load: how much of a core they used is printed beside (1.00 is one core each).</param>
    private static Figure Measure(Action<string> say, string label, ApiClients api, IReadOnlyList<Player> players, LoadOptions load, Figure? ceiling,
        (int Size, double Rate)? first, IReadOnlyList<ApiServerProcess> servers)
    {
        var kinds = LoadRun.Drive(api, players, load, out double seconds, () => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.Cpu), out var cpu);
        double cores = cpu.TotalSeconds / seconds / servers.Count;
        var measured = kinds.Where(k => k.Count > 0).ToList();
        var figures = new List<Figure>();
        foreach (var kind in measured)
        {
            double rate = kind.Rate(seconds);
            var figure = new Figure(rate, rate > 0 ? cpu.TotalMilliseconds * 1000 / (rate * seconds) : double.NaN);
            figures.Add(figure);
            string against = (ceiling is { Rate: > 0 } c ? $"  {rate / c.Rate:F3}× the ceiling ({c.Rate:F0}/s, {c.CpuMicros:F1} µs)" : "")
                + (first is { } f ? $", {rate / f.Rate:F2}× its figure at {f.Size:N0} rows" : "");
            say($"{label,-62} {kind.Line(seconds)}  server CPU {cores:F2} of a core, {figure.CpuMicros:F1} µs an answer{against}");
        }
        return figures.Count > 0 ? figures[0] : default;
    }

    internal static string NewDatabase(PrivatePostgres postgres)
    {
        string name = "suite" + Guid.NewGuid().ToString("N");
        using var connection = new Npgsql.NpgsqlConnection(postgres.ConnectionString());
        connection.Open();
        using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
        create.ExecuteNonQuery();
        return postgres.Url(name);
    }

    /// <summary>The first page read starts the index's build from the database; the figures wait until it is complete.</summary>
    private static void WaitForIndex(PrivateRedis redis, IReadOnlyList<Player> players, ApiClients api)
    {
        using var connection = ConnectionMultiplexer.Connect(redis.Configuration);
        // Listing keys is a command to one server, not to a database, so it needs an endpoint; the
        // first is used.
        var server = connection.GetServer(connection.GetEndPoints()[0]);
        var clock = Stopwatch.StartNew();
        // A key ending in ":building" marks an index still in progress and isn't counted.
        int Complete() => server.Keys(pattern: "kelvora:*:complete:*").Count(k => !k.ToString().EndsWith(":building"));
        // Taken before the first request. Redis is shared by all pairings and not cleared between
        // them, so keys of earlier ones may still be there: with one finished index before, the
        // loop waits for a second.
        int before = Complete();
        while (clock.Elapsed < TimeSpan.FromMinutes(10))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Board}?span=AllTime&start=TopScores&count=10");
            request.Headers.Authorization = new("Bearer", players[0].Token);
            // The page is asked for again on each round, half a second apart; the answer itself is
            // not looked at, only the keys are.
            using var _ = api.For(0, 0).Send(request);
            if (Complete() > before) break;
            Thread.Sleep(500);
        }
        Console.Error.WriteLine($"rank index complete after {clock.Elapsed.TotalSeconds:F1} s");
    }
}
