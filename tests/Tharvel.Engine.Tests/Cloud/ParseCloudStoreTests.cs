/*
 * Runs the online store against a live server and checks saving, finding, ownership, the server's
 * limits and the player session kept on disk. A test takes a device folder from NewDevice and
 * opens a store on it with StoreOf; two stores on one folder act as the same player, and two
 * folders as two players. Operations go through Finish, which waits for the background work and
 * then pumps the store so that the outcome can be read. Log lines of the stores gather in one
 * list, which the session test searches for leaked tokens.
 */
using System.Text.Json;
using Tharvel.Engine.Cloud;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Tests.Storage;
using Tharvel.Tests.Shared;

namespace Tharvel.Engine.Tests.Cloud;

/// <summary>The online store against a real ranking server; each device is a data folder of its own.</summary>
[Collection(ParseServerFixture.Collection)]
public sealed class ParseCloudStoreTests : IDisposable
{
    private const string Board = ParseServerFixture.BoardClass;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly ParseServerFixture _server;
    private readonly List<TempFolder> _folders = [];
    private readonly List<ParseCloudStore> _stores = [];
    private readonly List<string> _logLines = [];

    public ParseCloudStoreTests(ParseServerFixture server)
    {
        _server = server;
        // Runs before a test makes a folder or store, so without a server the test is skipped and
        // does not fail.
        _server.SkipUnlessRunning();
    }

    public void Dispose()
    {
        // Stores are closed before their folders are deleted, since a store keeps its session file
        // there.
        foreach (var store in _stores) store.Dispose();
        foreach (var folder in _folders) folder.Dispose();
    }

    private TempFolder NewDevice()
    {
        var folder = new TempFolder();
        _folders.Add(folder);
        return folder;
    }

