/*
 * Lets the built-in player take a whole run from the title to the ranking board and back, checking
 * the board before and after the score is sent. StepUntil moves the game from one of these moments
 * to the next.
 */
using Tharvel.Game.Player;
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Tests.Ranking;

public sealed class BoardAutoplayTests
{
    [Fact]
    public void An_autoplayed_endless_run_ends_on_the_board_with_its_score_and_goes_back_to_the_title()
    {
        // With this seed the built-in player picks Endless mode on the title.
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Seed = 8, Autoplay = true });
        // The NotFound row means the empty board has been answered, so the run's score can be
        // checked before it is sent.
        var board = StepUntil(host, () => host.World.FindObjectOfType<RankingSceneManager>() is not null && host.World.Find("NotFound") is not null);

        // Endless play keeps its score in two registers, one per scene kind, and the larger is
        // taken as the run's.
        var run = Math.Max(Score_Endless.getScore(), Score_Endless_Next.getScore());
        Assert.True(run > 0);
        Assert.Equal(run.ToString(CultureInfo.InvariantCulture), host.Get<Text>("BoardCanvas/Panel/RunScore").Content);
        Assert.Equal("-----", host.Get<Text>("BoardCanvas/Panel/Record").Content);

        StepUntil(host, () => host.World.Find("Row") is not null);
        var row = host.Find("BoardCanvas/Panel/List/Content/Row").GetRequiredComponent<RankingNode>();
        Assert.Equal(("1", "Autoplayer", run.ToString(CultureInfo.InvariantCulture)), (row.NoText.Content, row.NameText.Content, row.ScoreText.Content));
        Assert.True(host.World.Store!.HasKey(StoreKeys.ObjectId));

        StepUntil(host, () => host.World.Scenes.Active?.Name == SceneNames.Title && host.World.Scenes.Get(SceneNames.Ranking) is null);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Tests the condition before each step, so one already met costs no frame; the limit turns a
    /// stuck run into a failure instead of an endless loop.
    /// </summary>
    private static int StepUntil(HeadlessHost host, Func<bool> done, int limit = 60_000)
    {
        for (var frames = 0; frames < limit; frames++)
        {
            if (done()) return frames;
            host.Step();
        }
        throw new TimeoutException("the run never got there");
    }
}
