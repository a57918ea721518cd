extern alias server;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Kelvora.Tests.Engine.Storage;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

/// <summary>The server's services API in this process on a loopback port of its own, over a temporary folder.</summary>
internal sealed class SharedServer : IDisposable
{
    public readonly TempFolder Dir = new();
    /// <summary>
    /// Written from server threads, so hold a lock on the list itself while reading it, or use
    /// Lines.
    /// </summary>
    public readonly List<string> Log = [];
    private readonly ServicesHost _host;

    /// <param name="store">Null for the SQLite file in the data folder, or a postgres:// address several servers may share.</param>
    /// <param name="dataDir">The data folder, when not <see cref="Dir"/> (a server started again on the same one).</param>
    public SharedServer(RateOptions? writes = null, Func<ServicesHostOptions, ServicesHostOptions>? configure = null, Action<string>? prepare = null,
        string? store = null, string? dataDir = null)
    {
        // A connection silent for the default 3 s is, beside a whole test run on a busy machine, a client not yet
        // scheduled rather than one holding a slot: the test that checks that rule sets its own time.
        var options = new ServicesHostOptions(dataDir ?? Dir.Path, IPAddress.Loopback, 0, line => { lock (Log) Log.Add(line); })
        {
            Store = store,
            FirstRequestTimeout = TimeSpan.FromSeconds(30),
        };
        if (writes != null) options = options with { Writes = writes };
        if (configure != null) options = configure(options);
        prepare?.Invoke(options.DataDir);
        _host = ServicesHost.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Copies the matches into an array while the lock is held, so the caller can go through them
    /// while the server keeps logging.
    /// </summary>
    public string[] Lines(string part)
    {
        lock (Log) return [.. Log.Where(line => line.Contains(part, StringComparison.Ordinal))];
    }

    public Uri Address => _host.Address;

    /// <summary>
    /// The host must stop before its folder is deleted. A folder passed in as dataDir is left to
    /// the caller.
    /// </summary>
    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}

/// <summary>Plain HTTP to the API, as any program could send it.</summary>
internal sealed class RawClient(Uri address, IPAddress? from = null) : IDisposable
{
    public readonly HttpClient Http = new(Handler(from)) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Connections from a loopback address of the test's choice (127.0.0.2 ...), as another machine would come.</summary>
    private static SocketsHttpHandler Handler(IPAddress? from) => new()
    {
        ConnectCallback = from == null ? null : async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public async Task<SignInResponse> SignIn(string name, string? secret = null)
    {
        var (status, account) = await TrySignIn(name, secret);
        Assert.Equal(HttpStatusCode.OK, status);
        return account!;
    }

    public async Task<(HttpStatusCode Status, SignInResponse? Account)> TrySignIn(string name, string? secret = null)
    {
        using var response = await Http.PostAsJsonAsync("/v1/sign-in", new SignInRequest(name, secret ?? NewSecret()));
        return (response.StatusCode, response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<SignInResponse>(ServicesApiContract.Json) : null);
    }

    public async Task<ScorePage> Page(string board, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}?span=AllTime&start=TopScores&count=10");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<ScorePage>(ServicesApiContract.Json))!;
    }

    /// <param name="askFirst">Sends "Expect: 100-continue", so a body the server refuses by its length is never sent: without it
    /// the server's early answer and its close can meet the client still writing, which then sees a broken pipe, not the answer.</param>
    public async Task<(HttpStatusCode Status, string? Error)> Send(HttpMethod method, string path, string? token, HttpContent? body = null, bool askFirst = false)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (askFirst) request.Headers.ExpectContinue = true;
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var response = await Http.SendAsync(request);
        string? error = response.IsSuccessStatusCode ? null : (await response.Content.ReadFromJsonAsync<ApiError>(ServicesApiContract.Json))?.Error;
        return (response.StatusCode, error);
    }

    public Task<(HttpStatusCode Status, string? Error)> Report(string board, long value, string? token) =>
        Send(HttpMethod.Post, $"/v1/boards/{board}/scores", token, JsonContent.Create(new ScoreReport(value)));

    public void Dispose() => Http.Dispose();
}
