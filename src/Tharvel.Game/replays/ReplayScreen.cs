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
/// length; a row's click watches it, and Back (Escape, the pad's east button) closes the list.
/// </summary>
public sealed class ReplayList : Component, IStart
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

    public void Start()
    {
        rowTemplate.SetActive(false);
        var library = World.Services.Find<IReplayLibrary>();
        var kept = library?.Kept() ?? [];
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
            var playable = library!.CanWatch(replay);
            row.GetRequiredComponent<Button>().Interactable = playable;
            row.GetRequiredComponent<ReplayRow>().Show(replay.File,
                string.Create(CultureInfo.InvariantCulture, $"{Runs.Rules.TitleOf(replay.Mode, World.Language)} ({which})   {replay.Score:N0}   {replay.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm}   {seconds / 60}:{seconds % 60:00}{(playable ? "" : "   " + (english ? otherBuildEnglish : otherBuild))}"));
        }
    }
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
    public Text label = null!;

    public string File { get; private set; } = "";

    internal void Show(string file, string text)
    {
        File = file;
        label.Content = text;
    }

    // The template row holds no replay.
    public void Watch()
    {
        if (File.Length > 0) World.Services.Find<IReplayLibrary>()?.Watch(File);
    }
}
