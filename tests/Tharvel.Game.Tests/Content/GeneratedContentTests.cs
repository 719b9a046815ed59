using Tharvel.ContentGen;
using Tharvel.Engine.Content;

namespace Tharvel.Game.Tests.Content;

/// <summary>
/// The art, sounds and icons in the repository are exactly what the content tool writes from its
/// sources, and its text files say which tool wrote them.
/// </summary>
public sealed class GeneratedContentTests : IDisposable
{
    private readonly string _output = Path.Combine(Path.GetTempPath(), "tharvel-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_output)) Directory.Delete(_output, recursive: true);
    }

    [Fact]
    public void The_committed_art_sounds_and_icons_match_a_fresh_run_of_the_content_tool()
    {
        var repository = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        ContentOutput.WriteAll(repository, _output);

        var written = Directory.EnumerateFiles(_output, "*", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(_output, path)).Order().ToList();
        Assert.NotEmpty(written);
        var stale = new List<string>();
        foreach (var file in written)
        {
            var committed = Path.Combine(repository, file);
            if (!File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_output, file)))) stale.Add(file);
            if (file.EndsWith(".json", StringComparison.Ordinal)) Assert.StartsWith(ContentOutput.Header, File.ReadAllText(Path.Combine(_output, file)), StringComparison.Ordinal);
        }
        Assert.True(stale.Count == 0, $"these differ from what the tool writes; change its sources and run `{ContentOutput.Command}`: {string.Join(", ", stale)}");

        // Nothing in the tool's own folders that it no longer writes.
        foreach (var folder in (string[])["content/sprites", "content/sounds"])
        {
            var leftovers = Directory.EnumerateFiles(Path.Combine(repository, folder)).Select(path => Path.GetRelativePath(repository, path))
                .Where(file => !written.Contains(file)).ToList();
            Assert.True(leftovers.Count == 0, $"no longer written by the tool: {string.Join(", ", leftovers)}");
        }
    }
}
