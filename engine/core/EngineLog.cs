using System.Globalization;

namespace Engine.Core;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's own log. Game code has its own facade on top; the engine only needs somewhere to
/// report callbacks that threw, damaged files and the like. The sink is replaceable so tests can
/// capture lines.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string> _sink = DefaultSink;

    /// <summary>Replaces where lines go; returns the previous sink so a test can restore it.</summary>
    public static Action<LogLevel, string> SetSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            var old = _sink;
            _sink = sink;
            return old;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string> sink;
        lock (Gate) sink = _sink;
        // A crash report carries the last lines, masked, whatever sink the log writes to.
        Engine.Platform.CrashReporter.Remember(message);
        sink(level, message);
    }

    // Each thread's line, written in place: a line the frame logs (a battle's every 30 s) allocates nothing.
    [ThreadStatic] private static char[]? _line;

    public static void DefaultSink(LogLevel level, string message)
    {
        // 24-hour stamps so lines sort and read the same on every machine: "HH:mm:ss.fff T message".
        var length = 15 + message.Length;
        // A long line (a dump, a stack) is not worth keeping room for.
        var line = _line is { } kept && kept.Length >= length ? kept : length <= 4096 ? _line = new char[Math.Max(length, 256)] : new char[length];
        DateTime.Now.TryFormat(line, out var n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        line[n++] = level switch { LogLevel.Warning => 'W', LogLevel.Error => 'E', _ => 'I' };
        line[n++] = ' ';
        message.CopyTo(line.AsSpan(n));
        n += message.Length;
        Console.Error.WriteLine((ReadOnlySpan<char>)line.AsSpan(0, n));
    }
}
