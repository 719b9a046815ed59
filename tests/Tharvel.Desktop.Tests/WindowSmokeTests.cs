/*
 * Launches the built game with command-line options and judges it from outside: by its exit code,
 * its printed text, and the screenshot, log and event files it leaves behind. The tests that need
 * a window skip themselves when DISPLAY is not set, while the headless ones run anywhere. Paths
 * made by TempPath lie in one temporary folder, which Dispose deletes. The exit code is asserted
 * before such files are read, so a failed launch reports the run itself instead of a missing file.
 * EventLines turns an event file into JSON elements, and ErrorLines narrows those to logged
 * errors.
 */
using System.Text.Json;
using StbImageSharp;
using Tharvel.Engine.Replays;
using Tharvel.Engine.Storage;

namespace Tharvel.Desktop.Tests;

/// <summary>The built game, run as a player would: in its window (under a virtual display on CI) and headless.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the cases of a theory don't
    /// see each other's saves, logs or screenshots.
    /// </summary>
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-desktop-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableFact]
    public void The_window_draws_the_sandbox_and_saves_what_it_shows()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var screenshot = TempPath("frame.png");
        var events = TempPath("events.jsonl");

        var run = GameProcess.Run("--scene", "Sandbox", "--frames", "120", "--screenshot", screenshot, "--events", events, "--data-dir", TempPath("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(screenshot), $"No screenshot.\n{run}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        // No save was written to the data folder, so this is the size the window takes without
        // one.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A frame that was only cleared would hold a single colour; asking for eight also rules
        // out a nearly empty one.
        Assert.True(DistinctColours(image.Data) >= 8, "The screenshot is (nearly) blank.");
        Assert.Empty(ErrorLines(events));
    }

    [SkippableTheory]
    [InlineData(0, 800, 450)]
    [InlineData(1, 1280, 720)] // the virtual display's size
    public void The_window_opens_as_the_player_left_it_full_screen_or_at_its_size(int fullScreen, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var data = Directory.CreateDirectory(TempPath("data")).FullName;
        // The save has to be in place before the launch. Both cases store 800x450, so in the
        // full-screen case a 1280x720 picture shows that the stored size gave way to the
        // display's.
        File.WriteAllText(DataFolder.SaveFile(data), $$"""{ "fullScreen": {{fullScreen}}, "windowWidth": 800, "windowHeight": 450 }""");
        var screenshot = TempPath("frame.png");

        var run = GameProcess.Run("--scene", "Sandbox", "--frames", "30", "--screenshot", screenshot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [SkippableTheory]
    [InlineData("en", "there is no display to open the window on")]
    [InlineData("ja", "ウィンドウを開くディスプレイがありません")]
    public void Without_a_display_the_window_is_refused_at_once_saying_why(string language, string said)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only a Linux desktop tells of its display in DISPLAY or WAYLAND_DISPLAY.");
        var noDisplay = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" };

        var run = GameProcess.Start(noDisplay, "--lang", language, "--frames", "600", "--data-dir", TempPath("data")).Finish();

        Assert.True(run.ExitCode == 1, run.ToString());
        // The 9 is the length of "tharvel: ", so the English line is cut to 41 + 9 = 50 characters
        // and whatever follows is ignored. Comparing whole collections also requires exactly one
        // non-empty error line.
        Assert.Equal([$"tharvel: {said}"], Lines(run.Errors).Select(l => l[..(said.Length + 9)]));
        // TempPath only builds the path and the test never creates this folder, so finding it
        // would mean the program had begun setting up.
        Assert.False(Directory.Exists(TempPath("data")), "nothing was started");
    }

    [Fact]
    public void Headless_runs_the_sandbox_to_the_frame_limit()
    {
        var events = TempPath("events.jsonl");

        var run = GameProcess.Run("--headless", "--frames", "600", "--events", events, "--scene", "Sandbox", "--data-dir", TempPath("data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(EventLines(events), e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "Sandbox");
        Assert.Empty(ErrorLines(events));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_and_errors_only_unless_verbose_while_the_log_file_keeps_every_line(bool verbose)
    {
        var data = TempPath("data");
        string[] args = ["--headless", "--frames", "2400", "--scene", "Title", "--data-dir", data];

        var run = GameProcess.Run(verbose ? [.. args, "--verbose"] : args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Errors);
        var printed = Lines(run.Output);
        var logged = File.ReadAllLines(Path.Combine(data, "tharvel.log"));
        // The title's video writes its phase every frame: the log file has them all, the quiet terminal none.
        Assert.True(logged.Count(line => line is "0" or "1") >= 2300, $"{logged.Length} lines in the log file");
        // ReadAllLines keeps blank lines while Lines drops them, so this equality holds only if
        // the log has none.
        if (verbose) Assert.Equal(logged, printed);
        else Assert.Empty(printed);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, 2, "--screenshot")]
    [InlineData(new[] { "--frames", "0" }, 2, "Options:")]
    [InlineData(new[] { "--no-such-option" }, 2, "--no-such-option")]
    [InlineData(new[] { "--headless", "--scene", "NoSuch" }, 2, "there is no scene 'NoSuch'. The scenes are: ")]
    [InlineData(new[] { "--headless", "--events", "/nonexistent/events.jsonl" }, 2, "there is no folder /nonexistent")]
    [InlineData(new[] { "--headless", "--events", "/" }, 2, "it is a folder, not a file")]
    [InlineData(new[] { "--headless", "--input", "/nonexistent/moves.txt" }, 2, "moves.txt")]
    [InlineData(new[] { "--help" }, 0, "Usage: tharvel [options]")]
    [InlineData(new[] { "-h" }, 0, "Exit codes:")]
    public void The_command_line_is_checked_before_anything_starts(string[] args, int exitCode, string said)
    {
        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Help is a success and is looked for on standard output; refusals exit with 2 and are
        // looked for on standard error.
        Assert.Contains(said, exitCode == 0 ? run.Output : run.Errors);
    }

    [Fact]
    public void Version_names_the_build_of_the_content_it_ships()
    {
        // Climbs five levels from the executable's folder to reach the repository's content, so it
        // depends on how deep the build output lies.
        var repositoryContent = Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, "..", "..", "..", "..", "..", "content");

        var run = GameProcess.Run("--version");

        // The copy beside the program leaves the package sources out and hashes the same as the repository's.
        var build = Tharvel.Game.TharvelGame.Definition.BuildOf(repositoryContent);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"Tharvel {BuildInfo.Version} (build {build.Id})", run.Output.Trim());
    }

    private string TempPath(string name) => Path.Combine(_temp.FullName, name);

    private static int DistinctColours(byte[] rgb)
    {
        var colours = new HashSet<int>();
        // Packs each pixel into one integer, so (255, 128, 0) becomes 0xFF8000. The bound i + 2
        // stops before an incomplete last triple.
        for (var i = 0; i + 2 < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return colours.Count;
    }

    /// <summary>
    /// The documents are left undisposed because their elements read from them: disposing one here
    /// would make its returned element throw when used.
    /// </summary>
    private static List<JsonElement> EventLines(string file) =>
        [.. File.ReadLines(file).Where(line => line.Length > 0).Select(line => JsonDocument.Parse(line).RootElement)];

    /// <summary>
    /// The event name is tested first because GetProperty throws on a missing property, and only
    /// log entries are asked for a level. An error with a null text still counts, as an empty
    /// string.
    /// </summary>
    private static List<string> ErrorLines(string file) =>
        [.. EventLines(file)
            .Where(e => e.GetProperty("event").GetString() == "log" && e.GetProperty("level").GetString() == "error")
            .Select(e => e.GetProperty("text").GetString() ?? "")];
}
