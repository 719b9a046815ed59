/*
 * Checks the command line in two stages: text to HostOptions, then HostOptions to a SessionPlan.
 * Split turns a line of text into the arguments a shell would pass, Parse either returns options
 * or throws with a message for the user, and FromCommandLine carries the options on. Expected
 * options are compared by value, so an option set by mistake fails a case as surely as one left
 * out.
 */
namespace Tharvel.Game.Tests.Hosting;

public sealed class HostOptionsTests
{
    /// <summary>
    /// Pairs each line with the whole result. The cases cover both ways of giving a value (a space
    /// or an equals sign), a language lowered from EN to en, the largest int as a seed, and a frame
    /// count beyond the range of an int.
    /// </summary>
    public static TheoryData<string, HostOptions> GoodCommandLines => new()
    {
        { "", new HostOptions() },
        {
            "--scene Stage01 --lang ja --seed -7 --data-dir /tmp/d --headless --frames 600 --screenshot s.png --events e.jsonl",
            new HostOptions
            {
                Scene = "Stage01", Language = "ja", Seed = -7, DataDir = "/tmp/d", Headless = true,
                Frames = 600, ScreenshotFile = "s.png", EventsFile = "e.jsonl",
            }
        },
        { "--lang=EN --frames=1 --seed=2147483647", new HostOptions { Language = "en", Frames = 1, Seed = int.MaxValue } },
        { "--frames 10000000000", new HostOptions { Frames = 10_000_000_000 } },
        { "--headless --screenshot shot.png", new HostOptions { Headless = true, ScreenshotFile = "shot.png" } },
        { "--autoplay --input moves.txt", new HostOptions { Autoplay = true, InputFile = "moves.txt" } },
        { "--help", new HostOptions { Help = true } },
        { "--version", new HostOptions { Version = true } },
        { "-h --scene Title", new HostOptions { Help = true, Scene = "Title" } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_parse(string commandLine, HostOptions expected) =>
        Assert.Equal(expected, HostOptions.Parse(Split(commandLine)));

    /// <summary>
    /// Each message is a fragment that the error must contain. The seed 2147483648 is one more than
    /// an int holds, and "--scene --headless" shows that an option's name is not taken as the value
    /// of the one before it.
    /// </summary>
    [Theory]
    [InlineData("--autoplay=yes", "--autoplay takes no value")]
    [InlineData("--input", "--input needs a value")]
    [InlineData("--replay a.replay --seed 3", "--replay plays the recorded run as it was")]
    [InlineData("--verify a.replay --replay b.replay", "can't be used together")]
    [InlineData("Stage01", "unexpected argument 'Stage01'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--events=", "--events needs a value")]
    [InlineData("--seed abc", "--seed needs a whole number")]
    [InlineData("--seed 2147483648", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--lang fr", "--lang must be ja or en, not 'fr'")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("--frames -3", "--frames needs a positive whole number")]
    [InlineData("--frames many", "--frames needs a positive whole number")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    public void Bad_command_lines_are_refused_with_the_option_and_the_reason(string commandLine, string message)
    {
        var error = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(Split(commandLine)));
        Assert.Contains(message, error.Message);
    }

    // What the command line leaves out stays out of the plan: no seed and no language, unlike a plan made in code.
    [Theory]
    [InlineData("")]
    [InlineData("--scene Title --lang ja --seed 7 --data-dir d --frames 9 --autoplay --input i.txt --events e.jsonl --verbose")]
    [InlineData("--replay r.replay --headless --data-dir d")]
    public void Every_option_of_a_session_reaches_its_plan_as_the_command_line_gives_it(string commandLine)
    {
        var options = HostOptions.Parse(Split(commandLine));
        var plan = SessionPlan.FromCommandLine(options, TharvelGame.Definition);

        // Pairs properties by name through reflection, so an option added to both types joins the
        // comparison without a change to the loop.
        var shared = typeof(HostOptions).GetProperties().Where(o => typeof(SessionPlan).GetProperty(o.Name) is not null).ToList();
        // Pins the names and their order, since a property renamed on one side would otherwise
        // drop out of the pairing unnoticed. Help, Version, Headless and ScreenshotFile are
        // options with no property of that name in the plan.
        Assert.Equal(["Scene", "Language", "Seed", "DataDir", "Frames", "Autoplay", "InputFile", "EventsFile", "ReplayFile", "Verbose"], shared.Select(o => o.Name));
        // Compares boxed values, nulls included, so an option the line leaves out must be null in
        // the plan too if it is null in the options.
        foreach (var option in shared)
            Assert.True(Equals(option.GetValue(options), typeof(SessionPlan).GetProperty(option.Name)!.GetValue(plan)), option.Name);
    }

    /// <summary>
    /// Breaks at spaces only, without quoting, so no value in these cases may contain a space. An
    /// empty line gives no arguments at all.
    /// </summary>
    private static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
