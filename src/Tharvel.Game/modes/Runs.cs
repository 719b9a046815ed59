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

    /// <summary>The registers that outlive scenes start every run at zero, whatever run came before.</summary>
    public static void ResetCarriedState()
    {
        foreach (var register in CarriedRegisters) register.Set(0);
    }

    /// <summary>The static registers that carry a run's score, best and damage from one of its scenes to the next.</summary>
    internal static IReadOnlyList<(Func<int> Get, Action<int> Set)> CarriedRegisters { get; } =
    [
        (() => Score.score, v => Score.score = v),
        (() => Score_Endless.score, v => Score_Endless.score = v),
        (() => Score_Endless.highScore, v => Score_Endless.highScore = v),
        (() => Score_Endless_Next.score, v => Score_Endless_Next.score = v),
        (() => Score_Endless_Next.highScore, v => Score_Endless_Next.highScore = v),
        (() => Score_Endless_Next.stage_cnt, v => Score_Endless_Next.stage_cnt = v),
        (() => Move_Endless.damage_cnt, v => Move_Endless.damage_cnt = v),
        (() => Move_Endless_Next.damage_cnt, v => Move_Endless_Next.damage_cnt = v),
        (() => Move_Endless_Next.stage_cnt, v => Move_Endless_Next.stage_cnt = v),
    ];
}
