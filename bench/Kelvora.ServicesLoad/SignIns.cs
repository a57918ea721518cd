/*
 * Starts one task per player and lets a semaphore hold the sign-ins in flight to parallel. Each
 * task writes just its own slot, so the array needs no lock and keeps index order.
 */
using System.Diagnostics;

namespace Kelvora.ServicesLoad;

internal static class SignIns
{
    /// <summary>Signs in <paramref name="count"/> new players, spread over the servers and the source addresses.</summary>
    public static async Task<IReadOnlyList<Player>> Run(ApiClients api, string prefix, int count, int parallel = 16)
    {
        var clock = Stopwatch.StartNew();
        var players = new Player[count];
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            // The index picks the source address round-robin and the name: prefix "load" with i =
            // 0 gives "load1". The finally frees the slot after a failure too, or waiting tasks
            // would hang.
            try { players[i] = await api.SignIn(i, i % api.Addresses, prefix + (i + 1)); }
            finally { gate.Release(); }
        }));
        Console.Error.WriteLine($"signed in {count} players in {clock.Elapsed.TotalSeconds:F1} s");
        return players;
    }
}
