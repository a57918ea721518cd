using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kelvora.Services.Api;

namespace Kelvora.ServicesBench;

/// <summary>
/// Hosts that hold idle connections past the server's cap (each reopened as soon as it is closed) while one player
/// signs in again and again from an address of its own: how many of its sign-ins get through.
/// </summary>
internal static class Holders
{
    public static async Task<int> Run(int hosts, int perHost, int seconds)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-holders-").FullName;
        using var stop = new CancellationTokenSource();
        try
        {
            using var server = Serve.Start(dir, open: false);
            int opened = 0;
            var holders = Enumerable.Range(0, hosts).SelectMany(h => Enumerable.Range(0, perHost).Select(_ =>
                Hold(server.Address.Port, Load.Address(h), () => Interlocked.Increment(ref opened), stop.Token))).ToArray();
            while (Volatile.Read(ref opened) < hosts * perHost) await Task.Delay(20);
            Console.WriteLine($"{hosts} hosts holding {perHost} idle connections each, reopened when closed; one player signs in for {seconds} s");
            int tried = 0, through = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                tried++;
                // a new connection each time, as a game that starts would open
                using var player = Load.Client(server.Address, IPAddress.Parse($"127.0.250.{1 + tried % 250}"));
                player.Timeout = TimeSpan.FromSeconds(5);
                try
                {
                    using var response = await player.PostAsJsonAsync("/v1/sign-in",
                        new SignInRequest($"Player{tried}", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
                    if (response.IsSuccessStatusCode) through++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                await Task.Delay(250);
            }
            Console.WriteLine($"  the player's sign-ins: {through} of {tried} got through; the holders opened {Volatile.Read(ref opened)} connections");
            stop.Cancel();
            await Task.WhenAll(holders);
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static async Task Hold(int port, IPAddress from, Action opened, CancellationToken stop)
    {
        var buffer = new byte[16];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                opened();
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) > 0) { }
            }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { }
            try { await Task.Delay(20, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
