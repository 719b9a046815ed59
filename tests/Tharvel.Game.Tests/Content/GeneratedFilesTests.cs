/*
 * Runs the two content tools into a temporary folder and compares the result with the committed
 * files, so a hand edit or a forgotten rerun fails a test. Both tests check in two directions:
 * what a tool writes must equal its committed copy, and no committed file that counts as generated
 * may be missing from what the tool wrote. xUnit makes a new instance for each test, so the two
 * runs get separate output folders.
 */
using Tharvel.ContentGen;
using Tharvel.Engine.Content;
using Tharvel.KitPrefabs;

namespace Tharvel.Game.Tests.Content;

/// <summary>
/// The generated files in the repository (art, sounds and icons; the kit prefabs) are exactly what
/// their tools write, rewritten into a temporary folder, and their text files name the tool.
/// </summary>
public sealed class GeneratedFilesTests : IDisposable
{
    private readonly TempFolder _output = new();

    public void Dispose() => _output.Dispose();

    [Fact]
    public void The_committed_art_sounds_and_icons_match_a_fresh_run_of_the_content_tool()
    {
        // The parent of the content folder, because the tool's output paths start at the
        // repository, as in content/sprites.
        var repository = Path.GetDirectoryName(ContentLibrary.FindRoot())!;
        ContentOutput.WriteAll(repository, _output.Path);

        var written = Directory.EnumerateFiles(_output.Path, "*", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(_output.Path, path)).Order().ToList();
        // With nothing written, the loop below would compare nothing and pass.
        Assert.NotEmpty(written);
        var stale = new List<string>();
        foreach (var file in written)
        {
            var committed = Path.Combine(repository, file);
            // A missing file counts as stale too, and the names are gathered so that one failure
            // lists them together.
            if (!File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(_output.File(file)))) stale.Add(file);
            if (file.EndsWith(".json", StringComparison.Ordinal)) Assert.StartsWith(ContentOutput.Header, File.ReadAllText(_output.File(file)), StringComparison.Ordinal);
        }
        Assert.True(stale.Count == 0, $"these differ from what the tool writes; change its sources and run `{ContentOutput.Command}`: {string.Join(", ", stale)}");

        // Nothing in the tool's own folders that it no longer writes.
        foreach (var folder in (string[])["content/sprites", "content/sounds"])
        {
            // Paths are made relative to the repository to match those in written; subfolders are
            // not searched.
            var leftovers = Directory.EnumerateFiles(Path.Combine(repository, folder)).Select(path => Path.GetRelativePath(repository, path))
                .Where(file => !written.Contains(file)).ToList();
            Assert.True(leftovers.Count == 0, $"no longer written by the tool: {string.Join(", ", leftovers)}");
        }
    }

    [Fact]
    public void The_committed_kit_prefabs_match_a_fresh_run_of_their_tool()
    {
        var prefabs = Path.Combine(ContentLibrary.FindRoot(), "prefabs");
        var written = KitPrefabWriter.WriteAll(_output.Path).Select(Path.GetFileName).Order().ToList();

        foreach (var name in written)
        {
            var committed = Path.Combine(prefabs, name!);
            Assert.True(File.Exists(committed), $"content/prefabs/{name} is missing: run `{KitPrefabWriter.Command}`");
            Assert.True(File.ReadAllText(_output.File(name!)) == File.ReadAllText(committed),
                $"content/prefabs/{name} differs from what its tool writes: edit the tool or the kit table, not the file, and run `{KitPrefabWriter.Command}`");
        }
        // A file the tool once wrote and writes no more is stale.
        var generated = Directory.EnumerateFiles(prefabs, "*.jsonc")
            .Where(path => File.ReadLines(path).FirstOrDefault()?.StartsWith("// Written by tools/Tharvel.KitPrefabs", StringComparison.Ordinal) == true)
            .Select(Path.GetFileName).Order();
        // Prefabs without the tool's first line are left out, so hand-written ones may share the
        // folder. Both lists are sorted because the comparison depends on order.
        Assert.Equal(written, generated);
    }
}
