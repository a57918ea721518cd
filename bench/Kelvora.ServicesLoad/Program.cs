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
var prefix = new Option<string>("--name-prefix") { Description = "Players are named PREFIX1, PREFIX2, …", DefaultValueFactory = _ => "load" + Random.Shared.Next(1_000_000) + "-" };

var drive = new RootCommand("Load client of the Kelvora game-services API")
{
    targets, players, clients, seconds, warmup, rate, readShare, start, board, addresses, ceiling, prefix,
};
drive.SetAction(async parsed =>
{
    var uris = parsed.GetValue(targets)!.Select(t => new Uri(t)).ToList();
    var load = new LoadOptions(parsed.GetValue(clients), parsed.GetValue(seconds), parsed.GetValue(warmup), parsed.GetValue(rate),
        parsed.GetValue(readShare), parsed.GetValue(board)!, parsed.GetValue(start)!, 1_000_000, parsed.GetValue(ceiling));
    using var api = new ApiClients(uris, parsed.GetValue(addresses));
    var signedIn = await SignIns.Run(api, parsed.GetValue(prefix)!, load.Ceiling ? 1 : parsed.GetValue(players));
    Console.WriteLine($"{signedIn.Count} players signed in over {api.Targets} server(s); {load.Clients} clients for {load.Seconds} s");
    foreach (var kind in LoadRun.Drive(api, signedIn, load, out double measured))
        Console.WriteLine(kind.Line(measured));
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
return await drive.Parse(args).InvokeAsync();
