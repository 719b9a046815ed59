/*
 * Tests how the score classes count, show and store points across scene loads. Host registers one
 * scene per score class plus an empty one, and AddBoard puts a score component with its two texts
 * into each scoring scene. The running scores are static, so they outlive a scene and even a host;
 * what a test reads depends on the scenes loaded before. The best score passes between the classes
 * through the store.
 */
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Storage;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Signals;

public sealed class ScoreTests
{
    private const string StageScene = "StageScore";
    private const string EndlessScene = "EndlessScore";
    private const string NextScene = "NextScore";
    private const string Board = "ScoreBoard";
    private const string Quiet = "Quiet";

    [Theory]
    [InlineData(StageScene, nameof(Score))]
    [InlineData(EndlessScene, nameof(Score_Endless))]
    public void A_stage_scene_and_the_first_endless_scene_count_from_0(string scene, string scoreClass)
    {
        using var host = Host(Quiet);
        // Set after the host has started in a scene without a board, so only the load that follows
        // can bring the count back to 0.
        Score.score = Score_Endless.score = 70; // what the scenes before left
        host.Load(scene);

        Assert.Equal(0, scoreClass == nameof(Score) ? Score.score : Score_Endless.score);
        var line = Assert.Single(host.EventsOf("score"));
        Assert.Equal(scoreClass, line.GetProperty("class").GetString());
        Assert.Equal(0, line.GetProperty("value").GetInt32());
    }

    [Fact]
    public void The_best_score_is_stored_only_when_the_running_score_passes_it()
    {
        using var host = Host(StageScene);
        var score = host.Get<Score>(Board);
        var store = host.World.Store!;

        // A negative score stays below the best of 0, so the text shows it but no key is written.
        score.AddPoint(-5);
        host.Step();
        Assert.Equal(("-5", "0"), Texts(host));
        Assert.False(store.HasKey(StoreKeys.HighScore));

        // -5 + 105 = 100, which passes the best of 0 and is stored.
        score.AddPoint(105);
        host.Step();
        Assert.Equal(100, store.GetInt(StoreKeys.HighScore));

        store.SetInt(StoreKeys.HighScore, 7); // a write while the score only equals the best would show here
        host.Step();
        // The 7 survives although the score is 100: the score is compared with the best held in
        // memory, not with the stored number.
        Assert.Equal(7, store.GetInt(StoreKeys.HighScore));

        score.AddPoint(1);
        host.Step();
        Assert.Equal(101, store.GetInt(StoreKeys.HighScore));
        Assert.Equal(("101", "101"), Texts(host));
    }

    [Fact]
    public void Stage_mode_and_Endless_mode_share_one_best_score()
    {
        using var host = Host(StageScene);
        host.Get<Score>(Board).AddPoint(300);
        host.Step();

        host.Load(EndlessScene);
        // Score wrote the 300 and Score_Endless reads it on loading; the running count still
        // starts at 0.
        Assert.Equal(300, Score_Endless.highScore);
        Assert.Equal(("0", "300"), Texts(host));
        host.Get<Score_Endless>(Board).AddPoint(500);
        host.Step();

        host.Load(StageScene);
        Assert.Equal(("0", "500"), Texts(host));
    }

    [Fact]
    public void The_later_rounds_carry_the_first_scene_s_score_then_their_own_and_a_new_run_starts_afresh()
    {
        using var host = Host(EndlessScene);
        host.Get<Score_Endless>(Board).AddPoint(40);
        host.Step();

        host.Load(NextScene);
        // The first later round takes over the 40 from Score_Endless and counts as stage 1.
        Assert.Equal((40, 40, 1), (Score_Endless_Next.score, Score_Endless_Next.highScore, Score_Endless_Next.getStageCnt()));
        host.Get<Score_Endless_Next>(Board).AddPoint(10);
        host.Step();
        host.Load(NextScene);
        // A second load of the same scene keeps its own 40 + 10 = 50 and raises the stage count to
        // 2.
        Assert.Equal((50, 2), (Score_Endless_Next.getScore(), Score_Endless_Next.stage_cnt));
        Assert.Equal(("50", "50"), Texts(host));

        host.Load(EndlessScene);
        // Loading the first endless scene also clears the later rounds' score and stage count.
        // Without that, the next round would go on from 50 and stage 2, not from 7 and stage 1.
        Assert.Equal((0, 0), (Score_Endless_Next.score, Score_Endless_Next.stage_cnt));
        host.Get<Score_Endless>(Board).AddPoint(7);
        host.Step();
        host.Load(NextScene);
        Assert.Equal((7, 1), (Score_Endless_Next.score, Score_Endless_Next.stage_cnt));
        Assert.Equal(50, Score_Endless_Next.gethighScore()); // the best of the first run, read back from the store
    }

    [Fact]
    public void Save_writes_the_store_out_and_starts_the_count_again()
    {
        using var host = Host(StageScene);
        var score = host.Get<Score>(Board);
        score.AddPoint(30);
        host.Step();

        score.Save();

        Assert.Equal(0, Score.score);
        // Opens a second store on the save file, so the 30 must have reached the disk and not just
        // the host's memory.
        var onDisk = new KeyValueStore(DataFolder.SaveFile(host.DataDir), new Log());
        Assert.Equal(30, onDisk.GetInt(StoreKeys.HighScore));
        host.Step();
        Assert.Equal(("0", "30"), Texts(host));
    }

    private static HeadlessHost Host(string first) =>
        new(new(TharvelGame.Definition) { Scene = first, ExtraScenes = new CodeSceneSource()
            .Add(Quiet, _ => { })
            .Add(StageScene, s => AddBoard<Score>(s))
            .Add(EndlessScene, s => AddBoard<Score_Endless>(s))
            .Add(NextScene, s => AddBoard<Score_Endless_Next>(s)) });

    /// <summary>
    /// The constraint passes each score class to its own base as T, so a static field declared in
    /// that base exists once per score class. The text names must match those that Texts looks up.
    /// </summary>
    private static void AddBoard<T>(Scene s) where T : ScoreKeeper<T>, new()
    {
        var score = s.CreateObject(Board).AddComponent<T>();
        score.scoreText = KitScenes.UiObject(s, "ScoreText").AddComponent<Text>();
        score.highScoreText = KitScenes.UiObject(s, "HighScoreText").AddComponent<Text>();
    }

    private static (string Score, string Best) Texts(HeadlessHost host) =>
        (host.Get<Text>("ScoreText").Content, host.Get<Text>("HighScoreText").Content);
}
