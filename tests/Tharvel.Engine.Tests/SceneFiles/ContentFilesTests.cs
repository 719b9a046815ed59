using System.Reflection;
using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Engine.Tests.SceneFiles;

/// <summary>The repository's own content: every prefab and scene reads, checks and builds without an error.</summary>
public sealed class ContentFilesTests
{
    [Fact]
    public void EveryPrefabAndSceneOfTheContentFolderLoads()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var source = new SceneFileSource(content, [typeof(World).Assembly, Assembly.Load("Tharvel.Game")]);
        var errors = new List<string>();

        foreach (var prefab in source.PrefabNames)
        {
            try { source.CheckPrefab(prefab); }
            catch (SceneLoadException e) { errors.Add(e.Message); }
        }
        foreach (var scene in source.SceneNames)
        {
            PreparedScene prepared;
            try { prepared = source.Prepare(scene); }
            catch (SceneLoadException e)
            {
                errors.Add(e.Message);
                continue;
            }
            errors.AddRange(BuildErrors(content, prepared));
        }

        Assert.True(errors.Count == 0, $"{errors.Count} of the scenes and prefabs have errors:\n{string.Join('\n', errors)}");
    }

    /// <summary>
    /// Builds the scene into a world for one frame: the scene is made at the end of the frame, so
    /// its components are created and set but none of them starts.
    /// </summary>
    private static List<string> BuildErrors(ContentLibrary content, PreparedScene prepared)
    {
        var errors = new List<string>();
        var world = ContentFixture.NewWorld(new CodeSceneSource().Add(prepared.Name, prepared.Build), content, errors);
        world.Scenes.Load(prepared.Name);
        world.Step();
        return errors;
    }
}
