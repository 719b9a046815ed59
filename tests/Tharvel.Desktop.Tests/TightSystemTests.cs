using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// A full disk, a broken terminal, a save file written by a person or a tool, or a second copy
/// through another path to the folder: the built game plays each to its end with the exit code it
/// documents, the files of before stay whole (the best score, the log of the run before, what the
/// full disk held), and the player or the log is told. The disks are real: a small tmpfs mounted
/// for the case (root on Linux); the other view of the folder is a bindfs mount. Its window plays
/// through the pause menu, so it must keep the focus: the table runs alone.
/// </summary>
[Collection(WindowsAlone.Collection)]
public sealed class TightSystemTests : IDisposable
{
    private const int OldBest = 77777;
    private const string OldLog = "the log of the run before\n";
    private const string OlderLog = "the log of the run before that\n";
    private static readonly string DefaultSave = $$"""{"Init": 1, "language": "en", "highScore": {{OldBest}}}""";

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-tight-");
    private readonly List<IDisposable> _mounts = [];

    public void Dispose()
    {
        for (var i = _mounts.Count - 1; i >= 0; i--) _mounts[i].Dispose();
        _temp.Delete(recursive: true);
    }

    private string Data => Path.Combine(_temp.FullName, "data");

    private string TempPath(string name) => Path.Combine(_temp.FullName, name);

    private string DataPath(string name) => Path.Combine(Data, name);

    [Flags]
    private enum Needs
    {
        Nothing = 0,
        Disk = 1,
        Window = 2,
        OtherView = 4,
    }

