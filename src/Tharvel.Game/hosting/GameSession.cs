using System.Reflection;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Replays;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;
using Tharvel.Engine;
using Tharvel.Services.Ads;
using Tharvel.Services.Cloud;
using Tharvel.Services.Packages;

namespace Tharvel.Game.Hosting;

/// <summary>
/// What the engine needs to know of the game: where it starts, where its components live, its built-in
/// player for <c>--autoplay</c>, what it sets up once the world and its services exist, before the
/// first scene loads (the player's settings from the store), the rules its scene files keep, and
/// which of its scenes make the runs that are recorded as replays.
/// </summary>
public sealed record GameDefinition(
    string FirstScene,
    IReadOnlyList<Assembly> ComponentAssemblies,
    Func<World, IInputScript>? Autoplay = null,
    Action<World>? Prepare = null,
    IReadOnlyList<ISceneRule>? SceneRules = null,
    RunRules? Runs = null)
{
    /// <summary>The build of this game's code playing the content folder <paramref name="contentRoot"/>.</summary>
    public BuildInfo BuildOf(string contentRoot) => new(contentRoot, ComponentAssemblies);

    /// <summary>The game's scene and prefab files in <paramref name="content"/>, read with its components and checked with its rules.</summary>
    public SceneFileSource ScenesIn(ContentLibrary content) => new(content, ComponentAssemblies, SceneRules);
}

/// <summary>The devices of a run; all null for a headless run. <paramref name="Screen"/> is the window's full-screen switch.</summary>
public sealed record SessionDevices(IInputDevice? Input, IAudioDevice? Audio, ITextMeasurer? TextMeasurer, bool Window, IScreenMode? Screen = null)
{
    public static SessionDevices Headless { get; } = new(null, null, null, Window: false);
}

/// <summary>
/// The session cannot start as asked. <see cref="ExitCode"/> is <see cref="BadInput"/> when the command
/// line or a file it names is at fault (an unknown scene, a script that can't be read), else 1 (an
/// unusable data folder, a missing first scene). A reason a player meets as such (another copy
/// running) comes in Japanese too.
/// </summary>
public sealed class GameSessionException(string message, Exception? inner = null, int exitCode = GameSessionException.Failed, string? japanese = null) : Exception(message, inner)
{
    public const int Failed = 1;
    public const int BadInput = 2;

    public int ExitCode { get; } = exitCode;

    /// <summary>The reason in <paramref name="language"/>, where it has been written in it; else in English.</summary>
    public string MessageIn(SystemLanguage language) => language == SystemLanguage.Japanese && japanese is not null ? japanese : Message;
}

/// <summary>
/// One run of the game as the command line describes it: the data folder, save file, event log and
/// world, with the first scene loaded. The host (window or headless loop) steps and draws it.
/// </summary>
public sealed class GameSession : IDisposable, IReplayLibrary
{
    private readonly long? _frameLimit;
    private readonly LogFile? _logFile;
    private readonly DataFolderLock? _owner;

    // What a replay watched from this session is started with.
    private (GameDefinition Game, SessionDevices Devices, string ContentRoot, ISceneSource? ExtraScenes)? _watching;

    // The --input script: while a replay is watched, its keys go to the viewer, on a clock that runs on from the game's frame.
    private InputScriptFile? _script;

    private GameSession(World world, Log log, EventLog events, LogFile? logFile, KeyValueStore store, string dataDir, long? frameLimit, DataFolderLock? owner)
    {
        _owner = owner;
        _logFile = logFile;
        World = world;
        Log = log;
        Events = events;
        Store = store;
        DataDir = dataDir;
        _frameLimit = frameLimit;
        DiskFull = new DiskFullBanner(log, () => world.Language);
        world.Scenes.LoadFailed += load =>
        {
            // With no scene to replace the one that asked, the game cannot go on: it ends and says why.
            if (load.Mode == LoadSceneMode.Replace && !load.IsUnload) Failure ??= load.Error;
        };
    }

    public World World { get; }
    public Log Log { get; }
    public EventLog Events { get; }
    public KeyValueStore Store { get; }
    public string DataDir { get; }

