using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Unbroken.Scores;

/// <summary>
/// Requests a minute per address and per player, and sign-ups per address, each in windows of one minute. The counts
/// live in this instance: behind a balancer each instance limits what reaches it. An IPv6 address counts as its /64
/// network, which one machine is commonly given whole; a player is the id the token names, however the header is
/// spelled.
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
        var address = AddressKey(ctx.Connection.RemoteIpAddress);
        if (byAddress is not null && !byAddress.AttemptAcquire(address).IsAcquired) return true;
        if (signup && signups is not null && !signups.AttemptAcquire(address).IsAcquired) return true;
        // A header that names no player has no allowance of its own: the route refuses it (401) and only the
        // address's allowance is spent.
        if (byToken is not null && Tokens.Read(ctx.Request.Headers.Authorization) is { } who && !byToken.AttemptAcquire(who.id).IsAcquired) return true;
        return false;
    }

    /// <summary>The partition of an address: an IPv4 address itself (also when mapped into IPv6), an IPv6 address's /64.</summary>
    internal static string AddressKey(IPAddress? address)
    {
        address ??= IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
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
