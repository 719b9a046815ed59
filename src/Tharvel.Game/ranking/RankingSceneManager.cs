using Tharvel.Engine.Cloud;
using Tharvel.Engine.Replays;
using Tharvel.Engine.Localization;
using Tharvel.Game.Ads;

namespace Tharvel.Game.Ranking;

/// <summary>
/// The ranking board laid over Endless mode's game-over screen: the run's score, this device's
/// record, the best 30 of all players, a send for a run that beats the device's record (or for a
/// device without one), and a close that hands the player to the interstitial and the title.
/// A send that fails keeps the record's id (only a store that no longer has the record makes the run
/// a new record) and keeps the run in the save file as not sent yet; the board sends it when it
/// next opens.
/// </summary>
public sealed class RankingSceneManager : Component, IStart, IUpdate
{
    private const string OBJECT_ID = StoreKeys.ObjectId;
    private const string RankingDataClassName = "Tharvel_EndlessMode";
    private const string NameField = "name";
    private const string ScoreField = "hiscore";
    // A record's run as a replay, and the build that recorded it: the same build alone can watch it.
    private const string ReplayField = "replay";
    private const string BuildField = "build";
    private const string TicketField = "ticket";
    /// <summary>The game speed the run was played at, in percent; kept by a local board only, which marks a slowed run (a server refuses to rank one).</summary>
    private const string SpeedField = "speed";
    // The server takes 192 KiB of base64: about 36 minutes of play.
    private const int MaxReplayBytes = 144 * 1024;
    private const int BoardSize = 30;

    private const string Fetching = "取得中...";
    private const string NoRecord = "-----";
    private const string Sending = "送信中...";
    private const string Unreadable = "エラー";
    private const string NotSentYet = "未送信";
    private const string NotSentYetEnglish = "not sent yet";
    private const string CheckingJapanese = "確認中...";
    private const string CheckingEnglish = "checking…";
    private const string LaterJapanese = "(確認後に表示)";
    private const string LaterEnglish = "(shows once checked)";
    // A server that re-runs each run before it lists it marks the record so meanwhile.
    private const string StateField = "state";
    private const string BeingChecked = "checking";
    private const string Verified = "verified";
    private const int CheckPolls = 5;
    private const float CheckPollSeconds = 2f;

    public Text scoreLabel = null!;
    public Text highScoreLabel = null!;
    public InputField nameInputField = null!;
    public Button sendScoreButton = null!;
    public Button closeButton = null!;
    public RectTransform scrollViewContent = null!;
    public GameObject rankingNodePrefab = null!;
    public GameObject readingNodePrefab = null!;
    public GameObject notFoundNodePrefab = null!;
    public NameKeyboard keyboard = null!;
    /// <summary>Says why a character typed into the name field was refused.</summary>
    public Text nameHint = null!;
    public string tooLong = "{0}文字までです";
    public string tooLongEnglish = "{0} characters at most";
    public string notAllowed = "その文字は使えません";
    public string notAllowedEnglish = "That character can't be used";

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

    /// <summary>The better run kept since a send failed: its score as the board stores it, and its name; null when there is none.</summary>
    private (string Score, string Name)? Unsent
    {
        get => Store.HasKey(StoreKeys.UnsentScore)
            ? (Store.GetString(StoreKeys.UnsentScore), Store.HasKey(StoreKeys.UnsentName) ? Store.GetString(StoreKeys.UnsentName) : PlayerName.Nameless)
            : null;
        set
        {
            if (value is { } run)
            {
                Store.SetString(StoreKeys.UnsentScore, run.Score);
                Store.SetString(StoreKeys.UnsentName, run.Name);
            }
            else if (Store.HasKey(StoreKeys.UnsentScore))
            {
                Store.DeleteKey(StoreKeys.UnsentScore);
                Store.DeleteKey(StoreKeys.UnsentName);
            }
            else
            {
                return;
            }
            Store.Save();
        }
    }

    private string NotSentYetText => World.Language == SystemLanguage.Japanese ? NotSentYet : NotSentYetEnglish;

    private string InputtedNameForSave => PlayerName.Clean(nameInputField.Text, nameInputField.CharacterLimit) is { Length: > 0 } name ? name : PlayerName.Nameless;

    private Engine.Storage.KeyValueStore Store => this.RequiredStore();

    private ICloudStore Cloud => World.Services.Get<ICloudStore>();

    // The board shows the score of the scene that sent it: opened on its own (--scene Ranking), it has none to show.
    private RankingLoader Loader => RankingLoader.Instance(World) ?? throw new MissingObjectException(
        $"the scene \"{SceneNames.Ranking}\" is laid over the scene that sends it a score (\"{SceneNames.GameOverEndless}\", with a {nameof(RankingLoader)}) and cannot open on its own");

    public void Start()
    {
        nameInputField.Check = NameCheck;
        sendScoreButton.Interactable = false;
        StartRoutine(GetHighScoreAndRankingBoard());
    }

    public void SendScore() => StartRoutine(SendScoreEnumerator());

