/*
 * Starts the game headless on the title scene and compares its version label and recorded content
 * root with the build's and world's own values.
 */
using Tharvel.Engine.Content;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Tests.Scenes.Flow;

public sealed class VersionTextTests
{
    [Fact]
    public void The_title_shows_the_version_from_the_film_on()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title });

        // The test steps no frame itself, so the label must be active and filled once the host is
        // constructed.
        var label = host.Find("Canvas/Version");
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal("v" + BuildInfo.Version, label.GetRequiredComponent<Engine.UI.Text>().Content);
        Assert.Equal(host.World.Content.Root, host.World.Services.Get<BuildInfo>().ContentRoot);
    }
}
