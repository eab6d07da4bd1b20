namespace Tervana.Backend.Security;

/// <summary>
/// Caps how many password hashes run at once. Waiting is asynchronous, so queued sign-ins hold
/// no thread-pool thread and the cheap operations keep being served.
/// </summary>
internal sealed class HashGate(int slots, TimeSpan queueTimeout) : IDisposable
{
    private readonly SemaphoreSlim _slots = new(slots, slots);

    /// <summary>Runs <paramref name="work"/> in a slot; false when no slot freed up in time.</summary>
    public async Task<(bool Ran, T Result)> RunAsync<T>(Func<T> work, CancellationToken cancel)
    {
        if (!await _slots.WaitAsync(queueTimeout, cancel).ConfigureAwait(false))
            return (false, default!);
        try
        {
            return (true, work());
        }
        finally
        {
            _slots.Release();
        }
    }

    public void Dispose() => _slots.Dispose();
}
