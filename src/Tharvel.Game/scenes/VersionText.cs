using Tharvel.Engine.Replays;

namespace Tharvel.Game.Scenes;

/// <summary>Shows the game's version in the text on its object, so a player can say which build they play.</summary>
public sealed class VersionText : Component, IStart
{
    public void Start() => GetRequiredComponent<Text>().Content = "v" + BuildInfo.Version;
}
