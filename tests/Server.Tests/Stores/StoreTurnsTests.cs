/*
 * Drives StoreTurns with real threads to pin how many calls run at once, and what cancelling or
 * throwing does. Both tests park the workers on a gate that the test itself opens, so the state is
 * known before anything is asserted. The counters are shared between the workers and the test
 * thread, hence the Interlocked and Volatile access.
 */
using Server.Store;

namespace Server.Tests.Stores;

/// <summary>The turns of the calls beside a shared database: as many at once as allowed, no more, and each exactly once.</summary>
public sealed class StoreTurnsTests
{
    [Fact]
    public async Task Calls_beyond_the_workers_wait_their_turn_and_every_call_runs_once_off_the_thread_pool()
    {
        using var turns = new StoreTurns(oneAtATime: false, workers: 3);
        using var gate = new ManualResetEventSlim(false);
        int running = 0, most = 0, ran = 0, onPool = 0;
        var calls = Enumerable.Range(0, 20).Select(i => turns.Run(() =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            if (Thread.CurrentThread.IsThreadPoolThread) Interlocked.Increment(ref onPool);
            // The timeout only keeps a broken run from hanging; until the gate opens, a started
            // call stays counted in running.
            gate.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref ran);
            return i;
        }, CancellationToken.None)).ToList();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 3, TimeSpan.FromSeconds(30)), "three calls should run at once");
        gate.Set();
        var answers = await Task.WhenAll(calls);
        Assert.Equal(Enumerable.Range(0, 20), answers);
        Assert.Equal(20, ran);
        // The peak also covers the 17 calls started after the gate opened, so a fourth worker
        // would show here.
        Assert.Equal(3, most);
        Assert.Equal(0, onPool);
    }

    [Fact]
    public async Task A_call_given_up_before_its_turn_runs_nothing_and_one_given_up_before_it_was_asked_is_refused()
    {
        using var turns = new StoreTurns(oneAtATime: false, workers: 1);
        using var gate = new ManualResetEventSlim(false);
        var busy = turns.Run(() => gate.Wait(TimeSpan.FromSeconds(30)), CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var ranLate = false;
        var waiting = turns.Run(() => ranLate = true, cancel.Token);
        // The only worker is still held by the gate, so the cancelled call cannot have begun.
        cancel.Cancel();
        gate.Set();
        // True means the gate was opened; a timed-out wait would give false.
        Assert.True(await busy);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        Assert.False(ranLate);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => turns.Run(() => 1, cancel.Token));
        // A failing call hands its fault to its caller and leaves the worker for the next.
        await Assert.ThrowsAsync<InvalidOperationException>(() => turns.Run<int>(() => throw new InvalidOperationException("x"), CancellationToken.None));
        Assert.Equal(7, await turns.Run(() => 7, CancellationToken.None));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target between the read and the exchange: with
        // target 1 and value 3, a rival's 2 makes the exchange fail, and the next pass replaces 2
        // by 3.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
