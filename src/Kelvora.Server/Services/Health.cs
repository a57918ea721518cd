using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kelvora.Server.Services;

/// <summary>
/// "/healthz": the process answers (a constant, nothing else touched); "/readyz": it can serve, its
/// store answering, so a proxy sends it players only then. "/metrics" sits beside them. All three are
/// answered as soon as they are routed: no sign-in, no limiter, whatever headers they carry, and the
/// store is asked whether it answers at most once a second however often a proxy polls.
/// </summary>
internal static class Health
{
    public static bool IsItsRoute(HttpContext c) => c.Request.Path.Value is "/healthz" or "/readyz" or "/metrics";

    public static readonly TimeSpan ReadinessKept = TimeSpan.FromSeconds(1);

    /// <param name="broken">Why the store could not be opened, when it could not: the server is then never ready.</param>
    public static void Map(WebApplication app, IServicesStore? store, string? broken, TimeProvider clock)
    {
        var readiness = new Readiness(store, broken, clock);
        app.MapGet("/healthz", () => Results.Text("ok")).ShortCircuit();
        app.MapGet("/readyz", async () => await readiness.Why() is { } why
            ? Results.Json(new ApiError(why), ServicesApiContract.Json, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text("ready")).ShortCircuit();
    }

    /// <summary>The store's last answer to a probe, kept for a second; a probe is made by one request while the others wait for it.</summary>
    private sealed class Readiness(IServicesStore? store, string? broken, TimeProvider clock)
    {
        private Task<string?>? _probe;
        private long _probedAt = long.MinValue;

        /// <summary>Null when the store answers, else why not.</summary>
        public Task<string?> Why()
        {
            if (store == null) return Task.FromResult(broken);
            long now = clock.GetTimestamp();
            var probe = Volatile.Read(ref _probe);
            if (probe != null && (!probe.IsCompleted || clock.GetElapsedTime(Interlocked.Read(ref _probedAt), now) < ReadinessKept)) return probe;
            var fresh = Probe();
            if (Interlocked.CompareExchange(ref _probe, fresh, probe) != probe) return Volatile.Read(ref _probe)!;
            Interlocked.Exchange(ref _probedAt, now);
            return fresh;
        }

        private async Task<string?> Probe()
        {
            try
            {
                await store!.ProbeAsync();
                return null;
            }
            catch (Exception e) when (e is StoreUnavailableException or Kelvora.Services.ServicesBusyException or System.Data.Common.DbException)
            {
                return e.Message;
            }
        }
    }
}
