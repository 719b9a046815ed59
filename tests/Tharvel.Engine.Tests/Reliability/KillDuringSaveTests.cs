using System.Diagnostics;
using System.Text.Json;
using Tharvel.Engine.Storage;
using Tharvel.SaveWriter;

namespace Tharvel.Engine.Tests.Reliability;

/// <summary>A process writing the save file in a loop is killed at random moments; the file it leaves is always a whole save.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_exactly_the_old_or_the_new_save()
    {
        var path = _folder.File("save.json");
        var random = new Random(20261223);
        var previous = 0;
        for (var kill = 0; kill < LongRuns.Scale(30, 300); kill++)
        {
            var confirmed = RunAndKill(path, TimeSpan.FromMilliseconds(random.Next(0, 30)));

            using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
            var generation = saved.RootElement.GetProperty("highScore").GetInt32();
            Assert.InRange(generation, Math.Max(confirmed, previous), confirmed + 1);
            Assert.Equal(SavePayload.For(generation), saved.RootElement.GetProperty("payload").GetString());

            var lines = new List<string>();
            var log = new Log { EchoToConsole = false };
            log.Written += (_, text) => lines.Add(text);
            Assert.Equal(generation, new KeyValueStore(path, log).GetInt("highScore"));
            Assert.Empty(lines);
            previous = generation;
        }
    }

    /// <summary>Starts the writer, kills it <paramref name="after"/> its first finished save, and returns the last save it reported finished.</summary>
    private static int RunAndKill(string path, TimeSpan after)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tharvel.SaveWriter.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", ["exec", writer, path]) { RedirectStandardOutput = true })!;
        var confirmed = 0;
        using var firstSave = new ManualResetEventSlim();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not { } text || !text.StartsWith("saved ", StringComparison.Ordinal)) return;
            Volatile.Write(ref confirmed, int.Parse(text["saved ".Length..], CultureInfo.InvariantCulture));
            firstSave.Set();
        };
        process.BeginOutputReadLine();
        try
        {
            Assert.True(firstSave.Wait(Patience), "the writer never finished a save");
            Thread.Sleep(after);
        }
        finally
        {
            process.Kill();
            Assert.True(process.WaitForExit(Patience));
        }
        process.WaitForExit(); // drains the output read so far: every "saved" line printed before the kill
        return Volatile.Read(ref confirmed);
    }
}
