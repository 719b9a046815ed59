using Tharvel.Engine.Replays;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Replays;

/// <summary>The title menu's entry: lays the list of kept replays over the title.</summary>
public sealed class OpenReplays : Component
{
    public void Open()
    {
        if (World.Scenes.Get(SceneNames.Replays) is null) World.Scenes.LoadAdditive(SceneNames.Replays);
    }
}

/// <summary>
/// The list of the kept replays in two columns, a line a mode: its last run on the left and its best on
/// the right, each with its score, date and length; a row's click watches it, and Back (Escape, the
/// pad's east button) closes the list. The list is read off the frame loop, from each file's header; a
/// replay that can't be read or played is listed greyed out, with the reason.
/// </summary>
public sealed class ReplayList : Component, IStart, IUpdate
{
    private const float ColumnOffset = 235f;
    private const float LineStep = 62f;

    public RectTransform content = null!;
    public GameObject rowTemplate = null!;
    public GameObject empty = null!;
    /// <summary>The columns' headings, shown over a list that has rows.</summary>
    public GameObject columns = null!;

    public string played = "日時";
    public string playedEnglish = "Played";
    public string length = "長さ";
    public string lengthEnglish = "Length";
    public string otherBuild = "（再生できません）";
    public string otherBuildEnglish = "(can't be played here)";
    /// <summary>Marks a run played at a slower game speed: kept and watchable, never ranked.</summary>
    public string slowed = "スピード {0} %";
    public string slowedEnglish = "{0} % speed";
    public string unreadable = "（読めません）";
    public string unreadableEnglish = "(can't be read)";
    public string tooLong = "（長すぎてランク外）";
    public string tooLongEnglish = "(too long to rank)";

    private Task<IReadOnlyList<KeptReplay>>? _listing;

    public void Start()
    {
        rowTemplate.SetActive(false);
        _listing = World.Services.Find<IReplayLibrary>()?.ListKept() ?? Task.FromResult<IReadOnlyList<KeptReplay>>([]);
        Update();
    }

    public void Update()
    {
        if (_listing is not { IsCompleted: true } listed) return;
        _listing = null;
        Show(listed.IsCompletedSuccessfully ? listed.Result : []);
    }

    private void Show(IReadOnlyList<KeptReplay> kept)
    {
        var library = World.Services.Find<IReplayLibrary>();
        empty.SetActive(kept.Count == 0);
        columns.SetActive(kept.Count > 0);
        var english = EnglishText.IsNeeded(World);
        var modes = new List<string>();
        foreach (var replay in kept)
        {
            var row = World.Instantiate(rowTemplate, content.Transform);
            row.Name = "ReplayRow";
            row.SetActive(true);
            var line = modes.IndexOf(replay.Mode);
            if (line < 0) modes.Add(replay.Mode);
            var rect = row.GetRequiredComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(replay.Best ? ColumnOffset : -ColumnOffset, -LineStep * (line < 0 ? modes.Count - 1 : line));
            var seconds = replay.Frames / GameTime.FramesPerSecond;
            // A replay of another version of the game, or of a stage from a content package, can't be played here: it is listed, greyed out.
            var playable = library?.CanWatch(replay) == true;
            row.GetRequiredComponent<Button>().Interactable = playable;
            var details = replay.Problem is { } problem
                ? $"{(english ? unreadableEnglish : unreadable)} {problem}"
                : string.Create(CultureInfo.InvariantCulture,
                    $"{(english ? playedEnglish : played)} {replay.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm}   {(english ? lengthEnglish : length)} {seconds / 60}:{seconds % 60:00}{SlowedMark(replay, english)}{(playable ? "" : "   " + (english ? otherBuildEnglish : otherBuild))}{(replay.TooLongToRank ? "   " + (english ? tooLongEnglish : tooLong) : "")}");
            row.GetRequiredComponent<ReplayRow>().Show(replay.File,
                Runs.Rules.TitleOf(replay.Mode, World.Language),
                replay.Problem is null ? replay.Score.ToString("N0", CultureInfo.InvariantCulture) : "",
                details);
        }
    }

    private string SlowedMark(KeptReplay replay, bool english) =>
        replay.SpeedPercent < GameTime.FullSpeedPercent ? "   " + string.Format(CultureInfo.InvariantCulture, english ? slowedEnglish : slowed, replay.SpeedPercent) : "";

    private bool _closing;

    // Back and Escape can both land before the unload takes effect: the list goes once.
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        World.Scenes.UnloadAsync(SceneNames.Replays);
    }

}

/// <summary>One kept replay in the list; a click watches it.</summary>
public sealed class ReplayRow : Component
{
    /// <summary>The run's mode.</summary>
    public Text label = null!;
    public Text score = null!;
    /// <summary>When it was played and how long it lasted.</summary>
    public Text details = null!;

    public string File { get; private set; } = "";

    internal void Show(string file, string mode, string scoreText, string detailsText)
    {
        File = file;
        label.Content = mode;
        score.Content = scoreText;
        details.Content = detailsText;
    }

    // The template row holds no replay; one whose file fails to play (the log says why) is greyed out.
    public void Watch()
    {
        if (File.Length > 0 && World.Services.Find<IReplayLibrary>()?.Watch(File) == false) GetRequiredComponent<Button>().Interactable = false;
    }
}
