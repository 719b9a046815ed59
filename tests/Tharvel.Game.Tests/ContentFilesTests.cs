using Tharvel.Engine;
using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Game.Tests;

/// <summary>The repository's own content: every prefab and scene reads and checks without an error. (<see cref="ContentScenesTests"/> also starts every scene.)</summary>
public sealed class ContentFilesTests
{
    [Fact]
    public void Every_prefab_and_scene_of_the_content_folder_loads()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var source = new SceneFileSource(content, TharvelGame.Definition.ComponentAssemblies);
        var errors = new List<string>();

        foreach (var prefab in source.PrefabNames)
        {
            try { source.CheckPrefab(prefab); }
            catch (SceneLoadException e) { errors.Add(e.Message); }
        }
        foreach (var scene in source.SceneNames)
        {
            try { source.Prepare(scene); }
            catch (SceneLoadException e) { errors.Add(e.Message); }
        }

        Assert.True(errors.Count == 0, $"{errors.Count} of the scenes and prefabs have errors:\n{string.Join('\n', errors)}");
    }
}
