using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;

namespace Kelvora.ServicesLoad;

/// <summary>
/// HTTP clients to the API servers, each sending from a loopback address of its own (127.0.0.2 and up)
/// when the servers are on this machine, so limits kept per address see many players, not one.
/// </summary>
internal sealed class ApiClients : IDisposable
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly Uri[] _targets;
    private readonly HttpClient[,] _clients;

    public ApiClients(IReadOnlyList<Uri> targets, int addresses)
    {
        _targets = [.. targets];
        Addresses = Math.Clamp(addresses, 1, 250);
        _clients = new HttpClient[_targets.Length, Addresses];
        for (int t = 0; t < _targets.Length; t++)
            for (int a = 0; a < Addresses; a++)
                _clients[t, a] = new HttpClient(Handler(_targets[t], a)) { BaseAddress = _targets[t], Timeout = TimeSpan.FromSeconds(30) };
    }

    public int Addresses { get; }
    public int Targets => _targets.Length;

    public HttpClient For(int target, int address) => _clients[target % _targets.Length, address % Addresses];

    private static SocketsHttpHandler Handler(Uri target, int address)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        if (!IPAddress.TryParse(target.Host, out var host) || !IPAddress.IsLoopback(host) || host.AddressFamily != AddressFamily.InterNetwork)
            return handler;
        var local = new IPAddress([127, 0, (byte)(address / 250), (byte)(2 + address % 250)]);
        handler.ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
        return handler;
    }

    /// <summary>Signs a new player in (or the same one again, with its secret); retries while the server says to wait.</summary>
    public async Task<Player> SignIn(int target, int address, string name, string? secret = null)
    {
        secret ??= Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (int attempt = 0; ; attempt++)
        {
            using var response = await For(target, address).PostAsJsonAsync("/v1/sign-in", new { name, secret }, Json);
            if (response.IsSuccessStatusCode)
            {
                var signedIn = (await response.Content.ReadFromJsonAsync<SignedIn>(Json))!;
                return new Player(name, secret, signedIn.Token, address);
            }
            if ((response.StatusCode == HttpStatusCode.TooManyRequests || response.StatusCode == HttpStatusCode.ServiceUnavailable) && attempt < 60)
            {
                await Task.Delay(TimeSpan.FromSeconds(1));
                continue;
            }
            throw new InvalidOperationException($"sign-in of {name} failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
    }

    private sealed record SignedIn(string Id, string Name, string Token);
}

/// <summary>A signed-in player of the load and the address it signed in from.</summary>
internal sealed record Player(string Name, string Secret, string Token, int Address);
