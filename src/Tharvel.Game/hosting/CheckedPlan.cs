using Tharvel.Engine.Content;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// What a plan names, found and checked before anything is opened or written: the content and the
/// scenes it plays (a test's own standing in for the content's), the scene it starts in, the input
/// script, and the replay it plays. <see cref="WatchFirst"/> is a <c>--replay</c> to be watched over
/// the game in the window, whose title follows when the viewer goes back.
/// </summary>
internal sealed record CheckedPlan(ContentLibrary Content, ISceneSource Scenes, string StartScene, InputScriptFile? Script, Replay? Playback)
{
    public Replay? WatchFirst { get; init; }

    /// <exception cref="GameSessionException">The plan names what this game can't play or a file that can't be used.</exception>
    public static CheckedPlan Of(SessionPlan plan)
    {
        var content = new ContentLibrary(plan.ContentRoot ?? ContentLibrary.FindRoot());
        Replay? playback = plan.Playback, watchFirst = null;
        if (playback is null && plan.ReplayFile is { } file)
        {
            var replay = ReplayWatch.Read(file, plan.Game.BuildOf(content.Root));
            if (plan.Devices.Window) watchFirst = replay;
            else playback = replay;
        }
        var sceneFiles = plan.Game.ScenesIn(content);
        ISceneSource scenes = sceneFiles;
        if (plan.ExtraScenes is not null) scenes = new SceneSources(plan.ExtraScenes, scenes); // a test's own scenes stand in for the content's
        // A replay starts where a run of its mode starts, or nothing ever ends it.
        var mode = playback is null ? null : plan.Game.Runs?.Modes.FirstOrDefault(m => m.Name == playback.Mode && m.FirstScene == playback.FirstScene);
        if (playback is not null && mode is null)
            throw new GameSessionException($"The replay's run of '{playback.Mode}' starts in the scene '{playback.FirstScene}', where no run of this game starts.", exitCode: GameSessionException.BadInput);
        var startScene = mode is null ? plan.Scene ?? plan.Game.FirstScene : PlaybackStart(mode, scenes);
        if (playback is not null && !scenes.Contains(startScene))
            throw new GameSessionException($"The replay starts in the scene '{startScene}', which this game can't play.", exitCode: GameSessionException.BadInput);
        if (!scenes.Contains(startScene))
        {
            throw plan.Scene is null
                ? new GameSessionException($"The game's first scene '{startScene}' is missing from {Path.Combine(content.Root, "scenes")}.")
                : new GameSessionException($"--scene: there is no scene '{startScene}'. The scenes are: {string.Join(", ", sceneFiles.SceneNames)}.", exitCode: GameSessionException.BadInput);
        }
        var script = ReadScript(plan.InputFile);
        if (plan.Autoplay && playback is null && plan.Game.Autoplay is null)
            throw new GameSessionException("This game has no built-in player for --autoplay.", exitCode: GameSessionException.BadInput);
        return new CheckedPlan(content, scenes, startScene, script, playback) { WatchFirst = watchFirst };
    }

    // A replay starts in its first scene, or in its mode's prelude while that scene is still to be fetched.
    private static string PlaybackStart(RunMode mode, ISceneSource scenes) =>
        !scenes.Contains(mode.FirstScene) && mode.Prelude is { } prelude && scenes.Contains(prelude) ? prelude : mode.FirstScene;

    private static InputScriptFile? ReadScript(string? path)
    {
        if (path is null) return null;
        try { return InputScriptFile.Read(path); }
        catch (InputScriptException e) { throw new GameSessionException(e.Message, e, GameSessionException.BadInput); }
    }
}
