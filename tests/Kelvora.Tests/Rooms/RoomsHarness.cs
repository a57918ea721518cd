using System.Diagnostics;
using System.Net;
using Kelvora.Rooms;
using Kelvora.Rooms.Client;
using Kelvora.Rooms.Server;

namespace Kelvora.Tests.Rooms;

/// <summary>
/// Classes in this collection run one after another and beside no other tests, because their waits
/// and timeouts run on real time and a loaded machine could upset them.
/// </summary>
[CollectionDefinition("Rooms", DisableParallelization = true)]
public sealed class RoomsCollection;

/// <summary>A loopback server and its clients, all polled together by <see cref="Until"/>.</summary>
internal sealed class RoomsHarness : IDisposable
{
    public readonly List<string> ServerLog = [];
    public readonly RoomServer Server;
    private readonly List<RoomClient> _clients = [];
    private readonly List<Action> _pollers = [];

    public RoomsHarness(RoomServerOptions? options = null)
    {
        // The harness's log replaces one set in the given options; the with expression copies
        // them, so the caller's object is unchanged.
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Log = line => { lock (ServerLog) ServerLog.Add(line); } });
        // Port 0 lets the system pick a free port, so clients must take the real one from
        // Server.Port, as Settings does.
        Server.Start(0, IPAddress.Loopback);
    }

    public RoomSettings Settings => new() { ServerAddress = "127.0.0.1", Port = Server.Port, TimeoutMs = 2000 };

    public void AddPoller(Action poll) => _pollers.Add(poll);

    public RoomClient NewClient(string nick, RoomSettings? settings = null, byte[]? ticket = null, byte[]? ticketKey = null)
    {
        var client = new RoomClient(new ClientEvents()) { NickName = nick };
        _clients.Add(client);
        client.Connect(settings ?? Settings, ticket, ticketKey);
        return client;
    }

    public RoomClient Connected(string nick, int level = 0, RoomSettings? settings = null)
    {
        var client = NewClient(nick, settings);
        client.SetPlayerProperties(new Dictionary<string, int> { ["level"] = level });
        Until(() => client.State == ClientState.ConnectedToServer, $"{nick} connected");
        return client;
    }

    /// <summary>The game's matchmaking: join a room of this level, or create one when none is free.</summary>
    public void Matchmake(RoomClient client, int level, int maxPlayers = 2)
    {
        void Create(string _) => client.CreateRoom(new RoomOptions
        {
            MaxPlayers = maxPlayers,
            Properties = new Dictionary<string, int> { ["level"] = level },
            LobbyProperties = ["level"],
        });
        client.Events.JoinRandomFailed += Create;
        client.JoinRandomRoom(new Dictionary<string, int> { ["level"] = level }, maxPlayers);
        Until(() => client.InRoom, $"{client.NickName} in a room");
        client.Events.JoinRandomFailed -= Create;
    }

    public void PollAll()
    {
        Server.Poll();
        // Callbacks that run inside these loops must not add a client or a poller: changing a List
        // while it is enumerated throws.
        foreach (var client in _clients) client.Poll();
        foreach (var poll in _pollers) poll();
    }

    /// <summary>Polls everyone until the condition holds; fails the test after five seconds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns without
        // polling, and one met by the last round passes even if time ran out meanwhile.
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"Timed out waiting for: {what}");
            PollAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls everyone for a while, to pace what a test sends; never as proof that something did not happen.</summary>
    public void PollFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds) { PollAll(); Thread.Sleep(1); }
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        Server.Dispose();
    }
}