    /// <summary>Bound to the name field: a click or a pad press on it opens the on-screen keyboard; Enter on it lets the keyboard type into it.</summary>
    public void OpenKeyboard()
    {
        if (World.Input.LastDevice == Engine.Input.InputDeviceKind.Keyboard) nameInputField.IsFocused = true;
        else keyboard.Open();
    }

    // The reason is made on a refused character only; it shows under the field and on the on-screen keyboard.
    private string? NameCheck(string typed)
    {
        var english = Scenes.EnglishText.IsNeeded(World);
        return PlayerName.RefusalOf(typed, nameInputField.CharacterLimit) switch
        {
            NameRefusal.TooLong => string.Format(CultureInfo.InvariantCulture, english ? tooLongEnglish : tooLong, nameInputField.CharacterLimit),
            NameRefusal.NotAllowed => english ? notAllowedEnglish : notAllowed,
            _ => null,
        };
    }

    /// <summary>Shows under the field why a character of its latest typing was refused, until a typing without one.</summary>
    public void Update()
    {
        if (!ReferenceEquals(nameHint.Content, nameInputField.Refusal ?? "")) nameHint.Content = nameInputField.Refusal ?? "";
    }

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

        var own = Cloud.FindAsync(OwnRecordQuery());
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

        // A run kept since a send failed goes first, unless the record shows that it got through.
        var beaten = stored;
        if (Unsent is { } unsent)
        {
            var unsentScore = loader.BuildScore(unsent.Score);
            if (unsentScore is null || (highScoreSpreadSheetObject is not null && (stored is null || !loader.setting.Order.IsBetter(unsentScore, stored))))
            {
                Unsent = null;
            }
            else
            {
                var name = PlayerName.Clean(unsent.Name, nameInputField.CharacterLimit) is { Length: > 0 } cleaned ? cleaned : PlayerName.Nameless;
                var send = StartRoutine(SaveRun(name, unsentScore.Value, unsent.Score));
                yield return Wait.For(send);
                highScoreLabel.Content = Unsent is null ? unsentScore.TextForDisplay : NotSentYetText;
                beaten = unsentScore;
            }
        }

        yield return Wait.For(StartRoutine(LoadRankingBoard()));

