using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Hosting;
using Tharvel.Game.Tests.Player;

namespace Tharvel.Game.Tests;

/// <summary>Every scene of the content folder starts on its own and plays its first seconds (before any skeleton reaches the hero) without an error.</summary>
public sealed class ContentScenesTests
{
    public static TheoryData<string> Scenes()
    {
        var source = new SceneFileSource(new ContentLibrary(ContentLibrary.FindRoot()), TharvelGame.Definition.ComponentAssemblies);
        return [.. source.SceneNames];
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_starts_and_plays_without_errors(string scene)
    {
        PlayFixture.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: scene);
        host.Step(300);
        // The ranking board is a scene still to come; the endless game-over screen asks for it at 4.5 s.
        Assert.DoesNotContain(host.Errors, e => !e.Contains("Scene 'Ranking' couldn't be loaded"));
        Assert.Contains(host.EventsOf("scene"), e => e.GetProperty("name").GetString() == scene);
    }
}
