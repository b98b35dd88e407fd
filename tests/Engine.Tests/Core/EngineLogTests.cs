/*
 * Swaps the process-wide Console.Error for a captured writer, sends messages through the default
 * log sink, and matches each captured line against a time stamp, a level letter and the complete
 * message.
 */
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Tests.Core;

public class EngineLogTests
{
    [Fact]
    public void The_default_sink_writes_a_stamp_the_level_and_the_whole_message_on_a_line_of_its_own()
    {
        // At 5005 characters this message outgrows the others. The short and empty messages sent
        // after long ones would show any text left behind from an earlier line.
        var longLine = "long " + new string('x', 5000);
        (LogLevel Level, string Message, char Tag)[] lines =
        [
            (LogLevel.Info, "first line, the longest kept: " + new string('a', 300), 'I'),
            (LogLevel.Warning, "shorter after it", 'W'),
            (LogLevel.Error, longLine, 'E'),
            (LogLevel.Info, "", 'I'),
            (LogLevel.Info, "after the long one", 'I'),
        ];
        var captured = new StringWriter();
        var old = Console.Error;
        // Other tests may write meanwhile: only the lines of this one's messages are read back.
        Console.SetError(TextWriter.Synchronized(captured));
        try
        {
            foreach (var (level, message, _) in lines) EngineLog.DefaultSink(level, "[sink test] " + message);
        }
        finally
        {
            // Runs even when the sink throws, as later tests in the process share Console.Error.
            Console.SetError(old);
        }
        var written = captured.ToString().Split(Environment.NewLine).Where(l => l.Contains("[sink test]")).ToArray();
        Assert.Equal(lines.Length, written.Length);
        for (var i = 0; i < lines.Length; i++)
            Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d " + lines[i].Tag + " " + Regex.Escape("[sink test] " + lines[i].Message) + "$"), written[i]);
    }
}
