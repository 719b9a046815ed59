using Tharvel.PackageTool;

// Builds the content packages and their manifest from content/packages-src/ into content/packages/<platform>/.
// Usage: dotnet run --project tools/Tharvel.PackageTool [-- --source DIR] [--output DIR] [--platform NAME]

string Option(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var root = FindRepositoryRoot();
var source = Path.GetFullPath(Option("--source", Path.Combine(root, "content", "packages-src")));
var output = Path.GetFullPath(Option("--output", Path.Combine(root, "content", "packages")));
var platform = Option("--platform", PackageBuilder.DefaultPlatform);

try
{
    foreach (var line in PackageBuilder.Build(source, output, platform))
        Console.WriteLine(line);
    return 0;
}
catch (Exception e) when (e is Tharvel.Engine.Packages.PackageException or IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

static string FindRepositoryRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tharvel.slnx")))
                return dir.FullName;
    throw new DirectoryNotFoundException("run inside the Tharvel repository: no Tharvel.slnx above the current folder");
}
