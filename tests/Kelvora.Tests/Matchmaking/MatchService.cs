extern alias server;
using System.Diagnostics;
using System.Net;
using Kelvora.Game.Platform;
using Kelvora.Providers.Services.Remote;
using Kelvora.Rooms.Client;
using Kelvora.Rooms;
using Kelvora.Services.Api;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Providers;
using Kelvora.Tests.Rooms;
using server::Kelvora.Server.HostedMatches;
using server::Kelvora.Server.Services;
using server::Kelvora.Server;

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
    /// <summary>Where the shards' settled matches go, credited to the API's store.</summary>
    public readonly OnlineResults Results;
    private readonly List<IDisposable> _owned = [];

    private readonly string? _store;

    /// <param name="store">The API's store: null for SQLite in <see cref="Dir"/>, or a postgres:// address.</param>
    public MatchService(int shards = 3, string? redis = null, string? ticketKey = null, ServerRole role = ServerRole.All, TimeSpan? registrationLife = null,
        string? store = null, Func<ServicesHostOptions, ServicesHostOptions>? api = null, server::Kelvora.Server.Matchmaking.MatchmakerOptions? matchmaking = null)
    {
        _store = store;
        Results = new OnlineResults(AddLog, retryWait: TimeSpan.FromMilliseconds(100));
        Rooms = RoomService.Start(new RoomServiceOptions
        {
            Results = Results,
            Role = role, Shards = shards, Bind = IPAddress.Loopback, FirstPort = 0, PublicHost = "127.0.0.1",
            Redis = redis, TicketKey = ticketKey, RegistrationLife = registrationLife ?? TimeSpan.FromSeconds(5),
            Rooms = new RoomSettings { TimeoutMs = 2000 }, Log = AddLog,
            Matchmaking = matchmaking ?? new(),
        });
        _api = api ?? (o => o);
        Api = StartApi();
        Results.CreditTo(Api.Store!);
    }

    private readonly Func<ServicesHostOptions, ServicesHostOptions> _api;

    /// <summary>An API server on this service's store and matchmaker, as another machine behind the same address would be; the caller ends it.</summary>
    public ServicesHost StartApi() =>
        ServicesHost.StartAsync(_api(new ServicesHostOptions(Dir.Path, IPAddress.Loopback, 0, AddLog) { Store = _store, Matchmaker = Rooms.Matchmaker, SignIns = new RateOptions(100, 100, TimeSpan.FromSeconds(1)) }))
            .GetAwaiter().GetResult();

    private void AddLog(string line) { lock (Log) Log.Add(line); }

    public bool Logged(Func<string, bool> line) { lock (Log) return Log.Any(line); }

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
        Rooms.Dispose();
        Results.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Api.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}

internal sealed record Seeker(string Name, string Token, MatchmakerClient Finder, RawClient Raw)
{
    public Task<MatchTicket> Find(int level, CancellationToken cancel = default) => Finder.Find(level, cancel);

    /// <summary>
    /// Pairs two players in a known order: a waits and has asked again when b asks, and b's ask again pairs them
    /// (a, who waited longer, is the master).
    /// </summary>
    public static async Task<(MatchTicket A, MatchTicket B)> Pair(Seeker a, Seeker b, int level)
    {
        var waiting = await a.Ask(level);
        Assert.Equal(MatchmakingContract.Waiting, waiting.Status);
        Assert.Equal(MatchmakingContract.Waiting, (await a.AskAgain(waiting)).Status);
        var second = await b.Ask(level);
        Assert.Equal(MatchmakingContract.Waiting, second.Status);
        Assert.Equal(MatchmakingContract.Matched, (await b.AskAgain(second)).Status);
        return (await a.Matched(waiting), await b.Matched(second));
    }

    /// <summary>One request, as the game's client makes it: the matchmaker's answer, waiting or matched.</summary>
    public async Task<MatchAnswer> Ask(int level) =>
        await Answer(HttpMethod.Post, "", System.Net.Http.Json.JsonContent.Create(new MatchRequest(level)));

    /// <summary>A waiting request asked about again: still waiting, or matched.</summary>
    public Task<MatchAnswer> AskAgain(MatchAnswer waiting) => Answer(HttpMethod.Get, "/" + waiting.RequestId, null);

    /// <summary>Asks again, at the client's pace, until the matchmaker answers matched; a ticket for this player.</summary>
    public async Task<MatchTicket> Matched(MatchAnswer answer)
    {
        var clock = Stopwatch.StartNew();
        while (answer.Status == MatchmakingContract.Waiting)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"{Name} was never matched");
            await Task.Delay(MatchmakingContract.PollMs / 10);
            answer = await AskAgain(answer);
        }
        Assert.Equal(MatchmakingContract.Matched, answer.Status);
        var ticket = Convert.FromBase64String(answer.Ticket!);
        return new MatchTicket(answer.Host!, answer.Port, ticket,
            Kelvora.Rooms.Tickets.TicketProof.KeyFor(Token, Kelvora.Rooms.Tickets.RoomTicket.IdOf(ticket)!), answer.Room!, answer.Master);
    }

    public async Task Withdraw(MatchAnswer waiting)
    {
        var (status, error) = await Raw.Send(HttpMethod.Delete, ServicesApiContract.Prefix + MatchmakingContract.Matches + "/" + waiting.RequestId, Token);
        Assert.True(status is HttpStatusCode.OK or HttpStatusCode.NoContent, $"{status} {error}");
    }

    private async Task<MatchAnswer> Answer(HttpMethod method, string path, HttpContent? body)
    {
        using var request = new HttpRequestMessage(method, ServicesApiContract.Prefix + MatchmakingContract.Matches + path) { Content = body };
        request.Headers.Authorization = new("Bearer", Token);
        using var response = await Raw.Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<MatchAnswer>(response.Content, ServicesApiContract.Json))!;
    }

    /// <summary>Connects a room client to the ticket's shard, with the ticket.</summary>
    public RoomClient Enter(MatchTicket ticket)
    {
        var client = new RoomClient(new ClientEvents()) { NickName = Name };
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
