/*
 * Writes the kit prefabs into a temporary folder and compares them with the committed ones in both
 * directions: each file written must exist with the same text, and each committed file bearing the
 * tool's first line must be among those written.
 */
using Tharvel.Engine.Content;
using Tharvel.KitPrefabs;

namespace Tharvel.Game.Tests.Content;

/// <summary>The kit prefabs in the content folder are exactly what their tool writes from the kit table.</summary>
public sealed class KitPrefabsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tharvel-kits-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor only picks the path, so the folder may not exist if the tool failed
        // early, and deleting a missing folder would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_committed_kit_prefabs_match_a_fresh_run_of_their_tool()
    {
        var prefabs = Path.Combine(ContentLibrary.FindRoot(), "prefabs");
        var written = KitPrefabWriter.WriteAll(_folder).Select(Path.GetFileName).Order().ToList();

        foreach (var name in written)
        {
            var committed = Path.Combine(prefabs, name!);
            Assert.True(File.Exists(committed), $"content/prefabs/{name} is missing: run `{KitPrefabWriter.Command}`");
            Assert.True(File.ReadAllText(Path.Combine(_folder, name!)) == File.ReadAllText(committed),
                $"content/prefabs/{name} differs from what its tool writes: edit the tool or the kit table, not the file, and run `{KitPrefabWriter.Command}`");
        }
        // A file the tool once wrote and writes no more is stale.
        var generated = Directory.EnumerateFiles(prefabs, "*.jsonc")
            .Where(path => File.ReadLines(path).FirstOrDefault()?.StartsWith("// Written by tools/Tharvel.KitPrefabs", StringComparison.Ordinal) == true)
            .Select(Path.GetFileName).Order();
        // Compares sorted names; an empty file has no first line and is not counted as generated.
        Assert.Equal(written, generated);
    }
}
