using System.Text.Json.Nodes;
using System.Threading.RateLimiting;

namespace Vop.Server;

/// <summary>
/// Counts requests per key in windows of one minute (one window per key, starting with its first request).
/// A limit of 0 lets everything through.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? limiter;

    public RateLimits(int perMinute)
    {
        if (perMinute <= 0) return;
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>True when the key may make one more request now.</summary>
    public bool TryTake(string key)
    {
        if (limiter is null) return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>Every request, whatever its route, counts against its address: past the limit it is a 429 for the rest of the minute.</summary>
    public Func<RequestDelegate, RequestDelegate> PerAddress() => next => context =>
    {
        if (TryTake(Answers.Address(context))) return next(context);
        context.Response.Headers.RetryAfter = "60";
        return Answers.JsonAsync(context, StatusCodes.Status429TooManyRequests, new JsonObject { ["error"] = "Too many requests from this address; try again in a minute" });
    };

    public void Dispose() => limiter?.Dispose();
}
