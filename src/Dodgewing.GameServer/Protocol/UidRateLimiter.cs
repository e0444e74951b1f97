using System.Threading.RateLimiting;

namespace Dodgewing.GameServer.Protocol;

/// The per-player quota. Keys are checked uids (32 hexadecimal characters), so a partition costs little;
/// idle partitions are dropped by the limiter itself.
public sealed class UidRateLimiter(int permits, TimeSpan window) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(
        uid => RateLimitPartition.GetFixedWindowLimiter(uid, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
        }));

    public RateLimitLease Acquire(string uid) => _limiter.AttemptAcquire(uid);

    public void Dispose() => _limiter.Dispose();
}
