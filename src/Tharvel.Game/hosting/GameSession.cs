using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;

namespace Tharvel.Game.Hosting;

/// <summary>
/// One run of the game as its <see cref="SessionPlan"/> describes it, with the first scene loaded:
/// played (by the devices, an input script or the built-in player, its runs recorded as replays) or
/// playing a replay. The host (window or headless loop) steps and draws it.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The key under which the player's own choice of language ("ja" or "en") is kept; it beats the OS locale, not <c>--lang</c>.</summary>
    public const string LanguageKey = "language";

    private readonly SessionServices _services;
    private readonly long? _frameLimit;
    private readonly RunRecorder? _recorder;

    private GameSession(SessionPlan plan, CheckedPlan start, SessionServices services)
    {
        _services = services;
        _frameLimit = plan.Frames;
        World.Scenes.LoadFailed += load =>
        {
            // With no scene to replace the one that asked, the game cannot go on: it ends and says why.
            if (load.Mode == LoadSceneMode.Replace && !load.IsUnload) Failure ??= load.Error;
        };
        if (start.Playback is { } replay)
        {
            Player = new RunPlayer(World, plan.Game.Runs!, replay); // the replay's presses are the only ones
        }
        else
        {
            World.Input.Device = plan.Devices.Input;
            if (start.Script is not null) World.Input.Scripts.Add(start.Script);
            if (plan.Autoplay) World.Input.Scripts.Add(plan.Game.Autoplay!(World));
            if (plan.Game.Runs is { } runs) _recorder = Record(runs, plan, start);
        }
        World.Scenes.Load(start.StartScene);
    }

    public World World => _services.World;
    public Log Log => World.Log;
    public EventLog Events => World.Events;
    public KeyValueStore Store => _services.Store;
    public string DataDir => _services.DataDir;

    /// <summary>The notice shown over the game when a write of its data fails for want of space.</summary>
    public DiskFullBanner DiskFull => _services.DiskFull;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The frame limit of <c>--frames</c> is reached, the game asked to quit, it failed, or the replay it plays is over.</summary>
    public bool Finished => Frames >= _frameLimit || World.QuitRequested || Failure is not null || Player is { Over: true };

    /// <summary>Why the game cannot go on (a scene to be played next could not be loaded), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>0 after a clean run; 3 when game code raised errors (each was logged with its object); 1 after a <see cref="Failure"/>.</summary>
    public int ExitCode => Failure is not null ? GameSessionException.Failed : World.ErrorCount > 0 ? 3 : 0;

    /// <summary>The replay this session plays, or null for a session that is played.</summary>
    internal RunPlayer? Player { get; }

    /// <summary>Where this session keeps the replays of its runs (none while a replay plays).</summary>
    public ReplayShelf? Replays { get; private set; }

    /// <summary>The kept replays, and the one watched over the game (none while a replay plays).</summary>
    public ReplayWatch? Watching { get; private set; }

    /// <summary>
    /// Checks what <paramref name="plan"/> names, then makes the session: owns the data folder (another
    /// copy of the game on it refuses the start), opens the save file and the logs, makes the world
    /// with its services, and loads the start scene. In the window, a <c>--replay</c> is then watched over the game.
    /// </summary>
    /// <exception cref="GameSessionException">The session can't start as planned; its exit code says whether the plan was at fault.</exception>
    public static GameSession Start(SessionPlan plan)
    {
        var start = CheckedPlan.Of(plan);
        var services = SessionServices.Open(plan, start);
        GameSession session;
        try
        {
            session = new GameSession(plan, start, services);
        }
        catch
        {
            services.Abandon();
            throw;
        }
        if (start.WatchFirst is { } replay) (session.Watching ?? throw new InvalidOperationException("This game records no runs to watch.")).Start(replay);
        return session;
    }

    // Runs played here are recorded, kept on the shelf and may be watched.
    private RunRecorder Record(RunRules runs, SessionPlan plan, CheckedPlan start)
    {
        var build = World.Services.Find<BuildInfo>()!;
        Replays = new ReplayShelf(DataDir, Log, Events, [.. runs.Modes.Select(m => m.Name)]);
        var recorder = new RunRecorder(World, runs, () => build.Id, RunSeeds(plan.Seed), Replays.Keep);
        Watching = new ReplayWatch(this, plan, start, recorder);
        World.Services.Add<IReplayLibrary>(Watching);
        _ = Task.Run(() => build.ContentHash); // hashed off the frame loop (once a process), ready when the first run ends
        return recorder;
    }

    // With --seed the first run plays on that seed and the later ones on seeds drawn from it; without,
    // every run has a fresh one.
    private static Func<int> RunSeeds(int? seed)
    {
        if (seed is not { } first) return () => Random.Shared.Next();
        var later = new GameRandom(first);
        var firstTaken = false;
        return () =>
        {
            if (firstTaken) return later.Range(0, int.MaxValue);
            firstTaken = true;
            return first;
        };
    }

    /// <summary>Runs one frame of 1/60 s: of the replay being watched, if one is, else of the game.</summary>
    public void Step()
    {
        using var running = World.Enter(); // a replay watched plays inside the game's turn, and gives the thread back to it
        Frames++;
        DiskFull.Step();
        if (Watching?.Step() == true) return;
        World.Step();
        if (World.Input.FullScreenSwitchAsked) SwitchFullScreen();
    }

    // The window's own keys (F11, Alt+Enter) asked for the other screen mode: the window switches, and
    // the choice is kept for the next start.
    private void SwitchFullScreen()
    {
        ScreenSettings.SetFullScreen(World, !ScreenSettings.IsFullScreen(World));
        Store.Save();
    }

    public void Draw(IDrawTarget target)
    {
        using var running = World.Enter();
        target = DiskFull.Over(target);
        if (Watching?.Draw(target) != true) World.Draw(target);
    }

    /// <summary>Ends the run: removes every object (with its removal notices), writes the save file, closes the event log and lets go of the data folder.</summary>
    public void Dispose()
    {
        try
        {
            Watching?.Dispose();
            _recorder?.Close();
        }
        catch
        {
            _services.Abandon(); // as after a failed start: the folder is let go of, nothing saved
            throw;
        }
        _services.Dispose();
    }
}
