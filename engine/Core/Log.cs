namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, bool FromEngine);

/// <summary>
/// The debug log: every line goes to stderr (unless muted) and to an in-memory buffer that
/// tests and the headless host read. Errors raised by the platform layer itself are counted
/// apart, because a headless run fails on them.
/// </summary>
public static class Log
{
    private const int MaxEntries = 10000;
    // full size from the start: a buffer doubling in play is a 100 KB allocation in some frame
    private static readonly List<LogEntry> entries = new(MaxEntries);

    public static bool EchoToStderr { get; set; } = true;
    public static int EngineErrorCount { get; private set; }
    /// <summary>Every error line since the last <see cref="Clear"/>, the game's and the engine's (the buffer keeps only the latest lines).</summary>
    public static int ErrorCount { get; private set; }
    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Info(string text) => Write(LogLevel.Info, text, false);
    public static void Warning(string text) => Write(LogLevel.Warning, text, false);
    public static void Error(string text) => Write(LogLevel.Error, text, false);

    /// <summary>A fault of the platform layer (bad scene name, unknown operation, …).</summary>
    public static void EngineError(string text) => Write(LogLevel.Error, text, true);
    internal static void EngineWarning(string text) => Write(LogLevel.Warning, text, true);

    public static void Write(LogLevel level, string text, bool fromEngine)
    {
        if (entries.Count >= MaxEntries) entries.RemoveRange(0, MaxEntries / 2);
        entries.Add(new LogEntry(level, text, fromEngine));
        if (fromEngine && level == LogLevel.Error) EngineErrorCount++;
        if (level == LogLevel.Error) ErrorCount++;
        if (EchoToStderr)
        {
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + text);
        }
    }

    /// <summary>Characters of a quoted input shown in a message; the rest is only counted.</summary>
    public const int MaxExcerptLength = 100;

    /// <summary>A piece of input as a message quotes it: whole when short, else its start and its length; control characters shown as '?'.</summary>
    public static string Excerpt(ReadOnlySpan<char> text)
    {
        var shown = text.Length <= MaxExcerptLength ? text : text[..MaxExcerptLength];
        var chars = shown.ToArray();
        // Control characters would garble the terminal the message is printed on.
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return text.Length <= MaxExcerptLength ? new string(chars) : $"{new string(chars)}… ({text.Length} characters)";
    }

    public static bool Contains(LogLevel level, string text)
    {
        foreach (var e in entries) if (e.Level == level && e.Text == text) return true;
        return false;
    }

    public static bool ContainsPart(LogLevel level, string part)
    {
        foreach (var e in entries) if (e.Level == level && e.Text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in entries) if (e.Level == level) n++;
        return n;
    }

    public static void Clear()
    {
        entries.Clear();
        EngineErrorCount = 0;
        ErrorCount = 0;
    }
}
