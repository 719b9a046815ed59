namespace Tharvel.Game.Ranking;

/// <summary>A test screen for the board: a counter to set a score, a button that submits it, and a reset of the save file.</summary>
public sealed class SampleSceneManager : Component
{
    public Button minusButton = null!;
    public Button plusButton = null!;
    public Button resultButton = null!;
    public Text scoreText = null!;
    public int score;

    public void OnPlusButtonPresset() => Show(++score);

    public void OnMinusButtonPresset() => Show(--score);

    public void OnResultButtonPresset() => RankingLoader.Instance(World)?.SendScoreAndShowRanking((double)score);

    /// <summary>Forgets everything this device kept: the best score, the ranking record's id and the rest.</summary>
    public void LocalSaveReset()
    {
        var store = this.RequiredStore();
        store.DeleteAll();
        store.Save();
    }

    private void Show(int value) => scoreText.Content = value.ToString(CultureInfo.InvariantCulture);
}
