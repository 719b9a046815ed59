/*
 * Checks the repository's real content in the folder that ContentLibrary.FindRoot returns, without
 * starting a game host. Both tests gather errors in a list first and assert on it last, so a
 * failing run names all the broken entries at once.
 */
using Tharvel.Engine.Content;
using Tharvel.Engine.Diagnostics;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests;

/// <summary>The repository's own content: every prefab and scene reads and checks without an error. (<see cref="ContentScenesTests"/> also starts every scene.)</summary>
public sealed class ContentFilesTests
{
    [Fact]
    public void Every_prefab_and_scene_of_the_content_folder_loads()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var source = TharvelGame.Definition.ScenesIn(content);
        var errors = new List<string>();

        foreach (var prefab in source.PrefabNames)
        {
            // Only a SceneLoadException is gathered; another kind of exception ends the test at
            // once.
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

    [Fact]
    public void The_house_ads_copy_reads_without_an_error_and_pitches_every_mode()
    {
        var log = new Log { EchoToConsole = false };
        var errors = new List<string>();
        // Subscribed before Load so that errors logged while reading are caught; lesser levels are
        // ignored.
        log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };

        var copy = HouseAdCopy.Load(ContentLibrary.FindRoot(), log);

        Assert.Empty(errors);
        // The comparison covers order and number as well as text, so a pitch added or moved in the
        // copy needs a change here.
        Assert.Equal(["Endless mode", "Stage mode", "Online ranking", "How to Play"], copy.Pitches.Select(p => p.Title.En));
        Assert.All(copy.Pitches, p => Assert.NotEmpty(p.Line.Ja));
    }
}
