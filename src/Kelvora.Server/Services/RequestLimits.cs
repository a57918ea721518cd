using System.Threading.RateLimiting;

namespace Kelvora.Server.Services;

/// <summary>How many writes an account, and how many sign-ins an address, may make: a burst, then so many a period.</summary>
public sealed record RateOptions(int Burst, int PerPeriod, TimeSpan Period)
{
    public static readonly RateOptions Writes = new(30, 10, TimeSpan.FromSeconds(1));
    public static readonly RateOptions SignIns = new(10, 1, TimeSpan.FromSeconds(2));
}

/// <summary>A token bucket per key (an account or a remote address); idle buckets are dropped by the limiter.</summary>
internal sealed class RequestLimits(RateOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.Burst,
            TokensPerPeriod = options.PerPeriod,
            ReplenishmentPeriod = options.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryTake(string key)
    {
        using var lease = _limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
