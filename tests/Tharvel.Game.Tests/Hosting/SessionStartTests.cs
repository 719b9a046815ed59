/*
 * Starts sessions that are refused, that fail later, or that compete for a data folder. Start puts
 * three things under a test's control: the definition's first scene, the scene asked for and the
 * input file. A start that fails throws GameSessionException with an exit code, while a scene that
 * fails once the session exists is reported through Finished, ExitCode and Failure. Each test gets
 * its own temporary folder, and sessions within a test share its data folder.
 */
namespace Tharvel.Game.Tests.Hosting;

/// <summary>What a session does when it cannot start, or cannot go on, as asked.</summary>
public sealed class SessionStartTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Broken is a known scene whose loading throws, unlike NoSuch and Missing, which have no entry
    /// here; the tests need both kinds of failure.
    /// </summary>
    private static readonly CodeSceneSource Scenes = new CodeSceneSource()
        .Add("First", s => s.CreateObject("first"))
        .Add("Broken", _ => throw new SceneLoadException("Broken.jsonc: object 'x': no such component 'Nope'"));

    private GameSession Start(string firstScene, string? scene = null, string? inputFile = null)
    {
        var session = GameSession.Start(new SessionPlan(new GameDefinition(firstScene, [typeof(World).Assembly])) { Scene = scene, DataDir = _folder.File("data"), InputFile = inputFile, ExtraScenes = Scenes, Quiet = true });
        return session;
    }

    [Theory]
    [InlineData("First", "NoSuch", null, 2, "--scene: there is no scene 'NoSuch'")]
    [InlineData("Missing", null, null, 1, "first scene 'Missing' is missing")]
    [InlineData("First", null, "5 key Hyper", 2, "line 1: unknown key 'Hyper'")]
    [InlineData("First", null, "# fine\nsoon button Go", 2, "line 2: expected")]
    public void A_start_that_cannot_be_made_is_refused_with_its_reason_and_exit_code(string firstScene, string? scene, string? script, int exitCode, string reason)
    {
        string? inputFile = null;
        // Sets the path only when there is a script, so the other cases start with no input file.
        if (script is not null) File.WriteAllText(inputFile = _folder.File("input.txt"), script);

        var refused = Assert.Throws<GameSessionException>(() => Start(firstScene, scene, inputFile));

        Assert.Equal(exitCode, refused.ExitCode);
        Assert.Contains(reason, refused.Message);
        Assert.False(Directory.Exists(_folder.File("data")), "a refused start touches no data");
    }

    [Fact]
    public void An_input_file_that_is_not_there_is_a_bad_command_line()
    {
        var refused = Assert.Throws<GameSessionException>(() => Start("First", inputFile: _folder.File("none.txt")));
        Assert.Equal(GameSessionException.BadInput, refused.ExitCode);
        Assert.Contains("none.txt", refused.Message);
    }

    [Theory]
    [InlineData("Broken", null)]
    [InlineData("First", "Broken")]
    public void A_scene_to_play_next_that_does_not_load_ends_the_session_with_why(string firstScene, string? next)
    {
        using var session = Start(firstScene);
        session.Step();
        session.Step();
        if (next is not null)
        {
            // Shows that First was playing well, so the end below comes from the scene asked for
            // next.
            Assert.False(session.Finished);
            session.World.Scenes.Load(next);
            session.Step();
        }

        Assert.True(session.Finished);
        Assert.Equal(1, session.ExitCode);
        Assert.Contains("Scene 'Broken' couldn't be loaded: Broken.jsonc: object 'x'", session.Failure);
    }

    [Fact]
    public void A_failed_additive_load_leaves_the_game_playing()
    {
        using var session = Start("First");
        session.Step();
        session.World.Scenes.LoadAdditive("Broken");
        // The step gives the requested load its chance to fail; checking before it would prove
        // nothing.
        session.Step();

        Assert.False(session.Finished);
        Assert.Null(session.Failure);
        Assert.NotNull(session.World.Find("first"));
    }

    [Fact]
    public void A_data_folder_has_one_owner_at_a_time_and_a_lock_left_behind_is_taken_over()
    {
        // Leaves a lock file that no running session holds, so the file's mere presence must not
        // stop the start below.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_folder.File("data")).FullName, DataFolderLock.FileName), "4194301\n");
        var first = Start("First");

        var refused = Assert.Throws<GameSessionException>(() => Start("First"));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("Another copy of Tharvel is already running with the data folder " + _folder.File("data"), refused.Message);

        first.Dispose();
        // Starting again in the same process shows that disposing the first session released the
        // folder.
        Start("First").Dispose();
    }
}
