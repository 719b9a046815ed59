using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// The game itself, saving the player's settings over and over from its pause menu, is killed at
/// random moments: the save file it leaves is always a whole save, the one before or the one after.
/// THARVEL_LONG_RELIABILITY=1 kills it 300 times instead of a few.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    // Long enough that a kill often lands while the file is being written.
    private static readonly string Payload = string.Concat(Enumerable.Repeat("payload;", 50_000));
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-kill-");

    public void Dispose() => _temp.Delete(recursive: true);

    private string SavePath => Path.Combine(_temp.FullName, "data", "save.json");

    /// <summary>Every four frames: open the pause menu, step to the sound volume, change it, close the menu, which saves.</summary>
    private string WriteMoves()
    {
        var moves = new StringBuilder();
        for (var cycle = 0; cycle < 10_000; cycle++)
        {
            var frame = 10 + 4 * cycle;
            moves.Append(CultureInfo.InvariantCulture, $"{frame} key Escape\n{frame + 1} key Down\n{frame + 2} key {(cycle % 2 == 0 ? "Left" : "Right")}\n{frame + 3} key Escape\n");
        }
        var path = Path.Combine(_temp.FullName, "moves.txt");
        File.WriteAllText(path, moves.ToString());
        return path;
    }

    [Fact]
    public void The_game_killed_at_any_moment_of_its_saves_leaves_exactly_the_old_or_the_new_save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, JsonSerializer.Serialize(new { Init = 1, language = "en", highScore = 4321, payload = Payload }));
        var moves = WriteMoves();
        var random = new Random(20261225);
        var kills = Environment.GetEnvironmentVariable("THARVEL_LONG_RELIABILITY") == "1" ? 300 : 5;
        var volumes = new HashSet<int>();

        for (var kill = 0; kill < kills; kill++)
        {
            var before = File.GetLastWriteTimeUtc(SavePath);
            using (var game = GameProcess.Start("--headless", "--scene", "How_to_Play", "--data-dir", Path.GetDirectoryName(SavePath)!, "--input", moves, "--frames", "40000"))
            {
                var deadline = DateTime.UtcNow + Patience;
                while (File.GetLastWriteTimeUtc(SavePath) == before)
                {
                    if (game.HasExited) Assert.Fail($"the game ended before its first save: {game.Finish()}");
                    Assert.True(DateTime.UtcNow < deadline, "the game never saved");
                    Thread.Sleep(1);
                }
                Thread.Sleep(random.Next(0, 30));
                game.Signal("KILL");
                game.Finish();
            }

            using var saved = JsonDocument.Parse(File.ReadAllBytes(SavePath));
            var root = saved.RootElement;
            Assert.Equal(4321, root.GetProperty("highScore").GetInt32());
            Assert.Equal(Payload, root.GetProperty("payload").GetString());
            Assert.Equal("en", root.GetProperty("language").GetString());
            volumes.Add(root.GetProperty("soundVolume").GetInt32());
        }
        Assert.All(volumes, v => Assert.InRange(v, 0, 100));
    }
}
