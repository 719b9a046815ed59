using System.Diagnostics;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// A real small filesystem for a test: a tmpfs of a few hundred kilobytes mounted on a folder,
/// which <see cref="Fill"/> fills to the last page. Mounting needs root on Linux (CI runs as root);
/// where it is refused, <see cref="Unavailable"/> says why and the tests that need one are skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    private SmallDisk(string folder) => Folder = folder;

    /// <summary>Why no small filesystem can be mounted here, or null when one can.</summary>
    public static string? Unavailable => Refusal.Value;

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> on <paramref name="folder"/>, made if need be.</summary>
    public static SmallDisk Mount(string folder, int kilobytes = 512)
    {
        Directory.CreateDirectory(folder);
        var (exitCode, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tharvel-test", folder);
        if (exitCode != 0) throw new InvalidOperationException($"mount failed: {output}");
        return new SmallDisk(folder);
    }

    /// <summary>Writes a filler file until the filesystem has no page left.</summary>
    public void Fill()
    {
        var chunk = new byte[4096];
        using var filler = new FileStream(Path.Combine(Folder, ".filler"), new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, BufferSize = 0 });
        try
        {
            while (true) filler.Write(chunk);
        }
        catch (IOException)
        {
            // full
        }
    }

    /// <summary>Gives the space of <see cref="Fill"/> back.</summary>
    public void Free() => File.Delete(Path.Combine(Folder, ".filler"));

    public void Dispose() => Run("umount", "-l", Folder);

    /// <summary>Runs a command and returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Result + errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs is Linux's";
        var folder = Directory.CreateTempSubdirectory("tharvel-disk-probe-").FullName;
        try
        {
            var (exitCode, output) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tharvel-test", folder);
            if (exitCode != 0) return $"a tmpfs can't be mounted here (CI runs as root): {output.Trim()}";
            Run("umount", folder);
            return null;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
