using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Kelvora.Rooms;
using Kelvora.Server;
using Kelvora.Server.HostedMatches;
using Kelvora.Server.Services;
using Kelvora.Services.Store;
using Kelvora.Services.Store.Postgres;

var dataDir = new Option<string>("--data-dir") { Description = "Folder holding rooms.json and the services' store", DefaultValueFactory = _ => RoomSettings.DefaultDataFolder() };
var port = new Option<int?>("--port") { Description = $"UDP port of the first room shard; the others follow it (default: the settings file's, else {RoomSettings.DefaultPort})" };
var bind = new Option<string>("--bind") { Description = "Address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
var servicesPort = new Option<int>("--services-port") { Description = "TCP port of the services API and the matchmaker (HTTP)", DefaultValueFactory = _ => ServicesHost.DefaultPort };
var store = new Option<string?>("--store") { Description = $"Where the services API keeps its data: sqlite (the default, services.db in the data folder) or postgres://user:password@host:port/database (also \"store\" in {ServicesSettings.FileName})" };
var redis = new Option<string?>("--redis") { Description = $"A Redis (host:port) to keep a PostgreSQL store's ranks in, so a page costs the same on any size of board (also \"redis\" in {ServicesSettings.FileName})" };
var sessionsPerAddress = new Option<int?>("--sessions-per-address") { Description = "Sessions one address may hold (default: the settings file's, else 16); raise it for many games on one machine" };
var spectatorsPerRoom = new Option<int?>("--spectators-per-room") { Description = "Spectators one match may have watching it (default: the settings file's, else 8; 0 lets nobody watch)" };
var shards = new Option<int>("--shards") { Description = "Room shards, each a thread with its own socket (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
var role = new Option<ServerRole>("--role") { Description = "all (one process: shards, matchmaker, services), matchmaker (services API and matchmaker), shards (room shards only), or rooms (plain room servers that games name with --server, and the services)", DefaultValueFactory = _ => ServerRole.All };
var roomsRedis = new Option<string?>("--rooms-redis") { Description = "Redis (host:port) holding the shard directory and the matchmaking queue, for shards and matchmakers on several machines" };
var publicAddress = new Option<string?>("--public-address") { Description = "Host name or address players reach this machine's shards at (default: the one they reached the API at; with Redis, this machine's name)" };
var keyFile = new Option<string?>("--ticket-key-file") { Description = "File holding the ticket key shards and matchmakers share (base64 or hex, 16 bytes or more); or set KELVORA_TICKET_KEY" };
var maxSessions = new Option<int?>("--max-sessions") { Description = "Sessions one room server (or shard) holds at most (default: 4096 on a plain room server, twice the rooms and 16 more on a shard)" };
var maxRooms = new Option<int>("--max-rooms") { Description = "Rooms one shard holds at most", DefaultValueFactory = _ => 2048 };
var verifier = new Option<string?>("--verifier") { Description = $"The replay verifier (Kelvora.Verifier.dll) that plays each solo result's replay before the solo board takes it (also \"verifier\" in {ServicesSettings.FileName}; without one, solo scores are taken as reported)" };
var root = new RootCommand("Kelvora server: room shards, the matchmaker, and the shared game services")
    { dataDir, port, bind, servicesPort, sessionsPerAddress, spectatorsPerRoom, store, redis, shards, role, roomsRedis, publicAddress, keyFile, maxRooms, maxSessions, verifier };

root.SetAction(async parsed =>
{
    RoomSettings settings;
    ServicesSettings servicesSettings;
    try
    {
        settings = RoomSettings.Load(parsed.GetValue(dataDir)!);
        servicesSettings = ServicesSettings.Load(parsed.GetValue(dataDir)!);
    }
    catch (InvalidDataException e) { Console.Error.WriteLine(e.Message); return 2; }
    if (parsed.GetValue(sessionsPerAddress) is { } perAddress)
    {
        if (perAddress < 1) { Console.Error.WriteLine("--sessions-per-address must be at least 1"); return 2; }
        settings = settings with { SessionsPerAddress = perAddress };
    }
    if (parsed.GetValue(spectatorsPerRoom) is { } watchers)
    {
        if (watchers < 0) { Console.Error.WriteLine("--spectators-per-room is 0 or more"); return 2; }
        settings = settings with { SpectatorsPerRoom = watchers };
    }
    if (!IPAddress.TryParse(parsed.GetValue(bind), out var address)) { Console.Error.WriteLine($"Not an address: {parsed.GetValue(bind)}"); return 2; }
    if (parsed.GetValue(shards) < 1) { Console.Error.WriteLine("--shards is 1 or more."); return 2; }
    if (parsed.GetValue(maxSessions) is < 1) { Console.Error.WriteLine("--max-sessions is 1 or more."); return 2; }
    string? key = Environment.GetEnvironmentVariable("KELVORA_TICKET_KEY");
    if (parsed.GetValue(keyFile) is { } file)
    {
        try { key = File.ReadAllText(file).Trim(); }
        catch (IOException e) { Console.Error.WriteLine($"Ticket key: {e.Message}"); return 2; }
    }
    void Log(string line) => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");

    var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });

    // One fault does not stop the other service: rooms run without the API, or the API without rooms.
    var results = new OnlineResults(Log);
    RoomService? rooms = null;
    try
    {
        rooms = RoomService.Start(new RoomServiceOptions
        {
            Role = parsed.GetValue(role),
            Shards = parsed.GetValue(shards),
            Bind = address,
            FirstPort = parsed.GetValue(port) ?? settings.Port,
            PublicHost = parsed.GetValue(publicAddress) ?? "",
            Redis = parsed.GetValue(roomsRedis),
            TicketKey = key,
            MaxRoomsPerShard = parsed.GetValue(maxRooms),
            MaxSessions = parsed.GetValue(maxSessions),
            Rooms = settings,
            Results = results,
            Log = Log,
        });
    }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
    catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); }
    ServicesHost? services = null;
    if (parsed.GetValue(role) != ServerRole.Shards)
    {
        var servicesOptions = new ServicesHostOptions(parsed.GetValue(dataDir)!, address, parsed.GetValue(servicesPort), Log)
        {
            Store = parsed.GetValue(store),
            Redis = parsed.GetValue(redis),
            Matchmaker = rooms?.Matchmaker,
            Verifier = ReplayVerifierOptions.Find(parsed.GetValue(verifier) ?? servicesSettings.Verifier),
        };
        Log(servicesOptions.Verifier is { } checks
            ? $"solo: each result's replay is played by {checks.Program} before the solo board takes it"
            : "solo: no replay verifier (--verifier): the solo board takes scores as reported");
        try { services = await ServicesHost.StartAsync(servicesSettings.Apply(servicesOptions)); }
        catch (Exception e) when (e is IOException or InvalidDataException) { Console.Error.WriteLine($"Services API: {e.Message}"); }
    }
    if (rooms == null && services == null) return 1;
    // The matches the shards host are credited to the store: the API's own here, or on a shards-only machine the
    // database the API servers share (it never asks a game for its result).
    IServicesStore? resultsStore = services?.Store;
    if (services == null && rooms?.Shards != null && parsed.GetValue(role) == ServerRole.Shards)
    {
        if ((parsed.GetValue(store) ?? servicesSettings.Store) is { } shared && PostgresAddress.IsPostgres(shared))
        {
            try { resultsStore = ServicesStores.Open(shared, parsed.GetValue(dataDir)!, redis: parsed.GetValue(redis) ?? servicesSettings.Redis, log: Log, waitForServer: true); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException) { Console.Error.WriteLine($"Results store: {e.Message}"); return 2; }
            Log($"results: the matches these shards host are credited to {ServicesStores.Shown(shared)}");
        }
        else Log("results: no shared store (--store postgres://…, the API servers' database): the matches these shards host are logged, and credited to nobody's online score");
    }
    if (resultsStore != null) results.CreditTo(resultsStore);
    await stop.Task;
    Console.WriteLine("Shutting down: telling clients");
    rooms?.Dispose();
    await results.DisposeAsync();
    if (resultsStore != services?.Store) resultsStore?.Dispose();
    if (services != null) await services.DisposeAsync();
    return 0;
});

return await root.Parse(args).InvokeAsync();
