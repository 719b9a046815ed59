/*
 * Starts real game processes on one temporary data folder and checks who may use it. Each test
 * first has StartOwner bring up a long-running headless copy, then runs a second copy with
 * GameProcess.Run and judges it by exit code, error text, save file or screenshot. xUnit builds a
 * new instance for each test, so no two tests share a folder.
 */
using System.Text.Json;
using StbImageSharp;

namespace Tharvel.Desktop.Tests;

/// <summary>One running game owns a data folder: a second copy on it says why it stops, in the terminal and in its window.</summary>
public sealed class DataFolderOwnerTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-owner-");

    public DataFolderOwnerTests()
    {
        Directory.CreateDirectory(Data);
        // StoredBestScore must still read this 2395 after the runs, so the number here and in the
        // assertions has to change together.
        File.WriteAllText(Path.Combine(Data, "save.json"), """{"Init": 1, "language": "en", "highScore": 2395}""");
    }

    public void Dispose() => _temp.Delete(recursive: true);

    private string Data => Path.Combine(_temp.FullName, "data");

    private string TempPath(string name) => Path.Combine(_temp.FullName, name);

    /// <summary>A headless game on the data folder that plays until it is stopped, once its first scene is up.</summary>
    private RunningGame StartOwner()
    {
        var events = TempPath("owner-events.jsonl");
        // The huge frame count keeps this copy from finishing by itself while the test runs.
        var owner = GameProcess.Start("--headless", "--scene", "Sandbox", "--data-dir", Data, "--events", events, "--frames", "1000000000");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The scene event in the log shows that the copy is up; starting the second one sooner
        // would leave open which of them gets the folder.
        while (!(File.Exists(events) && File.ReadAllText(events).Contains("\"scene\"", StringComparison.Ordinal)))
        {
            // An early exit fails at once with the process's result, not after the 30-second
            // deadline.
            if (owner.HasExited) Assert.Fail($"the first copy ended early: {owner.Finish()}");
            Assert.True(DateTime.UtcNow < deadline, "the first copy never started its scene");
            Thread.Sleep(20);
        }
        return owner;
    }

    private int StoredBestScore() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "save.json"))).RootElement.GetProperty("highScore").GetInt32();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_why_it_stops_and_the_first_keeps_its_data()
    {
        using (var owner = StartOwner())
        {
            var second = GameProcess.Run("--headless", "--scene", "Sandbox", "--data-dir", Data, "--frames", "10");

            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains("Another copy of Tharvel is already running with the data folder " + Data, second.Errors);
            // The save says "en", so the Japanese text shows that --lang decides the refusal's
            // language.
            var japanese = GameProcess.Run("--headless", "--scene", "Sandbox", "--data-dir", Data, "--frames", "10", "--lang", "ja");
            Assert.Contains("Tharvel はすでに同じデータフォルダー " + Data + " で動いています", japanese.Errors);
            owner.Signal("TERM");
            Assert.True(owner.Finish().ExitCode == 0);
        }
        // Read only after the owner has ended, so that anything it saves while stopping is covered
        // too.
        Assert.Equal(2395, StoredBestScore());
        var free = GameProcess.Run("--headless", "--scene", "Sandbox", "--data-dir", Data, "--frames", "10");
        Assert.True(free.ExitCode == 0, free.ToString());
    }

    [Fact]
    public void The_lock_of_a_killed_copy_is_taken_over()
    {
        using (var owner = StartOwner())
        {
            // KILL cannot be caught, so the owner has no chance to tidy up.
            owner.Signal("KILL");
            owner.Finish();
        }
        // Without a lock file left behind, the next run would prove nothing about taking one over.
        Assert.True(File.Exists(Path.Combine(Data, "tharvel.lock")));

        var next = GameProcess.Run("--headless", "--scene", "Sandbox", "--data-dir", Data, "--frames", "10");

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(2395, StoredBestScore());
    }

    [SkippableFact]
    public void A_second_copy_with_a_window_shows_why_it_stops()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var screenshot = TempPath("refused.png");
        using var owner = StartOwner();

        var second = GameProcess.Run("--data-dir", Data, "--frames", "30", "--screenshot", screenshot);

        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains("Another copy of Tharvel is already running", second.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        // Packs each three-byte pixel into one number, so red 1, green 2, blue 3 becomes 0x010203.
        // A plain fill gives one colour; smoothed text edges add more.
        for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count >= 8, "the window shows no text");
    }
}
