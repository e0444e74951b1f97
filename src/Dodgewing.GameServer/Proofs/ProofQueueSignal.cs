using System.Threading.Channels;

namespace Dodgewing.GameServer.Proofs;

/// Wakes an idle worker of this instance when a proof is queued here; proofs queued by other instances, and leases
/// that ran out, are found by the workers' own polling.
public sealed class ProofQueueSignal
{
    private readonly Channel<bool> _pulses = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

    public void Pulse() => _pulses.Writer.TryWrite(true);

    /// Returns when pulsed or when the wait is over, whichever comes first.
    public async Task WaitAsync(TimeSpan wait, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try
        {
            await _pulses.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // The wait is over: time to look at the queue again.
        }
    }
}