        // A stored score that does not read counts as not beaten.
        sendScoreButton.Interactable = (highScoreSpreadSheetObject is null && beaten is null)
            || (beaten is not null && loader.Score is { } run && loader.setting.Order.IsBetter(run, beaten));
        // A pad player can name the run at once.
        if (sendScoreButton.Interactable && World.Input.LastDevice == Engine.Input.InputDeviceKind.Gamepad) keyboard.Open();
        if (beaten == stored && stored is not null && highScoreSpreadSheetObject?.GetText(StateField) == BeingChecked)
            StartRoutine(FollowCheck(stored.TextForDisplay));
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
                node.NameText.Content = (record.GetText(NameField) ?? "") + SlowedMark(record);
                node.ScoreText.Content = loader.BuildScore(scoreText ?? "")?.TextForDisplay ?? Unreadable;
                node.ObjectId = record.ObjectId;
                node.WatchButton.Interactable = CanWatch(record);
                World.Log.Info(scoreText ?? "");
            }
        }
        MaskOffOn();
    }

    private IEnumerator<Wait> SendScoreEnumerator()
    {
        sendScoreButton.Interactable = false;
        highScoreLabel.Content = Sending;

        var loader = Loader;
        var score = loader.Score?.Value ?? 0d;
        yield return Wait.For(StartRoutine(SaveRun(InputtedNameForSave, score, StoredForm(score))));

        highScoreLabel.Content = Unsent is null ? loader.Score?.TextForDisplay ?? "" : NotSentYetText;
        yield return Wait.For(StartRoutine(LoadRankingBoard()));
        if (Unsent is not null || loader.Score is not { } sent) yield break;

        var own = Cloud.FindAsync(OwnRecordQuery());
        yield return Wait.For(own);
        if (own.Count > 0 && own.Results[0].GetText(StateField) == BeingChecked) yield return Wait.For(StartRoutine(FollowCheck(sent.TextForDisplay)));
    }

    /// <summary>
    /// The device's record while the server checks its run: shown as being checked, asked for again a
    /// few times; once verified it is shown (and listed), once rejected it no longer counts, and if the
    /// check takes longer the board says the run shows once checked.
    /// </summary>
    private IEnumerator<Wait> FollowCheck(string score)
    {
        var japanese = World.Language == SystemLanguage.Japanese;
        highScoreLabel.Content = $"{score} {(japanese ? CheckingJapanese : CheckingEnglish)}";
        for (var poll = 0; poll < CheckPolls; poll++)
        {
            yield return Wait.Seconds(CheckPollSeconds);
            var own = Cloud.FindAsync(OwnRecordQuery());
            yield return Wait.For(own);
            var state = own.Count > 0 ? own.Results[0].GetText(StateField) : null;
            if (state == BeingChecked) continue;
            highScoreLabel.Content = state == Verified ? score : NoRecord;
            if (state == Verified) yield return Wait.For(StartRoutine(LoadRankingBoard()));
            yield break;
        }
        highScoreLabel.Content = $"{score} {(japanese ? LaterJapanese : LaterEnglish)}";
    }

    /// <summary>
    /// Saves a run as this device's record: an update of the record, or a new record when the device
    /// has none or the store no longer has it. Any other failure keeps the record's id and keeps the
    /// run as not sent yet.
    /// </summary>
    private IEnumerator<Wait> SaveRun(string name, double score, string storedScore)
    {
        var record = highScoreSpreadSheetObject ??= new CloudObject(RankingDataClassName) { ObjectId = ObjectID };
        record.Set(NameField, name);
        record.Set(ScoreField, score);
        if (Cloud.TakesAnyField) record.Set(SpeedField, GameTime.FullSpeedPercent);
        AttachReplay(record, score);

        var save = Cloud.SaveAsync(record);
        yield return Wait.For(save);
        if (save.NotFound)
        {
            record.ObjectId = null;
            save = Cloud.SaveAsync(record);
            yield return Wait.For(save);
        }

        if (save.Error is null)
        {
            ObjectID = record.ObjectId;
            Unsent = null;
        }
        else
        {
            // The id stays as it was: the record may well be there, and a new one would fork it.
            record.ObjectId = ObjectID;
            Unsent = (storedScore, name);
        }
    }

    /// <summary>
    /// The run's replay goes with it (the last Endless run kept, when it is the run of this score),
    /// with the build that recorded it and the ticket it was played from, so that a server that
    /// checks runs can re-run it and anyone can watch it.
    /// </summary>
    private void AttachReplay(CloudObject record, double score)
    {
        if (World.Services.Find<IReplayLibrary>()?.Kept() is not { } kept) return;
        foreach (var replay in kept)
        {
            if (replay.Mode != Runs.Endless || replay.Best || replay.Score != score) continue;
            try
            {
                var bytes = File.ReadAllBytes(replay.File);
                if (bytes.Length > MaxReplayBytes) return;
                var read = ReplayFile.Read(bytes);
                record.Set(ReplayField, Convert.ToBase64String(bytes));
                record.Set(BuildField, replay.BuildId);
                record.Set(TicketField, read.Ticket);
                if (Cloud.TakesAnyField) record.Set(SpeedField, read.SpeedPercent);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                World.Log.Warning($"The replay '{replay.File}' could not be sent with the run: {e.Message}");
            }
            return;
        }
    }

    /// <summary>A score as the store hands it back as text, so that the board reads a kept run as it reads a record.</summary>
    private static string StoredForm(double score) => score.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>This device's record, with the state of its check where a server checks runs.</summary>
    private CloudQuery OwnRecordQuery() =>
        new CloudQuery(RankingDataClassName).Select(NameField, ScoreField, BuildField, StateField).WhereEqualTo(CloudObject.ObjectIdKey, ObjectID);

    /// <summary>A query of the board's records that asks only for what the board shows.</summary>
    private CloudQuery BoardQuery() =>
        Cloud.TakesAnyField
            ? new CloudQuery(RankingDataClassName).Select(NameField, ScoreField, BuildField, SpeedField)
            : new CloudQuery(RankingDataClassName).Select(NameField, ScoreField, BuildField);

    public string slowedMark = "（スピード {0} %）";
    public string slowedMarkEnglish = " ({0} % speed)";

    // A run played at a slower game speed, on a board that keeps its speed: marked after the name.
    private string SlowedMark(CloudObject record) =>
        record.Get(SpeedField) is double speed && speed < GameTime.FullSpeedPercent
            ? string.Format(CultureInfo.InvariantCulture, Scenes.EnglishText.IsNeeded(World) ? slowedMarkEnglish : slowedMark, (int)speed)
            : "";

    private bool CanWatch(CloudObject record) =>
        record.GetText(BuildField) is { } build && build == World.Services.Find<Engine.Hosting.BuildInfo>()?.Id;

    /// <summary>Fetches the replay of the record <paramref name="objectId"/> and watches it over the board, which waits meanwhile.</summary>
    public void Watch(string objectId) => StartRoutine(WatchRecord(objectId));

    private IEnumerator<Wait> WatchRecord(string objectId)
    {
        var found = Cloud.FindAsync(new CloudQuery(RankingDataClassName).WhereEqualTo(CloudObject.ObjectIdKey, objectId).Select(ReplayField));
        yield return Wait.For(found);
        if (found.Count == 0 || found.Results[0].GetText(ReplayField) is not { } base64)
        {
            World.Log.Warning($"The record {objectId} has no replay to watch.");
            yield break;
        }
        try
        {
            World.Services.Find<IReplayLibrary>()?.Watch(ReplayFile.Read(Convert.FromBase64String(base64)));
        }
        catch (Exception e) when (e is FormatException or ReplayFormatException)
        {
            World.Log.Warning($"The replay of the record {objectId} can't be watched: {e.Message}");
        }
    }

    /// <summary>Switches the list's clipping off and on, so that it measures the rows added since.</summary>
    private void MaskOffOn()
    {
        var list = scrollViewContent.Transform.Parent!.GameObject.GetRequiredComponent<ScrollList>();
        list.Mask = false;
        list.Mask = true;
    }
}
