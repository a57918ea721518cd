using Kelvora.Services.Store;
using Kelvora.Services.Store.Postgres;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Databases;

namespace Kelvora.Tests.Providers;

/// <summary>The connections a store keeps open outlive a database restart only as dead ones.</summary>
public sealed class PostgresRestartTests
{
    [SkippableFact]
    public async Task After_the_database_restarts_the_first_read_is_answered_not_refused()
    {
        Skip.IfNot(TestPostgres.Available, TestPostgres.Missing);
        using var cluster = PrivatePostgres.Start(); // its own: this test restarts it
        using var store = new PostgresServicesStore(cluster.Url());
        var ann = (await store.CreateProfileAsync("Ann", "ann"))!;
        var token = new byte[32];
        await store.OpenSessionAsync(token, ann.Id, DateTimeOffset.UtcNow.AddHours(1), 4);
        Assert.NotNull(await store.FindSessionAsync(token)); // the pool now holds connections to the server about to go

        cluster.Stop();
        cluster.StartServer();

        Assert.Equal((ann.Id, "Ann"), await store.FindSessionAsync(token) is { } s ? (s.ProfileId, s.Name) : default);
        Assert.Equal(ann.Id, (await store.FindProfileAsync("ann"))!.Id);
    }
}
