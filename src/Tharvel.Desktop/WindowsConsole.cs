using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own: started from a
/// terminal, it writes to that terminal, so --version, --help and the command line's complaints show.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent to a file or a pipe has its handle already; only a terminal is to be attached to.
        if (GetStdHandle(StandardOutput) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int handle);
}
