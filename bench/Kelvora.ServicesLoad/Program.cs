using System.CommandLine;
using Kelvora.ServicesLoad;

// Load client of the game-services API: signs in N players, then drives score reports and page reads
// from C concurrent clients against one or several API servers, and reports throughput, p50 / p99,
// refusals (4xx), 503s and errors per kind of request.
var targets = new Option<string[]>("--target") { Description = "API server address (repeat for several; clients are spread over them)", Required = true, AllowMultipleArgumentsPerToken = true };
var players = new Option<int>("--players") { Description = "Players signed in before the load", DefaultValueFactory = _ => 256 };
var clients = new Option<int>("--clients") { Description = "Concurrent clients, each with one request in flight", DefaultValueFactory = _ => 32 };
var seconds = new Option<double>("--seconds") { Description = "Measured seconds", DefaultValueFactory = _ => 10 };
var warmup = new Option<double>("--warmup") { Description = "Seconds of load before the measured window", DefaultValueFactory = _ => 2 };
var rate = new Option<double>("--rate") { Description = "Requests a second over all clients; 0 sends again as soon as answered", DefaultValueFactory = _ => 0 };
var readShare = new Option<double>("--read-share") { Description = "Share of page reads among the requests (0 to 1)", DefaultValueFactory = _ => 0.5 };
var start = new Option<string>("--start") { Description = "Pages read: TopScores or PlayerCentered", DefaultValueFactory = _ => "TopScores" };
var board = new Option<string>("--board") { Description = "Board reported to and read (the solo board by default)", DefaultValueFactory = _ => "CgkIkelvoraEAIQAQ" };
var addresses = new Option<int>("--addresses") { Description = "Loopback source addresses the clients send from (servers on this machine only)", DefaultValueFactory = _ => 64 };
var ceiling = new Option<bool>("--ceiling") { Description = "Drive only the constant-answer /healthz, the framework's ceiling" };
var serverPid = new Option<int?>("--server-pid") { Description = "Process id of the (one) API server on this machine: its CPU time per answer is printed" };
var noCeiling = new Option<bool>("--no-ceiling") { Description = "Do not measure the /healthz ceiling of the first server before the load" };
var prefix = new Option<string>("--name-prefix") { Description = "Players are named PREFIX1, PREFIX2, …", DefaultValueFactory = _ => "load" + Random.Shared.Next(1_000_000) + "-" };

var drive = new RootCommand("Load client of the Kelvora game-services API")
{
    targets, players, clients, seconds, warmup, rate, readShare, start, board, addresses, ceiling, serverPid, noCeiling, prefix,
};
drive.SetAction(async parsed =>
{
    var uris = parsed.GetValue(targets)!.Select(t => new Uri(t)).ToList();
    var load = new LoadOptions(parsed.GetValue(clients), parsed.GetValue(seconds), parsed.GetValue(warmup), parsed.GetValue(rate),
        parsed.GetValue(readShare), parsed.GetValue(board)!, parsed.GetValue(start)!, 1_000_000, parsed.GetValue(ceiling));
    using var api = new ApiClients(uris, parsed.GetValue(addresses));
    Func<TimeSpan>? cpu = parsed.GetValue(serverPid) is { } pid ? System.Diagnostics.Process.GetProcessById(pid) is var server
        ? () => { server.Refresh(); return server.TotalProcessorTime; } : null : null;
    // Over every kind's answers in the window (a mixed load shares the CPU).
    string Cpu(IEnumerable<KindFigures> kinds, double measured, TimeSpan used) => cpu == null || kinds.Sum(k => k.Ok) is var answers && answers == 0 ? ""
        : $"  server CPU {used.TotalSeconds / measured:F2} of a core, {used.TotalMilliseconds * 1000 / answers:F1} µs an answer";
    // The reference of every row, from the same run: the first server answering a constant, with the same clients.
    double? reference = null;
    if (!load.Ceiling && !parsed.GetValue(noCeiling))
    {
        using var first = new ApiClients([uris[0]], parsed.GetValue(addresses));
        var constant = LoadRun.Drive(first, [new Player("-", "", "", 0)], load with { Ceiling = true }, out double window, cpu, out var used)[0];
        Console.WriteLine($"{constant.Line(window)}{Cpu([constant], window, used)}  (the ceiling of {uris[0]})");
        reference = constant.Rate(window) * uris.Count;
    }
    var signedIn = await SignIns.Run(api, parsed.GetValue(prefix)!, load.Ceiling ? 1 : parsed.GetValue(players));
    Console.WriteLine($"{signedIn.Count} players signed in over {api.Targets} server(s); {load.Clients} clients for {load.Seconds} s");
    var kinds = LoadRun.Drive(api, signedIn, load, out double measured, cpu, out var cpuUsed);
    foreach (var kind in kinds.Where(k => k.Count > 0))
        Console.WriteLine(kind.Line(measured) + Cpu(kinds, measured, cpuUsed)
            + (reference is > 0 ? $"  {kind.Rate(measured) / reference.Value:F3}× the ceiling" : ""));
    return 0;
});
var sizes = new Option<string>("--sizes") { Description = "Board sizes, in rows, comma-separated", DefaultValueFactory = _ => "1000,1000000" };
var withoutRedis = new Option<bool>("--without-redis") { Description = "Also PostgreSQL ranking by counting (no Redis)" };
var suiteSeconds = new Option<double>("--seconds") { Description = "Measured seconds a figure", DefaultValueFactory = _ => 5 };
var suiteClients = new Option<int>("--clients") { Description = "Concurrent clients", DefaultValueFactory = _ => 32 };
var suitePlayers = new Option<int>("--players") { Description = "Players signed in for the load", DefaultValueFactory = _ => 256 };
var serverCpus = new Option<string?>("--server-cpus") { Description = "Pin each API server to these CPUs (a taskset list, e.g. 3)" };
var only = new Option<string?>("--only") { Description = "Only these set-ups (comma-separated: sqlite, pg-redis, pg-redis-3, pg)" };
var suite = new Command("suite", "The whole comparison in one run: SQLite, PostgreSQL with one and three API servers, each board size, and the ceiling")
{
    sizes, withoutRedis, suiteSeconds, suiteClients, suitePlayers, serverCpus, only,
};
suite.SetAction(parsed => Suite.Run(new SuiteOptions([.. parsed.GetValue(sizes)!.Split(',').Select(int.Parse)], parsed.GetValue(suiteClients),
    parsed.GetValue(suiteSeconds), parsed.GetValue(suitePlayers), parsed.GetValue(withoutRedis), parsed.GetValue(serverCpus),
    parsed.GetValue(only)?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))));
drive.Subcommands.Add(suite);
var holdSize = new Option<int>("--size") { Description = "Rows of the seeded board", DefaultValueFactory = _ => 1_000_000 };
var holdCounted = new Option<bool>("--without-redis") { Description = "Ranks counted in PostgreSQL, no Redis" };
var holdCpus = new Option<string?>("--server-cpus") { Description = "Pin the API server to these CPUs (a taskset list)" };
var hold = new Command("hold", "One PostgreSQL set-up of the suite, seeded and held open for driving by hand and profiling") { holdSize, holdCounted, holdCpus };
hold.SetAction(parsed => Hold.Run(parsed.GetValue(holdSize), !parsed.GetValue(holdCounted), parsed.GetValue(holdCpus)));
drive.Subcommands.Add(hold);
return await drive.Parse(args).InvokeAsync();
