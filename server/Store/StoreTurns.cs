using System.Collections.Concurrent;

namespace Server.Store;

/// <summary>
/// The turns of the calls on a store. Where the store takes one call at a time (the SQLite file),
/// the calls waiting run back to back on a thread of their own, so the file never stands idle
/// between one call and the next while a waiting request is woken; a call that finds no one
/// running or waiting runs at once on its own thread. Beside a shared database, a few calls per
/// core run at once and the rest wait their turn without holding a thread.
/// </summary>
public sealed class StoreTurns : IDisposable
{
    private readonly SemaphoreSlim? _many;
    private readonly object? _gate;
    private readonly BlockingCollection<Turn>? _queue;

    public StoreTurns(bool oneAtATime, int workers)
    {
        if (!oneAtATime)
        {
            _many = new SemaphoreSlim(workers, workers);
            return;
        }
        _gate = new object();
        _queue = new BlockingCollection<Turn>();
    }

    // 1 while a thread takes the waiting turns; it ends after a second without any.
    private int _running;

    /// <summary>Runs the work in its turn; a request given up before its turn came runs nothing.</summary>
    public async Task<T> Run<T>(Func<T> work, CancellationToken cancel)
    {
        if (_many != null)
        {
            await _many.WaitAsync(cancel).ConfigureAwait(false);
            try { return work(); }
            finally { _many.Release(); }
        }
        if (_queue!.Count == 0 && Monitor.TryEnter(_gate!))
        {
            try { return work(); }
            finally { Monitor.Exit(_gate!); }
        }
        var turn = new Turn<T>(work, cancel);
        _queue.Add(turn, CancellationToken.None);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) new Thread(RunQueue) { IsBackground = true, Name = "store turns" }.Start();
        return await turn.Done.ConfigureAwait(false);
    }

    private void RunQueue()
    {
        while (true)
        {
            while (_queue!.TryTake(out var turn, TimeSpan.FromSeconds(1)))
                lock (_gate!) turn.Take();
            Volatile.Write(ref _running, 0);
            // A turn added after the last look, before the flag fell, would wait for no one.
            if (_queue.Count == 0 || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }

    public void Dispose()
    {
        _many?.Dispose();
        _queue?.Dispose();
    }

    private abstract class Turn
    {
        public abstract void Take();
    }

    private sealed class Turn<T>(Func<T> work, CancellationToken cancel) : Turn
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Done => _done.Task;

        public override void Take()
        {
            if (cancel.IsCancellationRequested)
            {
                _done.TrySetCanceled(cancel);
                return;
            }
            try { _done.TrySetResult(work()); }
            catch (Exception e) { _done.TrySetException(e); }
        }
    }
}
