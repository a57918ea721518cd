extern alias server;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Engine.Storage;
using Microsoft.Data.Sqlite;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

/// <summary>The bounds of the shared services API, each met over loopback sockets against the server's own host.</summary>
public sealed class ServicesBoundsTests : IDisposable
{
    private const string Solo = ServicesEntry.SoloBoard;
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned)) owned.Dispose();
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// Anything configure leaves alone keeps SharedServer's own settings, so a test that sends many
    /// requests has to raise the limits it is not about.
    /// </summary>
    private SharedServer Server(Func<ServicesHostOptions, ServicesHostOptions>? configure = null, Action<string>? prepare = null) =>
        Own(new SharedServer(configure: configure, prepare: prepare));

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Hands back the whole response so that refusals can be examined. Without a given secret it
    /// makes a new one, so signing in with a name already held acts as a different player.
    /// </summary>
    private static async Task<HttpResponseMessage> SignIn(RawClient raw, string name, string? secret = null) =>
        await raw.Http.PostAsJsonAsync("/v1/sign-in", new SignInRequest(name, secret ?? RawClient.NewSecret()));

    [Fact]
    public async Task NamesThatAreOneNameAreOneAccountAndLookAlikesAreRefused()
    {
        var server = Server(o => o with { SignIns = new RateOptions(100, 100, TimeSpan.FromSeconds(1)) });
        var raw = Own(new RawClient(server.Address));
        foreach (var held in new[] { "émile", "straße", "alice", "Zoë" }) await raw.SignIn(held);
        foreach (var same in new[] { "ÉMILE", "E\u0301mile", "STRASSE", "ＡＬＩＣＥ", "ZOE\u0308" })
        {
            using var response = await SignIn(raw, same);
            Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
            Assert.Contains("belongs to another player", (await response.Content.ReadFromJsonAsync<ApiError>())!.Error);
        }
        // Names that read alike: Cyrillic, Greek, and I for l.
        foreach (var held in new[] { "TOM", "ape", "ABE", "Bill" }) await raw.SignIn(held);
        foreach (var twin in new[] { "ТОМ", "аре", "ΑΒΕ", "BiII" })
        {
            using var response = await SignIn(raw, twin);
            Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        }
        foreach (var (name, why) in new[] { ("\u0430lice", "one script"), ("Z" + new string('\u0301', 3000), "at most 24"), ("\u3164", "blank"),
                     ("An\u034Fn", "invisible"), ("Ann\uFE0F", "invisible") })
        {
            using var response = await SignIn(raw, name);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains(why, (await response.Content.ReadFromJsonAsync<ApiError>())!.Error);
        }
        // Names in one script of any language sign in, each its own account.
        foreach (var name in new[] { "Дмитрий", "さくら", "Émile Zola" }) Assert.Equal(name, (await raw.SignIn(name)).Name);
    }

    [Fact]
    public async Task AnAccountWhoseNameAnOlderReleaseAllowedStillSignsIn()
    {
        string secret = RawClient.NewSecret();
        var server = Server(prepare: dir =>
        {
            using var store = Kelvora.Services.Store.SqliteServicesStore.InFolder(dir);
            var (salt, hash) = SecretHash.Make(secret);
            store.CreateProfileAsync("Ann\uFE0F", ProfileName.Key("Ann\uFE0F"), salt, hash).GetAwaiter().GetResult();
        });
        var raw = Own(new RawClient(server.Address));
        Assert.Equal("Ann\uFE0F", (await raw.SignIn("Ann\uFE0F", secret)).Name);
        // only that account: a new name with the same mark is refused, and another install cannot take it
        using (var fresh = await SignIn(raw, "Bob\uFE0F")) Assert.Equal(HttpStatusCode.BadRequest, fresh.StatusCode);
        using (var other = await SignIn(raw, "Ann\uFE0F")) Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
    }

    [Fact]
    public async Task ScoresOutsideTheBoardsRangeAreRefusedWithTheBoundAndLoggedOnce()
    {
        var server = Server();
        var raw = Own(new RawClient(server.Address));
        var ann = await raw.SignIn("Ann");
        // One value below the range, the largest a long can hold, and 2147483648, the first above
        // the upper bound.
        foreach (long bad in new[] { -5L, long.MaxValue, int.MaxValue + 1L })
        {
            var (status, error) = await raw.Report(Solo, bad, ann.Token);
            Assert.Equal((HttpStatusCode.BadRequest, $"A score on the Solo board is from 0 to {int.MaxValue}; {bad} is not."), (status, error));
            Assert.Single(server.Lines($"{bad} is not"));
        }
        // Both ends of the range belong to it: 0 and 2147483647 are accepted.
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 0, ann.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, int.MaxValue, ann.Token)).Status);
    }

    [Fact]
    public async Task ATokenEndsAfterItsLifetimeAndTheAnswerSaysSo()
    {
        // The server takes its time from this clock, so an hour can pass without waiting.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var server = Server(o => o with { Clock = clock, TokenLifetime = TimeSpan.FromHours(1) });
        var raw = Own(new RawClient(server.Address));
        string secret = RawClient.NewSecret();
        var ann = await raw.SignIn("Ann", secret);
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 3, ann.Token)).Status);
        // One minute past the one-hour lifetime.
        clock.Now += TimeSpan.FromMinutes(61);
        Assert.Equal((HttpStatusCode.Unauthorized, "Your session has ended; sign in again."), await raw.Report(Solo, 4, ann.Token));
        Assert.Single(server.Lines("session has ended"));
        // The same secret resumes Ann's account with a new token, and the report of 4 that was
        // just refused then goes through.
        var again = await raw.SignIn("Ann", secret);
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 4, again.Token)).Status);
    }

    [Fact]
    public async Task ADescriptionWithControlCharactersIsRefused()
    {
        var server = Server();
        var raw = Own(new RawClient(server.Address));
        var ann = await raw.SignIn("Ann");
        // The description holds a bell character and a line feed; the sizes, version and data
        // around it are ordinary, so the refusal has to name the description.
        var (status, error) = await raw.Send(HttpMethod.Put, "/v1/saves/slot", ann.Token,
            JsonContent.Create(new CommitRequest([1, 2], "line one\u0007\nline two", 0, 0, 0, SaveConflictRule.UseLastKnownGood), options: ServicesApiContract.Json));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("description", error);
        // Sent through the plain client because the body of a successful answer is needed, while
        // Send yields a status and an error. Version 0 shows that the refused commit left the slot
        // unwritten.
        using var read = new HttpRequestMessage(HttpMethod.Get, "/v1/saves/slot") { Headers = { Authorization = new("Bearer", ann.Token) } };
        using var slot = await raw.Http.SendAsync(read);
        Assert.Contains("\"version\":0", await slot.Content.ReadAsStringAsync());
    }

    private const string Page = $"/v1/boards/{Solo}?span=AllTime&start=TopScores&count=10";

    [Fact]
    public async Task ReadsAreLimitedPerAccount()
    {
        // Three reads, with a refill too slow to matter during the test; the fourth is refused.
        var server = Server(o => o with { Reads = new RateOptions(3, 1, TimeSpan.FromHours(1)) });
        var raw = Own(new RawClient(server.Address));
        var ann = await raw.SignIn("Ann");
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, Page, ann.Token)).Status);
        Assert.Equal((HttpStatusCode.TooManyRequests, "Too many reads from this account or address; slow down."),
            await raw.Send(HttpMethod.Get, Page, ann.Token));
        Assert.Single(server.Lines("Too many reads"));
        // Another account has its own allowance.
        Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, Page, (await raw.SignIn("Bob")).Token)).Status);
    }

    [Fact]
    public async Task EveryRequestCountsAgainstItsAddress()
    {
        // The allowance of four covers requests of any kind: Ann's sign-in and her three reads use
        // it up.
        var server = Server(o => o with { PerAddress = new RateOptions(4, 1, TimeSpan.FromHours(1)) });
        var raw = Own(new RawClient(server.Address));
        // Binds the client to a second loopback address, which the server counts separately. The
        // machine must allow binding to addresses beyond 127.0.0.1.
        var other = Own(new RawClient(server.Address, IPAddress.Parse("127.0.0.2")));
        var ann = await raw.SignIn("Ann");
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await raw.Send(HttpMethod.Get, Page, ann.Token)).Status);
        // Whichever account asks from that address.
        var bob = await other.SignIn("Bob");
        // Bob's account is nearly unused, yet his token is refused from the spent address and
        // works from the other one on the next line, so the count follows the address and not the
        // account.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await raw.Send(HttpMethod.Get, Page, bob.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await other.Send(HttpMethod.Get, Page, bob.Token)).Status);
    }

    [Fact]
    public async Task RequestsRefusedForWantOfASessionCountAgainstTheAddressToo()
    {
        var server = Server(o => o with { PerAddress = new RateOptions(3, 1, TimeSpan.FromHours(1)) });
        var raw = Own(new RawClient(server.Address));
        // Three requests without a valid session, with no token, a made-up token and a post, each
        // use one of the three allowed.
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Send(HttpMethod.Get, Page, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Send(HttpMethod.Get, Page, "bm90IGEgc2Vzc2lvbg==")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Send(HttpMethod.Post, $"/v1/boards/{Solo}/scores", null)).Status);
        // The answer changes from 401 to 429, so the address is checked before the session is.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await raw.Send(HttpMethod.Get, Page, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Own(new RawClient(server.Address, IPAddress.Parse("127.0.0.2"))).Send(HttpMethod.Get, Page, null)).Status);
    }

    [Fact]
    public async Task SignInsAreLimitedPerAddressAndFewAreHashedAtOnce()
    {
        var server = Server(o => o with { SignIns = new RateOptions(2, 1, TimeSpan.FromHours(1)) });
        var raw = Own(new RawClient(server.Address));
        await raw.SignIn("Ann");
        await raw.SignIn("Bob");
        using (var third = await SignIn(raw, "Cat")) Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // The name refused from the first address is still free, and a second address has its own
        // two sign-ins.
        Assert.Equal("Cat", (await Own(new RawClient(server.Address, IPAddress.Parse("127.0.0.2"))).SignIn("Cat")).Name);

        // A crowd of addresses: the hashing waits its turn in a short queue, the rest are told the server is busy.
        var crowd = Server(o => o with { ConcurrentSignIns = 1 });
        // Forty clients on forty addresses keep the per-address limits out of the picture, leaving
        // the hashing queue as the one thing they compete for. Own runs before the first await in
        // the lambda, so the clients are added to the list one after another as the tasks are
        // created.
        var answers = await Task.WhenAll(Enumerable.Range(1, 40).Select(async i =>
        {
            var client = Own(new RawClient(crowd.Address, IPAddress.Parse($"127.0.1.{i}")));
            using var response = await SignIn(client, "P" + i);
            return (response.StatusCode, response.IsSuccessStatusCode ? null : (await response.Content.ReadFromJsonAsync<ApiError>())!.Error);
        }));
        // No other status may appear. The two checks below then require at least one of each kind,
        // so the test cannot pass with the queue unused or with everyone turned away.
        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, a.ToString()));
        Assert.Contains(answers, a => a == (HttpStatusCode.ServiceUnavailable, "The server is busy signing other players in; try again in a moment."));
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);
    }

    [Fact]
    public async Task ConnectionsAreCappedPerAddressAndIdleOnesAreClosed()
    {
        var server = Server(o => o with { MaxConnectionsPerAddress = 3, KeepAlive = TimeSpan.FromSeconds(1), FirstRequestTimeout = TimeSpan.FromSeconds(1) });
        var held = new List<Socket>();
        for (int i = 0; i < 3; i++) held.Add(await Connect(server.Address, IPAddress.Loopback));
        Assert.True(await RefusedOrClosed(server.Address, IPAddress.Loopback), "a fourth connection from one address was held");
        using var elsewhere = await Connect(server.Address, IPAddress.Parse("127.0.0.2"));
        Assert.False(await ClosedWithin(elsewhere, TimeSpan.FromMilliseconds(300)));
        // Connections that never send a request are let go soon.
        foreach (var socket in held)
        {
            Assert.True(await ClosedWithin(socket, TimeSpan.FromSeconds(6)), "an idle connection was held");
            socket.Dispose();
        }
    }

    /// <summary>
    /// Binding first fixes the source address the server will see; port 0 lets the system pick a
    /// free port.
    /// </summary>
    private static async Task<Socket> Connect(Uri address, IPAddress from)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, address.Port);
        return socket;
    }

    /// <summary>Whether the server turns a new connection away: reset while connecting, or closed at once.</summary>
    private static async Task<bool> RefusedOrClosed(Uri address, IPAddress from)
    {
        // A refusal can surface at two moments: as an error while connecting, or as a close just
        // after the system has completed the connection for the server.
        Socket socket;
        try { socket = await Connect(address, from); }
        catch (SocketException) { return true; }
        using (socket) return await ClosedWithin(socket, TimeSpan.FromSeconds(3));
    }

    /// <summary>
    /// Receiving zero bytes means the other side closed in an orderly way, and a socket error means
    /// it was reset; both count as closed. Running out of time, or receiving data, means the
    /// connection is still held.
    /// </summary>
    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try { return await socket.ReceiveAsync(new byte[16], SocketFlags.None, timeout.Token) == 0; }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    [Fact]
    public async Task ManyWritersAtOnceGetNoFaultAndAStoreHeldByAnotherProgramIsAnswered503()
    {
        // Fifty sign-ins and 400 reports come from one address, 450 requests in all, so the
        // address and sign-in limits are raised above that. A write gives up on a locked store
        // after about a second.
        var server = Server(o => o with
        {
            StoreBusyWait = TimeSpan.FromSeconds(1),
            SignIns = new RateOptions(100, 100, TimeSpan.FromSeconds(1)),
            PerAddress = new RateOptions(1000, 1000, TimeSpan.FromSeconds(1)),
            ConcurrentSignIns = 8,
        });
        var raw = Own(new RawClient(server.Address));
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => raw.SignIn("W" + i)));
        // Players run side by side while each one sends its eight values in turn, so up to fifty
        // writes compete for the file at a time.
        var answers = await Task.WhenAll(players.Select(async p =>
        {
            var got = new List<(HttpStatusCode, string?)>();
            for (int value = 1; value <= 8; value++) got.Add(await raw.Report(Solo, value, p.Token));
            return got;
        }));
        // Writers queue for the file; on a machine too slow to keep up, a write is told to come back, never faulted.
        Assert.All(answers.SelectMany(a => a), a => Assert.True(a is (HttpStatusCode.NoContent, null)
            or (HttpStatusCode.ServiceUnavailable, "The store is busy with other writes; try again in a moment."), a.ToString()));
        // Guards against a run in which every write was told to come back.
        Assert.Contains(answers.SelectMany(a => a), a => a.Item1 == HttpStatusCode.NoContent);

        // Another program holds the file's write lock: the write is refused with the reason, once in the log, nothing changed.
        using (var other = new SqliteConnection($"Data Source={Path.Combine(server.Dir.Path, "services.db")};Pooling=False"))
        {
            // A non-deferred transaction takes SQLite's write lock as it begins; a deferred one
            // would hold nothing until its first write. Leaving the block rolls it back and closes
            // the unpooled connection, which frees the file.
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            var (status, error) = await raw.Report(Solo, 99, players[0].Token);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "The store is busy with other writes; try again in a moment."), (status, error));
        }
        // Logged once each (the log keeps at most a number of lines a second).
        Assert.InRange(server.Lines("busy with other writes").Length, 1, answers.SelectMany(a => a).Count(a => a.Item1 == HttpStatusCode.ServiceUnavailable) + 1);
        // The score refused a moment ago is accepted once the lock is gone.
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 99, players[0].Token)).Status);
    }

    [Fact]
    public async Task TheGamesReportDuringABusySpellIsSentAgainAfterTheWaitTheServerNames()
    {
        // The short wait makes the server refuse the write while the lock is still held, which is
        // the case the game has to recover from.
        var server = Server(o => o with { StoreBusyWait = TimeSpan.FromSeconds(1) });
        var ann = Own(new Kelvora.Tests.Services.ServicesRig(Own(new TempFolder()).Path, server.Address, "Ann"));
        Assert.Equal(Kelvora.Game.Platform.SignInStatus.Success, ann.SignIn());
        // Signals that the lock has been taken. Without it the report could arrive first and
        // succeed without meeting a busy store.
        using var held = new ManualResetEventSlim();
        // Runs on another thread because the report below blocks until the game has its answer.
        // The server's own log line tells it when to let go, with 30 seconds as the limit.
        var holder = Task.Run(() =>
        {
            using var other = new SqliteConnection($"Data Source={Path.Combine(server.Dir.Path, "services.db")};Pooling=False");
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            held.Set();
            // Let go once the server has turned the write away, so the game's second try finds the file free
            // however slow the machine is.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (server.Lines("busy with other writes").Length == 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        });
        held.Wait();
        // True needs a second attempt inside the game's client, since the first was refused while
        // the lock was held.
        Assert.True(ann.Report(Solo, 42), "the report was lost to a busy store");
        // Also brings out any exception thrown on the holder's thread.
        await holder;
        // A single refusal in the log means that the repeated report got through at its first try.
        Assert.Single(server.Lines("busy with other writes"));
        Assert.Equal(42L, ann.Page(Solo).PlayerScore!.value);
    }

    [Fact]
    public async Task ABrokenStoreLeavesTheRoomsRunningAndTheApiRefusesWithTheReason()
    {
        using var dir = new TempFolder();
        // Eight kilobytes of plain letters lack the header of an SQLite database, so the file
        // exists but cannot be opened as one.
        File.WriteAllText(Path.Combine(dir.Path, "services.db"), new string('x', 8192));
        // A separate process, so that its printed lines and whether it has exited can be checked.
        // It is declared after the folder and therefore disposed before it.
        using var server = ApiServerProcess.Start(dir.Path, []);
        try
        {
            Assert.Contains(server.Printed, line => line.Contains("Room server listening on"));
            Assert.Contains(server.Printed, line => line.Contains("could not be opened"));
            using var raw = new RawClient(server.Address);
            // The body is empty of fields, yet the answer is 503 with the store's reason and not a
            // complaint about the request.
            var (status, error) = await raw.Send(HttpMethod.Post, "/v1/sign-in", null, Json("{}"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("services store could not be opened", error);
            Assert.False(server.HasExited);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the process running.
            server.Kill();
        }
        // Read after the process has been killed: the unreadable file must be exactly as it was,
        // neither repaired nor replaced by a new store.
        Assert.Equal(new string('x', 8192), File.ReadAllText(Path.Combine(dir.Path, "services.db")));
    }
}
