namespace Tharvel.Engine.Diagnostics;

/// <summary>
/// The levels of the diagnostic log. The log's own lines are ordinary or errors; a warning is an
/// ordinary line ("warning: …") that the terminal shows even when it is quiet.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The diagnostic log: plain text lines. Every line goes to the listeners (the event log, the log
/// file, tests); the terminal gets warnings and errors on standard error, and ordinary lines on
/// standard output only when <see cref="Verbose"/> is on.
/// </summary>
public sealed class Log
{
    /// <summary>Raised for every line, after it has been written to the console.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Whether lines are echoed to the terminal at all.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Whether ordinary lines are echoed too (<c>--verbose</c>), not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line; a warning's text gets its "warning: " prefix here.</summary>
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) text = "warning: " + text;
        if (EchoToConsole)
        {
            if (level != LogLevel.Info) Console.Error.WriteLine(text);
            else if (Verbose) Console.Out.WriteLine(text);
        }
        Written?.Invoke(level, text);
    }
}
