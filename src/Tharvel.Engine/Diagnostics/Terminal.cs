namespace Tharvel.Engine.Diagnostics;

/// <summary>
/// The terminal as the game writes to it: at most. Standard error or output may be closed, full or
/// gone (a pipe whose reader left); the line is then dropped, and the game goes on.
/// </summary>
public static class Terminal
{
    public static void Error(string line) => TryWrite(Console.Error, line);

    public static void Out(string line) => TryWrite(Console.Out, line);

    private static void TryWrite(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // Nowhere left to say it: the log file and the event log have the line already.
        }
    }
}
