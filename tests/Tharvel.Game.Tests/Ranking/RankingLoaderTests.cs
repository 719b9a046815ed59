/*
 * Checks how RankingLoader turns stored text into a score of its setting's kind, and how it takes
 * a submission and lays the ranking scene over the current one. The parsing tests call BuildScore
 * on a bare loader from Loaded, without a world. The others start a headless game through Open,
 * where the ranking scene holds just one plain object, so they observe that the scene loads and
 * not what the board does. A submission sets the score first, and the host is stepped before the
 * scene is looked for.
 */
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Tests.Ranking;

public sealed class RankingLoaderTests
{
    private const string Loader = "Loader";
    private const string WrongKind = "スコアの型が違います。";

    /// <summary>A scene "T" with a loader of <paramref name="setting"/> (or none); the board's scene "Ranking" is empty.</summary>
    private static HeadlessHost Open(ScoreTypeSetting? setting)
    {
        var scenes = new CodeSceneSource()
            .Add("T", scene =>
            {
                // Without a setting the scene gets no loader at all, which is the case the
                // missing-instance test needs.
                if (setting is { } s) scene.CreateObject(Loader).AddComponent<RankingLoader>().setting = s;
            })
            .Add(SceneNames.Ranking, scene => scene.CreateObject("Board"));
        return new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes });
    }

    private static bool BoardOpen(HeadlessHost host) => host.World.Scenes.Get(SceneNames.Ranking) is not null;

    /// <summary>
    /// Never added to a scene, as BuildScore needs nothing here beyond the setting.
    /// </summary>
    private static RankingLoader Loaded(ScoreType type, string format = "") =>
        new() { setting = new ScoreTypeSetting { Type = type, CustomFormat = format } };

    /// <summary>
    /// Numbers may carry outer spaces, a sign, group commas and an exponent: -1,234.5e1 is -1234.5
    /// times 10, so -12345. Times are whole ticks of 100 ns, so 600000000 is 60 seconds, shown as a
    /// date counted from the start of year 1.
    /// </summary>
    [Theory]
    [InlineData(ScoreType.Number, "1234", 1234d, "1234")]
    [InlineData(ScoreType.Number, " -1,234.5e1 ", -12345d, "-12345")]
    [InlineData(ScoreType.Time, "600000000", 600000000d, "01/01/0001 00:01:00")] // one minute in ticks
    [InlineData(ScoreType.Time, "+600000000", 600000000d, "01/01/0001 00:01:00")]
    public void A_stored_text_reads_back_as_a_score_of_the_settings_kind(ScoreType type, string text, double value, string shown)
    {
        var score = Loaded(type).BuildScore(text);

        Assert.IsType(type == ScoreType.Time ? typeof(TimeScore) : typeof(NumberScore), score);
        Assert.Equal(value, score!.Value);
        Assert.Equal(shown, score.TextForDisplay);
    }

    /// <summary>
    /// Not a number and 1e999, which is beyond the range of a double, read as none like plain
    /// letters do. A time must be whole ticks that fit a long, which rules out 1.5 and the twenty
    /// nines. A kind outside the named ones also gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ScoreType.Number, "")]
    [InlineData(ScoreType.Number, "abc")]
    [InlineData(ScoreType.Number, "NaN")]
    [InlineData(ScoreType.Number, "1e999")]
    [InlineData(ScoreType.Time, "1.5")]
    [InlineData(ScoreType.Time, "99999999999999999999")]
    [InlineData((ScoreType)7, "1")]
    public void Text_that_is_not_a_score_of_the_kind_reads_as_none(ScoreType type, string text) =>
        Assert.Null(Loaded(type).BuildScore(text));

    [Fact]
    public void The_built_score_keeps_the_settings_pattern() =>
        Assert.Equal("0042", Loaded(ScoreType.Number, "0000").BuildScore("42")!.TextForDisplay);

    [Fact]
    public void A_submission_keeps_the_score_and_lays_the_board_over_the_sending_scene()
    {
        using var host = Open(new ScoreTypeSetting { Type = ScoreType.Number, CustomFormat = "" });
        var loader = RankingLoader.Instance(host.World)!;

        loader.SendScoreAndShowRanking(120d);
        loader.SendScoreAndShowRanking(80d);
        // Both submissions come before any frame runs; the steps let the scene load go through.
        host.Step(2);

        Assert.Same(host.Get<RankingLoader>(Loader), loader);
        Assert.Equal(80d, loader.Score!.Value); // the second submission replaces the first
        Assert.Equal("80", loader.Score.TextForDisplay);
        Assert.True(BoardOpen(host));
        // The sending scene is still loaded, so the board was added to it and did not replace it.
        Assert.NotNull(host.World.Scenes.Get("T"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The two rows cover both mismatches: a number sent to a time loader, and a time span sent to
    /// a number loader.
    /// </summary>
    [Theory]
    [InlineData(ScoreType.Time, false)]
    [InlineData(ScoreType.Number, true)]
    public void A_score_of_the_wrong_kind_is_refused_and_opens_nothing(ScoreType settingType, bool sendTime)
    {
        using var host = Open(new ScoreTypeSetting { Type = settingType });
        var loader = RankingLoader.Instance(host.World)!;

        var error = Assert.Throws<ArgumentException>(() =>
        {
            if (sendTime) loader.SendScoreAndShowRanking(TimeSpan.FromMinutes(1));
            else loader.SendScoreAndShowRanking(1234d);
        });
        // Gives a scene load time to finish if the refused call had still started one; without
        // these frames the check that the board is closed would prove nothing.
        host.Step(2);

        Assert.Equal(WrongKind, error.Message);
        Assert.Null(loader.Score);
        Assert.False(BoardOpen(host));
    }

    [Fact]
    public void Without_a_loader_the_instance_is_none_and_the_log_says_so()
    {
        using var host = Open(null);

        Assert.Null(RankingLoader.Instance(host.World));
        Assert.Equal(["RankingLoaderis nothing"], host.Errors);
    }

    [Fact]
    public void A_new_world_finds_its_own_loader_after_the_last_one_ended()
    {
        // The first world is disposed before the second opens, so an instance remembered across
        // worlds would fail the sameness check below.
        using (var first = Open(new ScoreTypeSetting()))
            Assert.NotNull(RankingLoader.Instance(first.World));

        using var second = Open(new ScoreTypeSetting());

        Assert.Same(second.Get<RankingLoader>(Loader), RankingLoader.Instance(second.World));
    }

    [Fact]
    public void A_pattern_the_formatter_refuses_is_reported_when_the_loader_wakes()
    {
        // A lone letter is read as a standard format specifier, and Q is not one, so formatting
        // throws. Opening the scene is enough to get the report; no score is submitted.
        using var host = Open(new ScoreTypeSetting { Type = ScoreType.Time, CustomFormat = "Q" });

        var error = Assert.Single(host.Errors);
        Assert.Contains("\"Q\"", error);
    }
}
