using System.Collections.Concurrent;

namespace Server.Store;

/// <summary>
/// The turns of the calls on a store. Where the store takes one call at a time (the SQLite file),
/// the calls waiting run back to back on a thread of their own, so the file never stands idle
/// between one call and the next while a waiting request is woken; a call that finds no one
/// running or waiting runs at once on its own thread. Beside a shared database, up to the given
/// number of calls run at once, each on a store worker of its own (a call there mostly waits on the
/// database, and a thread of the pool blocked in it would leave the web server short of threads);
/// the rest wait their turn without holding a thread. Workers start as the calls come and end after
/// a second without any.
/// </summary>
public sealed class StoreTurns : IDisposable
{
    private readonly BlockingCollection<Turn>? _shared;
    private readonly int _workers;
    private int _sharedRunning;
    private int _sharedIdle;
    private readonly object? _gate;
    private readonly BlockingCollection<Turn>? _queue;

    public StoreTurns(bool oneAtATime, int workers)
    {
        if (!oneAtATime)
        {
            _shared = new BlockingCollection<Turn>();
            _workers = Math.Max(1, workers);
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
        if (_shared != null)
        {
            cancel.ThrowIfCancellationRequested();
            var shared = new Turn<T>(work, cancel);
            _shared.Add(shared, CancellationToken.None);
            // One worker more while more turns wait than workers are free, up to the limit.
            if (_shared.Count > Volatile.Read(ref _sharedIdle)) StartSharedWorker();
            return await shared.Done.ConfigureAwait(false);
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

    private void StartSharedWorker()
    {
        while (true)
        {
            var running = Volatile.Read(ref _sharedRunning);
            if (running >= _workers) return;
            if (Interlocked.CompareExchange(ref _sharedRunning, running + 1, running) != running) continue;
            new Thread(RunShared) { IsBackground = true, Name = "store worker" }.Start();
            return;
        }
    }

    private void RunShared()
    {
        while (true)
        {
            Interlocked.Increment(ref _sharedIdle);
            var got = _shared!.TryTake(out var turn, TimeSpan.FromSeconds(1));
            Interlocked.Decrement(ref _sharedIdle);
            if (got)
            {
                turn!.Take();
                continue;
            }
            Interlocked.Decrement(ref _sharedRunning);
            // A turn added after the last look, while this worker counted as free, would wait for no one.
            if (_shared.Count > 0 && !_shared.IsAddingCompleted) StartSharedWorker();
            return;
        }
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
        // The shared workers may still be looking for a turn: they see none come and end.
        _shared?.CompleteAdding();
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
