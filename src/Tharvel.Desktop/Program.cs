using System.Globalization;
using Tharvel.Engine.Content;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Replays;
using Tharvel.Game.Hosting;
using Tharvel.Game;

namespace Tharvel.Desktop;

internal static class Program
{
    private const int BadCommandLine = 2;
    private const int Failed = 1;

    // The language of what is said before a session (and the player's choice in its save file) is open.
    private static SystemLanguage _language;

    private static int Main(string[] args)
    {
        MallocArenas.CapUnderAnAddressSpaceLimit();
        WindowsConsole.AttachToParent();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine($"tharvel: {e.Message}");
            Console.Error.Write(HostOptions.Usage);
            return BadCommandLine;
        }
        _language = LanguageOf(options.Language);
        if (options.Help)
        {
            Console.Out.Write(HostOptions.Usage);
            return 0;
        }
        if (options.Version) return PrintVersion();
        if (options.VerifyFile is { } verify) return Verify(verify);
        if (options.Headless && options.ScreenshotFile is not null)
        {
            Console.Error.WriteLine("tharvel: --screenshot needs the window, so it cannot be used with --headless");
            return BadCommandLine;
        }

        if (!options.Headless && MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"tharvel: {missing}");
            return Failed;
        }

        using var quit = new QuitSignal();
        var plan = SessionPlan.FromCommandLine(options, TharvelGame.Definition);
        return options.Headless ? RunHeadless(plan, quit) : RunWindow(plan, options.ScreenshotFile, quit);
    }

    /// <summary>The language of <c>--lang</c> (<paramref name="language"/>), else of the system's locale.</summary>
    internal static SystemLanguage LanguageOf(string? language) =>
        SystemLanguages.Detect(language, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    // Without a display the window system would give an invisible window and the game would run on unseen.
    // A video driver named on purpose (SDL_VIDEODRIVER) is left to do what it is asked.
    private static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        return _language == SystemLanguage.Japanese
            ? "ウィンドウを開くディスプレイがありません（DISPLAY も WAYLAND_DISPLAY も設定されていません）。デスクトップから起動するか、--headless で実行してください。"
            : "there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set): start the game from a desktop session, or run it with --headless.";
    }

    // The same frame loop with nothing drawn or heard, as fast as the machine goes.
    private static int RunHeadless(SessionPlan plan, QuitSignal quit)
    {
        GameSession? session = null;
        try
        {
            session = GameSession.Start(plan);
            quit.SaveWhenForced(session.Store.Save);
            while (!session.Finished && !quit.Requested) session.Step();
            return Close(session, null);
        }
        catch (Exception e)
        {
            return Close(session, e);
        }
    }

    private static int RunWindow(SessionPlan plan, string? screenshotFile, QuitSignal quit)
    {
        DesktopWindow? window = null;
        try
        {
            window = new DesktopWindow(plan, screenshotFile, quit);
            window.Run();
            if (window.StartFailure is { } refused) return refused.ExitCode;
            var exitCode = Close(window.Session, null);
            return window.ScreenshotFailed ? Failed : exitCode;
        }
        catch (Exception e)
        {
            return Close(window?.Session, e);
        }
        finally
        {
            window?.Dispose();
        }
    }

    // One JSON verdict on standard output, and its exit code. With "-" the process stays up for the
    // ranking server's verifiers: a replay's path a line on standard input, a verdict a line back
    // (with its "exit" code, and the run's "seed" and "ticket"), until the input ends; a check then
    // costs no start-up. No line, file or run ends the process: each gets its verdict.
    private static int Verify(string file)
    {
        if (file != "-")
        {
            var verdict = ReplayVerifier.Verify(file, TharvelGame.Definition);
            Console.Out.WriteLine(verdict.ToJson());
            return verdict.ExitCode;
        }
        while (Console.In.ReadLine() is { } path)
        {
            Console.Out.WriteLine(ReplayVerifier.Verify(path, TharvelGame.Definition).ToJson(withRun: true));
            Console.Out.Flush();
        }
        return 0;
    }

    private static int PrintVersion()
    {
        try
        {
            Console.Out.WriteLine(TharvelGame.Definition.BuildOf(ContentLibrary.FindRoot()).Describe());
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tharvel {BuildInfo.Version}: the build id is unknown: {e.Message}");
            return Failed;
        }
    }

    /// <summary>Reports a crash (a session that could not start is a plain message), then closes the session, which saves the store: the process's exit code.</summary>
    private static int Close(GameSession? session, Exception? crash)
    {
        if (crash is not null) Report(session, crash);
        if (session is null) return crash is null ? 0 : ExitCodeOf(crash);
        var exitCode = crash is null ? session.ExitCode : ExitCodeOf(crash);
        try
        {
            session.Dispose();
        }
        catch (Exception e)
        {
            Report(null, e);
            return Failed;
        }
        return exitCode;
    }

    private static int ExitCodeOf(Exception crash) => crash is GameSessionException refused ? refused.ExitCode : Failed;

    private static void Report(GameSession? session, Exception e)
    {
        var text = e is GameSessionException refused
            ? $"tharvel: {(session is null ? refused.MessageIn(_language) : e.Message)}"
            : $"Unhandled error: {e}";
        if (session is not null) session.Log.Error(text);
        else Console.Error.WriteLine(text);
    }
}
