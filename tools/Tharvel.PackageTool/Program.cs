using Tharvel.Engine.Content;
using Tharvel.PackageTool;

// Builds the content packages and their manifest from content/packages-src/ into content/packages/<platform>/.
// Usage: dotnet run --project tools/Tharvel.PackageTool [-- --source DIR] [--output DIR] [--platform NAME]

string Option(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var content = ContentLibrary.FindRoot();
var source = Path.GetFullPath(Option("--source", Path.Combine(content, "packages-src")));
var output = Path.GetFullPath(Option("--output", Path.Combine(content, "packages")));
var platform = Option("--platform", PackageBuilder.DefaultPlatform);

try
{
    foreach (var line in PackageBuilder.Build(source, output, platform))
        Console.WriteLine(line);
    return 0;
}
catch (Exception e) when (e is Tharvel.Services.Packages.PackageException or IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
