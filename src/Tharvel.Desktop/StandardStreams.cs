using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Standard input, output and error that were closed by whoever started the game (<c>2&gt;&amp;-</c>)
/// are opened again on the null device, before any file is opened: else the first file the game
/// opens (its log, its lock) would become "standard error", and every warning would be written
/// into it.
/// </summary>
internal static class StandardStreams
{
    private const int GetDescriptorFlags = 1; // F_GETFD
    private const int ReadWrite = 2; // O_RDWR

    public static void ReopenClosed()
    {
        if (OperatingSystem.IsWindows()) return;
        for (var fd = 0; fd <= 2; fd++)
        {
            // open() takes the lowest free number: the closed one, since those below it are open by now.
            if (Fcntl(fd, GetDescriptorFlags) < 0) _ = Open("/dev/null", ReadWrite);
        }
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fcntl(int fd, int command);

    [DllImport("libc", EntryPoint = "open")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
