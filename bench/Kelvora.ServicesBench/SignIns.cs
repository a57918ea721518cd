using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Kelvora.Services.Api;

namespace Kelvora.ServicesBench;

/// <summary>Sign-ins of new accounts from many addresses, under the server's own limits: how fast, and how many cores the hashing takes.</summary>
internal static class SignIns
{
    public static async Task<int> Run(int count, int addresses, int clients)
    {
        string dir = Directory.CreateTempSubdirectory("kelvora-sign-ins-").FullName;
        try
        {
            using var server = Serve.Start(dir, open: false);
            var https = Enumerable.Range(0, addresses).Select(i => Load.Client(server.Address, Load.Address(i))).ToArray();
            int sent = 0, busy = 0;
            var cpu = server.Cpu;
            var wall = Stopwatch.StartNew();
            var tally = await Load.For(TimeSpan.FromSeconds(3600), clients, async w =>
            {
                int n = Interlocked.Increment(ref sent);
                if (n > count) return HttpStatusCode.Gone; // done: workers stop below
                var request = new SignInRequest("S" + n, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
                // As the game does: a busy server is asked again after the wait it names; a refusal is final.
                while (true)
                {
                    using var response = await https[n % addresses].PostAsJsonAsync("/v1/sign-in", request);
                    if (response.StatusCode != HttpStatusCode.ServiceUnavailable) return response.StatusCode;
                    Interlocked.Increment(ref busy);
                    await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                }
            }, stopWhen: s => s == HttpStatusCode.Gone);
            var elapsed = wall.Elapsed;
            Console.WriteLine($"{count} sign-ins from {addresses} addresses, {clients} at once, each until answered: {tally.Report(elapsed.TotalSeconds)}");
            Console.WriteLine($"  server {Load.Cores(server.Cpu - cpu, elapsed)} over {elapsed.TotalSeconds:F1} s; {busy} answers 'busy', asked again");
            foreach (var http in https) http.Dispose();
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
