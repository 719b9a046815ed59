using Tharvel.Game.Player;
using Tharvel.Game.Ranking;
using Tharvel.Game.Scenes;

namespace Tharvel.Game.Tests.Scenes.EndScreens;

public sealed class EndlessScreenTests
{
    private static EndScreenGame Open(ScoreType? loaderKind = ScoreType.Number) =>
        new(scene =>
        {
            EndScreenGame.AddScreen<GameOver_Endless>(scene);
            if (loaderKind is { } kind)
                scene.CreateObject(nameof(RankingLoader)).AddComponent<RankingLoader>().setting = new ScoreTypeSetting { Type = kind };
        });

    private static bool RankingOpen(World world) => world.Scenes.Get(SceneNames.Ranking) is not null;

    [Theory]
    [InlineData(120, 80, 120)]
    [InlineData(80, 120, 120)]
    [InlineData(100, 100, 100)]
    public void At_4_5_seconds_the_larger_endless_register_is_submitted_once_and_the_board_laid_over_the_screen(int firstRound, int laterRounds, int submitted)
    {
        using var game = Open();
        var loader = game.Host.Get<RankingLoader>(nameof(RankingLoader));
        // The registers are read when the score is sent, not when the screen opened.
        (Score_Endless.score, Score_Endless_Next.score) = (firstRound, laterRounds);

        var frame = 1 + game.FramesUntil(() => RankingOpen(game.World));
        game.Host.Step(300);

        Assert.Equal(270, frame);
        Assert.Equal(submitted, loader.Score!.Value);
        Assert.Equal(submitted, game.Screen<GameOver_Endless>().score);
        Assert.False(game.Screen<GameOver_Endless>().One);
        Assert.Equal([(SceneNames.Ranking, "additive")], game.ScenesLoaded().Where(s => s.Name == SceneNames.Ranking));
        Assert.NotNull(game.World.Scenes.Get(EndScreenGame.ScreenScene)); // the board lies over the screen
        Assert.Equal(0, game.Ads("banner", "removed")); // the hero took the banner down before this screen
        Assert.Empty(game.Host.Errors);
    }

    // A scene without a loader, or with one set up for time scores, is malformed: one clear error, not one a frame.
    [Theory]
    [InlineData(null, "is nothing")]
    [InlineData(ScoreType.Time, "スコアの型が違います。")]
    public void A_screen_that_cannot_submit_reports_it_once_and_stays(ScoreType? loaderKind, string errorEnd)
    {
        using var game = Open(loaderKind);

        game.Host.Step(600);

        var error = Assert.Single(game.Host.Errors);
        Assert.Contains(errorEnd, error);
        Assert.False(RankingOpen(game.World));
        Assert.Equal(EndScreenGame.ScreenScene, game.World.Scenes.Active!.Name);
    }
}
