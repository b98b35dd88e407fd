using System.Text;
using Game.Client.Battle;

namespace Game.Tests.Battle;

/// <summary>The kept log lines: the oldest go past the limit, and a reused slot holds only its new line.</summary>
public class BattleLogLinesTests
{
    [Fact]
    public void Past_the_limit_the_oldest_lines_go_and_reused_slots_hold_only_the_new_text()
    {
        var lines = new BattleLogLines(3);
        lines.Add(true, "a long first line of the battle, longer than the ones after it");
        lines.Add(false, new StringBuilder("second"));
        lines.Add(true, "third");
        lines.Add(false, "4");
        lines.Add(true, new StringBuilder("fifth"));

        Assert.Equal([(true, "third"), (false, "4"), (true, "fifth")], lines.ToList());
        Assert.Equal("4", lines.Text(1).ToString());
        Assert.False(lines.IsUser(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => lines[3]);
    }
}
