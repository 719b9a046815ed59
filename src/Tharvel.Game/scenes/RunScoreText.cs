using Tharvel.Game.Player;

namespace Tharvel.Game.Scenes;

/// <summary>Shows the endless game-over screen's score of the run on its object's text.</summary>
public sealed class RunScoreText : Component, IStart, IUpdate
{
    private Text _text = null!;
    private ShownNumber _shown;

    public GameOver_Endless screen = null!;

    public void Start() => _text = GetRequiredComponent<Text>();

    public void Update() => _shown.Show(_text, screen.score);
}
