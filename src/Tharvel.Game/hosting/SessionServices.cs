using Tharvel.Engine.Content;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;
using Tharvel.Engine;
using Tharvel.Services.Ads;
using Tharvel.Services.Cloud;
using Tharvel.Services.Packages;

namespace Tharvel.Game.Hosting;

/// <summary>
/// What a session runs on, built in one place and let go of together: the data folder (owned while
/// the session lasts, unless it plays a replay, which writes nothing there), the diagnostic log and
/// its file, the event log, the save file, the world, the services its components find (the build,
/// the settings, content packages, house ads, the ranking's cloud stores, the window's screen mode),
/// and the notice of a full disk.
/// </summary>
internal sealed class SessionServices : IDisposable
{
    private readonly DataFolderLock? _owner;
    private readonly LogFile? _logFile;

    private SessionServices(World world, KeyValueStore store, string dataDir, DataFolderLock? owner, LogFile? logFile)
    {
        World = world;
        Store = store;
        DataDir = dataDir;
        _owner = owner;
        _logFile = logFile;
        DiskFull = new DiskFullBanner(world.Log, () => world.Language);
    }

    public World World { get; }
    public KeyValueStore Store { get; }
    public string DataDir { get; }
    public DiskFullBanner DiskFull { get; }

    /// <exception cref="GameSessionException">The data folder can't be used or another copy owns it, or the event log can't be written.</exception>
    public static SessionServices Open(SessionPlan plan, CheckedPlan start)
    {
        var dataDir = DataFolderOf(plan);
        var log = new Log { Verbose = plan.Verbose, EchoToConsole = !plan.Quiet };
        var playing = start.Playback is null; // a replay being played writes nothing in the folder, so it may play beside the game that owns it
        var owner = playing ? DataFolderLock.Take(dataDir, log) : null;
        try
        {
            World world = null!;
            var events = EventsOf(plan, log, () => world?.Time.Frame ?? 0);
            var logFile = playing ? LogFile.Open(log, DataFolder.LogFile(dataDir)) : null;
            var store = playing ? new KeyValueStore(DataFolder.SaveFile(dataDir), log) : KeyValueStore.ReadOnly(DataFolder.SaveFile(dataDir), log);
            // A replay plays on its run's seed and in its language.
            var seed = start.Playback?.Seed ?? plan.Seed ?? Environment.TickCount & int.MaxValue;
            var language = start.Playback is { } replay ? replay.Language : plan.Language ?? ChosenLanguage(store);
            world = WorldBuilder.Build(new WorldSettings
            {
                Seed = seed,
                Scenes = start.Scenes,
                Content = start.Content,
                Log = log,
                Events = events,
                Store = store,
                Language = SystemLanguages.Detect(language, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture),
                AudioDevice = plan.Devices.Audio,
                TextMeasurer = plan.Devices.TextMeasurer,
            });
            world.Scenes.ReadOnWorkerThreads = plan.Devices.Window;
            Install(world, plan, dataDir);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Tharvel: seed {seed}, language {world.Language}, data folder {dataDir}"));
            if (plan.Devices.Audio is null) log.Write(plan.Devices.Window ? LogLevel.Warning : LogLevel.Info, "Audio: no audio device; the game runs silently.");
            plan.Game.Prepare?.Invoke(world);
            return new SessionServices(world, store, dataDir, owner, logFile);
        }
        catch
        {
            owner?.Dispose();
            throw;
        }
    }

    // The services the world's components find. The window reads and fetches off the frame loop; a headless run in step with it, so that it repeats.
    private static void Install(World world, SessionPlan plan, string dataDir)
    {
        var (game, devices, log, content) = (plan.Game, plan.Devices, world.Log, world.Content);
        world.Services.Add(game.BuildOf(content.Root));
        var settings = GameSettings.Load(content.Root, dataDir, log, Environment.GetEnvironmentVariable);
        world.Services.Add(settings);
        world.Services.Add(ContentPackages.FromSettings(settings, content, game.ComponentAssemblies, dataDir, log, lockstep: !devices.Window));
        HouseAds.Install(world, AdSettings.From(settings, log), HouseAdCopy.Load(content.Root, log));
        world.Services.Add(CloudStores.FromSettings(settings, dataDir, log, lockstep: !devices.Window));
        if (devices.Screen is not null) world.Services.Add(devices.Screen);
        ScreenSettings.Apply(world);
    }

    private static string? ChosenLanguage(KeyValueStore store) =>
        store.GetString(GameSession.LanguageKey) is "ja" or "en" ? store.GetString(GameSession.LanguageKey) : null;

    private static string DataFolderOf(SessionPlan plan)
    {
        try
        {
            return DataFolder.Resolve(plan.DataDir);
        }
        catch (Exception e) when (IsUnusablePath(e))
        {
            throw new GameSessionException($"The data folder can't be used: {e.Message}", e);
        }
    }

    private static EventLog EventsOf(SessionPlan plan, Log log, Func<long> frame)
    {
        var events = new EventLog(frame);
        try
        {
            if (plan.EventsFile is not null) events.WriteTo(plan.EventsFile);
        }
        catch (Exception e) when (IsUnusablePath(e))
        {
            throw new GameSessionException($"The event log '{plan.EventsFile}' can't be written: {e.Message}", e, GameSessionException.BadInput);
        }
        if (plan.KeepEventsInMemory) events.KeepInMemory();
        events.Attach(log);
        return events;
    }

    private static bool IsUnusablePath(Exception e) => e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;

    /// <summary>Lets go of the data folder alone, after a start that failed: nothing is saved.</summary>
    public void Abandon() => _owner?.Dispose();

    /// <summary>Removes every object (with its removal notices), writes the save file, closes the logs and lets go of the data folder.</summary>
    public void Dispose()
    {
        try
        {
            World.Shutdown();
            Store.Save();
            World.Events.Dispose();
            _logFile?.Dispose();
        }
        finally
        {
            _owner?.Dispose();
        }
    }
}
