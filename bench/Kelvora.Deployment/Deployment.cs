using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using StackExchange.Redis;

namespace Kelvora.Deployment;

/// <summary>
/// The scaled set-up on hosts of its own, as the README's several-machines section builds it: PostgreSQL and
/// Redis each on a host, two API servers with matchmakers behind an nginx proxy, three shard hosts, and
/// headless bot games on player hosts that reach everything by those addresses.
/// </summary>
public sealed class Deployment : IDisposable
{
    public const int ApiPort = 5056;
    public const int ShardPort = 5055;
    public const int PostgresPort = 5432;
    public const int RedisPort = 6379;

    private readonly string _binaries;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvora-deploy-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string _ticketKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly string _dbPassword = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly string _redisPassword = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly List<HostProcess> _processes = [];
    private readonly Action<string> _say;
    private int _players;
    private int _seed = 1;

    public readonly NetworkHosts Net;
    public readonly NetHost Db, Redis, Proxy;
    public readonly NetHost[] Apis, Shards;
    public readonly Dictionary<NetHost, HostProcess> Servers = [];
    public readonly List<Bot> Bots = [];
    private HostProcess? _redis, _nginx;

    /// <param name="binaries">The folder holding the built Kelvora.dll and Kelvora.Server.dll.</param>
    public Deployment(string binaries, Action<string>? say = null)
    {
        _binaries = binaries;
        _say = say ?? (_ => { });
        Directory.CreateDirectory(_folder);
        Net = NetworkHosts.Create();
        Watchdog.RunWhenGone(Environment.ProcessId, $"sleep 2; rm -rf {_folder}"); // after the hosts' processes are gone
        try
        {
            Db = Net.Add("db", 10);
            Redis = Net.Add("redis", 11);
            Proxy = Net.Add("proxy", 20);
            Apis = [Net.Add("api1", 21), Net.Add("api2", 22)];
            Shards = [Net.Add("shard1", 31), Net.Add("shard2", 32), Net.Add("shard3", 33)];
            var clock = Stopwatch.StartNew();
            var database = Task.Run(StartPostgres);
            StartRedis();
            database.GetAwaiter().GetResult();
            foreach (var api in Apis) StartApi(api);
            foreach (var shard in Shards) StartShard(shard);
            StartProxy();
            WaitUntil(() => Apis.All(a => Get(a.Address, "/readyz") == "ready"), TimeSpan.FromSeconds(60), "both API servers ready", Logs);
            WaitUntil(() => LiveShardHosts().Count == Shards.Length, TimeSpan.FromSeconds(60), "the three shards in the directory", Logs);
            WaitUntil(() => Get(Proxy.Address, "/readyz") == "ready", TimeSpan.FromSeconds(30), "the proxy passing requests on", Logs);
            _say($"deployment up in {clock.Elapsed.TotalSeconds:0.0} s on 10.213.{Net.Subnet}.0/24");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string ApiAddress => $"http://{Proxy.Address}:{ApiPort}";
    /// <summary>How the servers reach Redis: its address and its password, in StackExchange.Redis' configuration words.</summary>
    public string RedisAddress => $"{Redis.Address}:{RedisPort},password={_redisPassword}";
    public string Store => $"postgres://kelvora:{_dbPassword}@{Db.Address}:{PostgresPort}/kelvora";
    public string AdminConnection => $"Host={Db.Address};Port={PostgresPort};Username=kelvora;Password={_dbPassword};Database=kelvora;Timeout=5";

    private string Bin(string dll) => Path.Combine(_binaries, dll);
    private string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    // --- PostgreSQL ---------------------------------------------------------------------------------

    private string PgFolder => Path.Combine(_folder, "pg");
    private string PgData => Path.Combine(PgFolder, "data");

    private static string PgBin(string program) =>
        Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin", program)).First(File.Exists);

    private void StartPostgres()
    {
        Directory.CreateDirectory(PgFolder);
        Shell.Must("chown", "postgres:", PgFolder);
        AsPostgres(PgBin("initdb"), "-D", PgData, "-A", "peer", "-U", "postgres", "-E", "UTF8", "--no-sync");
        File.AppendAllText(Path.Combine(PgData, "pg_hba.conf"), $"\nhost all all 10.213.{Net.Subnet}.0/24 scram-sha-256\n");
        StartPostgresServer();
        AsPostgres(PgBin("psql"), "-h", PgFolder, "-p", PostgresPort.ToString(CultureInfo.InvariantCulture), "-d", "postgres", "-v", "ON_ERROR_STOP=1",
            "-c", $"CREATE ROLE kelvora LOGIN PASSWORD '{_dbPassword}'", "-c", "CREATE DATABASE kelvora OWNER kelvora");
    }

    private void StartPostgresServer() =>
        Shell.Must("ip", "netns", "exec", Db.Namespace, "runuser", "-u", "postgres", "--", PgBin("pg_ctl"), "-D", PgData,
            "-l", Path.Combine(PgFolder, "server.log"), "-w", "-t", "60", "-o",
            $"-p {PostgresPort} -k {PgFolder} -c listen_addresses={Db.Address} -c max_connections=300 -c fsync=off", "start");

    private static void AsPostgres(string program, params string[] args) => Shell.Must(["runuser", "-u", "postgres", "--", program, .. args]);

    // --- Redis, the API servers, the shards, the proxy -----------------------------------------------------

    private void StartRedis()
    {
        _redis = Keep(new HostProcess("redis", Redis, "redis-server",
            ["--port", RedisPort.ToString(CultureInfo.InvariantCulture), "--bind", Redis.Address, "--save", "", "--appendonly", "no", "--requirepass", _redisPassword]));
        if (!_redis.WaitFor("Ready to accept connections", TimeSpan.FromSeconds(20))) throw new InvalidOperationException("redis did not start\n" + _redis.Tail());
    }

    /// <summary>Redis killed at once, as its machine dying would.</summary>
    public void KillRedis() => Redis.KillAll();

    /// <summary>A new, empty Redis on the same host and port.</summary>
    public void RestartRedis() => StartRedis();

    private void StartApi(NetHost host)
    {
        string data = Path.Combine(_folder, host.Name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "api.json"), $$"""{ "trustedProxies": ["{{Proxy.Address}}"] }""");
        Servers[host] = Keep(new HostProcess(host.Name, host, DotNet, [Bin("Kelvora.Server.dll"), "--role", "matchmaker", "--data-dir", data,
            "--services-port", ApiPort.ToString(CultureInfo.InvariantCulture), "--store", Store, "--redis", RedisAddress, "--rooms-redis", RedisAddress],
            new Dictionary<string, string> { ["KELVORA_TICKET_KEY"] = _ticketKey }));
    }

    private void StartShard(NetHost host)
    {
        string data = Path.Combine(_folder, host.Name);
        Directory.CreateDirectory(data);
        Servers[host] = Keep(new HostProcess(host.Name, host, DotNet, [Bin("Kelvora.Server.dll"), "--role", "shards", "--shards", "1", "--data-dir", data,
            "--port", ShardPort.ToString(CultureInfo.InvariantCulture), "--rooms-redis", RedisAddress, "--public-address", host.Address],
            new Dictionary<string, string> { ["KELVORA_TICKET_KEY"] = _ticketKey }));
    }

    private string ProxyRoot => Path.Combine(_folder, "nginx");
    private string ProxyConfig => Path.Combine(ProxyRoot, "nginx.conf");

    private void StartProxy()
    {
        Directory.CreateDirectory(ProxyRoot);
        WriteProxyConfig(Apis);
        _nginx = Keep(new HostProcess("nginx", Proxy, "nginx", ["-c", ProxyConfig, "-p", ProxyRoot, "-g", "daemon off;"]));
        _health = new Thread(CheckHealth) { IsBackground = true, Name = "proxy health" };
        _health.Start();
    }

    private void WriteProxyConfig(IEnumerable<NetHost> servers)
    {
        string root = ProxyRoot;
        string upstreams = string.Concat(servers.Select(a => $"    server {a.Address}:{ApiPort} max_fails=1 fail_timeout=3s;\n"));
        File.WriteAllText(ProxyConfig, $$"""
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log;
            events { worker_connections 1024; }
            http {
              access_log off;
              client_body_temp_path {{root}}/body;
              proxy_temp_path {{root}}/proxy;
              fastcgi_temp_path {{root}}/fastcgi;
              uwsgi_temp_path {{root}}/uwsgi;
              scgi_temp_path {{root}}/scgi;
              upstream kelvora_api {
            {{upstreams}}  }
              server {
                listen {{Proxy.Address}}:{{ApiPort}};
                location / {
                  proxy_pass http://kelvora_api;
                  proxy_set_header X-Forwarded-For $remote_addr;
                  # a refused or unreachable server: the request goes to the next, when it changed nothing
                  proxy_next_upstream error timeout http_503;
                  proxy_connect_timeout 1s;
                  proxy_read_timeout 30s;
                }
              }
            }
            """);
    }

    private Thread? _health;
    private volatile bool _stopping;

    /// <summary>
    /// The proxy's health check: nginx's free build has no active one, so this loop reads each server's /readyz
    /// twice a second and reloads nginx with the ready ones (all of them when none is, so players hear the 503).
    /// </summary>
    private void CheckHealth()
    {
        var serving = Apis.ToList();
        while (!_stopping)
        {
            var ready = Apis.Where(a => Get(a.Address, "/readyz", timeoutMs: 500) == "ready").ToList();
            if (ready.Count == 0) ready = [.. Apis];
            if (!ready.SequenceEqual(serving) && _nginx is { HasExited: false })
            {
                WriteProxyConfig(ready);
                Shell.Run("ip", "netns", "exec", Proxy.Namespace, "nginx", "-c", ProxyConfig, "-p", ProxyRoot, "-s", "reload");
                _say($"proxy: now sending to {string.Join(", ", ready.Select(a => a.Name))}");
                ProxyChanges.Add((DateTime.UtcNow, ready.Select(a => a.Name).ToArray()));
                serving = ready;
            }
            Thread.Sleep(500);
        }
    }

    /// <summary>When the proxy's list of servers changed, and to what.</summary>
    public readonly System.Collections.Concurrent.ConcurrentBag<(DateTime At, string[] Servers)> ProxyChanges = [];

    // --- players -------------------------------------------------------------------------------------

    /// <summary>A headless bot game on a player host of its own, signed in through the proxy, that presses Online and plays one match.</summary>
    public Bot StartBot(string name, string level = "Regular", int matchSeconds = 20, double seconds = 120)
    {
        var host = Net.Add("p" + ++_players, 40 + _players);
        string data = Path.Combine(_folder, "player-" + name);
        Directory.CreateDirectory(data);
        var process = Keep(new HostProcess(name, host, DotNet, [Bin("Kelvora.dll"), "--headless", "--data-dir", data,
            "--scene", "Menu", "--click", "Btn-Online@GameServices: signed in as+0.5", "--bot", "--realtime", "--player", name, "--level", level,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--match-seconds", matchSeconds.ToString(CultureInfo.InvariantCulture),
            "--seed", (_seed++).ToString(CultureInfo.InvariantCulture), "--quit-at-end", "--services", ApiAddress]));
        var bot = new Bot(name, host, process);
        Bots.Add(bot);
        return bot;
    }

    // --- what the deployment looks like from outside --------------------------------------------------

    /// <summary>The shards registered in the directory now: their name and the address players reach them at.</summary>
    public IReadOnlyList<(string Name, string Host)> LiveShards()
    {
        try
        {
            using var redis = ConnectionMultiplexer.Connect($"{RedisAddress},connectTimeout=1000,syncTimeout=1000,abortConnect=false");
            var db = redis.GetDatabase();
            var names = db.SetMembers("kelvora:shards");
            return [.. names.Select(n => (Name: (string)n!, Entry: db.StringGet("kelvora:shard:" + n))).Where(e => !e.Entry.IsNull)
                .Select(e => (e.Name, System.Text.Json.JsonDocument.Parse((string)e.Entry!).RootElement.GetProperty("host").GetString() ?? ""))];
        }
        catch (RedisException) { return []; }
    }

    /// <summary>Shard names seen in the directory, by the host they ran on (kept from every look, so a dead shard is still known).</summary>
    public readonly Dictionary<string, NetHost> ShardHosts = [];

    /// <summary>The shard hosts in the directory now, read once; every shard seen is noted in <see cref="ShardHosts"/>.</summary>
    public HashSet<NetHost> LiveShardHosts()
    {
        var live = new HashSet<NetHost>();
        foreach (var (name, host) in LiveShards())
            if (Shards.FirstOrDefault(s => s.Address == host) is { } h)
            {
                ShardHosts[name] = h;
                live.Add(h);
            }
        return live;
    }

    public bool InDirectory(NetHost shard) => LiveShardHosts().Contains(shard);

    /// <summary>The body of a GET, or null when it failed.</summary>
    public static string? Get(string host, string path, int port = ApiPort, int timeoutMs = 2000)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(timeoutMs) };
        try
        {
            using var response = http.GetAsync($"http://{host}:{port}{path}").GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? response.Content.ReadAsStringAsync().GetAwaiter().GetResult().Trim() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }

