using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Under a limit on the address space (<c>ulimit -v</c>), glibc's malloc reserves 64 MB for the arena
/// of each new thread (up to eight a core) until the limit is spent, and the runtime then fails to
/// map a library or a thread's stack. The game then starts itself once more, at once, with the
/// arenas capped: a limit of 1 GB leaves room enough for all it needs.
/// </summary>
internal static class MallocArenas
{
    private const string Setting = "MALLOC_ARENA_MAX";
    private const string Capped = "2";
    private const int AddressSpace = 9; // RLIMIT_AS
    private const ulong Unlimited = ulong.MaxValue; // RLIM_INFINITY

    public static void CapUnderAnAddressSpaceLimit()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Setting) is not null) return;
        if (GetRLimit(AddressSpace, out var limit) != 0 || limit.Current == Unlimited) return;
        string[] arguments;
        try
        {
            // The command line exactly as it came, the program's own name first.
            arguments = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (SetEnv(Setting, Capped, 1) != 0) return;
        var argv = new IntPtr[arguments.Length + 1];
        for (var i = 0; i < arguments.Length; i++) argv[i] = Marshal.StringToCoTaskMemUTF8(arguments[i]);
        _ = ExecV("/proc/self/exe", argv); // returns only when it failed: the game plays on as it is
        foreach (var argument in argv) Marshal.FreeCoTaskMem(argument);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "execv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ExecV([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr[] arguments);
}
