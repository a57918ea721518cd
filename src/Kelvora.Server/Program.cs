using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Kelvora.Rooms;
using Kelvora.Rooms.Server;
using Kelvora.Server.Services;

var dataDir = new Option<string>("--data-dir") { Description = "Folder holding rooms.json", DefaultValueFactory = _ => RoomSettings.DefaultDataFolder() };
var port = new Option<int?>("--port") { Description = $"UDP port to listen on (default: the settings file's, else {RoomSettings.DefaultPort})" };
var bind = new Option<string>("--bind") { Description = "Address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
var servicesPort = new Option<int>("--services-port") { Description = "TCP port of the shared leaderboards and saved games (HTTP)", DefaultValueFactory = _ => ServicesHost.DefaultPort };
var store = new Option<string?>("--store") { Description = $"Where the services API keeps its data: sqlite (the default, services.db in the data folder) or postgres://user:password@host:port/database (also \"store\" in {ServicesSettings.FileName})" };
var redis = new Option<string?>("--redis") { Description = $"A Redis (host:port) to keep a PostgreSQL store's ranks in, so a page costs the same on any size of board (also \"redis\" in {ServicesSettings.FileName})" };
var sessionsPerAddress = new Option<int?>("--sessions-per-address") { Description = "Sessions one address may hold (default: the settings file's, else 16); raise it for many games on one machine" };
var root = new RootCommand("Kelvora room server: rooms for two-player online matches") { dataDir, port, bind, servicesPort, sessionsPerAddress, store, redis };

root.SetAction(parsed =>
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
    if (!IPAddress.TryParse(parsed.GetValue(bind), out var address)) { Console.Error.WriteLine($"Not an address: {parsed.GetValue(bind)}"); return 2; }

    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });

    // One fault does not stop the other service: rooms run without the API, or the API without rooms.
    var server = new RoomServer(RoomServerOptions.From(settings, line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}")));
    bool rooms = true;
    try { server.StartBackground(parsed.GetValue(port) ?? settings.Port, address); }
    catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); rooms = false; }
    ServicesHost? services = null;
    var servicesOptions = new ServicesHostOptions(parsed.GetValue(dataDir)!, address, parsed.GetValue(servicesPort), line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"))
    {
        Store = parsed.GetValue(store),
        Redis = parsed.GetValue(redis),
    };
    try { services = ServicesHost.StartAsync(servicesSettings.Apply(servicesOptions)).GetAwaiter().GetResult(); }
    catch (Exception e) when (e is IOException or InvalidDataException) { Console.Error.WriteLine($"Services API: {e.Message}"); }
    if (!rooms && services == null) return 1;
    stop.Wait();
    Console.WriteLine("Shutting down: telling clients");
    if (rooms) server.Stop();
    services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    return 0;
});

return root.Parse(args).Invoke();
