using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Replays;
using Tharvel.Game.Ads;
using Tharvel.Services.Cloud;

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
    private const string NameRefusedJapanese = "この名前は使えません";
    private const string NameRefusedEnglish = "choose another name";
    private const string RefusedJapanese = "送信できませんでした";
    private const string RefusedEnglish = "refused by the board";
    private const string TooLongJapanese = "リプレイが長すぎて送れません";
    private const string TooLongEnglish = "too long to send";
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
    public string stackedMarks = "記号は1文字に2つまでです";
    public string stackedMarksEnglish = "2 marks per letter at most";
    public string mixedScripts = "1語に文字の種類を混ぜられません";
    public string mixedScriptsEnglish = "Don't mix alphabets in a word";

    private string? _objectid;
    // The last save's outcome as the board says it: refused by the store, or its replay too long to send.
    private bool _refused;
    private bool _replayTooLong;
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

    /// <summary>
    /// The better run kept since a send failed: its score as the board stores it, its name, and its
    /// replay when it had one; null when there is none.
    /// </summary>
    private (string Score, string Name, byte[]? Replay)? Unsent
    {
        get
        {
            if (!Store.HasKey(StoreKeys.UnsentScore)) return null;
            var name = Store.HasKey(StoreKeys.UnsentName) ? Store.GetString(StoreKeys.UnsentName) : PlayerName.Nameless;
            byte[]? replay = null;
            if (Store.HasKey(StoreKeys.UnsentReplay))
            {
                try
                {
                    replay = Convert.FromBase64String(Store.GetString(StoreKeys.UnsentReplay));
                }
                catch (FormatException)
                {
                    World.Log.Warning("The replay kept with the unsent run is damaged; the run is sent without it.");
                }
            }
            return (Store.GetString(StoreKeys.UnsentScore), name, replay);
        }
        set
        {
            if (value is { } run)
            {
                Store.SetString(StoreKeys.UnsentScore, run.Score);
                Store.SetString(StoreKeys.UnsentName, run.Name);
                if (run.Replay is { } replay) Store.SetString(StoreKeys.UnsentReplay, Convert.ToBase64String(replay));
                else Store.DeleteKey(StoreKeys.UnsentReplay);
            }
            else if (Store.HasKey(StoreKeys.UnsentScore))
            {
                Store.DeleteKey(StoreKeys.UnsentScore);
                Store.DeleteKey(StoreKeys.UnsentName);
                Store.DeleteKey(StoreKeys.UnsentReplay);
            }
            else
            {
                return;
            }
            Store.Save();
        }
    }

    private string NotSentYetText => World.Language == SystemLanguage.Japanese ? NotSentYet : NotSentYetEnglish;

    /// <summary>
    /// What the record shows after a save of the run of <paramref name="score"/>: the run, the run
    /// and that its replay was too long to send, not sent yet, or refused (for its replay too long,
    /// when it was).
    /// </summary>
    private string AfterSave(string score)
    {
        var japanese = World.Language == SystemLanguage.Japanese;
        var tooLong = japanese ? TooLongJapanese : TooLongEnglish;
        if (_refused) return _replayTooLong ? tooLong : japanese ? RefusedJapanese : RefusedEnglish;
        if (Unsent is not null) return NotSentYetText;
        return _replayTooLong ? $"{score} ({tooLong})" : score;
    }

    /// <summary>The name to send: a blank one as <see cref="PlayerName.Nameless"/>; null when the board's rules refuse it.</summary>
    private string? NameToSend(string? typed, out CheckedName check)
    {
        check = PlayerName.Check(typed, nameInputField.CharacterLimit);
        return check.Refusal switch
        {
            NameRefusal.None => check.Name,
            NameRefusal.Blank => PlayerName.Nameless,
            _ => null,
        };
    }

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
        var english = EnglishText.IsNeeded(World);
        return PlayerName.RefusalOf(typed, nameInputField.CharacterLimit) switch
        {
            NameRefusal.TooLong => string.Format(CultureInfo.InvariantCulture, english ? tooLongEnglish : tooLong, nameInputField.CharacterLimit),
            NameRefusal.NotAllowed or NameRefusal.Blank => english ? notAllowedEnglish : notAllowed,
            NameRefusal.StackedMarks => english ? stackedMarksEnglish : stackedMarks,
            NameRefusal.MixedScripts => english ? mixedScriptsEnglish : mixedScripts,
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
        var unreadable = false;
        if (own.Count > 0)
        {
            highScoreSpreadSheetObject = own.Results[0];
            // A record without a score has no run verified yet (a server that checks runs lists none until then).
            var storedText = highScoreSpreadSheetObject.GetText(ScoreField);
            stored = storedText is null ? null : loader.BuildScore(storedText);
            unreadable = storedText is not null && stored is null;
            highScoreLabel.Content = storedText is null ? NoRecord : stored?.TextForDisplay ?? Unreadable;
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
                var name = NameToSend(unsent.Name, out _) ?? PlayerName.Nameless;
                var send = StartRoutine(SaveRun(name, unsentScore.Value, unsent.Score, unsent.Replay));
                yield return Wait.For(send);
                highScoreLabel.Content = AfterSave(unsentScore.TextForDisplay);
                beaten = unsentScore;
            }
        }

        yield return Wait.For(StartRoutine(LoadRankingBoard()));

        // A stored score that does not read counts as not beaten.
        sendScoreButton.Interactable = (beaten is null && !unreadable)
            || (beaten is not null && loader.Score is { } run && loader.setting.Order.IsBetter(run, beaten));
        // A pad player can name the run at once.
        if (sendScoreButton.Interactable && World.Input.LastDevice == Engine.Input.InputDeviceKind.Gamepad) keyboard.Open();
        if (beaten == stored && highScoreSpreadSheetObject?.GetText(StateField) == BeingChecked)
            StartRoutine(FollowCheck(stored?.TextForDisplay ?? ""));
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
        // A name the board refuses is not sent: the player is told why and may change it.
        if (NameToSend(nameInputField.Text, out var check) is not { } name)
        {
            highScoreLabel.Content = World.Language == SystemLanguage.Japanese ? NameRefusedJapanese : $"{NameRefusedEnglish}: {check.Reason}";
            World.Log.Info($"The name '{check.Name}' is not sent: {check.Reason}.");
            yield break;
        }
        sendScoreButton.Interactable = false;
        highScoreLabel.Content = Sending;

        var loader = Loader;
        var score = loader.Score?.Value ?? 0d;
        yield return Wait.For(StartRoutine(SaveRun(name, score, StoredForm(score), KeptReplayOf(score))));

        highScoreLabel.Content = AfterSave(loader.Score?.TextForDisplay ?? "");
        yield return Wait.For(StartRoutine(LoadRankingBoard()));
        if (Unsent is not null || loader.Score is not { } sent) yield break;

        var own = Cloud.FindAsync(OwnRecordQuery());
        yield return Wait.For(own);
        if (own.Count > 0 && own.Results[0].GetText(StateField) == BeingChecked) yield return Wait.For(StartRoutine(FollowCheck(sent.TextForDisplay)));
    }

    /// <summary>
    /// The device's record while the server checks its run: shown as being checked, asked for again a
    /// few times; once verified it is shown (and listed), once rejected the player's verified run (if
    /// any) is the record again, and if the check takes longer the board says the run shows once checked.
    /// </summary>
    private IEnumerator<Wait> FollowCheck(string score)
    {
        var japanese = World.Language == SystemLanguage.Japanese;
        highScoreLabel.Content = $"{score} {(japanese ? CheckingJapanese : CheckingEnglish)}".TrimStart();
        for (var poll = 0; poll < CheckPolls; poll++)
        {
            yield return Wait.Seconds(CheckPollSeconds);
            var own = Cloud.FindAsync(OwnRecordQuery());
            yield return Wait.For(own);
            var state = own.Count > 0 ? own.Results[0].GetText(StateField) : null;
            if (state == BeingChecked) continue;
            // A run that is not verified leaves the player's verified one, if there is one, as the record.
            var kept = own.Count > 0 ? Loader.BuildScore(own.Results[0].GetText(ScoreField) ?? "")?.TextForDisplay : null;
            highScoreLabel.Content = state == Verified ? score : kept ?? NoRecord;
            if (state == Verified) yield return Wait.For(StartRoutine(LoadRankingBoard()));
            yield break;
        }
        highScoreLabel.Content = $"{score} {(japanese ? LaterJapanese : LaterEnglish)}".TrimStart();
    }

    /// <summary>
    /// Saves a run as this device's record, with its replay (<paramref name="replay"/>, when it has
    /// one): an update of the record, or a new record when the device has none or the store no longer
    /// has it. A run the store refuses for what it holds is dropped (sent again it would be refused
    /// again); any other failure keeps the record's id and keeps the run, with its replay, as not
    /// sent yet.
    /// </summary>
    private IEnumerator<Wait> SaveRun(string name, double score, string storedScore, byte[]? replay)
    {
        _replayTooLong = false;
        var record = highScoreSpreadSheetObject ??= new CloudObject(RankingDataClassName) { ObjectId = ObjectID };
        record.Set(NameField, name);
        record.Set(ScoreField, score);
        if (Cloud.TakesAnyField) record.Set(SpeedField, GameTime.FullSpeedPercent);
        AttachReplay(record, replay);

        var save = Cloud.SaveAsync(record);
        yield return Wait.For(save);
        if (save.NotFound)
        {
            record.ObjectId = null;
            save = Cloud.SaveAsync(record);
            yield return Wait.For(save);
        }

        _refused = save.Refused;
        if (save.Error is null || save.Refused)
        {
            if (save.Refused) World.Log.Warning($"The board refused the run of {storedScore}; it is not sent again: {save.Error}");
            else ObjectID = record.ObjectId;
            Unsent = null;
        }
        else
        {
            // The id stays as it was: the record may well be there, and a new one would fork it.
            record.ObjectId = ObjectID;
            Unsent = (storedScore, name, replay);
        }
    }

    /// <summary>The replay of the Endless run of this score among the kept ones (the last run, else the best), or null.</summary>
    private byte[]? KeptReplayOf(double score)
    {
        if (World.Services.Find<IReplayLibrary>()?.Kept() is not { } kept) return null;
        foreach (var replay in kept.Where(r => r.Mode == ModeNames.Endless && r.Score == score).OrderBy(r => r.Best))
        {
            try
            {
                return File.ReadAllBytes(replay.File);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning($"The replay '{replay.File}' could not be read to send with the run: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>
    /// The run's replay goes with it, with the build that recorded it and the ticket it was played
    /// from, so that a server that checks runs can re-run it and anyone can watch it. One too long
    /// to send is said so on the board and in the log, and the run goes without it.
    /// </summary>
    private void AttachReplay(CloudObject record, byte[]? bytes)
    {
        if (bytes is null) return;
        if (bytes.Length > MaxReplayBytes)
        {
            World.Log.Warning($"The run's replay takes {bytes.Length} bytes, more than the {MaxReplayBytes} the board takes: too long to send; the run goes without it.");
            _replayTooLong = true;
            return;
        }
        try
        {
            var replay = ReplayFile.Read(bytes);
            record.Set(ReplayField, Convert.ToBase64String(bytes));
            record.Set(BuildField, replay.BuildId);
            record.Set(TicketField, replay.Ticket);
            if (Cloud.TakesAnyField) record.Set(SpeedField, replay.SpeedPercent);
        }
        catch (ReplayFormatException e)
        {
            World.Log.Warning($"The run's replay could not be sent with it: {e.Message}");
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
            ? string.Format(CultureInfo.InvariantCulture, EnglishText.IsNeeded(World) ? slowedMarkEnglish : slowedMark, (int)speed)
            : "";

    private bool CanWatch(CloudObject record) =>
        record.GetText(BuildField) is { } build && build == World.Services.Find<BuildInfo>()?.Id;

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
