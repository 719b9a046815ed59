using System.Diagnostics;

namespace Tharvel.Release;

/// <summary>What <c>dotnet publish</c> made for one target: the program's folder and the restore's record of its packages.</summary>
internal sealed record Published(Target Target, string Folder, string AssetsFile);

/// <summary>Publishes the game self-contained for one target, in a build folder of its own so the source tree's builds are left alone.</summary>
internal static class Publisher
{
    public static Published Publish(string repository, Target target, string work, bool readyToRun)
    {
        var artifacts = Path.Combine(work, "build-" + target.Rid);
        var folder = Path.Combine(work, "publish-" + target.Rid);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        string[] arguments =
        [
            "publish", Path.Combine(repository, "src", "Tharvel.Desktop", "Tharvel.Desktop.csproj"),
            "-c", "Release", "-r", target.Rid, "--self-contained", "true",
            "--artifacts-path", artifacts, "-o", folder,
            $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
            // One precompiled image of the game and the runtime together: calls across assemblies are
            // compiled direct and inlined, so a one-shot --verify starts and runs sooner.
            $"-p:PublishReadyToRunComposite={(readyToRun ? "true" : "false")}",
            // Only the runtime the game uses is fetched, not every shared framework's for this system.
            "-p:DisableTransitiveFrameworkReferenceDownloads=true",
            "-p:PublishDocumentationFile=false", "-p:PublishReferencesDocumentationFiles=false",
            // Source paths in the program's debug records as /_/..., so a checkout anywhere makes the same files.
            "-p:ContinuousIntegrationBuild=true",
            "-nodeReuse:false", "-v:quiet", "-nologo",
        ];
        var watch = Stopwatch.StartNew();
        Run.Checked("dotnet", arguments);
        Console.WriteLine($"  published {target.Rid}{(readyToRun ? " (ReadyToRun composite)" : "")} in {watch.Elapsed.TotalSeconds:F1} s");
        return new Published(target, folder, Path.Combine(artifacts, "obj", "Tharvel.Desktop", "project.assets.json"));
    }
}
