using Tharvel.Engine.Cloud;
using Tharvel.Game.Ads;

namespace Tharvel.Game.Ranking;

/// <summary>
/// The ranking board laid over Endless mode's game-over screen: the run's score, this device's
/// record, the best 30 of all players, a send for a run that beats the device's record (or for a
/// device without one), and a close that hands the player to the interstitial and the title.
/// </summary>
public sealed class RankingSceneManager : Component, IStart
{
    private const string OBJECT_ID = StoreKeys.ObjectId;
    private const string RankingDataClassName = "Tharvel_EndlessMode";
    private const string NameField = "name";
    private const string ScoreField = "hiscore";
    private const int BoardSize = 30;

    private const string Fetching = "取得中...";
    private const string NoRecord = "-----";
    private const string Sending = "送信中...";
    private const string Unreadable = "エラー";

    public Text scoreLabel = null!;
    public Text highScoreLabel = null!;
    public InputField nameInputField = null!;
    public Button sendScoreButton = null!;
    public Button closeButton = null!;
    public RectTransform scrollViewContent = null!;
    public GameObject rankingNodePrefab = null!;
    public GameObject readingNodePrefab = null!;
    public GameObject notFoundNodePrefab = null!;

    private string? _objectid;
    private CloudObject? highScoreSpreadSheetObject;

    /// <summary>This device's record id, kept in the save file so that later runs update the same record.</summary>
    private string? ObjectID
    {
        get
        {
            if (_objectid is null && Store.HasKey(OBJECT_ID)) _objectid = Store.GetString(OBJECT_ID);
            return _objectid;
        }
        set
        {
            if (value == _objectid) return;
            _objectid = value;
            if (value is null) Store.DeleteKey(OBJECT_ID);
            else Store.SetString(OBJECT_ID, value);
            Store.Save();
        }
    }

    private string InputtedNameForSave => PlayerName.Clean(nameInputField.Text, nameInputField.CharacterLimit) is { Length: > 0 } name ? name : PlayerName.Nameless;

    private Engine.Storage.KeyValueStore Store => this.RequiredStore();

    private ICloudStore Cloud => World.Services.Get<ICloudStore>();

    private RankingLoader Loader => RankingLoader.Instance(World) ?? throw new MissingObjectException($"'{GameObject.Path}': the board opened without a {nameof(RankingLoader)} in the loaded scenes");

    public void Start()
    {
        sendScoreButton.Interactable = false;
        StartRoutine(GetHighScoreAndRankingBoard());
    }

    public void SendScore() => StartRoutine(SendScoreEnumerator());

    public void OnCloseButtonClick()
    {
        closeButton.Interactable = false;
        World.Scenes.UnloadAsync(SceneNames.Ranking);
        AdMobManager.instance?.viewInterstitial();
    }

    private IEnumerator<Wait> GetHighScoreAndRankingBoard()
    {
        var loader = Loader;
        scoreLabel.Content = loader.Score?.TextForDisplay ?? "";
        highScoreLabel.Content = Fetching;

        var own = Cloud.FindAsync(BoardQuery().WhereEqualTo(CloudObject.ObjectIdKey, ObjectID));
        yield return Wait.For(own);
        IScore? stored = null;
        if (own.Count > 0)
        {
            highScoreSpreadSheetObject = own.Results[0];
            stored = loader.BuildScore(highScoreSpreadSheetObject.GetText(ScoreField) ?? "");
            highScoreLabel.Content = stored?.TextForDisplay ?? Unreadable;
            nameInputField.Text = highScoreSpreadSheetObject.GetText(NameField) ?? "";
        }
        else
        {
            highScoreLabel.Content = NoRecord;
        }

        yield return Wait.For(StartRoutine(LoadRankingBoard()));

        // A stored score that does not read counts as not beaten.
        sendScoreButton.Interactable = highScoreSpreadSheetObject is null
            || (stored is not null && loader.Score is { } run && loader.setting.Order.IsBetter(run, stored));
    }

    private IEnumerator<Wait> LoadRankingBoard()
    {
        var rows = scrollViewContent.Transform.Children;
        World.Log.Info(rows.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = rows.Count - 1; i >= 0; i--) Destroy(rows[i].GameObject);

        var reading = Instantiate(readingNodePrefab, scrollViewContent.Transform);
        MaskOffOn();

        var loader = Loader;
        var query = BoardQuery().Limit(BoardSize);
        query = loader.setting.Order == ScoreOrder.OrderByDescending ? query.OrderByDescending(ScoreField) : query.OrderByAscending(ScoreField);
        var board = Cloud.FindAsync(query);
        yield return Wait.For(board);

        World.Log.Info("count : " + board.Count);
        Destroy(reading);
        if (board.Count == 0)
        {
            Instantiate(notFoundNodePrefab, scrollViewContent.Transform);
        }
        else
        {
            for (var n = 1; n <= board.Count; n++)
            {
                var record = board.Results[n - 1];
                var scoreText = record.GetText(ScoreField);
                var node = Instantiate(rankingNodePrefab, scrollViewContent.Transform).GetRequiredComponent<RankingNode>();
                node.NoText.Content = n.ToString(CultureInfo.InvariantCulture);
                node.NameText.Content = record.GetText(NameField) ?? "";
                node.ScoreText.Content = loader.BuildScore(scoreText ?? "")?.TextForDisplay ?? Unreadable;
                World.Log.Info(scoreText ?? "");
            }
        }
        MaskOffOn();
    }

    private IEnumerator<Wait> SendScoreEnumerator()
    {
        sendScoreButton.Interactable = false;
        highScoreLabel.Content = Sending;

        var record = highScoreSpreadSheetObject ??= new CloudObject(RankingDataClassName) { ObjectId = ObjectID };
        var loader = Loader;
        record.Set(NameField, InputtedNameForSave);
        record.Set(ScoreField, loader.Score?.Value ?? 0d);

        var save = Cloud.SaveAsync(record);
        yield return Wait.For(save);
        if (save.Error is not null)
        {
            // The record is gone (or not ours to write): the run becomes a new record.
            record.ObjectId = null;
            yield return Wait.For(Cloud.SaveAsync(record));
        }

        ObjectID = record.ObjectId;
        highScoreLabel.Content = loader.Score?.TextForDisplay ?? "";
        yield return Wait.For(StartRoutine(LoadRankingBoard()));
    }

    /// <summary>A query of the board's records that asks only for what the board shows.</summary>
    private static CloudQuery BoardQuery() => new CloudQuery(RankingDataClassName).Select(NameField, ScoreField);

    /// <summary>Switches the list's clipping off and on, so that it measures the rows added since.</summary>
    private void MaskOffOn()
    {
        var list = scrollViewContent.Transform.Parent!.GameObject.GetRequiredComponent<ScrollList>();
        list.Mask = false;
        list.Mask = true;
    }
}
