using System.Threading.RateLimiting;

namespace Boulevard.AccountServer;

/// <summary>
/// Per-account-name limit on log-in and registration attempts. The per-address limit runs as
/// middleware before the body is read; this one needs the posted name, so handlers ask it.
/// </summary>
internal sealed class CredentialLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public CredentialLimiter(AccountServerOptions options)
    {
        var limits = options.RateLimits;
        _limiter = PartitionedRateLimiter.Create<string, string>(key => limits.Enabled
            ? RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.PermitsPerName,
                Window = limits.Window,
                QueueLimit = 0,
            })
            : RateLimitPartition.GetNoLimiter(key));
    }

    /// <summary>Takes one attempt for <paramref name="action"/> on the name; false when the name is over its limit.</summary>
    public bool TryAcquire(string action, string nameKey)
    {
        using var lease = _limiter.AttemptAcquire(action + ":" + nameKey);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
