namespace Tharvel.Release.Tests;

/// <summary>The repository these tests were built from, and scratch folders removed on dispose.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tharvel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Tharvel.slnx above the tests.");
    }
}

internal sealed class Scratch : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tharvel-release-tests-").FullName;

    /// <summary>Writes <paramref name="text"/> to <paramref name="relative"/> under the folder, making its folders.</summary>
    public string Write(string relative, string text = "")
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
