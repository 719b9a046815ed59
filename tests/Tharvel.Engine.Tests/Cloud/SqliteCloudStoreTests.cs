using Microsoft.Data.Sqlite;
using Tharvel.Engine.Cloud;
using Tharvel.Engine.Tests.Storage;

namespace Tharvel.Engine.Tests.Cloud;

public sealed class SqliteCloudStoreTests : IDisposable
{
    private const string Board = "Tharvel_EndlessMode";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    private readonly SqliteCloudStore _store;

    public SqliteCloudStoreTests() => _store = new SqliteCloudStore(DatabasePath);

    public void Dispose() => _folder.Dispose();

    private string DatabasePath => _folder.File("ranking.db");

    // Waits for the background work, then hands the outcome over as the frame loop would.
    private async Task<T> Finish<T>(T operation) where T : CloudOperation
    {
        await operation.Background.WaitAsync(Patience);
        _store.Pump();
        return operation;
    }

    private async Task<CloudObject> SaveNew(string name, double hiscore)
    {
        var record = new CloudObject(Board);
        record.Set("name", name);
        record.Set("hiscore", hiscore);
        var save = await Finish(_store.SaveAsync(record));
        Assert.Null(save.Error);
        return record;
    }

    private Task<CloudFind> FindById(string? id) => Finish(_store.FindAsync(new CloudQuery(Board).WhereEqualTo(CloudObject.ObjectIdKey, id)));

    [Fact]
    public async Task OutcomesBecomeVisibleOnlyWhenTheFrameLoopPumps()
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

    [Fact]
    public async Task ARecordIsFoundByItsIdAndAnUpdateKeepsItsId()
    {
        var record = await SaveNew("勇者 'one'); DROP TABLE records;--", 1234);
        var id = record.ObjectId!;
        await SaveNew("other", 5);

        var found = Assert.Single((await FindById(id)).Results);
        Assert.Equal("勇者 'one'); DROP TABLE records;--", found.GetText("name"));
        Assert.Equal("1234", found.GetText("hiscore"));
        Assert.Equal(id, found.GetText(CloudObject.ObjectIdKey));

        found.Set("hiscore", 1500.25);
        var update = await Finish(_store.SaveAsync(found));
        Assert.Null(update.Error);
        Assert.Equal(id, found.ObjectId);

        Assert.Equal(1500.25, Assert.Single((await FindById(id)).Results).Get("hiscore"));
        Assert.Equal(2, (await Finish(_store.FindAsync(new CloudQuery(Board)))).Count);
        Assert.Equal(0, (await FindById("no-such-id")).Count);
        Assert.Equal(0, (await FindById(null)).Count);
    }

    [Fact]
    public async Task UpdatingAMissingIdFailsAndASaveWithoutIdThenCreatesARecord()
    {
        var record = new CloudObject(Board) { ObjectId = "deletedId0" };
        record.Set("hiscore", 7);

        var update = await Finish(_store.SaveAsync(record));
        Assert.True(update.IsDone);
        Assert.Contains("deletedId0", update.Error);
        Assert.Equal("deletedId0", record.ObjectId);
        Assert.Equal(0, (await Finish(_store.FindAsync(new CloudQuery(Board)))).Count);

        record.ObjectId = null;
        Assert.Null((await Finish(_store.SaveAsync(record))).Error);
        Assert.NotNull(record.ObjectId);
        Assert.Equal(7.0, Assert.Single((await FindById(record.ObjectId)).Results).Get("hiscore"));
    }

    [Theory]
    [InlineData(true, 44, 16)]
    [InlineData(false, 0, 29)]
    public async Task TheBoardGetsItsBestThirtyInOrder(bool descending, double first, double last)
    {
        for (var i = 0; i < 45; i++) await SaveNew($"p{i}", (i * 7) % 45);
        await SaveNew("tie", 44);
        var other = new CloudObject("OtherClass");
        other.Set("hiscore", 1000);
        await Finish(_store.SaveAsync(other));

        var query = new CloudQuery(Board).Limit(30);
        var find = await Finish(_store.FindAsync(descending ? query.OrderByDescending("hiscore") : query.OrderByAscending("hiscore")));

        Assert.Null(find.Error);
        Assert.Equal(30, find.Count);
        Assert.Equal(first, find.Results[0].Get("hiscore"));
        Assert.Equal(last, find.Results[29].Get("hiscore"));
        for (var i = 1; i < find.Count; i++)
        {
            var step = (double)find.Results[i].Get("hiscore")! - (double)find.Results[i - 1].Get("hiscore")!;
            Assert.True(descending ? step <= 0 : step >= 0);
        }
        if (descending) Assert.Equal("tie", find.Results[1].GetText("name")); // equal scores keep creation order
    }

    [Theory]
    [InlineData("hiscore; DROP TABLE fields")]
    [InlineData("name'--")]
    [InlineData("")]
    [InlineData("9lives")]
    [InlineData(CloudObject.ObjectIdKey)]
    public void FieldNamesOutsideTheStrictFormAreRejected(string field)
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

    [Fact]
    public async Task ADamagedDatabaseReportsAnErrorAndIsLeftAsItWas()
    {
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(DatabasePath, garbage);

        var record = new CloudObject(Board);
        record.Set("hiscore", 1);
        var save = await Finish(_store.SaveAsync(record));
        var find = await Finish(_store.FindAsync(new CloudQuery(Board).OrderByDescending("hiscore").Limit(30)));

        Assert.Contains(DatabasePath, save.Error);
        Assert.Null(record.ObjectId);
        Assert.Contains(DatabasePath, find.Error);
        Assert.Equal(0, find.Count);
        Assert.Equal(garbage, File.ReadAllBytes(DatabasePath));
    }

    [Fact]
    public async Task ADatabaseLockedByAnotherWriterFailsTheSaveAndKeepsItsData()
    {
        await SaveNew("kept", 3);
        var store = new SqliteCloudStore(DatabasePath, busyTimeoutSeconds: 1);
        using (var holder = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            holder.Open();
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();

            var record = new CloudObject(Board);
            record.Set("hiscore", 9);
            var save = store.SaveAsync(record);
            await save.Background.WaitAsync(Patience);
            store.Pump();
            Assert.Contains("locked", save.Error);
        }

        var all = await Finish(_store.FindAsync(new CloudQuery(Board)));
        Assert.Equal("kept", Assert.Single(all.Results).GetText("name"));
    }
}
