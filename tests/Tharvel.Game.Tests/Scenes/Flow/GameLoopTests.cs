using Tharvel.Engine.Localization;

namespace Tharvel.Game.Tests.Scenes.Flow;

/// <summary>The program from its first scene: the first run asks for a language, later starts go straight to the title.</summary>
public sealed class GameLoopTests
{
    private static List<string> Scenes(HeadlessHost host) =>
        [.. host.EventsOf("scene").Select(e => e.GetProperty("name").GetString()!)];

    [Fact]
    public void The_first_run_asks_for_a_language_and_later_runs_keep_it_the_best_score_and_skip_the_question()
    {
        var dir = Directory.CreateTempSubdirectory("tharvel-loop-").FullName;
        try
        {
            using (var first = new HeadlessHost(new(TharvelGame.Definition) { Language = null, DataDir = dir }))
            {
                first.Step(); // the boot scene sends a first run to the first-run screen at once
                Assert.Equal([SceneNames.Boot, SceneNames.UserCheck], Scenes(first));
                first.Press("JapaneseButton");
                first.Step(300); // the boot scene again, its 4 s splash, then the title
                Assert.Equal([SceneNames.Boot, SceneNames.UserCheck, SceneNames.Boot, SceneNames.Title], Scenes(first));
                Assert.Equal(SystemLanguage.Japanese, first.World.Language);
                first.World.Store!.SetInt(StoreKeys.HighScore, 1234);
            }

            using var second = new HeadlessHost(new(TharvelGame.Definition) { Language = null, DataDir = dir });
            second.Step(300);
            Assert.Equal([SceneNames.Boot, SceneNames.Title], Scenes(second));
            Assert.Equal(SystemLanguage.Japanese, second.World.Language);
            Assert.Equal(1234, second.World.Store!.GetInt(StoreKeys.HighScore));
            Assert.Empty(second.Errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
