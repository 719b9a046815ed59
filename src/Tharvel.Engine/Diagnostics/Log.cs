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
/// standard output only when <see cref="Verbose"/> is on. The terminal comes last and may fail
/// without effect: a closed or full standard stream never costs a line in the files, nor the game.
/// </summary>
public sealed class Log
{
    private string? _diskFullFile;

    /// <summary>Raised for every line, before it is echoed to the terminal.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Whether lines are echoed to the terminal at all.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Whether ordinary lines are echoed too (<c>--verbose</c>), not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// The first file of the game's data that could not be written in this run for want of space
    /// (a full disk or quota), or null: the player is told once, plainly.
    /// </summary>
    public string? DiskFullFile => Volatile.Read(ref _diskFullFile);

    /// <summary>
    /// Reports that <paramref name="file"/> could not be written: "<paramref name="failure"/>: why".
    /// A full disk or quota is a warning that says so and marks <see cref="DiskFullFile"/>; any
    /// other failure is a line of level <paramref name="otherwise"/> with the system's reason.
    /// </summary>
    public void WriteFailed(string file, Exception e, string failure, LogLevel otherwise = LogLevel.Error)
    {
        if (!DiskErrors.IsFull(e))
        {
            Write(otherwise, $"{failure}: {e.Message}");
            return;
        }
        MarkDiskFull(file);
        Warning($"{failure}: the disk is full ({e.Message})");
    }

    /// <summary>Marks <see cref="DiskFullFile"/> (from any thread) for a failure that is reported in another way.</summary>
    public void MarkDiskFull(string file) => Interlocked.CompareExchange(ref _diskFullFile, file, null);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line; a warning's text gets its "warning: " prefix here.</summary>
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) text = "warning: " + text;
        Written?.Invoke(level, text);
        if (!EchoToConsole) return;
        if (level != LogLevel.Info) Terminal.Error(text);
        else if (Verbose) Terminal.Out(text);
    }
}
