using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Kelvora.Server.Services;

/// <summary>
/// The API server's figures in Prometheus' text format at <c>/metrics</c>: requests and refusals by
/// route and status, request latency and the time spent in the store. Each server keeps its own
/// registry, so two servers in one process never mix their counts.
/// </summary>
internal sealed class ServerFigures
{
    private static readonly double[] LatencyBuckets = Histogram.ExponentialBuckets(0.0002, 2, 16);

    private readonly CollectorRegistry _registry = Metrics.NewCustomRegistry();
    private readonly Counter _requests;
    private readonly Counter _refusals;
    private readonly Counter _errors;
    private readonly Histogram _latency;
    private readonly Histogram _storeTime;

    public ServerFigures()
    {
        var factory = Metrics.WithCustomRegistry(_registry);
        _requests = factory.CreateCounter("kelvora_api_requests_total", "Requests answered, by route and HTTP status.",
            new CounterConfiguration { LabelNames = ["route", "status"] });
        _refusals = factory.CreateCounter("kelvora_api_refusals_total",
            "Requests refused (4xx) or turned away while the store is out of reach (503), by route and HTTP status.",
            new CounterConfiguration { LabelNames = ["route", "status"] });
        _errors = factory.CreateCounter("kelvora_api_errors_total",
            "Requests the server failed on (500, each with an error id in the log), by route.",
            new CounterConfiguration { LabelNames = ["route"] });
        _latency = factory.CreateHistogram("kelvora_api_request_seconds", "Time from a request's arrival to its answer, by route.",
            new HistogramConfiguration { LabelNames = ["route"], Buckets = LatencyBuckets });
        _storeTime = factory.CreateHistogram("kelvora_store_seconds", "Time spent in the store, by store operation.",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = LatencyBuckets });
    }

    /// <summary>Counts and times every request; the route is the pattern matched, not the path asked for.</summary>
    public void Watch(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            // taken before: the exception handler clears the endpoint of a request that failed
            string? matched = RouteOf(context);
            try { await next(context); }
            finally
            {
                string route = matched ?? RouteOf(context) ?? "unmatched";
                int status = context.Response.StatusCode;
                string code = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _requests.WithLabels(route, code).Inc();
                if (status == StatusCodes.Status500InternalServerError) _errors.WithLabels(route).Inc();
                else if (status >= 400) _refusals.WithLabels(route, code).Inc();
                _latency.WithLabels(route).Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        });
    }

    private static string? RouteOf(HttpContext context) => (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;

    public void StoreTime(string operation, double seconds) => _storeTime.WithLabels(operation).Observe(seconds);

    public void Map(WebApplication app) => app.MapMetrics("/metrics", _registry).ShortCircuit();
}