    /// <summary>The notice shown over the game when a write of its data fails for want of space.</summary>
    public DiskFullBanner DiskFull { get; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The frame limit of <c>--frames</c> is reached, the game asked to quit, it failed, or the replay it plays is over.</summary>
    public bool Finished => Frames >= _frameLimit || World.QuitRequested || Failure is not null || Player is { Over: true };

    /// <summary>Why the game cannot go on (a scene to be played next could not be loaded), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>0 after a clean run; 3 when game code raised errors (each was logged with its object); 1 after a <see cref="Failure"/>.</summary>
    public int ExitCode => Failure is not null ? GameSessionException.Failed : World.ErrorCount > 0 ? 3 : 0;

    /// <summary>The recorder of this session's runs (none while a replay plays).</summary>
    private RunRecorder? _recorder;

    /// <summary>The replay this session plays, or null for a session that is played.</summary>
    internal RunPlayer? Player { get; private set; }

    /// <summary>Where this session keeps the replays of its runs.</summary>
    public ReplayShelf? Replays { get; private set; }

    /// <summary>
    /// Makes the session: resolves the data folder and becomes its one owner (another copy of the game
    /// on it refuses the start), opens the save file and the event log, finds the
    /// content, makes the world with <paramref name="extraScenes"/> (tests) standing in for the content's
    /// scenes, and loads the start scene. With <paramref name="playback"/>, the session plays that replay
    /// instead: it starts where the recorded run started, with its seed and language, reads the save
    /// file without ever writing it, records nothing, and takes no input but the replay's.
    /// </summary>
    public static GameSession Start(HostOptions options, GameDefinition game, SessionDevices devices, ISceneSource? extraScenes = null, bool keepEventsInMemory = false, string? contentRoot = null, Replay? playback = null, Log? log = null)
    {
        // What the command line names is checked first, before anything is opened or written.
        var content = new ContentLibrary(contentRoot ?? ContentLibrary.FindRoot());
        if (playback is null && options.ReplayFile is not null)
        {
            playback = ReadReplay(options.ReplayFile, game.BuildOf(content.Root));
            if (devices.Window)
            {
                // In the window the replay is watched over the game, whose title follows when the viewer goes back.
                var host = Start(options with { ReplayFile = null }, game, devices, extraScenes, keepEventsInMemory, contentRoot, log: log);
                host.StartWatching(playback);
                return host;
            }
        }
        var sceneFiles = game.ScenesIn(content);
        ISceneSource scenes = sceneFiles;
        if (extraScenes is not null) scenes = new SceneSources(extraScenes, scenes); // a test's own scenes stand in for the content's
        // A replay starts where a run of its mode starts, or nothing ever ends it.
        var mode = playback is null ? null : game.Runs?.Modes.FirstOrDefault(m => m.Name == playback.Mode && m.FirstScene == playback.FirstScene);
        if (playback is not null && mode is null)
            throw new GameSessionException($"The replay's run of '{playback.Mode}' starts in the scene '{playback.FirstScene}', where no run of this game starts.", exitCode: GameSessionException.BadInput);
        var startScene = mode is null ? options.Scene ?? game.FirstScene : PlaybackStart(mode, scenes);
        if (playback is not null && !scenes.Contains(startScene))
            throw new GameSessionException($"The replay starts in the scene '{startScene}', which this game can't play.", exitCode: GameSessionException.BadInput);
        if (!scenes.Contains(startScene))
        {
            throw options.Scene is null
                ? new GameSessionException($"The game's first scene '{startScene}' is missing from {Path.Combine(content.Root, "scenes")}.")
                : new GameSessionException($"--scene: there is no scene '{startScene}'. The scenes are: {string.Join(", ", sceneFiles.SceneNames)}.", exitCode: GameSessionException.BadInput);
        }
        InputScriptFile? script = null;
        if (options.InputFile is not null)
        {
            try { script = InputScriptFile.Read(options.InputFile); }
            catch (InputScriptException e) { throw new GameSessionException(e.Message, e, GameSessionException.BadInput); }
        }

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (IsUnusablePath(e))
        {
            throw new GameSessionException($"The data folder can't be used: {e.Message}", e);
        }
        log ??= new Log { Verbose = options.Verbose };
        // A replay being watched writes nothing in the folder, so it may play beside the game that owns it.
        var owner = playback is null ? DataFolderLock.Take(dataDir, log) : null;
        try
        {
            return Open(options, game, devices, keepEventsInMemory, content, scenes, startScene, script, dataDir, owner, playback, log);
        }
        catch
        {
            owner?.Dispose();
            throw;
        }
    }

    // The rest of the start, once this run owns the data folder.
    private static GameSession Open(HostOptions options, GameDefinition game, SessionDevices devices, bool keepEventsInMemory,
        ContentLibrary content, ISceneSource scenes, string startScene, InputScriptFile? script, string dataDir, DataFolderLock? owner, Replay? playback, Log log)
    {
        World world = null!;
        var events = new EventLog(() => world?.Time.Frame ?? 0);
        try
        {
            if (options.EventsFile is not null) events.WriteTo(options.EventsFile);
        }
        catch (Exception e) when (IsUnusablePath(e))
        {
            throw new GameSessionException($"The event log '{options.EventsFile}' can't be written: {e.Message}", e, GameSessionException.BadInput);
        }
        if (keepEventsInMemory) events.KeepInMemory();
        events.Attach(log);
        var logFile = playback is null ? LogFile.Open(log, DataFolder.LogFile(dataDir)) : null; // a replay being watched writes nothing

        var store = playback is null ? new KeyValueStore(DataFolder.SaveFile(dataDir), log) : KeyValueStore.ReadOnly(DataFolder.SaveFile(dataDir), log);
        var seed = playback?.Seed ?? options.Seed ?? Environment.TickCount & int.MaxValue;
        var language = playback is null ? options.Language ?? ChosenLanguage(store) : playback.Language;

        world = WorldBuilder.Build(new WorldSettings
        {
            Seed = seed,
            Scenes = scenes,
            Content = content,
            Log = log,
            Events = events,
            Store = store,
            Language = SystemLanguages.Detect(language, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture),
            AudioDevice = devices.Audio,
            TextMeasurer = devices.TextMeasurer,
        });
        var build = game.BuildOf(content.Root);
        world.Services.Add(build);
        var settings = GameSettings.Load(content.Root, dataDir, log, Environment.GetEnvironmentVariable);
        world.Services.Add(settings);
        world.Services.Add(ContentPackages.FromSettings(settings, content, game.ComponentAssemblies, dataDir, log, lockstep: !devices.Window));
        HouseAds.Install(world, AdSettings.From(settings, log), HouseAdCopy.Load(content.Root, log));
        world.Services.Add(CloudStores.FromSettings(settings, dataDir, log, lockstep: !devices.Window));
        world.Scenes.ReadOnWorkerThreads = devices.Window;
        world.Input.Device = devices.Input;
        if (playback is not null) world.Input.Device = null; // the replay's presses are the only ones
        if (script is not null && playback is null) world.Input.Scripts.Add(script);
        if (options.Autoplay && playback is null)
            world.Input.Scripts.Add(game.Autoplay?.Invoke(world) ?? throw new GameSessionException("This game has no built-in player for --autoplay.", exitCode: GameSessionException.BadInput));
        if (devices.Screen is not null) world.Services.Add(devices.Screen);
        ScreenSettings.Apply(world);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Tharvel: seed {seed}, language {world.Language}, data folder {dataDir}"));
        if (devices.Audio is null) log.Write(devices.Window ? LogLevel.Warning : LogLevel.Info, "Audio: no audio device; the game runs silently.");
        game.Prepare?.Invoke(world);
        var session = new GameSession(world, log, events, logFile, store, dataDir, options.Frames, owner);
        if (playback is null) session._script = script;
        if (playback is not null)
        {
            session.Player = new RunPlayer(world, game.Runs!, playback);
        }
        else if (game.Runs is not null)
        {
            session.Replays = new ReplayShelf(dataDir, log, events, [.. game.Runs.Modes.Select(m => m.Name)]);
            session._watching = (game, devices, content.Root, scenes);
            world.Services.Add<IReplayLibrary>(session);
            _ = Task.Run(() => build.ContentHash); // hashed off the frame loop (once a process), ready when the first run ends
            session._recorder = new RunRecorder(world, game.Runs, () => build.Id, RunSeeds(options.Seed), session.Replays.Keep);
        }
        world.Scenes.Load(startScene);
        return session;
    }

    /// <summary>The key under which the player's own choice of language ("ja" or "en") is kept; it beats the OS locale, not <c>--lang</c>.</summary>
    public const string LanguageKey = "language";

    private static string? ChosenLanguage(KeyValueStore store) =>
        store.GetString(LanguageKey) is "ja" or "en" ? store.GetString(LanguageKey) : null;

    // A replay starts in its first scene, or in its mode's prelude while that scene is still to be fetched.
    private static string PlaybackStart(RunMode mode, ISceneSource scenes) =>
        !scenes.Contains(mode.FirstScene) && mode.Prelude is { } prelude && scenes.Contains(prelude) ? prelude : mode.FirstScene;

    private static Replay ReadReplay(string path, BuildInfo build)
    {
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException e) { throw new GameSessionException($"--replay: {path} is not a replay that can be played: {e.Message}", e, GameSessionException.BadInput); }
        if (replay.BuildId != build.Id)
            throw new GameSessionException($"--replay: {path} was recorded by build {replay.BuildId}; this is build {build.Id}", exitCode: GameSessionException.BadInput);
        return replay;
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

    private static bool IsUnusablePath(Exception e) => e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;

    /// <summary>The replay being watched over the game, which waits meanwhile; null when none is.</summary>
    public ReplayViewer? Viewer { get; private set; }

    public IReadOnlyList<KeptReplay> Kept() => Replays?.List() ?? [];

    public int RunSpeedPercent => _recorder?.SpeedPercent ?? GameTime.FullSpeedPercent;

    public bool TakeTooLongToRank() => _recorder?.TakeTooLongNotice() == true;

    public Task<IReadOnlyList<KeptReplay>> ListKept() => _watching?.Devices.Window == true ? Task.Run(Kept) : Task.FromResult(Kept());

    public bool CanWatch(KeptReplay replay) =>
        replay.Problem is null && _watching is { } w && w.Game.Runs!.Modes.Any(m => m.Name == replay.Mode && m.FirstScene == replay.FirstScene) && replay.BuildId == World.Services.Find<BuildInfo>()?.Id && w.ExtraScenes?.Contains(replay.FirstScene) == true;

    public bool Watch(string file) => TryWatching(() => ReadReplay(file, World.Services.Find<BuildInfo>()!));

    public bool Watch(Replay replay) => TryWatching(() => replay);

    private bool TryWatching(Func<Replay> replay)
    {
        try
        {
            StartWatching(replay());
            return true;
        }
        catch (GameSessionException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Starts watching <paramref name="replay"/>: it plays in a session of its own, on this one's devices, until the viewer goes back.</summary>
    /// <exception cref="GameSessionException">The replay can't be played here: another build's, or its first scene is unknown.</exception>
    private void StartWatching(Replay replay)
    {
        if (World.Services.Find<BuildInfo>() is { } build && replay.BuildId != build.Id)
            throw new GameSessionException($"The replay was recorded by build {replay.BuildId}; this is build {build.Id}.", exitCode: GameSessionException.BadInput);
        if (_watching is not { } w) throw new InvalidOperationException("This session plays a replay itself.");
        Viewer?.Dispose();
        var options = new HostOptions { DataDir = DataDir, Headless = !w.Devices.Window };
        var devices = w.Devices with { Input = null, Screen = null }; // the viewer reads the devices; the replay takes nothing from them
        var playback = Start(options, w.Game, devices, w.ExtraScenes, contentRoot: w.ContentRoot, playback: replay, log: new Log { EchoToConsole = false });
        var scriptClock = World.Time.Frame - Frames;
        Action<InputFrame>? scripted = _script is { } script ? keys => script.FeedKeys(scriptClock + Frames, keys) : null;
        Viewer = new ReplayViewer(playback, World.Input.Device, scripted, World.Language, w.Game.Runs?.TitleOf(replay.Mode, World.Language) ?? replay.Mode, World.Input.LastDevice);
        World.Audio.Muted = true;
    }

    /// <summary>Runs one frame of 1/60 s: of the replay being watched, if one is, else of the game.</summary>
    public void Step()
    {
        using var running = World.Enter(); // a replay watched plays inside the game's turn, and gives the thread back to it
        Frames++;
        DiskFull.Step();
        if (Viewer is { } viewer)
        {
            viewer.Step();
            if (!viewer.Closed) return;
            viewer.Dispose();
            Viewer = null;
            World.Audio.Muted = false;
            return;
        }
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
        if (Viewer is { } viewer) viewer.Draw(target);
        else World.Draw(target);
    }

    /// <summary>Ends the run: removes every object (with its removal notices), writes the save file, closes the event log and lets go of the data folder.</summary>
    public void Dispose()
    {
        try
        {
            Viewer?.Dispose();
            _recorder?.Close();
            World.Shutdown();
            Store.Save();
            Events.Dispose();
            _logFile?.Dispose();
        }
        finally
        {
            _owner?.Dispose();
        }
    }
}