    /// <summary>The matchmakers' match lines, from both API servers.</summary>
    public IEnumerable<string> MatchLines() => Apis.SelectMany(a => Servers[a].Lines).Where(l => l.Contains("matchmaker: level", StringComparison.Ordinal));

    /// <summary>Lines of any process of the deployment that show one of its secrets (the database's or Redis' password, the ticket key).</summary>
    public List<string> SecretsShown()
    {
        string[] secrets = [_dbPassword, _redisPassword, _ticketKey];
        lock (_processes)
            return [.. _processes.SelectMany(p => p.Lines.Where(l => secrets.Any(s => l.Contains(s, StringComparison.Ordinal))).Select(l => $"{p.Name}: {l}"))];
    }

    public string Logs() => string.Join("\n", _processes.Select(p => p.Tail(25)));

    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout, string what, Func<string>? logs = null, bool throws = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout && !throws) return false;
            if (clock.Elapsed > timeout) throw new TimeoutException($"Timed out after {timeout.TotalSeconds:0} s waiting for {what}" + (logs != null ? "\n" + logs() : ""));
            Thread.Sleep(100);
        }
        return true;
    }

    private HostProcess Keep(HostProcess process)
    {
        lock (_processes) _processes.Add(process);
        return process;
    }

    public void Dispose()
    {
        _stopping = true;
        _health?.Join(3000);
        foreach (var p in _processes) p.Dispose();
        try { if (File.Exists(Path.Combine(PgData, "postmaster.pid"))) AsPostgres(PgBin("pg_ctl"), "-D", PgData, "-m", "immediate", "stop"); }
        catch (InvalidOperationException) { }
        Net.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One player's game on its host.</summary>
public sealed record Bot(string Name, NetHost Host, HostProcess Game)
{
    public IEnumerable<string> Goals => Game.Lines.Where(l => l.Contains("Goal judged at", StringComparison.Ordinal)).Select(l => l[l.IndexOf("Goal judged at", StringComparison.Ordinal)..]);

    public string? Result => Game.Lines.Select(l => l.Contains("Player1 Wins") ? "win" : l.Contains("Player2 Wins") ? "loss" : l.Contains("Draw!") ? "draw" : null).LastOrDefault(r => r != null);
}
