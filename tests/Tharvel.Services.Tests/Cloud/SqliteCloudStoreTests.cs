using Microsoft.Data.Sqlite;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// The local store over one database file, which every device of a test opens in place of the
/// board that players share.
/// </summary>
public sealed class SqliteCloudStoreTests : CloudStoreContractTests
{
    private readonly string _databasePath;
    private readonly ICloudStore _store;

    public SqliteCloudStoreTests()
    {
        _databasePath = NewDevice().File(CloudStores.LocalDatabaseFileName);
        _store = NewStore();
    }

    private protected override ICloudStore StoreFor(string dataDir) => new SqliteCloudStore(_databasePath);

    private protected override void DeleteRecord(string objectId)
    {
        using var connection = OpenBehindTheStore();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM field WHERE seq = (SELECT seq FROM record WHERE object_id = $id); DELETE FROM record WHERE object_id = $id";
        delete.Parameters.AddWithValue("$id", objectId);
        delete.ExecuteNonQuery();
    }

    private SqliteConnection OpenBehindTheStore()
    {
        var connection = new SqliteConnection($"Data Source={_databasePath};Pooling=False");
        connection.Open();
        return connection;
    }

    [Fact]
    public async Task Outcomes_become_visible_only_when_the_frame_loop_pumps()
    {
        var record = new CloudObject(Board);
        record.Set("hiscore", 10);
        var save = _store.SaveAsync(record);
        var find = _store.FindAsync(new CloudQuery(Board));
        await find.Background.WaitAsync(Patience);

        Assert.False(save.IsDone);
        Assert.False(find.IsDone);
        Assert.Null(record.ObjectId);
        Assert.Equal(0, find.Count);

        _store.Pump();
        Assert.True(save.IsDone);
        Assert.True(find.IsDone);
        Assert.NotNull(record.ObjectId);
        Assert.Equal(record.ObjectId, Assert.Single(find.Results).ObjectId);
    }

    [Theory]
    [InlineData("hiscore; DROP TABLE fields")]
    [InlineData("name'--")]
    [InlineData("")]
    [InlineData("9lives")]
    [InlineData(CloudObject.ObjectIdKey)]
    public void Field_names_outside_the_strict_form_are_rejected(string field)
    {
        var record = new CloudObject(Board);
        Assert.Throws<ArgumentException>(() => record.Set(field, 1));
        if (field != CloudObject.ObjectIdKey)
        {
            Assert.Throws<ArgumentException>(() => new CloudQuery(Board).WhereEqualTo(field, "x"));
            Assert.Throws<ArgumentException>(() => new CloudQuery(Board).OrderByDescending(field));
            Assert.Throws<ArgumentException>(() => new CloudObject(field));
        }
    }

    public static TheoryData<string> Damages() => ["random bytes", "cut short", "a folder"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_database_is_moved_aside_with_a_warning_naming_both_files_and_a_fresh_one_serves(string damage)
    {
        var path = NewDevice().File(CloudStores.LocalDatabaseFileName);
        switch (damage)
        {
            case "random bytes":
                var garbage = new byte[4096];
                new Random(3).NextBytes(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case "cut short":
                using (var full = new SqliteCloudStore(path))
                    for (var i = 0; i < 300; i++) await SaveNew(full, $"p{i}", i);
                SqliteConnection.ClearAllPools();
                using (var file = File.Open(path, FileMode.Open)) file.SetLength(file.Length / 3);
                break;
            case "a folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
        }
        var warnings = new List<string>();
        var log = new Log { EchoToConsole = false };
        log.Written += (_, text) => warnings.Add(text);
        using var store = new SqliteCloudStore(path, log: log);

        var record = await SaveNew(store, "fresh", 5);
        var board = await Find(store, new CloudQuery(Board).OrderByDescending("hiscore").Limit(30));

        Assert.Equal(record.ObjectId, Assert.Single(board.Results).ObjectId);
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, CloudStores.LocalDatabaseFileName + ".corrupt-*"));
        Assert.True(damage == "a folder" ? Directory.Exists(aside) : File.Exists(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);
    }

    [Fact]
    public async Task A_board_in_the_first_form_of_the_file_is_kept_and_served_from_the_indexed_form()
    {
        using (var connection = OpenBehindTheStore())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                CREATE TABLE records (seq INTEGER PRIMARY KEY AUTOINCREMENT, object_id TEXT NOT NULL UNIQUE, class TEXT NOT NULL);
                CREATE TABLE fields (object_id TEXT NOT NULL REFERENCES records(object_id), name TEXT NOT NULL, value, PRIMARY KEY (object_id, name));
                INSERT INTO records (object_id, class) VALUES ('first00000', 'Tharvel_EndlessMode'), ('second0000', 'Tharvel_EndlessMode');
                INSERT INTO fields VALUES ('first00000', 'objectId', 'first00000'), ('first00000', 'name', 'old'), ('first00000', 'hiscore', 70),
                                          ('second0000', 'objectId', 'second0000'), ('second0000', 'name', 'older'), ('second0000', 'hiscore', 90.5);
                """;
            command.ExecuteNonQuery();
        }

        var board = await Find(_store, new CloudQuery(Board).OrderByDescending("hiscore").Limit(30));
        Assert.Equal([("older", 90.5), ("old", 70.0)], board.Results.Select(r => (r.GetText("name"), (double)r.Get("hiscore")!)));
        var again = await SaveNew(_store, "new", 80);
        Assert.Equal(["second0000", again.ObjectId!, "first00000"],
            (await Find(_store, new CloudQuery(Board).OrderByDescending("hiscore"))).Results.Select(r => r.ObjectId!));
    }

    [Fact]
    public async Task A_database_locked_by_another_writer_fails_the_save_and_keeps_its_data()
    {
        await SaveNew(_store, "kept", 3);
        var store = new SqliteCloudStore(_databasePath, busyTimeoutSeconds: 1);
        using (var holder = OpenBehindTheStore())
        {
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();

            var record = new CloudObject(Board);
            record.Set("hiscore", 9);
            Assert.Contains("locked", (await Finish(store, store.SaveAsync(record))).Error);
        }

        var all = await Find(_store, new CloudQuery(Board));
        Assert.Equal("kept", Assert.Single(all.Results).GetText("name"));
    }
}
