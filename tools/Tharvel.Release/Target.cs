namespace Tharvel.Release;

internal enum TargetSystem { Linux, Windows, MacOS }

/// <summary>A system and processor the game is released for, by its .NET runtime identifier.</summary>
internal sealed record Target(string Rid, TargetSystem System)
{
    public static IReadOnlyList<Target> All { get; } =
    [
        new("linux-x64", TargetSystem.Linux),
        new("linux-arm64", TargetSystem.Linux),
        new("win-x64", TargetSystem.Windows),
        new("osx-x64", TargetSystem.MacOS),
        new("osx-arm64", TargetSystem.MacOS),
    ];

    /// <summary>The target that also makes the Debian package (Debian calls it amd64).</summary>
    public const string DebianRid = "linux-x64";

    public static Target Find(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid) ?? throw new ReleaseException($"unknown --rid '{rid}': one of {string.Join(", ", All.Select(t => t.Rid))}");

    /// <summary>The archive's file name: a .tar.gz on Linux, a .zip elsewhere.</summary>
    public string ArchiveName(string version) => $"tharvel-{version}-{Rid}{(System == TargetSystem.Linux ? ".tar.gz" : ".zip")}";

    /// <summary>The native libraries MonoGame's window, sound and the local ranking store need on this system.</summary>
    public IReadOnlyList<string> NativeLibraries => System switch
    {
        TargetSystem.Linux => ["libSDL2-2.0.so.0", "libopenal.so", "libe_sqlite3.so"],
        TargetSystem.Windows => ["SDL2.dll", "openal.dll", "e_sqlite3.dll"],
        _ => ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libe_sqlite3.dylib"],
    };

    /// <summary>The program's file name.</summary>
    public string Executable => System == TargetSystem.Windows ? "Tharvel.exe" : "Tharvel";
}

/// <summary>The release cannot be made or does not pass its checks; the message says why.</summary>
internal sealed class ReleaseException(string message) : Exception(message);
