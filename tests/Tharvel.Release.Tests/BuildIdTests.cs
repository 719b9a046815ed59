using System.Diagnostics;
using Tharvel.Engine.Replays;

namespace Tharvel.Release.Tests;

/// <summary>
/// The build id names the simulation's code and the content: two builds of one commit, in other folders
/// and configurations, name one build, and so does every system's archive of it; a build with one
/// constant of the simulation changed names another.
/// </summary>
public sealed class BuildIdTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_changed_constant_of_the_simulation_changes_the_build_id_and_nothing_else_does()
    {
        var same = Build("same", change: null);
        var changed = Build("changed", ("src/Tharvel.Game/player/Move.cs", "StrikePoseTime = 0.3f;", "StrikePoseTime = 0.31f;"));

        Assert.Equal(BuiltGameId(), same);
        Assert.NotEqual(same, changed);
    }

    public static TheoryData<string> Systems => [.. Target.All.Select(t => t.Rid)];

    // The release check reads an archive's build id from its files, wherever its system's layout puts them.
    [Theory]
    [MemberData(nameof(Systems))]
    public void Every_systems_archive_of_this_build_names_the_build_the_game_prints(string rid)
    {
        var target = Target.Find(rid);
        var (program, content) = ReleaseCheck.ProgramAndContent(target, BuildInfo.Version);
        var tree = new PackageTree();
        foreach (var assembly in ReleaseCheck.CodeAssemblies)
            tree.AddFile(program + assembly + ".dll", Path.Combine(Repository.Root, "src", assembly, "bin", Configuration, "net10.0", assembly + ".dll"));
        tree.AddFolder(content.TrimEnd('/'), Path.Combine(Repository.Root, "content"), _ => false);
        var archive = Path.Combine(_scratch.Path, target.ArchiveName(BuildInfo.Version));
        if (target.System == TargetSystem.Linux) Archives.WriteTarGz(tree, archive, DateTimeOffset.UnixEpoch);
        else Archives.WriteZip(tree, archive, DateTimeOffset.UnixEpoch);
        var problems = new List<string>();

        var id = ReleaseCheck.BuildIdOf(target, ArchiveContents.Read(archive), BuildInfo.Version, problems);

        Assert.Empty(problems);
        Assert.Equal(BuiltGameId(), id);
    }

    private static string Configuration { get; } = typeof(BuildIdTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
        .Cast<System.Reflection.AssemblyConfigurationAttribute>().Single().Configuration;

    // The id the repository's own build of the game prints (another folder, the Debug configuration).
    private static string BuiltGameId()
    {
        var output = Run(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Repository.Root,
            Path.Combine(Repository.Root, "src", "Tharvel.Desktop", "bin", Configuration, "net10.0", "Tharvel.dll"), "--version");
        var start = output.IndexOf("(build ", StringComparison.Ordinal) + "(build ".Length;
        return output[start..output.IndexOf(')', start)];
    }

    // A copy of the game's sources and content, changed as asked, built in Release: the id its assemblies and content name.
    private string Build(string name, (string File, string From, string To)? change)
    {
        var copy = Path.Combine(_scratch.Path, name);
        foreach (var file in Run("git", Repository.Root, "ls-files", "--cached", "--others", "--exclude-standard", "src", "content", "VERSION", "Directory.Build.props").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!File.Exists(Path.Combine(Repository.Root, file))) continue;
            var target = Path.Combine(copy, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Repository.Root, file), target);
        }
        if (change is var (path, from, to))
        {
            var file = Path.Combine(copy, path);
            var text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
        }
        var output = Path.Combine(copy, "out");
        Run("dotnet", copy, "build", "src/Tharvel.Game", "-c", "Release", "-o", output, "-p:UseSharedCompilation=false");
        string SourceHash(string assembly) => BuildInfo.SourceHashIn(File.ReadAllBytes(Path.Combine(output, assembly)));
        return BuildInfo.IdOf(BuildInfo.Version, ReleaseCheck.CodeAssemblies.Select(name => SourceHash(name + ".dll")), BuildInfo.HashContent(Path.Combine(copy, "content")));
    }

    private static string Run(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), $"{program} {string.Join(' ', args)} did not end");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {output.Result}{errors.Result}");
        return output.Result;
    }
}
