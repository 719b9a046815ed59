using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>
/// What every cloud store does for the ranking board, run against the store that each subclass
/// provides; a device is a data folder of its own (on the online board, one player with one
/// record), and every test starts on an empty board.
/// </summary>
public abstract class CloudStoreContractTests : IDisposable
{
    private protected const string Board = ParseServerFixture.BoardClass;
    private protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<TempFolder> _devices = [];
    private readonly List<ICloudStore> _stores = [];

    /// <summary>The store as the device with data folder <paramref name="dataDir"/> reaches it.</summary>
    private protected abstract ICloudStore StoreFor(string dataDir);

    /// <summary>Removes a record behind the store's back (an operator cleaning the board).</summary>
    private protected abstract void DeleteRecord(string objectId);

    private protected TempFolder NewDevice()
    {
        var device = new TempFolder();
        _devices.Add(device);
        return device;
    }

    private protected ICloudStore StoreOf(TempFolder device)
    {
        var store = StoreFor(device.Path);
        _stores.Add(store);
        return store;
    }

    private protected ICloudStore NewStore() => StoreOf(NewDevice());

    /// <summary>Waits for the background work, then hands the outcome over as the frame loop would.</summary>
    private protected static async Task<T> Finish<T>(ICloudStore store, T operation) where T : CloudOperation
    {
        await operation.Background.WaitAsync(Patience);
        store.Pump();
        Assert.True(operation.IsDone);
        return operation;
    }

    private protected static async Task<CloudObject> SaveNew(ICloudStore store, string name, double hiscore)
    {
        var record = new CloudObject(Board);
        record.Set("name", name);
        record.Set("hiscore", hiscore);
        Assert.Null((await Finish(store, store.SaveAsync(record))).Error);
        Assert.NotNull(record.ObjectId);
        return record;
    }

    private protected static Task<CloudFind> Find(ICloudStore store, CloudQuery query) => Finish(store, store.FindAsync(query));

    private protected static Task<CloudFind> FindById(ICloudStore store, string? id) =>
        Find(store, new CloudQuery(Board).WhereEqualTo(CloudObject.ObjectIdKey, id));

    [SkippableTheory]
    [InlineData("勇者 \"one\" & <two>")]
    [InlineData("'); DROP TABLE--")]
    public async Task A_record_is_created_found_by_its_id_and_updated_under_the_same_id(string name)
    {
        var store = NewStore();
        var id = (await SaveNew(store, name, 1234)).ObjectId!;
        await SaveNew(NewStore(), "other", 5);

        var found = Assert.Single((await FindById(store, id)).Results);
        Assert.Equal(name, found.Get("name"));
        Assert.Equal(1234.0, found.Get("hiscore"));
        Assert.Equal("1234", found.GetText("hiscore"));
        Assert.Equal(id, found.ObjectId);
        Assert.Equal(id, found.GetText(CloudObject.ObjectIdKey));

        found.Set("hiscore", 1500.25);
        Assert.Null((await Finish(store, store.SaveAsync(found))).Error);
        Assert.Equal(id, found.ObjectId);
        Assert.Equal(1500.25, Assert.Single((await FindById(store, id)).Results).Get("hiscore"));

        var byName = await Find(store, new CloudQuery(Board).WhereEqualTo("name", name));
        Assert.Equal(id, Assert.Single(byName.Results).ObjectId);
        Assert.Equal(2, (await Find(store, new CloudQuery(Board))).Count);
        Assert.Equal(0, (await FindById(store, "noSuchId00")).Count);
        Assert.Equal(0, (await FindById(store, null)).Count);
    }

    [SkippableFact]
    public async Task Updating_an_unknown_or_deleted_id_fails_and_a_save_without_id_then_creates_a_record()
    {
        var store = NewStore();
        var unknown = new CloudObject(Board) { ObjectId = "noSuchId00" };
        unknown.Set("name", "x");
        unknown.Set("hiscore", 7);
        Assert.Contains("noSuchId00", (await Finish(store, store.SaveAsync(unknown))).Error);
        Assert.Equal("noSuchId00", unknown.ObjectId);
        Assert.Equal(0, (await Find(store, new CloudQuery(Board))).Count);

        var deleted = await SaveNew(store, "gone", 8);
        var deletedId = deleted.ObjectId!;
        DeleteRecord(deletedId);
        deleted.Set("hiscore", 9);
        Assert.Contains(deletedId, (await Finish(store, store.SaveAsync(deleted))).Error);
        Assert.Equal(deletedId, deleted.ObjectId);
        Assert.Equal(0, (await Find(store, new CloudQuery(Board))).Count);

        deleted.ObjectId = null;
        Assert.Null((await Finish(store, store.SaveAsync(deleted))).Error);
        Assert.NotNull(deleted.ObjectId);
        Assert.NotEqual(deletedId, deleted.ObjectId);
        Assert.Equal(9.0, Assert.Single((await FindById(store, deleted.ObjectId)).Results).Get("hiscore"));
    }

    [SkippableTheory]
    [InlineData(true, 440, 160)]
    [InlineData(false, 0, 290)]
    public async Task The_board_gets_its_best_thirty_in_order_with_only_the_asked_fields(bool descending, double first, double last)
    {
        for (var i = 0; i < 45; i++) await SaveNew(NewStore(), $"p{i}", (i * 7) % 45 * 10);
        var store = NewStore();
        await SaveNew(store, "tie", 440);
        // A record of another class never shows on the board (the online server refuses to create one at all).
        var other = new CloudObject("OtherClass");
        other.Set("name", "other");
        other.Set("hiscore", 1000);
        await Finish(store, store.SaveAsync(other));

        var query = new CloudQuery(Board).Limit(30).Select("name", "hiscore");
        var find = await Find(store, descending ? query.OrderByDescending("hiscore") : query.OrderByAscending("hiscore"));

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
        foreach (var record in find.Results)
        {
            Assert.NotNull(record.ObjectId);
            Assert.Null(record.Get("ACL"));
            Assert.Null(record.Get("createdAt"));
        }

        var scoresOnly = await Find(store, new CloudQuery(Board).OrderByDescending("hiscore").Limit(3).Select("hiscore"));
        Assert.Equal(3, scoresOnly.Count);
        Assert.All(scoresOnly.Results, record => Assert.Null(record.Get("name")));
        Assert.Equal(440.0, scoresOnly.Results[0].Get("hiscore"));
        Assert.Equal(46, (await Find(store, new CloudQuery(Board))).Count);
    }

    public void Dispose()
    {
        foreach (var store in _stores) (store as IDisposable)?.Dispose();
        foreach (var device in _devices) device.Dispose();
        GC.SuppressFinalize(this);
    }
}
