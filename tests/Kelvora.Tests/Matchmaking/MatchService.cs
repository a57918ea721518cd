extern alias server;
using System.Diagnostics;
using System.Net;
using Kelvora.Game.Platform;
using Kelvora.Providers.Services.Remote;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Providers;
using server::Kelvora.Server;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Matchmaking;

/// <summary>
/// The room service as a server runs it, in this process: shards on loopback ports of their own, the matchmaker on
/// the services API over a temporary folder, and signed-in players that find matches through it and play them.
/// </summary>
internal sealed class MatchService : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly List<string> Log = [];
    public readonly RoomService Rooms;
    public readonly ServicesHost Api;
    private readonly List<IDisposable> _owned = [];

    public MatchService(int shards = 3, string? redis = null, string? ticketKey = null, ServerRole role = ServerRole.All, TimeSpan? registrationLife = null)
    {
        Rooms = RoomService.Start(new RoomServiceOptions
        {
            Role = role, Shards = shards, Bind = IPAddress.Loopback, FirstPort = 0, PublicHost = "127.0.0.1",
            Redis = redis, TicketKey = ticketKey, RegistrationLife = registrationLife ?? TimeSpan.FromSeconds(5),
            Rooms = new RoomSettings { TimeoutMs = 2000 }, Log = AddLog,
        });
        Api = StartApi();
    }

    /// <summary>An API server on this service's store and matchmaker, as another machine behind the same address would be; the caller ends it.</summary>
    public ServicesHost StartApi() =>
        ServicesHost.StartAsync(new ServicesHostOptions(Dir.Path, IPAddress.Loopback, 0, AddLog) { Matchmaker = Rooms.Matchmaker, SignIns = new RateOptions(100, 100, TimeSpan.FromSeconds(1)) })
            .GetAwaiter().GetResult();

    private void AddLog(string line) { lock (Log) Log.Add(line); }

    /// <summary>A player signed in on this server, with a matchmaker client on its session.</summary>
    public Seeker SignIn(string name) => SignInAt(Api.Address, name);

    public Seeker SignInAt(Uri api, string name)
    {
        var raw = new RawClient(api);
        var session = raw.SignIn(name).GetAwaiter().GetResult();
        var finder = new MatchmakerClient(api, () => session.Token);
        _owned.Add(raw);
        _owned.Add(finder);
        return new Seeker(name, session.Token, finder, raw);
    }

    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        Api.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Rooms.Dispose();
        Dir.Dispose();
    }
}

internal sealed record Seeker(string Name, string Token, MatchmakerClient Finder, RawClient Raw)
{
    public Task<MatchTicket> Find(int level, CancellationToken cancel = default) => Finder.Find(level, cancel);

    /// <summary>Connects a room client to the ticket's shard, with the ticket.</summary>
    public RoomClient Enter(MatchTicket ticket)
    {
        var client = new RoomClient { NickName = Name };
        client.Connect(new RoomSettings { ServerAddress = ticket.Host, Port = ticket.Port, TimeoutMs = 2000 }, ticket.Ticket, ticket.Key);
        return client;
    }
}

internal static class Poll
{
    /// <summary>Polls the clients until the condition holds; fails the test after the time given.</summary>
    public static void Until(Func<bool> condition, string what, IEnumerable<RoomClient> clients, int timeoutMs = 8000)
    {
        var clock = Stopwatch.StartNew();
        var all = clients.ToArray();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"Timed out waiting for: {what}");
            foreach (var c in all) c.Poll();
            Thread.Sleep(2);
        }
    }
}
