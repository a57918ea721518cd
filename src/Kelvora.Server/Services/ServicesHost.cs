using System.Data.Common;
using System.Net;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.Server.Services;

public sealed record ServicesHostOptions(string DataDir, IPAddress Address, int Port, Action<string> Log)
{
    /// <summary>Null for the SQLite file in <see cref="DataDir"/>, else a postgres:// address (see <see cref="ServicesStores"/>).</summary>
    public string? Store { get; init; }

    /// <summary>A Redis (host:port) that keeps a PostgreSQL store's ranks; null ranks by counting.</summary>
    public string? Redis { get; init; }

    /// <summary>Proxies whose X-Forwarded-For is believed: behind one, the player's address is the one it adds.</summary>
    public IPAddress[] TrustedProxies { get; init; } = [];

    public RateOptions Writes { get; init; } = RateOptions.Writes;
    public RateOptions Reads { get; init; } = RateOptions.Reads;
    public RateOptions PerAddress { get; init; } = RateOptions.PerAddress;
    public RateOptions SignIns { get; init; } = RateOptions.SignIns;
    public RateOptions FriendCodes { get; init; } = RateOptions.FriendCodes;

    /// <summary>Sign-ins hashed at once: the hash is made to be slow, and a crowd of them must leave the other cores to the rooms.</summary>
    public int ConcurrentSignIns { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How long a session token holds; the game then signs in again by itself.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Connections held at once, by everyone and by one address; idle ones are closed after <see cref="KeepAlive"/>, and at
    /// the cap the busiest address's oldest idle one makes way for a newcomer.</summary>
    public int MaxConnections { get; init; } = 2_000;
    public int MaxConnectionsPerAddress { get; init; } = 64;
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How long a new connection may stay silent before its first request.</summary>
    public TimeSpan FirstRequestTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a write waits on another process that holds the store's file before it is answered "busy".</summary>
    public TimeSpan StoreBusyWait { get; init; } = TimeSpan.FromSeconds(5);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How long a session found in the store is believed without asking it again; a closed one is forgotten sooner, when the store tells.</summary>
    public TimeSpan SessionsRemembered { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The replay verifier that checks solo results; with one, the solo board takes a result only with its replay.</summary>
    public ReplayVerifierOptions? Verifier { get; init; }

    /// <summary>The matchmaker whose routes this API serves too, on the same session tokens; none without shards.</summary>
    public Matchmaking.Matchmaker? Matchmaker { get; init; }
}

/// <summary>
/// The shared game-services API over HTTP, on the SQLite file in the server's data folder or on a
/// PostgreSQL database that any number of these servers share. A store that cannot be opened does
/// not stop the server: the API then answers every request with the reason.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    public const int DefaultPort = 5056;

    private readonly WebApplication _app;
    private readonly IServicesStore? _store;
    private readonly IDisposable? _sessions;

    private ServicesHost(WebApplication app, IServicesStore? store, IDisposable? sessions, Uri address)
    {
        _sessions = sessions;
        _app = app;
        _store = store;
        Address = address;
    }

    /// <summary>The store it serves, or none when it could not be opened.</summary>
    public IServicesStore? Store => _store;

    /// <summary>Where the API listens, with the port actually bound (port 0 asks for any free one).</summary>
    public Uri Address { get; }

    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options)
    {
        IServicesStore? store = null;
        string? broken = null;
        try
        {
            // Owner-only: the folder holds every account's secret hashes.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir);
            else Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            store = ServicesStores.Open(options.Store, options.DataDir, options.Clock, options.Redis, options.Log, options.StoreBusyWait,
                waitForServer: true);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DbException or UnauthorizedAccessException or StoreUnavailableException)
        {
            broken = $"The services store could not be opened, so the services are off on this server: {e.Message}";
            options.Log($"Services API: {broken}");
        }
        try
        {
            return await Start(options, store, broken);
        }
        catch
        {
            store?.Dispose();
            throw;
        }
    }

    private static async Task<ServicesHost> Start(ServicesHostOptions options, IServicesStore? store, string? broken)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var refusals = new RefusalLog(options.Log);
        var connections = new ConnectionLimits(options.MaxConnections, options.MaxConnectionsPerAddress, options.FirstRequestTimeout, refusals,
            options.TrustedProxies);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.Address, options.Port, listen => listen.Use(connections.Wrap));
            kestrel.Limits.MaxRequestBodySize = ServicesLimits.MaxRequestBytes;
            kestrel.Limits.MaxConcurrentConnections = ConnectionLimits.TransportCap(options.MaxConnections);
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = options.KeepAlive;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.AddServerHeader = false;
        });
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.PropertyNamingPolicy = ServicesApiContract.Json.PropertyNamingPolicy);
        var errors = new ApiErrors(refusals, options.Log);
        // Every store keeps the sessions; a store that could not be opened serves nobody.
        var sessions = store is ISessionStore kept ? new AccountSessions(kept, options.TokenLifetime, options.Clock, options.SessionsRemembered) : null;
        builder.Services.AddSingleton(errors);
        builder.Services.AddSingleton<Microsoft.AspNetCore.Diagnostics.IExceptionHandler>(errors);
        if (sessions != null)
        {
            builder.Services.AddSingleton(sessions);
            builder.Services.AddAuthentication(BearerTokenHandler.Name)
                .AddScheme<AuthenticationSchemeOptions, BearerTokenHandler>(BearerTokenHandler.Name, null);
            builder.Services.AddAuthorization();
        }
        RequestLimits.Add(builder.Services, options, store as IRateBuckets);

        var app = builder.Build();
        app.Use(connections.During);
        ForwardedAddresses.Trust(app, options.TrustedProxies);
        var figures = new ServerFigures();
        figures.Watch(app);
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = _ => Task.CompletedTask });
        figures.Map(app);
        if (store == null)
        {
            app.Use((c, next) => Health.IsItsRoute(c) ? next(c) : errors.Refuse(c, StatusCodes.Status503ServiceUnavailable, broken!));
            Health.Map(app, null, broken, options.Clock);
        }
        else
        {
            store.OperationTimed = figures.StoreTime;
            Health.Map(app, store, null, options.Clock);
            // The address's allowance comes first; the account's limiter sits between the two: it needs the
            // account of a signed-in request.
            app.Use(RequestLimits.ByAddress(options));
            app.UseAuthentication();
            app.UseRateLimiter();
            app.UseAuthorization();
            new ServicesApi(new CheckedStore(store, ServicesEntry.Default), sessions!, RequestLimits.Hashing(options), options, options.Log).Map(app);
            if (options.Matchmaker is { } matchmaker) new Matchmaking.MatchmakingApi(matchmaker, options.FriendCodes, store as IRateBuckets).Map(app.MapGroup(ServicesApiContract.Prefix));
        }
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(bound);
        if (store != null)
            options.Log($"Services API on {ServicesStores.Shown(options.Store)}" + (options.Redis != null ? $", ranks in Redis at {RedisShown(options.Redis)}" : ""));
        options.Log($"Services API listening on {address.GetLeftPart(UriPartial.Authority)}");
        return new ServicesHost(app, store, sessions, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _sessions?.Dispose();
        _store?.Dispose();
    }

    /// <summary>Redis as a log line may name it: its endpoints, never its password.</summary>
    private static string RedisShown(string configuration) =>
        string.Join(",", StackExchange.Redis.ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e is System.Net.DnsEndPoint d ? $"{d.Host}:{d.Port}" : e.ToString()));
}
