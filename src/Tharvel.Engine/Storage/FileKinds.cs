using System.Runtime.InteropServices;

namespace Tharvel.Engine.Storage;

/// <summary>
/// Tells a named pipe, a device or a socket from a plain file without opening it: opening a pipe to
/// read waits for a writer for good, and reading a device may never end. Files of the data folder are
/// asked about before they are read.
/// </summary>
public static class FileKinds
{
    // The file type bits of the mode, as the runtime's own native layer reports them on every Unix.
    private const int TypeMask = 0xF000, Fifo = 0x1000, CharacterDevice = 0x2000, BlockDevice = 0x6000, Socket = 0xC000;

    /// <summary>
    /// What <paramref name="path"/> is when it is a named pipe, a device or a socket ("a named pipe"…),
    /// following symbolic links; null for a plain file, a folder, nothing at all, or on Windows.
    /// </summary>
    public static string? KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        // The runtime's status record starts with two 32-bit fields, flags and mode; the rest is room.
        var status = new byte[256];
        try
        {
            if (Stat(System.Text.Encoding.UTF8.GetBytes(path + "\0"), status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // a runtime without its native layer: the file is read as before
        }
        return (BitConverter.ToInt32(status, 4) & TypeMask) switch
        {
            Fifo => "a named pipe",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            _ => null,
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat(byte[] nulTerminatedUtf8Path, [Out] byte[] status);
}
