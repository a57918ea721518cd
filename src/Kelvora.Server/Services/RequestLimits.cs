using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Kelvora.Server.Services;

/// <summary>How many writes an account, and how many sign-ins an address, may make: a burst, then so many a second.</summary>
public sealed record RateOptions(int Burst, int PerPeriod, TimeSpan Period)
{
    public static readonly RateOptions Writes = new(30, 10, TimeSpan.FromSeconds(1));
    public static readonly RateOptions SignIns = new(10, 1, TimeSpan.FromSeconds(2));
}

/// <summary>One token bucket per key (an account or a remote address).</summary>
internal sealed class RequestLimits(RateOptions options) : IDisposable
{
    private readonly ConcurrentDictionary<string, TokenBucketRateLimiter> _buckets = new();

    public bool TryTake(string key)
    {
        var bucket = _buckets.GetOrAdd(key, _ => new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.Burst,
            TokensPerPeriod = options.PerPeriod,
            ReplenishmentPeriod = options.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        using var lease = bucket.AttemptAcquire();
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var bucket in _buckets.Values) bucket.Dispose();
    }
}
