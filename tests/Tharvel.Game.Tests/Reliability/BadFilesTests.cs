/*
 * Checks a running session against a scene file that does not parse, and a cloud store against a
 * database file it may not write. The scene test writes its own content folder, loads the broken
 * scene while a good one is active, and reads the error log. The database test saves one record,
 * locks the file with ReadOnlyFile, and compares its bytes before and after. Finish pumps the
 * store until an operation is done, so each result is read only when it is complete.
 */
using Tharvel.Engine.Diagnostics;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Reliability;

/// <summary>Damaged files met by a running game: each is reported clearly, nothing is lost, and the game plays on.</summary>
public sealed class BadFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first case is valid JSON with a wrongly typed value, so the error must name the object
    /// and the property. The other two, one cut off and one not JSON, have no object to name and
    /// must give a line and position.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "Hero", "components": [{"type": "Camera", "orthographicSize": "big"}]}]}""", "Hero", "orthographicSize")]
    [InlineData("""{"objects": [{"name": "Hero", "components": [{"type": "Camera", "depth": 1}]}, {"name": "Boss", "compo""", "line 1", "position")]
    [InlineData("\0\u0001binary", "line", "position")]
    public void A_broken_scene_file_is_reported_where_it_is_broken_and_the_loaded_scene_plays_on(string broken, string where, string what)
    {
        var content = _folder.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Good.jsonc"), """{"objects": [{"name": "Keeper", "components": [{"type": "Camera"}]}]}""");
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.jsonc"), broken);
        using var session = GameSession.Start(new SessionPlan(new GameDefinition("Good", [typeof(World).Assembly])) { Scene = "Good", DataDir = _folder.File("data"), ContentRoot = content, Quiet = true });
        var errors = new List<string>();
        // The handler is attached after the session starts, so only errors logged from here on are
        // counted.
        session.Log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        session.Step();
        session.Step();

        session.World.Scenes.Load("Broken");
        for (var i = 0; i < 10; i++) session.Step();

        // Ten frames have run since the load, so a single error also shows that the failure is not
        // reported again every frame.
        var error = Assert.Single(errors);
        Assert.Contains("Broken.jsonc", error);
        Assert.Contains(where, error);
        Assert.Contains(what, error);
        Assert.Equal("Good", session.World.Scenes.Active?.Name);
        Assert.NotNull(session.World.Find("Keeper"));
        Assert.Equal(broken, File.ReadAllText(Path.Combine(content, "scenes", "Broken.jsonc")));
    }

    [Fact]
    public async Task A_read_only_ranking_database_fails_the_save_with_its_name_and_is_left_as_it_was()
    {
        var path = _folder.File("ranking.db");
        var writable = new SqliteCloudStore(path);
        var kept = new CloudObject("Tharvel_EndlessMode");
        kept.Set("name", "kept");
        kept.Set("hiscore", 3);
        Assert.Null((await Finish(writable, writable.SaveAsync(kept))).Error);
        // The snapshot is taken after the first save has finished and before the lock, so any
        // later difference comes from the refused save or the query.
        var before = File.ReadAllBytes(path);

        using (new ReadOnlyFile(path))
        {
            // A new store is opened under the lock, so opening the file meets the restriction as
            // well as writing to it.
            var store = new SqliteCloudStore(path);
            var record = new CloudObject("Tharvel_EndlessMode");
            record.Set("hiscore", 9);
            var save = await Finish(store, store.SaveAsync(record));
            var board = await Finish(store, store.FindAsync(new CloudQuery("Tharvel_EndlessMode").OrderByDescending("hiscore").Limit(30)));

            Assert.Contains(path, save.Error);
            // Hyphens and spaces are stripped and case is ignored, so "read-only", "read only" and
            // "readonly" all match.
            Assert.Contains("readonly", save.Error!.Replace("-", "").Replace(" ", ""), StringComparison.OrdinalIgnoreCase);
            Assert.Null(record.ObjectId);
            // Either outcome of the query passes: success must return exactly the kept record, and
            // failure must name the database path.
            Assert.True(board.Error is null ? board.Results.Single().GetText("name") == "kept" : board.Error.Contains(path), board.Error);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Waits 10 ms after each pump, up to 2,000 times, which is at least 20 seconds before the
    /// assertion fails. A finished operation may still carry an error, which is left to the caller
    /// to check.
    /// </summary>
    private static async Task<T> Finish<T>(SqliteCloudStore store, T operation) where T : CloudOperation
    {
        for (var waited = 0; !operation.IsDone && waited < 2000; waited++)
        {
            store.Pump();
            await Task.Delay(10);
        }
        Assert.True(operation.IsDone);
        return operation;
    }

    /// <summary>A file made read-only until disposed; as root, whom file modes do not stop, by the immutable attribute.</summary>
    private sealed class ReadOnlyFile : IDisposable
    {
        private static readonly bool AsRoot = Environment.UserName == "root";
        private readonly string _path;

        public ReadOnlyFile(string path)
        {
            _path = path;
            if (OperatingSystem.IsWindows())
            {
                File.SetAttributes(path, FileAttributes.ReadOnly);
                return;
            }
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            if (AsRoot) Chattr("+i");
        }

        public void Dispose()
        {
            if (OperatingSystem.IsWindows())
            {
                File.SetAttributes(_path, FileAttributes.Normal);
                return;
            }
            // Undoes the constructor's steps in reverse: an immutable file refuses a mode change,
            // so the attribute must go before write permission returns.
            if (AsRoot) Chattr("-i");
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private void Chattr(string change)
        {
            using var chattr = System.Diagnostics.Process.Start("chattr", [change, _path]);
            chattr.WaitForExit();
            // A failed chattr stops the test here, since root could otherwise still write to the
            // file and the test would prove nothing.
            Assert.True(chattr.ExitCode == 0, $"chattr {change} {_path} failed");
        }
    }
}
