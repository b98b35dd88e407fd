using System.Collections;
using System.Text;

namespace Game.Client.Battle;

/// <summary>
/// The battle log's kept lines, newest last, at most a limit of them: each line is written into
/// a slot's own characters, reused once the line has scrolled away, so a battle that writes a
/// line per hit builds no string for it. A line becomes a string only when it is read.
/// </summary>
public sealed class BattleLogLines : IReadOnlyList<(bool isUser, string text)>
{
    private readonly char[][] _chars;
    private readonly int[] _lengths;
    private readonly bool[] _users;
    private int _first;
    private int _count;

    public BattleLogLines(int limit)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit), limit, "the battle log keeps at least one line");
        _chars = new char[limit][];
        _lengths = new int[limit];
        _users = new bool[limit];
    }

    public int Count => _count;

    public (bool isUser, string text) this[int index] => (IsUser(index), new string(Text(index)));

    public bool IsUser(int index) => _users[Slot(index)];

    /// <summary>The line's characters, valid until the next line is written.</summary>
    public ReadOnlySpan<char> Text(int index)
    {
        var slot = Slot(index);
        return _chars[slot].AsSpan(0, _lengths[slot]);
    }

    public void Add(bool isUser, ReadOnlySpan<char> text)
    {
        var buffer = Take(isUser, text.Length);
        text.CopyTo(buffer);
    }

    public void Add(bool isUser, StringBuilder text)
    {
        var buffer = Take(isUser, text.Length);
        text.CopyTo(0, buffer, text.Length);
    }

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    // The next slot, the oldest line going when all are taken, with room for the text.
    private Span<char> Take(bool isUser, int length)
    {
        int slot;
        if (_count < _chars.Length) slot = (_first + _count++) % _chars.Length;
        else
        {
            slot = _first;
            _first = (_first + 1) % _chars.Length;
        }
        var chars = _chars[slot];
        if (chars == null || chars.Length < length) _chars[slot] = chars = new char[Math.Max(length, 96)];
        _lengths[slot] = length;
        _users[slot] = isUser;
        return chars.AsSpan(0, length);
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the battle log holds {_count} lines");
        return (_first + index) % _chars.Length;
    }

    public IEnumerator<(bool isUser, string text)> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