    /// <summary>
    /// One case: what it sets up (after the save file and the logs of before are in place), how the game
    /// is run, a text it must tell (on the terminal or in its log), its exit code, the files that must come
    /// out as they went in, and what else it must show.
    /// </summary>
    private sealed record Case(
        Func<TightSystemTests, GameRun> Play,
        string Told,
        Needs Needs = Needs.Nothing,
        Action<TightSystemTests>? Arrange = null,
        int ExitCode = 0,
        string[]? Whole = null,
        string? Save = null,
        Action<TightSystemTests, GameRun>? Then = null);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["the disk is full at the start"] = new(
            t => t.PlayStage(),
            Told: "the disk is full",
            Needs.Disk,
            Arrange: t => t.FullDisk(t.Data),
            Whole: ["save.json", "tharvel.log", "tharvel.log.1"],
            Then: (_, run) => Assert.DoesNotContain("Another copy", run.Errors)),
        ["the disk fills during play, in the window, in English"] = new(
            t => t.PlayInWindowAndFill("en"),
            Told: "the disk is full",
            Needs.Disk | Needs.Window,
            Arrange: t => t.Mount(t.Data),
            Whole: ["save.json"],
            Then: (t, _) => t.AssertBannerShown("en")),
        ["the disk fills during play, in the window, in Japanese"] = new(
            t => t.PlayInWindowAndFill("ja"),
            Told: "the disk is full",
            Needs.Disk | Needs.Window,
            Arrange: t => t.Mount(t.Data),
            Whole: ["save.json"],
            Save: $$"""{"Init": 1, "language": "ja", "highScore": {{OldBest}}}""",
            Then: (t, _) => t.AssertBannerShown("ja")),
        ["the disk is full when the run's replay is written"] = new(
            t => t.PlayStage(),
            Told: "Stage01-last.replay: the disk is full",
            Needs.Disk,
            Arrange: t => t.FullDisk(t.DataPath("replays"), "Stage01-last.replay", "Stage01-best.replay"),
            Whole: ["replays/Stage01-last.replay", "replays/Stage01-best.replay"],
            Then: (t, _) =>
            {
                // Once there is room again, the next run is kept.
                t._mounts.OfType<SmallDisk>().Single().Free();
                t.PlayStage();
                Assert.StartsWith("THARVRP", File.ReadAllText(t.DataPath("replays/Stage01-last.replay")), StringComparison.Ordinal);
            }),
        ["the disk is full while the bonus stage's packages download"] = new(
            t => t.OpenTheBonusStage(),
            Told: "couldn't be kept in the cache",
            Needs.Disk,
            Arrange: t => t.FullDisk(t.DataPath("packages")),
            Then: (t, _) =>
            {
                Assert.Contains("the package 'bonusmusic' it depends on did not load", File.ReadAllText(t.DataPath("tharvel.log")));
                Assert.Equal(["Title"], t.Scenes()); // the title stays
            }),
        ["the disk is full when the board keeps an Endless run"] = new(
            t => GameProcess.Run("--headless", "--autoplay", "--seed", "1", "--frames", "60000", "--data-dir", t.Data, "--events", t.Events),
            Told: "ranking.db' could not be written: the disk is full",
            Needs.Disk,
            Arrange: t => t.FullDisk(t.Data),
            Whole: ["save.json", "tharvel.log", "tharvel.log.1"]),
        ["standard error is closed"] = new(t => t.PlayStage("exec \"$0\" \"$@\" 2>&-"), Told: "ads.loadSeconds"),
        ["standard error is full"] = new(t => t.PlayStage("exec \"$0\" \"$@\" 2>/dev/full"), Told: "ads.loadSeconds"),
        ["standard output is closed, with --verbose"] = new(t => t.PlayStage("exec \"$0\" \"$@\" >&-", verbose: true), Told: "ads.loadSeconds"),
        ["standard output is full, with --verbose"] = new(t => t.PlayStage("exec \"$0\" \"$@\" >/dev/full", verbose: true), Told: "ads.loadSeconds"),
        ["the address space is limited to 1 GB"] = new(t => t.PlayStage("ulimit -v 1048576 && exec \"$0\" \"$@\""), Told: "ads.loadSeconds"),
        ["the save file has its best score twice, the higher first"] = new(
            t => t.PlayStage(),
            Told: "'highScore' is written more than once",
            Save: $$"""{"Init": 1, "language": "en", "highScore": {{OldBest}}, "highScore": 5}"""),
        ["the save file nests a value 200 levels deep"] = new(
            t => t.PlayStage(),
            Told: "",
            Save: $$"""{"Init": 1, "language": "en", "highScore": {{OldBest}}, "theirs": {{Nested(200)}}}""",
            Then: (t, _) =>
            {
                Assert.Empty(Directory.GetFiles(t.Data, "save.json.corrupt-*"));
                Assert.Contains(Nested(200), File.ReadAllText(t.DataPath("save.json")).Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
            }),
        ["the save file nests past what is read, 300 levels"] = new(
            t => t.PlayStage(),
            Told: "is carried over",
            Save: $$"""{"Init": 1, "language": "en", "highScore": {{OldBest}}, "theirs": {{Nested(300)}}}""",
            Then: (t, _) => Assert.Single(Directory.GetFiles(t.Data, "save.json.corrupt-*"))),
        ["a second copy starts through another path to the folder"] = new(
            t => t.StartSecondCopyThroughAnotherView(),
            Told: "seen through another path to the folder",
            Needs.OtherView,
            ExitCode: 1,
            Whole: ["save.json"]),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void The_run_goes_on_to_its_end_keeping_the_files_of_before_and_says_what_went_wrong(string name)
    {
        var c = Cases[name];
        Skip.If(OperatingSystem.IsWindows(), "POSIX streams and mounts");
        if (c.Needs.HasFlag(Needs.Disk) || c.Needs.HasFlag(Needs.OtherView)) Skip.If(SmallDisk.Unavailable is not null, SmallDisk.Unavailable);
        Skip.If(c.Needs.HasFlag(Needs.Window) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        Skip.If(c.Needs.HasFlag(Needs.OtherView) && SmallDisk.Run("bindfs", "--version").ExitCode != 0, "bindfs is not installed");

        Directory.CreateDirectory(Data);
        c.Arrange?.Invoke(this);
        if (!File.Exists(DataPath("save.json"))) PutOldFiles(c.Save ?? DefaultSave);
        var before = (c.Whole ?? []).ToDictionary(f => f, f => File.ReadAllBytes(DataPath(f)));

        var run = c.Play(this);

        Assert.True(run.ExitCode == c.ExitCode, $"{name}: {run}");
        var logFile = DataPath("tharvel.log");
        var told = run.Errors + run.Output + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
        Assert.True(told.Contains(c.Told, StringComparison.Ordinal), $"'{c.Told}' is told nowhere: {run}\n--- log\n{told}");
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(DataPath(file))), $"{file} changed");
        // The log of the run before is never lost: still in place, or moved to ".1".
        Assert.True(File.ReadAllText(logFile) == OldLog || File.ReadAllText(logFile + ".1") == OldLog, "the log of the run before is lost");
        var saved = JsonDocument.Parse(File.ReadAllBytes(DataPath("save.json")), new JsonDocumentOptions { MaxDepth = 512 });
        Assert.Equal(OldBest, saved.RootElement.GetProperty("highScore").GetInt32());
        c.Then?.Invoke(this, run);
    }

    /// <summary>The save file, the logs of two runs before, and a setting out of its range, which every start warns of.</summary>
    private void PutOldFiles(string save)
    {
        File.WriteAllText(DataPath("save.json"), save);
        File.WriteAllText(DataPath("tharvel.log"), OldLog);
        File.WriteAllText(DataPath("tharvel.log.1"), OlderLog);
        File.WriteAllText(DataPath("settings.json"), """{ "ads": { "loadSeconds": 999 } }""");
    }

    private void Mount(string folder) => _mounts.Add(SmallDisk.Mount(folder));

