namespace Tharvel.Engine.Diagnostics;

/// <summary>The two levels of the diagnostic log: ordinary lines and errors.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// The diagnostic log: plain text lines at two levels. Every line goes to the listeners
/// (the event log, tests) and, unless <see cref="EchoToConsole"/> is off, to the console.
/// </summary>
public sealed class Log
{
    /// <summary>Raised for every line, after it has been written to the console.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Whether lines are echoed to standard output (info) and standard error (errors).</summary>
    public bool EchoToConsole { get; set; } = true;

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>A warning is an ordinary line: the log has only two levels.</summary>
    public void Warning(string text) => Write(LogLevel.Info, "warning: " + text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (EchoToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
        Written?.Invoke(level, text);
    }
}
