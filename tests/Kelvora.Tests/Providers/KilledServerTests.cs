extern alias server;
using System.Diagnostics;
using System.Net;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;
using Kelvora.Services;
using Kelvora.Services.Store;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Engine.Storage;
using Microsoft.Data.Sqlite;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

public class KilledServerTests
{
    private const string Solo = GameServicesIds.leaderboard_rank_single;

    [Fact]
    public async Task ADatabaseLeftByAKilledServerOpensWithEveryCommittedScore()
    {
        using var dir = new TempFolder();
        using var server = ApiServerProcess.Start(dir.Path, []);
        using var raw = new RawClient(server.Address);
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 4; i++)
        {
            var account = await raw.SignIn("P" + i);
            players.Add((account.Id, account.Token));
        }

        // Each player reports rising scores as fast as the server answers; the process dies mid-stream.
        var acknowledged = new long[players.Count];
        int total = 0;
        using var killed = new CancellationTokenSource();
        var writers = players.Select((player, i) => Task.Run(async () =>
        {
            for (long value = 1; !killed.IsCancellationRequested; value++)
            {
                try
                {
                    if ((await raw.Report(Solo, value, player.Token)).Status == HttpStatusCode.NoContent)
                    {
                        Volatile.Write(ref acknowledged[i], value);
                        if (Interlocked.Increment(ref total) == 60) killed.Cancel();
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return; }
            }
        })).ToList();
        await Task.Run(() => killed.Token.WaitHandle.WaitOne());
        server.Kill();
        await Task.WhenAll(writers);

        Assert.True(File.Exists(dir.File(SqliteServicesStore.FileName + "-wal")), "the server was killed before it could close the database");
        using (var check = new SqliteConnection($"Data Source={dir.File(SqliteServicesStore.FileName)};Pooling=False"))
        {
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", command.ExecuteScalar());
        }
        using var store = SqliteServicesStore.InFolder(dir.Path);
        for (int i = 0; i < players.Count; i++)
        {
            var own = (await store.LoadPageAsync(Solo, BoardSpan.AllTime, PageStart.TopScores, 10, players[i].Id)).Own;
            if (acknowledged[i] > 0)
                Assert.True(own != null && own.Value >= acknowledged[i], $"P{i}: {acknowledged[i]} was acknowledged, {own?.Value} is stored");
        }
    }
}
