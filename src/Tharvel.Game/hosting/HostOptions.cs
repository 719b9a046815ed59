/*
 * Turns the command line into an immutable HostOptions record, or throws a HostOptionsException
 * whose message names the option at fault. One table of options decides which names are known,
 * what placeholder an error shows and what the help prints. Parse walks the arguments once,
 * copying the record for each option it accepts, and checks which options exclude each other only
 * after the last one. It touches no file and starts nothing: help, version and the named files are
 * left to the caller.
 */
using System.Text;

namespace Tharvel.Game.Hosting;

/// <summary>A command line that cannot be used; the message names the option and the reason.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>The options of the game's command line.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// A null Value marks a flag in the help, but the switch in Parse decides whether a value is
    /// taken, so a row and its arm must agree. Static initializers run in textual order, so this
    /// table and ExitCodes must stay above Usage, which reads both while it is built.
    /// </summary>
    private static readonly (string Name, string? Value, string Meaning)[] Options =
    [
        ("--scene", "NAME", "start in this scene instead of the boot scene"),
        ("--lang", "ja|en", "the system language"),
        ("--seed", "N", "seed of the game's random source"),
        ("--data-dir", "DIR", "where the save file and other data live (default: the user's data folder)"),
        ("--headless", null, "no window, no audio device: the same frame loop, nothing drawn"),
        ("--frames", "N", "quit after N frames"),
        ("--autoplay", null, "a built-in player plays: presses the on-screen buttons a person would"),
        ("--input", "FILE", "scripted input: lines 'FRAME button NAME', 'FRAME key KEY' (or 'Alt+Enter'), 'FRAME pad BUTTON', 'FRAME text NAME TEXT' or 'FRAME focus lost'"),
        ("--screenshot", "FILE", "save a PNG of the last frame drawn before quitting (window only)"),
        ("--events", "FILE", "write the event log (JSON Lines)"),
        ("--verbose", null, "also print the diagnostic log's ordinary lines on the terminal (it always shows warnings and errors)"),
        ("--replay", "FILE", "play a recorded run (window or headless)"),
        ("--verify", "FILE", "re-run a recorded run headless and print one JSON verdict"),
        ("--version", null, "print the version and build id"),
        ("--help", null, "show this help (also -h)"),
    ];

    /// <summary>
    /// Feeds the help text only: changing a number here doesn't change what a run returns.
    /// ReplayVerifier.Diverged, for one, holds its own 4.
    /// </summary>
    private static readonly (int Code, string Meaning)[] ExitCodes =
    [
        (0, "a normal end"),
        (1, "the game could not start or go on (no display, another copy on the same data folder, a broken scene), or an unexpected failure"),
        (2, "a bad command line, or a file it names that can't be used"),
        (3, "game code raised errors (each is in the log)"),
        (4, "--verify found that the replay diverged from its run"),
        (130, "stopped by Ctrl+C while stuck waiting (143: by SIGTERM)"),
    ];

    /// <summary>
    /// Any non-empty name is accepted here; whether such a scene exists is not checked by Parse.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>"ja", "en", or null to follow the system's locale.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// Null when not given, which keeps "--seed 0" distinct from no seed at all.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames (always positive when set).</summary>
    public long? Frames { get; init; }

    /// <summary>The built-in player presses the buttons.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A file of scripted presses.</summary>
    public string? InputFile { get; init; }

    public string? ScreenshotFile { get; init; }
    public string? EventsFile { get; init; }

    /// <summary>A replay to play instead of the game.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>A replay to judge, headless, instead of playing anything.</summary>
    public string? VerifyFile { get; init; }
    /// <summary>
    /// Parse still reads the remaining arguments after --help, so a bad one beside it throws all
    /// the same.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The terminal shows every line of the diagnostic log, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print the version and build id instead of playing.</summary>
    public bool Version { get; init; }

    /// <summary>The help text: one line per option.</summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>Parses <paramref name="args"/>; options take their value as the next argument or after '='.</summary>
    /// <exception cref="HostOptionsException">An option is unknown, repeated, or lacks a valid value.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        // Holds names after -h became --help and after any "=value" was cut off, so "-h --help"
        // and "--seed=1 --seed 2" both count as repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = SplitInlineValue(args[i]);
            if (name == "-h") name = "--help";

            // A stray word gets its own message: in "--frames 10 20" the 20 is an unexpected
            // argument, not an unknown option.
            if (!Array.Exists(Options, option => option.Name == name))
                throw new HostOptionsException(name.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{name}'");
            if (!seen.Add(name)) throw new HostOptionsException($"{name} is given more than once");

            // Unknown names were refused above, so the last arm can only be --help. A table row
            // added without an arm of its own would land there and set Help.
            options = name switch
            {
                "--scene" => options with { Scene = TakeValue() },
                "--lang" => options with { Language = ParseLanguage(TakeValue()) },
                "--seed" => options with { Seed = ParseSeed(TakeValue()) },
                "--data-dir" => options with { DataDir = TakeValue() },
                "--headless" => options with { Headless = TakeFlag() },
                "--frames" => options with { Frames = ParseFrames(TakeValue()) },
                "--autoplay" => options with { Autoplay = TakeFlag() },
                "--input" => options with { InputFile = TakeValue() },
                "--screenshot" => options with { ScreenshotFile = TakeValue() },
                "--events" => options with { EventsFile = TakeValue() },
                "--verbose" => options with { Verbose = TakeFlag() },
                "--replay" => options with { ReplayFile = TakeValue() },
                "--verify" => options with { VerifyFile = TakeValue() },
                "--version" => options with { Version = TakeFlag() },
                _ => options with { Help = TakeFlag() },
            };

            string TakeValue()
            {
                // An inline value wins even when empty: "--scene=" is refused below and doesn't
                // take the next argument. A separate value may not begin with "--", so "--scene
                // --headless" fails instead of naming a scene "--headless", while "--seed -5"
                // works. Advancing i keeps the loop from reading the value as an option.
                var value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                return string.IsNullOrEmpty(value) ? throw new HostOptionsException($"{name} needs a value ({ValueName(name)})") : value;
            }

            // "--headless=" is refused too, since its inline value is empty but not null.
            bool TakeFlag() => inlineValue is null ? true : throw new HostOptionsException($"{name} takes no value");
        }
        // A replay brings its own start, seed and presses.
        if (options.ReplayFile is not null || options.VerifyFile is not null)
        {
            var replay = options.VerifyFile is null ? "--replay" : "--verify";
            if (options.ReplayFile is not null && options.VerifyFile is not null) throw new HostOptionsException("--replay and --verify can't be used together");
            // Tests for null rather than zero, so "--seed 0" is refused as well. Options that
            // don't alter the recorded run, such as --frames or --data-dir, stay allowed.
            if (options.Scene is not null || options.Seed is not null || options.Autoplay || options.InputFile is not null || options.Language is not null)
                throw new HostOptionsException($"{replay} plays the recorded run as it was, so it can't be used with --scene, --seed, --lang, --autoplay or --input");
        }
        return options;
    }

    // "--frames=10" is read as "--frames 10".
    private static (string Name, string? InlineValue) SplitInlineValue(string argument)
    {
        // Only the first '=' splits: "--data-dir=a=b" gives the value "a=b". With no name before
        // it, as in "--=x", the argument stays whole and is then refused as unknown.
        var equals = argument.IndexOf('=');
        return argument.StartsWith("--", StringComparison.Ordinal) && equals > 2
            ? (argument[..equals], argument[(equals + 1)..])
            : (argument, null);
    }

    private static string ParseLanguage(string value) => value.ToLowerInvariant() switch
    {
        "ja" => "ja",
        "en" => "en",
        _ => throw new HostOptionsException($"--lang must be ja or en, not '{value}'"),
    };

    /// <summary>
    /// Only an optional sign and digits pass: " 5", "1,000" and 2147483648, one above the maximum,
    /// are all refused.
    /// </summary>
    private static int ParseSeed(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new HostOptionsException(string.Create(CultureInfo.InvariantCulture, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'"));

    private static long ParseFrames(string value) =>
        long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new HostOptionsException($"--frames needs a positive whole number, not '{value}'");

    /// <summary>
    /// The name is in the table by the time TakeValue asks, and the arms that call it have rows
    /// with a Value, so the result isn't null. For --lang the error reads "(ja|en)".
    /// </summary>
    private static string ValueName(string name) => Array.Find(Options, option => option.Name == name).Value!;

    private static string BuildUsage()
    {
        var usage = new StringBuilder("Usage: tharvel [options]\n\nOptions:\n");
        // The left column is padded to 20 characters so the meanings line up; "--screenshot FILE",
        // the longest, takes 17. A longer entry would not be cut but would push its meaning right.
        foreach (var (name, value, meaning) in Options)
            usage.Append(CultureInfo.InvariantCulture, $"  {(value is null ? name : $"{name} {value}"),-20} {meaning}\n");
        usage.Append("\nExit codes:\n");
        foreach (var (code, meaning) in ExitCodes)
            usage.Append(CultureInfo.InvariantCulture, $"  {code,-20} {meaning}\n");
        return usage.ToString();
    }
}
