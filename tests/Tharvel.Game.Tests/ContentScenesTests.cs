using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Hosting;
using Tharvel.Game.Common;
using Tharvel.Game.Tests.Player;

namespace Tharvel.Game.Tests;

/// <summary>Every scene of the content folder starts on its own and plays its first seconds (before any skeleton reaches the hero) without an error.</summary>
public sealed class ContentScenesTests
{
    public static TheoryData<string> Scenes()
    {
        var source = new SceneFileSource(new ContentLibrary(ContentLibrary.FindRoot()), TharvelGame.Definition.ComponentAssemblies);
        // The board is laid over the endless game-over screen, whose row opens it.
        return [.. source.SceneNames.Where(name => name != SceneNames.Ranking)];
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_starts_and_plays_without_errors(string scene)
    {
        PlayFixture.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: scene);
        host.Step(300);
        Assert.Empty(host.Errors);
        Assert.Contains(host.EventsOf("scene"), e => e.GetProperty("name").GetString() == scene);
    }
}
