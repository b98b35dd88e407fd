namespace Engine.Core;

/// <summary>
/// The components one of the frame's walks calls (those with an Update, or those with a LateUpdate),
/// in registration order. A component joins at the end when it is the newest; one that joins in the
/// middle (a pooled copy shown again keeps its first place) waits in a small sorted side list that the
/// walk reads beside the main one, and is merged in before the next walk, so a join never shifts the
/// thousands behind its place. Those that left are skipped by the walk and swept out in a prune.
/// </summary>
internal sealed class LiveList
{
    private struct Entry
    {
        public long Serial;
        public Component Component;
    }

    private Entry[] _main = new Entry[64];
    private int _mainCount;
    private Entry[] _side = new Entry[16];
    private int _sideCount;
    // While walking: the next of each list to be read; -1 otherwise.
    private int _mainAt = -1, _sideAt = -1;
    private long _current;

    public int Count => _mainCount + _sideCount;

    public bool Walking => _mainAt >= 0;

    public void Join(Component c)
    {
        var serial = c.Serial;
        if (_mainCount == 0 || _main[_mainCount - 1].Serial < serial)
        {
            Grow(ref _main, _mainCount + 1);
            _main[_mainCount++] = new Entry { Serial = serial, Component = c };
            return;
        }
        int lo = 0, hi = _sideCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_side[mid].Serial < serial) lo = mid + 1;
            else hi = mid;
        }
        Grow(ref _side, _sideCount + 1);
        Array.Copy(_side, lo, _side, lo + 1, _sideCount - lo);
        _side[lo] = new Entry { Serial = serial, Component = c };
        _sideCount++;
        // One that joins before the component being called waits for the next frame, as in a walk by registration.
        if (_sideAt >= 0 && lo < _sideAt) _sideAt++;
        else if (_sideAt >= 0 && lo == _sideAt && serial < _current) _sideAt++;
    }

    /// <summary>
    /// Merges the side list in; with <paramref name="sweep"/> also drops those no longer callable
    /// (marked as out of the lists: they join again when they wake).
    /// </summary>
    public void Settle(bool sweep)
    {
        if (Walking) return;
        if (sweep)
        {
            _mainCount = Keep(_main, _mainCount);
            _sideCount = Keep(_side, _sideCount);
        }
        if (_sideCount == 0) return;
        // From the back, in place: only what lies behind the first joiner moves.
        Grow(ref _main, _mainCount + _sideCount);
        int i = _mainCount - 1, j = _sideCount - 1, k = _mainCount + _sideCount - 1;
        while (j >= 0)
        {
            if (i >= 0 && _main[i].Serial > _side[j].Serial) _main[k--] = _main[i--];
            else _main[k--] = _side[j--];
        }
        _mainCount += _sideCount;
        Array.Clear(_side, 0, _sideCount);
        _sideCount = 0;
    }

    private static int Keep(Entry[] list, int count)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = list[i].Component;
            if (!c.Callable)
            {
                c.Live = false;
                continue;
            }
            list[kept++] = list[i];
        }
        Array.Clear(list, kept, count - kept);
        return kept;
    }

    /// <summary>
    /// Calls each component's Update (or LateUpdate) in registration order, up to those registered
    /// during the walk; those that wake during it ahead of the one being called are called too.
    /// </summary>
    public void Walk(bool late, long newest, Action<Component, bool, Exception> failed)
    {
        // A frame stepped from inside a callback walks on its own and hands the outer walk back its place.
        var (outerMain, outerSide, outerCurrent) = (_mainAt, _sideAt, _current);
        _mainAt = 0;
        _sideAt = 0;
        try
        {
            while (true)
            {
                Component c;
                if (_mainAt < _mainCount && (_sideAt >= _sideCount || _main[_mainAt].Serial < _side[_sideAt].Serial))
                {
                    ref var e = ref _main[_mainAt++];
                    if (e.Serial >= newest) break;
                    _current = e.Serial;
                    c = e.Component;
                }
                else if (_sideAt < _sideCount)
                {
                    ref var e = ref _side[_sideAt++];
                    if (e.Serial >= newest) break;
                    _current = e.Serial;
                    c = e.Component;
                }
                else break;
                if (!c.Started || !c.Callable) continue;
                try
                {
                    if (late) c.RunLateUpdate();
                    else c.RunUpdate();
                }
                catch (Exception ex)
                {
                    failed(c, late, ex);
                }
            }
        }
        finally
        {
            (_mainAt, _sideAt, _current) = (outerMain, outerSide, outerCurrent);
        }
    }

    private static void Grow(ref Entry[] list, int needed)
    {
        if (list.Length >= needed) return;
        Array.Resize(ref list, Math.Max(needed, list.Length * 2));
    }
}
