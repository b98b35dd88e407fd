using System.Collections.Concurrent;

namespace Server;

/// <summary>
/// Faults a test can ask of one call name ("Connect", "getSession", "ping" ...): a delay before
/// answering, an HTTP error status, a broken frame, a given result code in place of the
/// handler's answer, or a committed call whose answer comes late. Thread-safe; unset calls answer normally.
/// </summary>
public sealed class TestSwitches
{
    public sealed class Fault
    {
        public int DelayMs;
        public int HttpStatus;
        public bool BrokenFrame;
        public WWWData.STATE? Result;

        /// <summary>With <see cref="Result"/>: the answer's result value and block type.</summary>
        public string ResultValue = "";
        public BlockInfo.eType Block;

        /// <summary>Answer with this compression flag whatever the server setting says.</summary>
        public bool? Compress;

        /// <summary>
        /// Runs and commits the call, then holds its answer this long (past the client's time-out),
        /// as if the answer were lost on its way.
        /// </summary>
        public int HoldAnswerMs;

        /// <summary>How many answers the fault applies to; -1 for all of them.</summary>
        public int Times = -1;
    }

    /// <summary>
    /// The most requests remembered (the oldest go first) and call names counted: a server that
    /// runs for days, or a client posting made-up call names, does not grow without end.
    /// </summary>
    public const int MaxReceived = 10_000;
    public const int MaxCountedNames = 1_000;

    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<(string call, bool compressed)> _received = new();
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.OrdinalIgnoreCase);

    public void Set(string call, Fault fault) => _faults[call] = fault;

    public void Clear(string call) => _faults.TryRemove(call, out _);

    public void ClearAll()
    {
        _faults.Clear();
        _received.Clear();
        _counts.Clear();
    }

    /// <summary>The fault for this answer, counting it down.</summary>
    internal Fault? Take(string call)
    {
        if (!_faults.TryGetValue(call, out var f)) return null;
        lock (f)
        {
            if (f.Times == 0) return null;
            if (f.Times > 0) f.Times--;
            return f;
        }
    }

    internal void Saw(string call, bool compressed)
    {
        _received.Enqueue((call, compressed));
        while (_received.Count > MaxReceived) _received.TryDequeue(out _);
    }

    internal void Counted(string call)
    {
        if (_counts.Count >= MaxCountedNames && !_counts.ContainsKey(call)) return;
        _counts.AddOrUpdate(call, 1, (_, n) => n + 1);
    }

    /// <summary>Requests that reached the server, by call name, with whether their frame was compressed.</summary>
    public IReadOnlyList<(string call, bool compressed)> Received => _received.ToArray();

    /// <summary>How many requests of a call name arrived (readable or not).</summary>
    public int Count(string call) => _counts.TryGetValue(call, out var n) ? n : 0;
}
