namespace Tharvel.Engine.Diagnostics;

/// <summary>
/// Tells a write that failed for want of space (a full disk, or the user's quota spent) from any
/// other failure: the one a player can mend by freeing space, and is told so.
/// </summary>
public static class DiskErrors
{
    // The runtime puts the system's error number in an I/O exception's HResult on Unix, and the
    // Win32 error as an HRESULT on Windows.
    private const int NoSpace = 28; // ENOSPC, on Linux and macOS alike
    private const int QuotaLinux = 122, QuotaMac = 69; // EDQUOT
    private const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>Whether <paramref name="e"/>, or an exception inside it, says the disk or the quota is full.</summary>
    public static bool IsFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is not IOException) continue;
            var code = e.HResult;
            if (OperatingSystem.IsWindows() ? code is WindowsDiskFull or WindowsHandleDiskFull
                : code == NoSpace || code == (OperatingSystem.IsMacOS() ? QuotaMac : QuotaLinux)) return true;
        }
        return false;
    }
}
