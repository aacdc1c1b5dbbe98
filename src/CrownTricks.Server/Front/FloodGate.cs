using System.Threading.RateLimiting;
using CrownTricks.Online.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace CrownTricks.Server.Front;

/// <summary>
/// Each connection may ask a burst of requests and then a steady few a second; beyond that a request is answered
/// "Too many requests" without reaching any table, so one flooding client slows nobody else. A request that fails
/// inside the server is logged here and answered with a plain refusal, so no inner detail reaches a client.
/// </summary>
public sealed class FloodGate : IHubFilter
{
    private readonly ILogger<FloodGate> _log;

    public FloodGate(ILogger<FloodGate> log) => _log = log;

    public const int Burst = 40;
    public const int PerSecond = 20;

    private static readonly object s_key = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var items = invocationContext.Context.Items;
        if (items[s_key] is not TokenBucketRateLimiter limiter)
        {
            limiter = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
            {
                TokenLimit = Burst,
                TokensPerPeriod = PerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
            items[s_key] = limiter;
        }

        using RateLimitLease lease = limiter.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            return TableReply.Refused(OnlineError.TooManyRequests, "Too many requests: slow down.");
        }

        try
        {
            return await next(invocationContext);
        }
        catch (Exception e) when (e is not HubException and not OperationCanceledException and not OutOfMemoryException)
        {
            _log.LogWarning(e, "{Method} failed", invocationContext.HubMethodName);
            return TableReply.Refused(OnlineError.Unavailable, "The server could not do that just now: try again.");
        }
    }

    public Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        if (context.Context.Items[s_key] is TokenBucketRateLimiter limiter)
        {
            limiter.Dispose();
        }

        return next(context, exception);
    }
}
