using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace Unbroken.Scores;

/// <summary>
/// Requests a minute per address and per token, and sign-ups per address, each in windows of one minute. The counts
/// live in this instance: behind a balancer each instance limits what reaches it.
/// </summary>
internal sealed class RateLimits(ServiceOptions o)
{
    private readonly PartitionedRateLimiter<string>? byAddress = Limiter(o.PerAddressPerMinute);
    private readonly PartitionedRateLimiter<string>? byToken = Limiter(o.PerTokenPerMinute);
    private readonly PartitionedRateLimiter<string>? signups = Limiter(o.SignupsPerAddressPerMinute);

    private static PartitionedRateLimiter<string>? Limiter(int perMinute) => perMinute <= 0 ? null :
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public bool Refuse(HttpContext ctx, bool signup)
    {
        var address = (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();
        if (byAddress is not null && !byAddress.AttemptAcquire(address).IsAcquired) return true;
        if (signup && signups is not null && !signups.AttemptAcquire(address).IsAcquired) return true;
        string auth = ctx.Request.Headers.Authorization.ToString();
        if (auth.Length > 0 && byToken is not null)
        {
            // Partitioned by a hash of the whole header: a wrong token spends its own allowance, never the owner's.
            var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(auth)), 0, 16);
            if (!byToken.AttemptAcquire(key).IsAcquired) return true;
        }
        return false;
    }

    /// <summary>Marks a route that makes a player: it spends a sign-up too.</summary>
    public sealed class Signup
    {
        public static readonly Signup Instance = new();
    }

    /// <summary>Refuses a request over a limit (429) before its route reads anything.</summary>
    internal sealed class Filter(RateLimits limits) : IEndpointFilter
    {
        public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var ctx = context.HttpContext;
            bool signup = ctx.GetEndpoint()?.Metadata.GetMetadata<Signup>() is not null;
            return limits.Refuse(ctx, signup) ? ValueTask.FromResult<object?>(Routes.Refusal.TooManyRequests()) : next(context);
        }
    }
}
