/*
 * Puts named pipes, a device and a socket at paths where regular files are expected, then checks
 * how FileKinds and the store, settings, session and replay readers respond. Opening a pipe to
 * read normally blocks until a writer appears, so the readers run in a task and the test waits on
 * it for a limited time; running out of time is the sign that a pipe was opened. xUnit builds a
 * new instance for each case, so cases share no temporary folder. Cases that need such files are
 * skipped on Windows.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tharvel.Engine.Replays;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Storage;

/// <summary>Pipes, devices and sockets where the data folder's files belong: told apart without opening them, and never read.</summary>
public sealed class FileKindsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Makes a named pipe at <paramref name="path"/> with the system's own tool.</summary>
    public static void MakeFifo(string path)
    {
        // The path goes as one list item, with no shell between, so spaces in it need no quoting.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [SkippableTheory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("/dev/null", "a device")]
    [InlineData("socket", "a socket")]
    [InlineData("file", null)]
    [InlineData("folder", null)]
    [InlineData("nothing", null)]
    public void Pipes_devices_and_sockets_are_told_by_their_kind(string what, string? kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "no such files in a Windows folder");
        // "/dev/null" is used as it stands, while other names land in the temporary folder.
        // "nothing" matches no case below, so its path stays missing and null is expected.
        var path = what.StartsWith('/') ? what : _folder.File(what);
        // Only the "socket" case binds it, and binding is what creates the file. It stays open
        // until the kind has been checked.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, (ProtocolType)0);
        switch (what)
        {
            case "fifo": MakeFifo(path); break;
            case "socket": socket.Bind(new UnixDomainSocketEndPoint(path)); break;
            case "file": File.WriteAllText(path, "{}"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        Assert.Equal(kind, FileKinds.KindOf(path));
    }

    [SkippableFact]
    public void A_fifo_save_file_is_refused_at_once_and_left_a_fifo()
    {
        Skip.If(OperatingSystem.IsWindows(), "no named pipes in a Windows folder");
        var path = _folder.File("save.json");
        MakeFifo(path);
        var errors = new List<string>();
        var log = new Log { EchoToConsole = false };
        log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };

        var opening = Task.Run(() =>
        {
            var store = new KeyValueStore(path, log);
            store.SetInt("highScore", 5);
            store.Save();
            return store;
        });

        Assert.True(opening.Wait(Patience), "opening the store waited on the pipe");
        // The value is still served from memory although the file was refused.
        Assert.Equal(5, opening.Result.GetInt("highScore"));
        Assert.Contains("is a named pipe", errors[0]);
        Assert.Contains(path, errors[0]);
        // Save must not have swapped the pipe for a regular file.
        Assert.Equal("a named pipe", FileKinds.KindOf(path));
    }

    [SkippableFact]
    public void A_fifo_settings_file_is_refused_at_once_and_the_defaults_kept()
    {
        Skip.If(OperatingSystem.IsWindows(), "no named pipes in a Windows folder");
        using var content = new TempFolder();
        File.WriteAllText(content.File(GameSettings.DefaultsFileName), """{ "ads": { "loadSeconds": 0.5 } }""");
        MakeFifo(_folder.File(GameSettings.OverridesFileName));
        var errors = new List<string>();
        var log = new Log { EchoToConsole = false };
        log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };

        var loading = Task.Run(() => GameSettings.Load(content.Path, _folder.Path, log, _ => null));

        Assert.True(loading.Wait(Patience), "loading the settings waited on the pipe");
        // 0.5 differs from the 1 passed here, so it can only have come from the defaults file.
        Assert.Equal(0.5, loading.Result.GetDouble("ads.loadSeconds", 1, 0, 60));
        Assert.Contains("is a named pipe", Assert.Single(errors));
    }

    [SkippableFact]
    public void A_fifo_ranking_sign_in_or_replay_is_put_aside_or_refused_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "no named pipes in a Windows folder");
        var session = _folder.File("ranking-session.json");
        var replay = _folder.File("Stage01-best.replay");
        MakeFifo(session);
        MakeFifo(replay);

        // Record.Exception turns the replay's refusal into a value, so one task returns both
        // outcomes.
        var reading = Task.Run(() => (new ParseSession(session).Load(), Record.Exception(() => ReplayFile.Read(replay))));

        Assert.True(reading.Wait(Patience), "a pipe was opened");
        var (warning, refusal) = reading.Result;
        Assert.Contains("moved to", warning);
        // File.Exists is true for a pipe too, so false shows the path was vacated.
        Assert.False(File.Exists(session));
        Assert.Contains("is a named pipe", Assert.IsType<ReplayFormatException>(refusal).Message);
    }
}
