/*
 * Opens many TCP connections to a freshly started server, sends nothing on them, and reports how
 * many survive after 2, 20 and 30 seconds. Run starts the server with its default limits and
 * spreads the sockets over several loopback addresses; Held then tests each socket from the
 * client's side. The server's own count of open files is printed beside it as a second view.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvora.ServicesBench;

/// <summary>Idle connections opened from many addresses and left open: how many the server holds, and for how long.</summary>
internal static class Connections
{
    public static async Task<int> Run(int count, int addresses)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-connections-").FullName;
        var sockets = new List<Socket>();
        try
        {
            using var server = Serve.Start(dir, open: false);
            // The baseline before any connection, so later readings show only the growth.
            int files = server.OpenFiles;
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding first fixes the source address the server sees; port 0 leaves the
                    // port to the system.
                    socket.Bind(new IPEndPoint(Load.Address(i % addresses), 0));
                    await socket.ConnectAsync(IPAddress.Loopback, server.Address.Port, cancel);
                    // Up to 64 connects run at once, and List is not safe for concurrent adds.
                    lock (sockets) sockets.Add(socket);
                }
                catch (SocketException) { socket.Dispose(); }
            });
            Console.WriteLine($"{sockets.Count} of {count} connections opened from {addresses} addresses");
            foreach (int after in new[] { 2, 20, 30 })
            {
                // The waits are the gaps between readings: 2, then 20 - 2 = 18, then 30 - 20 = 10.
                await Task.Delay(TimeSpan.FromSeconds(after == 2 ? 2 : after - (after == 20 ? 2 : 20)));
                Console.WriteLine($"  after {after} s: {Held(sockets)} held by the server, which has {server.OpenFiles - files} more files open");
            }
            return 0;
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The connections the server has not closed: a closed one reads as ended or reset.</summary>
    private static int Held(List<Socket> sockets)
    {
        int held = 0;
        var buffer = new byte[1];
        foreach (var socket in sockets)
        {
            try
            {
                if (!socket.Connected) continue;
                // A readable socket whose peek returns 0 bytes has been ended by the server.
                // Peeking leaves waiting data in place, and a socket with data counts as held.
                if (socket.Poll(0, SelectMode.SelectRead) && socket.Receive(buffer, SocketFlags.Peek) == 0) continue;
                held++;
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
        return held;
    }
}
