using System.Net;
using System.Net.Sockets;
using Kelvora.Services;
using Kelvora.ServicesLoad;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Providers;

/// <summary>The API server, a process of its own at its default caps, while hosts open and hold idle connections.</summary>
public sealed class ConnectionCrowdTests
{
    [Fact]
    public async Task Hosts_holding_idle_connections_past_the_cap_lock_nobody_out_a_player_connects_and_signs_in_throughout()
    {
        using var dir = new TempFolder();
        using var server = ApiServerProcess.Start(dir.Path, []);
        using var stop = new CancellationTokenSource();
        int opened = 0;
        // 40 hosts, each holding as many idle connections as it may (64: 2 560 in all, past the 2 000 the server holds),
        // each one opened again as soon as it is closed.
        var holders = Enumerable.Range(1, 40).SelectMany(host => Enumerable.Range(0, 64).Select(_ =>
            Hold(server.Address, IPAddress.Parse($"127.0.9.{host}"), () => Interlocked.Increment(ref opened), stop.Token))).ToArray();
        try
        {
            while (Volatile.Read(ref opened) < 2_600) await Task.Delay(20);

            for (int i = 0; i < 10; i++)
            {
                using var player = new RawClient(server.Address, IPAddress.Parse($"127.0.8.{i + 1}"));
                var account = await player.SignIn($"Player{i}");
                var (status, _) = await player.Send(HttpMethod.Get, $"/v1/boards/{ServicesEntry.SoloBoard}?span=AllTime&start=TopScores&count=10", account.Token);
                Assert.Equal(HttpStatusCode.OK, status);
                await Task.Delay(300);
            }
            Assert.False(server.HasExited);
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(holders);
        }
    }

    /// <summary>Opens a connection, sends nothing, and opens another whenever it is closed or refused.</summary>
    private static async Task Hold(Uri address, IPAddress from, Action opened, CancellationToken stop)
    {
        var buffer = new byte[16];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, address.Port, stop);
                opened();
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) > 0) { }
            }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { }
            // At once, but not in a spin that would take the machine.
            try { await Task.Delay(20, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