    /// <summary>A small disk on <paramref name="folder"/> holding <paramref name="oldFiles"/> (and, on the data folder, the save and logs), full before the game starts.</summary>
    private void FullDisk(string folder, params string[] oldFiles)
    {
        Mount(folder);
        if (folder == Data) PutOldFiles(DefaultSave);
        foreach (var file in oldFiles) File.WriteAllText(Path.Combine(folder, file), "what the disk held before");
        _mounts.OfType<SmallDisk>().Last().Fill();
    }

    private string Events => TempPath("events.jsonl");

    private GameRun PlayStage(string? shell = null, bool verbose = false)
    {
        string[] args = ["--headless", "--scene", "Stage01", "--autoplay", "--seed", "3", "--frames", "12000", "--data-dir", Data, "--events", Events];
        using var game = GameProcess.StartInShell(new Dictionary<string, string>(), shell, verbose ? [.. args, "--verbose"] : args);
        var run = game.Finish();
        Assert.Contains(Scenes(), scene => scene is "GameClear" or "GameOver"); // played to the run's end
        return run;
    }

    private GameRun OpenTheBonusStage()
    {
        var moves = TempPath("moves.txt");
        File.WriteAllText(moves, "5 button SkipButton\n200 button BonusButton\n");
        return GameProcess.Run("--headless", "--scene", "Title", "--input", moves, "--frames", "900", "--data-dir", Data, "--events", Events);
    }

    /// <summary>
    /// Plays in the window at 60 frames a second; once the stage is up the disk fills, then the pause
    /// menu changes a volume and saves, in the second, third and fourth seconds (a busy machine may be
    /// slow to show the stage). The screenshot at five seconds falls within the banner's six, whichever
    /// write (a line of the log, a save) is the first to fail.
    /// </summary>
    private GameRun PlayInWindowAndFill(string language)
    {
        var moves = TempPath("moves.txt");
        File.WriteAllText(moves, string.Concat(Enumerable.Range(2, 3).Select(second => $"{second * 60} key Escape\n{second * 60 + 1} key Down\n{second * 60 + 2} key Left\n{second * 60 + 3} key Escape\n")));
        using var game = GameProcess.Start("--scene", "Stage01", "--frames", "300", "--input", moves, "--screenshot", Screenshot(language), "--data-dir", Data, "--events", Events);
        WaitFor(game, "\"name\":\"Stage01\"");
        _mounts.OfType<SmallDisk>().Single().Fill();
        return game.Finish();
    }

    private string Screenshot(string language) => TempPath($"disk-full-{language}.png");

    private void AssertBannerShown(string language)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Screenshot(language)), ColorComponents.RedGreenBlue);
        // The banner's deep red lies across the bottom middle of the picture.
        var (x0, x1, y) = (image.Width * 35 / 100, image.Width * 65 / 100, image.Height - image.Height * 56 / 720);
        var red = 0;
        for (var x = x0; x < x1; x++)
        {
            var i = (y * image.Width + x) * 3;
            if (image.Data[i] > 60 && image.Data[i] > 2 * image.Data[i + 1] && image.Data[i] > 2 * image.Data[i + 2]) red++;
        }
        Assert.True(red > (x1 - x0) / 2, $"no banner in the {language} screenshot ({red} of {x1 - x0} pixels red)");
    }

    private GameRun StartSecondCopyThroughAnotherView()
    {
        PutOldFiles(DefaultSave);
        using var owner = GameProcess.Start("--headless", "--scene", "Sandbox", "--frames", "1000000000", "--data-dir", Data, "--events", Events);
        WaitFor(owner, "\"scene\"");
        var view = TempPath("view");
        Directory.CreateDirectory(view);
        var (exitCode, output) = SmallDisk.Run("bindfs", Data, view);
        Skip.If(exitCode != 0, $"bindfs can't mount here: {output}");
        _mounts.Add(new Unmount(view));

        var second = GameProcess.Run("--headless", "--scene", "Sandbox", "--frames", "10", "--data-dir", view);

        owner.Signal("TERM");
        Assert.True(owner.Finish().ExitCode == 0);
        return second;
    }

    private sealed class Unmount(string folder) : IDisposable
    {
        public void Dispose() => SmallDisk.Run("fusermount", "-u", folder);
    }

    private void WaitFor(RunningGame game, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!FileOrNothing(Events).Contains(text, StringComparison.Ordinal))
        {
            if (game.HasExited) Assert.Fail($"the game ended early: {game.Finish()}");
            Assert.True(DateTime.UtcNow < deadline, $"the game never logged {text}");
            Thread.Sleep(20);
        }
    }

    private List<string> Scenes() =>
        [.. File.ReadAllLines(Events).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()!)];

    private static string FileOrNothing(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static string Nested(int depth)
    {
        var text = new StringBuilder();
        for (var i = 0; i < depth - 1; i++) text.Append("{\"a\":");
        text.Append('1');
        for (var i = 0; i < depth - 1; i++) text.Append('}');
        return text.ToString();
    }
}
