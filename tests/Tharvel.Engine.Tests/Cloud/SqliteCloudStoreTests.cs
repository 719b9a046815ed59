/*
 * Runs the inherited store tests on a local SQLite file and adds those that need access to that
 * file. The constructor fixes one database path, and StoreFor opens it whatever folder it is
 * given. Some tests reach past the store with a connection of their own, to delete rows or hold a
 * lock, and one overwrites the file with noise. Results are read after a pump, as the first test
 * here shows.
 */
using Microsoft.Data.Sqlite;
using Tharvel.Engine.Cloud;

namespace Tharvel.Engine.Tests.Cloud;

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
        // Set before NewStore is called, because StoreFor reads this path.
        _databasePath = NewDevice().File(CloudStores.LocalDatabaseFileName);
        _store = NewStore();
    }

    private protected override ICloudStore StoreFor(string dataDir) => new SqliteCloudStore(_databasePath);

    private protected override void DeleteRecord(string objectId)
    {
        using var connection = OpenBehindTheStore();
        using var delete = connection.CreateCommand();
        // A record has its row in one table and its values in another, both keyed by the same id,
        // so both must go.
        delete.CommandText = "DELETE FROM fields WHERE object_id = $id; DELETE FROM records WHERE object_id = $id";
        delete.Parameters.AddWithValue("$id", objectId);
        delete.ExecuteNonQuery();
    }

    private SqliteConnection OpenBehindTheStore()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and in the way of later steps.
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
        // Waits for the later call alone. The find must see the saved record, so the two run in
        // the order they were called.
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
        // The id key can't be set as a field, but it is a valid name to filter by, so the query
        // checks leave it out.
        if (field != CloudObject.ObjectIdKey)
        {
            Assert.Throws<ArgumentException>(() => new CloudQuery(Board).WhereEqualTo(field, "x"));
            Assert.Throws<ArgumentException>(() => new CloudQuery(Board).OrderByDescending(field));
            Assert.Throws<ArgumentException>(() => new CloudObject(field));
        }
    }

    [Fact]
    public async Task A_damaged_database_reports_an_error_and_is_left_as_it_was()
    {
        var garbage = new byte[4096];
        // A fixed seed gives the same noise on each run.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(_databasePath, garbage);

        var record = new CloudObject(Board);
        record.Set("hiscore", 1);
        var save = await Finish(_store, _store.SaveAsync(record));
        var find = await Find(_store, new CloudQuery(Board).OrderByDescending("hiscore").Limit(30));

        Assert.Contains(_databasePath, save.Error);
        Assert.Null(record.ObjectId);
        Assert.Contains(_databasePath, find.Error);
        Assert.Equal(0, find.Count);
        Assert.Equal(garbage, File.ReadAllBytes(_databasePath));
    }

    [Fact]
    public async Task A_database_locked_by_another_writer_fails_the_save_and_keeps_its_data()
    {
        await SaveNew(_store, "kept", 3);
        // A timeout of one second makes the blocked save give up soon.
        var store = new SqliteCloudStore(_databasePath, busyTimeoutSeconds: 1);
        // Leaving this block closes the connection, which rolls back its open transaction and
        // frees the lock for the find below.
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
