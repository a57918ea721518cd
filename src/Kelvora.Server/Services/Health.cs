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
        private readonly Lock _gate = new();
        private Task<string?>? _probe;
        private long _probedAt = long.MinValue;

        /// <summary>Null when the store answers, else why not.</summary>
        public Task<string?> Why()
        {
            if (store == null) return Task.FromResult(broken);
            long now = clock.GetTimestamp();
            TaskCompletionSource<string?> mine;
            lock (_gate)
            {
                if (_probe is { } probe && (!probe.IsCompleted || clock.GetElapsedTime(_probedAt, now) < ReadinessKept)) return probe;
                // only the one who found it stale probes; the others take its answer
                mine = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
                (_probe, _probedAt) = (mine.Task, now);
            }
            _ = Answer(mine);
            return mine.Task;
        }

        private async Task Answer(TaskCompletionSource<string?> answer)
        {
            try { answer.SetResult(await Probe()); }
            catch (Exception e) { answer.SetResult(e.Message); } // never left unanswered: the waiters would wait for good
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
