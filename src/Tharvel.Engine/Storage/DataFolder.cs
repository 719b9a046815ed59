namespace Tharvel.Engine.Storage;

/// <summary>Where the game keeps its data: the save file, the local ranking, caches and settings.</summary>
public static class DataFolder
{
    private const string GameFolderName = "Tharvel";

    /// <summary>
    /// The data folder, created if needed: <paramref name="dataDirOption"/> made absolute when
    /// given, else the user's data folder for the game on this operating system.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be created.</exception>
    /// <exception cref="InvalidOperationException">No option is given and the user's home folder is unknown.</exception>
    public static string Resolve(string? dataDirOption)
    {
        var folder = string.IsNullOrEmpty(dataDirOption) ? UserDataFolder() : Path.GetFullPath(dataDirOption);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The save file (the key-value store) in <paramref name="dataDir"/>.</summary>
    public static string SaveFile(string dataDir) => Path.Combine(dataDir, "save.json");

    /// <summary>The diagnostic log of the latest run in <paramref name="dataDir"/>.</summary>
    public static string LogFile(string dataDir) => Path.Combine(dataDir, "tharvel.log");

    private static string UserDataFolder()
    {
        var root = Environment.GetFolderPath(OperatingSystem.IsWindows()
            ? Environment.SpecialFolder.ApplicationData
            : Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(root))
            throw new InvalidOperationException("the user's data folder is not known; give one with --data-dir");

        if (OperatingSystem.IsWindows()) return Path.Combine(root, GameFolderName);
        if (OperatingSystem.IsMacOS()) return Path.Combine(root, "Library", "Application Support", GameFolderName);
        return FreedesktopDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), root);
    }

    /// <summary>Follows the XDG base directory rules, which ignore a relative XDG_DATA_HOME.</summary>
    internal static string FreedesktopDataFolder(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, GameFolderName)
            : Path.Combine(home, ".local", "share", GameFolderName);
}
