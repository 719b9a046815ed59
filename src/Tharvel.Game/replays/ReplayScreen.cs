using Tharvel.Engine.Replays;
using Tharvel.Game.Scenes;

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
/// The list of the kept replays, the last and the best run of each mode, with their score, date and
/// length; a row's click watches it, and Back (Escape, the pad's east button) closes the list. The list
/// is read off the frame loop, from each file's header; a replay that can't be read or played is listed
/// greyed out, with the reason.
/// </summary>
public sealed class ReplayList : Component, IStart, IUpdate
{
    public RectTransform content = null!;
    public GameObject rowTemplate = null!;
    public GameObject empty = null!;

    public string lastRun = "前回";
    public string bestRun = "ベスト";
    public string lastRunEnglish = "last";
    public string bestRunEnglish = "best";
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
        var english = EnglishText.IsNeeded(World);
        foreach (var replay in kept)
        {
            var row = World.Instantiate(rowTemplate, content.Transform);
            row.Name = "ReplayRow";
            row.SetActive(true);
            var which = replay.Best ? english ? bestRunEnglish : bestRun : english ? lastRunEnglish : lastRun;
            var seconds = replay.Frames / GameTime.FramesPerSecond;
            // A replay of another version of the game, or of a stage from a content package, can't be played here: it is listed, greyed out.
            var playable = library?.CanWatch(replay) == true;
            row.GetRequiredComponent<Button>().Interactable = playable;
            var text = replay.Problem is { } problem
                ? $"{ModeName(replay.Mode, english)} ({which})   {(english ? unreadableEnglish : unreadable)} {problem}"
                : string.Create(CultureInfo.InvariantCulture, $"{ModeName(replay.Mode, english)} ({which})   {replay.Score:N0}   {replay.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm}   {seconds / 60}:{seconds % 60:00}{SlowedMark(replay, english)}{(playable ? "" : "   " + (english ? otherBuildEnglish : otherBuild))}{(replay.TooLongToRank ? "   " + (english ? tooLongEnglish : tooLong) : "")}");
            row.GetRequiredComponent<ReplayRow>().Show(replay.File, text);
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

    /// <summary>A mode as the title's menu names it; the replay itself keeps the mode's fixed id.</summary>
    private static string ModeName(string mode, bool english) => mode switch
    {
        "Stage01" => english ? "Stage 1" : "ステージ 1",
        "Stage02" => english ? "Stage 2" : "ステージ 2",
        "Stage03" => english ? "Stage 3" : "ステージ 3",
        Runs.Endless => english ? "Endless" : "エンドレス",
        "Tutorial" => english ? "How to Play" : "あそびかた",
        "Bonus" => english ? "Bonus stage" : "ボーナス",
        _ => mode,
    };
}

/// <summary>One kept replay in the list; a click watches it.</summary>
public sealed class ReplayRow : Component
{
    public Text label = null!;

    public string File { get; private set; } = "";

    internal void Show(string file, string text)
    {
        File = file;
        label.Content = text;
    }

    // The template row holds no replay; one whose file fails to play (the log says why) is greyed out.
    public void Watch()
    {
        if (File.Length > 0 && World.Services.Find<IReplayLibrary>()?.Watch(File) == false) GetRequiredComponent<Button>().Interactable = false;
    }
}
