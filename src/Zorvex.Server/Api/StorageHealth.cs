using Zorvex.Server.Storage;

namespace Zorvex.Server.Api;

/// <summary>
/// The storage as /health reports it: whether the database answered a read just now. A result stands for a second,
/// so probes at any rate reach the database at most once a second.
/// </summary>
internal sealed class StorageHealth(IGameStore store, TimeProvider time)
{
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);
    private readonly SemaphoreSlim _checking = new(1, 1);
    private (bool Reachable, DateTimeOffset At) _last = (true, DateTimeOffset.MinValue);

    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        if (time.GetUtcNow() - _last.At < Fresh)
        {
            return _last.Reachable;
        }
        await _checking.WaitAsync(cancellationToken);
        try
        {
            if (time.GetUtcNow() - _last.At >= Fresh)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                timeout.CancelAfter(Patience);
                bool reachable;
                try
                {
                    reachable = await store.IsReachableAsync(timeout.Token);
                }
                catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
                {
                    reachable = false;
                }
                _last = (reachable, time.GetUtcNow());
            }
            return _last.Reachable;
        }
        finally
        {
            _checking.Release();
        }
    }
}
