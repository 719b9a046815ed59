using Tharvel.Engine.Audio;
using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// Everything a session is started from, in one value: the game, what the command line asks of it,
/// the devices it plays on, and what tests, checks and watched replays set beside them. The command
/// line's plan is made by <see cref="FromCommandLine"/>; one made in code (a test's, a bench's) is a
/// repeatable run, on seed 1 and in English, unless it says otherwise.
/// </summary>
public sealed record SessionPlan(GameDefinition Game)
{
    /// <summary>The scene to start in instead of the game's first (<c>--scene</c>).</summary>
    public string? Scene { get; init; }

    /// <summary>"ja" or "en" (<c>--lang</c>), or null for the player's stored choice or else the system's locale.</summary>
    public string? Language { get; init; } = "en";

    /// <summary>The seed of the first run (<c>--seed</c>; later runs draw theirs from it), or null for a fresh one every run.</summary>
    public int? Seed { get; init; } = 1;

    /// <summary>The data folder (<c>--data-dir</c>), or null for the user's.</summary>
    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames (<c>--frames</c>).</summary>
    public long? Frames { get; init; }

    /// <summary>The game's built-in player presses the buttons (<c>--autoplay</c>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>A file of scripted presses (<c>--input</c>).</summary>
    public string? InputFile { get; init; }

    /// <summary>Where the event log is written (<c>--events</c>).</summary>
    public string? EventsFile { get; init; }

    /// <summary>A replay file (<c>--replay</c>): played headless instead of the game, or in the window watched over it.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The terminal shows every line of the diagnostic log (<c>--verbose</c>).</summary>
    public bool Verbose { get; init; }

    public SessionDevices Devices { get; init; } = SessionDevices.Headless;

    /// <summary>Scenes built in code (a test's, or the game's own for a replay watched over it); they stand in for content scenes of the same name.</summary>
    public ISceneSource? ExtraScenes { get; init; }

    /// <summary>The event log's lines are kept in memory too, for a test to read.</summary>
    public bool KeepEventsInMemory { get; init; }

    /// <summary>The content folder, or null to find it beside the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// A replay the session plays instead of the game: it starts where the recorded run started, with
    /// its seed and language, reads the save file without ever writing it, records nothing, and takes
    /// no input but the replay's.
    /// </summary>
    public Replay? Playback { get; init; }

    /// <summary>The diagnostic log's lines go to no terminal.</summary>
    public bool Quiet { get; init; }

    /// <summary>The plan of the command line <paramref name="options"/>, headless until the window gives its devices.</summary>
    public static SessionPlan FromCommandLine(HostOptions options, GameDefinition game) => new(game)
    {
        Scene = options.Scene,
        Language = options.Language,
        Seed = options.Seed,
        DataDir = options.DataDir,
        Frames = options.Frames,
        Autoplay = options.Autoplay,
        InputFile = options.InputFile,
        EventsFile = options.EventsFile,
        ReplayFile = options.ReplayFile,
        Verbose = options.Verbose,
    };

    /// <summary>A quiet session that plays <paramref name="replay"/> from the data folder <paramref name="dataDir"/>: a check, or a replay watched over the game.</summary>
    public static SessionPlan Replaying(GameDefinition game, Replay replay, string dataDir) =>
        new(game) { Playback = replay, DataDir = dataDir, Quiet = true };
}

/// <summary>The devices of a run; all null for a headless run. <paramref name="Screen"/> is the window's full-screen switch.</summary>
public sealed record SessionDevices(IInputDevice? Input, IAudioDevice? Audio, ITextMeasurer? TextMeasurer, bool Window, IScreenMode? Screen = null)
{
    public static SessionDevices Headless { get; } = new(null, null, null, Window: false);
}
