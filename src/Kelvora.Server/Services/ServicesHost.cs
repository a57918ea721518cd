using System.Net;
using Kelvora.Services.Store;
using Kelvora.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.Server.Services;

public sealed record ServicesHostOptions(string DataDir, IPAddress Address, int Port, Action<string> Log)
{
    /// <summary>Null for the SQLite file in <see cref="DataDir"/>, else a postgres:// address (see <see cref="ServicesStores"/>).</summary>
    public string? Store { get; init; }
    /// <summary>A Redis (host:port) that keeps a PostgreSQL store's ranks; null ranks by counting.</summary>
    public string? Redis { get; init; }
    public RateOptions Writes { get; init; } = RateOptions.Writes;
    public RateOptions SignIns { get; init; } = RateOptions.SignIns;
    public TimeSpan SessionLifetime { get; init; } = AccountSessions.DefaultLifetime;
    public IPAddress[] TrustedProxies { get; init; } = [];
}

/// <summary>
/// The shared game-services API over HTTP, on the SQLite file in the server's data folder or on a
/// PostgreSQL database that any number of these servers share.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    public const int DefaultPort = 5056;

    private readonly WebApplication _app;
    private readonly IServicesStore _store;
    private readonly IRequestLimits _writes;
    private readonly IRequestLimits _signIns;

    private ServicesHost(WebApplication app, IServicesStore store, IRequestLimits writes, IRequestLimits signIns, Uri address)
    {
        _app = app;
        _store = store;
        _writes = writes;
        _signIns = signIns;
        Address = address;
    }

    /// <summary>Where the API listens, with the port actually bound (port 0 asks for any free one).</summary>
    public Uri Address { get; }

    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options)
    {
        // Owner-only: the folder holds every account's secret hashes.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir);
        else Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        IServicesStore store = ServicesStores.Open(options.Store, options.DataDir, redis: options.Redis, log: options.Log);
        try
        {
            return await Start(options, store);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static async Task<ServicesHost> Start(ServicesHostOptions options, IServicesStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.Address, options.Port);
            kestrel.Limits.MaxRequestBodySize = ServicesLimits.MaxRequestBytes;
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        ForwardedAddresses.Trust(app, options.TrustedProxies);
        var figures = new ServerFigures();
        figures.Watch(app);
        store.OperationTimed = figures.StoreTime;
        var writes = IRequestLimits.For(store, "write", options.Writes);
        var signIns = IRequestLimits.For(store, "sign-in", options.SignIns);
        var sessions = new AccountSessions((ISessionStore)store, options.SessionLifetime);
        new ServicesApi(new CheckedStore(store, ServicesEntry.Default), sessions, writes, signIns, options.Log).Map(app);
        Health.Map(app, store);
        figures.Map(app);
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(bound);
        options.Log($"Services API on {ServicesStores.Shown(options.Store)}" + (options.Redis != null ? $", ranks in Redis at {options.Redis}" : ""));
        options.Log($"Services API listening on {address.GetLeftPart(UriPartial.Authority)}");
        return new ServicesHost(app, store, writes, signIns, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _writes.Dispose();
        _signIns.Dispose();
        _store.Dispose();
    }
}
