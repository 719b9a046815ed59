using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Catches what native libraries write straight to the process's standard error (ALSA's complaints
/// while OpenAL looks for a sound card), so that it goes to the diagnostic log instead of the terminal.
/// </summary>
internal static class NativeErrorOutput
{
    private const int StandardError = 2;

    /// <summary>Runs <paramref name="action"/> with standard error sent to a temporary file, and returns the lines written there.</summary>
    public static IReadOnlyList<string> Capture(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return [];
        }
        var path = Path.GetTempFileName();
        try
        {
            // .NET's own standard error duplicates the descriptor when first used: make it now, on the terminal.
            Console.Error.Flush();
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
                var saved = Dup(StandardError);
                if (saved < 0 || Dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
                {
                    if (saved >= 0) _ = Close(saved);
                    action();
                    return [];
                }
                try
                {
                    action();
                }
                finally
                {
                    _ = Dup2(saved, StandardError); // nothing more can be done if the terminal cannot be put back
                    _ = Close(saved);
                }
            }
            return [.. File.ReadAllLines(path).Where(line => line.Length > 0)];
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DllImport("libc", EntryPoint = "dup")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Dup2(int fd, int target);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
