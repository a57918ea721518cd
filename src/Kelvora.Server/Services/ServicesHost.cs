using System.Net;
using Kelvora.Services.Store;
using Kelvora.Services;
using Kelvora.Services.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.Server.Services;

public sealed record ServicesHostOptions(string DataDir, IPAddress Address, int Port, Action<string> Log)
{
    public RateOptions Writes { get; init; } = RateOptions.Writes;
    public RateOptions SignIns { get; init; } = RateOptions.SignIns;
    /// <summary>The matchmaker whose routes this API serves too, on the same session tokens; none without shards.</summary>
    public Matchmaking.Matchmaker? Matchmaker { get; init; }
}

/// <summary>The shared game-services API over HTTP, on the store in the server's data folder.</summary>
public sealed class ServicesHost : IAsyncDisposable
{
    public const int DefaultPort = 5056;

    private readonly WebApplication _app;
    private readonly IServicesStore _store;
    private readonly RequestLimits _writes;
    private readonly RequestLimits _signIns;

    private ServicesHost(WebApplication app, IServicesStore store, RequestLimits writes, RequestLimits signIns, Uri address)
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
        IServicesStore store = SqliteServicesStore.InFolder(options.DataDir);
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
        var writes = new RequestLimits(options.Writes);
        var signIns = new RequestLimits(options.SignIns);
        var sessions = new AccountSessions();
        new ServicesApi(new CheckedStore(store, ServicesEntry.Default), sessions, writes, signIns, options.Log).Map(app);
        if (options.Matchmaker is { } matchmaker) new Matchmaking.MatchmakingApi(matchmaker, sessions).Map(app.MapGroup(ServicesApiContract.Prefix));
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(bound);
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