    private ParseCloudStore StoreOf(TempFolder device)
    {
        var log = new Log { EchoToConsole = false };
        // Stores work in the background and may log from other threads, so the shared list is
        // locked here and where it is read.
        log.Written += (_, text) => { lock (_logLines) _logLines.Add(text); };
        var store = _server.NewStore(device.Path, log);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Waits for the background part, then pumps, because an operation counts as done once Pump has
    /// delivered it. Work that takes longer than Patience throws a timeout instead of hanging the
    /// run. The same operation is returned, so the caller can go on to its Error or Results.
    /// </summary>
    private static async Task<T> Finish<T>(ICloudStore store, T operation) where T : CloudOperation
    {
        await operation.Background.WaitAsync(Patience);
        store.Pump();
        Assert.True(operation.IsDone);
        return operation;
    }

    /// <summary>
    /// Saves a record without an id and expects the server to give it one. The returned object
    /// carries that id, so saving it again is an update.
    /// </summary>
    private static async Task<CloudObject> SaveNew(ICloudStore store, string name, double hiscore)
    {
        var record = new CloudObject(Board);
        record.Set("name", name);
        record.Set("hiscore", hiscore);
        Assert.Null((await Finish(store, store.SaveAsync(record))).Error);
        Assert.NotNull(record.ObjectId);
        return record;
    }

    private static Task<CloudFind> FindById(ICloudStore store, string? id) =>
        Finish(store, store.FindAsync(new CloudQuery(Board).WhereEqualTo(CloudObject.ObjectIdKey, id)));

    [SkippableFact]
    public async Task ARecordIsCreatedFoundByItsIdAndUpdatedUnderTheSameId()
    {
        var store = StoreOf(NewDevice());
        // Quotes, an ampersand, angle brackets and Japanese text must survive the trip both ways,
        // and also work as a query value further down.
        var record = await SaveNew(store, "勇者 \"one\" & <two>", 1234);
        var id = record.ObjectId!;

        var found = Assert.Single((await FindById(store, id)).Results);
        Assert.Equal("勇者 \"one\" & <two>", found.Get("name"));
        Assert.Equal(1234.0, found.Get("hiscore"));
        // The score comes back as a double, but its text form has no decimal part.
        Assert.Equal("1234", found.GetText("hiscore"));
        Assert.Equal(id, found.ObjectId);

        found.Set("hiscore", 1500.25);
        Assert.Null((await Finish(store, store.SaveAsync(found))).Error);
        Assert.Equal(id, found.ObjectId);
        Assert.Equal(1500.25, Assert.Single((await FindById(store, id)).Results).Get("hiscore"));

        var byName = await Finish(store, store.FindAsync(new CloudQuery(Board).WhereEqualTo("name", "勇者 \"one\" & <two>")));
        Assert.Equal(id, Assert.Single(byName.Results).ObjectId);
        Assert.Equal(0, (await FindById(store, "noSuchId00")).Count);
        // A null id must match nothing; if the condition were dropped, the whole board would come
        // back.
        Assert.Equal(0, (await FindById(store, null)).Count);
    }

    [SkippableFact]
    public async Task UpdatingAnUnknownOrDeletedIdFailsAndASaveWithoutIdThenCreatesARecord()
    {
        var store = StoreOf(NewDevice());
        var unknown = new CloudObject(Board) { ObjectId = "noSuchId00" };
        unknown.Set("name", "x");
        unknown.Set("hiscore", 7);
        // An id the server doesn't know is an error that names the id; the save does not fall back
        // to creating a record.
        Assert.Contains("noSuchId00", (await Finish(store, store.SaveAsync(unknown))).Error);

        var deleted = await SaveNew(store, "gone", 8);
        var deletedId = deleted.ObjectId!;
        // Deletes the record on the server, out of the store's sight, so the object in hand still
        // has an id that is no longer valid.
        _server.DeleteRecord(deletedId);
        deleted.Set("hiscore", 9);
        var update = await Finish(store, store.SaveAsync(deleted));
        Assert.Contains(deletedId, update.Error);
        // A failed update leaves the id in place. The caller has to clear it before a save creates
        // a new record.
        Assert.Equal(deletedId, deleted.ObjectId);

        deleted.ObjectId = null;
        Assert.Null((await Finish(store, store.SaveAsync(deleted))).Error);
        Assert.NotEqual(deletedId, deleted.ObjectId);
        // The score was set as the integer 9 and reads back as the double 9.0.
        Assert.Equal(9.0, Assert.Single((await FindById(store, deleted.ObjectId)).Results).Get("hiscore"));
    }

    [SkippableTheory]
    [InlineData(true, 440, 160)]
    [InlineData(false, 0, 290)]
    public async Task TheBoardGetsItsBestThirtyInOrderWithOnlyTheAskedFields(bool descending, double first, double last)
    {
        // Other tests save to the same board, so it is emptied first; the limits and the total
        // below depend on exact contents.
        _server.ClearBoard();
        var store = StoreOf(NewDevice());
        // Seven and 45 share no factor, so the scores are 0 to 440 in steps of ten, each once,
        // saved out of order. With the extra 440 there are 46 records: descending, the thirtieth
        // is 160, because 440 comes twice; ascending, it is 290.
        for (var i = 0; i < 45; i++) await SaveNew(store, $"p{i}", (i * 7) % 45 * 10);
        await SaveNew(store, "tie", 440);

        var query = new CloudQuery(Board).Limit(30).Select("name", "hiscore");
        var find = await Finish(store, store.FindAsync(descending ? query.OrderByDescending("hiscore") : query.OrderByAscending("hiscore")));

        Assert.Null(find.Error);
        Assert.Equal(30, find.Count);
        Assert.Equal(first, find.Results[0].Get("hiscore"));
        Assert.Equal(last, find.Results[29].Get("hiscore"));
        for (var i = 1; i < find.Count; i++)
        {
            // The casts unbox a double exactly, so a missing score or another number type would
            // throw here.
            var step = (double)find.Results[i].Get("hiscore")! - (double)find.Results[i - 1].Get("hiscore")!;
            Assert.True(descending ? step <= 0 : step >= 0);
        }
        // Record p32 also has 440, since 32 * 7 % 45 is 44, and it was saved before "tie", which
        // therefore comes second.
        if (descending) Assert.Equal("tie", find.Results[1].GetText("name")); // equal scores keep creation order
        foreach (var record in find.Results)
        {
            Assert.NotNull(record.ObjectId);
            Assert.Null(record.Get("ACL"));
            Assert.Null(record.Get("createdAt"));
        }

        var scoresOnly = await Finish(store, store.FindAsync(new CloudQuery(Board).OrderByDescending("hiscore").Limit(3).Select("hiscore")));
        Assert.All(scoresOnly.Results, record => Assert.Null(record.Get("name")));
        Assert.Equal(440.0, scoresOnly.Results[0].Get("hiscore"));
        // Without a limit the query returns all 46 records, so no smaller page size cuts it short.
        Assert.Equal(46, (await Finish(store, store.FindAsync(new CloudQuery(Board)))).Count);
    }

    [SkippableFact]
    public async Task ASecondDeviceCannotOverwriteTheFirstDevicesRecord()
    {
        var first = StoreOf(NewDevice());
        var record = await SaveNew(first, "first", 100);

        var second = StoreOf(NewDevice());
        // Knowing the id is not enough: the second folder has its own player, and the server ties
        // a record to the one who created it.
        var forged = new CloudObject(Board) { ObjectId = record.ObjectId };
        forged.Set("name", "second");
        forged.Set("hiscore", 999999);
        var save = await Finish(second, second.SaveAsync(forged));

        // The refusal names the id, just as for an unknown record.
        Assert.Contains(record.ObjectId!, save.Error);
        var kept = Assert.Single((await FindById(first, record.ObjectId)).Results);
        Assert.Equal("first", kept.Get("name"));
        Assert.Equal(100.0, kept.Get("hiscore"));
    }

    /// <summary>
    /// The first name has exactly sixteen characters but far more bytes in UTF-8, so the limit
    /// counts characters. A score of 1e9 is accepted and 1e10 refused, which puts the upper bound
    /// between them.
    /// </summary>
    [SkippableTheory]
    [InlineData("ちょうど十六文字のなまえです・・", 5, null)]
    [InlineData("名無し", 1e9, null)]
    [InlineData("seventeen chars!!", 5, "at most 16")]
    [InlineData("bell\u0007", 5, "control characters")]
    [InlineData("two\nlines", 5, "control characters")]
    [InlineData("negative", -1, "from 0 to")]
    [InlineData("huge", 1e10, "from 0 to")]
    [InlineData("nan", double.NaN, "not a finite number")]
    public async Task TheServerTakesOnlyNamesAndScoresTheGameCanMake(string name, double hiscore, string? refusal)
    {
        var store = StoreOf(NewDevice());
        var record = new CloudObject(Board);
        record.Set("name", name);
        record.Set("hiscore", hiscore);
        var save = await Finish(store, store.SaveAsync(record));

        if (refusal is null)
        {
            Assert.Null(save.Error);
            Assert.Equal(name, Assert.Single((await FindById(store, record.ObjectId)).Results).Get("name"));
        }
        else
        {
            Assert.Contains(refusal, save.Error);
            // A refused creation leaves the object without an id, so it still counts as unsaved.
            Assert.Null(record.ObjectId);
        }
    }

    [SkippableFact]
    public async Task TheSessionIsKeptPrivatelyPerDeviceRenewedWhenStaleAndNeverLogged()
    {
        var device = NewDevice();
        var sessionFile = device.File(ParseCloudStore.SessionFileName);
        var record = await SaveNew(StoreOf(device), "mine", 10);
        var session = ReadSession(sessionFile);
        // Unix file modes can't be read on Windows. Elsewhere the file must be open to its owner
        // alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));

        // The same device started again: the same player, without signing up again.
        var again = StoreOf(device);
        record.Set("hiscore", 20);
        Assert.Null((await Finish(again, again.SaveAsync(record))).Error);
        Assert.Equal(session, ReadSession(sessionFile));

        // A session the server no longer knows is renewed for the same player.
        File.WriteAllText(sessionFile, File.ReadAllText(sessionFile).Replace(session.Token, "r:0000000000000000"));
        // A new store on the edited file has to notice the rejected token and get another while
        // keeping the user id. The update succeeds because that player still owns the record.
        var stale = StoreOf(device);
        record.Set("hiscore", 30);
        Assert.Null((await Finish(stale, stale.SaveAsync(record))).Error);
        var renewed = ReadSession(sessionFile);
        Assert.Equal(session.UserId, renewed.UserId);
        Assert.NotEqual(session.Token, renewed.Token);

        // A broken file is moved aside: the device goes on as a new player, and the old file is kept.
        File.WriteAllText(sessionFile, "{ not json");
        var fresh = StoreOf(device);
        var failed = await Finish(fresh, fresh.SaveAsync(record)); // the new player may not update the old one's record
        Assert.NotNull(failed.Error);
        Assert.NotEqual(renewed.UserId, ReadSession(sessionFile).UserId);
        // The broken text is kept under a name with a suffix, beside the new session file.
        Assert.Single(Directory.GetFiles(device.Path, ParseCloudStore.SessionFileName + ".corrupt-*"));

        string[] tokens = [session.Token, renewed.Token, ReadSession(sessionFile).Token];
        lock (_logLines)
        {
            Assert.Contains(_logLines, line => line.Contains("moved to"));
            // Searches the lines of all stores in this test for the three tokens, the replaced
            // ones included.
            Assert.DoesNotContain(_logLines, line => tokens.Any(line.Contains));
        }
        Assert.DoesNotContain(tokens, failed.Error!.Contains);
        // Skips the session file and its moved copies, which start with the same path; no other
        // file in the folder may hold a token.
        foreach (var file in Directory.GetFiles(device.Path).Where(f => !f.StartsWith(sessionFile, StringComparison.Ordinal)))
            Assert.DoesNotContain(tokens, File.ReadAllText(file).Contains);
    }

    private static (string UserId, string Token) ReadSession(string path)
    {
        // The strings are taken out before the document is disposed, so the returned pair stays
        // valid.
        using var session = JsonDocument.Parse(File.ReadAllBytes(path));
        return (session.RootElement.GetProperty("userId").GetString()!, session.RootElement.GetProperty("sessionToken").GetString()!);
    }
}
