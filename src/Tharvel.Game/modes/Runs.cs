using Tharvel.Engine.Replays;
using Tharvel.Game.Player;

namespace Tharvel.Game.Modes;

/// <summary>The runs of the game that are recorded as replays, one mode each.</summary>
public static class Runs
{
    public static RunRules Rules { get; } = new(
        [
            // Titled as the title's menu names the modes; a replay keeps the mode's fixed name.
            new RunMode("Stage01", SceneNames.Stage01) { Title = ("Stage 1", "ステージ 1") },
            new RunMode("Stage02", SceneNames.Stage02) { Title = ("Stage 2", "ステージ 2") },
            new RunMode("Stage03", SceneNames.Stage03) { Title = ("Stage 3", "ステージ 3") },
            new RunMode(ModeNames.Endless, SceneNames.Endless, [SceneNames.EndlessNext, SceneNames.EndlessNext2, SceneNames.EndlessNext3]) { Title = ("Endless", "エンドレス") },
            new RunMode("Tutorial", SceneNames.HowToPlay) { Title = ("How to Play", "あそびかた") },
            new RunMode("Bonus", SceneNames.BonusStage) { Prelude = SceneNames.BonusPrelude, Title = ("Bonus stage", "ボーナス") },
        ],
        ResetCarriedState);

    /// <summary>The registers that carry a run's score, best and damage from one of its scenes to the next start every run at zero, whatever run came before.</summary>
    public static void ResetCarriedState()
    {
        Score.score = 0;
        Score_Endless.score = 0;
        Score_Endless.highScore = 0;
        Score_Endless_Next.score = 0;
        Score_Endless_Next.highScore = 0;
        Score_Endless_Next.stage_cnt = 0;
        Move_Endless.damage_cnt = 0;
        Move_Endless_Next.damage_cnt = 0;
        Move_Endless_Next.stage_cnt = 0;
    }
}
