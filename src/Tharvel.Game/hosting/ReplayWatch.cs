using Tharvel.Engine.Audio;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// The replays of a session that is played: those its runs keep, listed for the Replays screen and
/// the ranking board, and one at a time watched over the game, which waits meanwhile with its sound
/// muted. A watched replay plays in a session of its own, on this one's devices and scenes, its world
/// keeping its own registers and single instances; the viewer's keys come from the devices and from the
/// <c>--input</c> script, whose clock runs on from the game's frame.
/// </summary>
public sealed class ReplayWatch : IReplayLibrary, IDisposable
{
    private readonly GameSession _session;
    private readonly SessionPlan _plan;
    private readonly CheckedPlan _start;
    private readonly RunRecorder _recorder;

    internal ReplayWatch(GameSession session, SessionPlan plan, CheckedPlan start, RunRecorder recorder)
    {
        _session = session;
        _plan = plan;
        _start = start;
        _recorder = recorder;
    }

    /// <summary>The replay being watched over the game; null when none is.</summary>
    public ReplayViewer? Viewer { get; private set; }

    private World World => _session.World;

    public IReadOnlyList<KeptReplay> Kept() => _session.Replays!.List();

    public int RunSpeedPercent => _recorder.SpeedPercent;

    public bool TakeTooLongToRank() => _recorder.TakeTooLongNotice();

    public Task<IReadOnlyList<KeptReplay>> ListKept() => _plan.Devices.Window ? Task.Run(Kept) : Task.FromResult(Kept());

    public bool CanWatch(KeptReplay replay) =>
        replay.Problem is null && _plan.Game.Runs!.Modes.Any(m => m.Name == replay.Mode && m.FirstScene == replay.FirstScene) && replay.BuildId == World.Services.Find<BuildInfo>()?.Id && _start.Scenes.Contains(replay.FirstScene);

    public bool Watch(string file) => TryWatching(() => Read(file, World.Services.Find<BuildInfo>()!));

    public bool Watch(Replay replay) => TryWatching(() => replay);

    /// <summary>The replay in <paramref name="path"/>, which must be one of <paramref name="build"/>.</summary>
    /// <exception cref="GameSessionException">The file is not a replay, or another build's.</exception>
    internal static Replay Read(string path, BuildInfo build)
    {
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException e) { throw new GameSessionException($"--replay: {path} is not a replay that can be played: {e.Message}", e, GameSessionException.BadInput); }
        if (replay.BuildId != build.Id)
            throw new GameSessionException($"--replay: {path} was recorded by build {replay.BuildId}; this is build {build.Id}", exitCode: GameSessionException.BadInput);
        return replay;
    }

    private bool TryWatching(Func<Replay> replay)
    {
        try
        {
            Start(replay());
            return true;
        }
        catch (GameSessionException e)
        {
            _session.Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Starts watching <paramref name="replay"/>: it plays in a session of its own, on this one's devices, until the viewer goes back.</summary>
    /// <exception cref="GameSessionException">The replay can't be played here: another build's, or its first scene is unknown.</exception>
    internal void Start(Replay replay)
    {
        if (World.Services.Find<BuildInfo>() is { } build && replay.BuildId != build.Id)
            throw new GameSessionException($"The replay was recorded by build {replay.BuildId}; this is build {build.Id}.", exitCode: GameSessionException.BadInput);
        Viewer?.Dispose();
        var plan = SessionPlan.Replaying(_plan.Game, replay, _session.DataDir) with
        {
            Devices = _plan.Devices with { Input = null, Screen = null }, // the viewer reads the devices; the replay takes nothing from them
            ExtraScenes = _start.Scenes,
            ContentRoot = _start.Content.Root,
        };
        var playback = GameSession.Start(plan);
        var scriptClock = World.Time.Frame - _session.Frames;
        Action<InputFrame>? scripted = _start.Script is { } script ? keys => script.FeedKeys(scriptClock + _session.Frames, keys) : null;
        Viewer = new ReplayViewer(playback, World, _plan.Game.Runs?.TitleOf(replay.Mode, World.Language) ?? replay.Mode, scripted);
        World.Audio.Muted = true;
    }

    /// <summary>Runs one frame of the replay being watched: false when none is, and the game is to step.</summary>
    internal bool Step()
    {
        if (Viewer is not { } viewer) return false;
        viewer.Step();
        if (!viewer.Closed) return true;
        viewer.Dispose();
        Viewer = null;
        World.Audio.Muted = false;
        return true;
    }

    /// <summary>Draws the replay being watched: false when none is, and the game is to be drawn.</summary>
    internal bool Draw(IDrawTarget target)
    {
        Viewer?.Draw(target);
        return Viewer is not null;
    }

    public void Dispose() => Viewer?.Dispose();
}
