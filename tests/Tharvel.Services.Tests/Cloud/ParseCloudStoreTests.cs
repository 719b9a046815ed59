using System.Text.Json;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>The online store against a real ranking server, emptied for each test; each device is a data folder of its own.</summary>
[Collection(ParseServerFixture.Collection)]
public sealed class ParseCloudStoreTests : CloudStoreContractTests
{
    private readonly ParseServerFixture _server;
    private readonly List<string> _logLines = [];

    public ParseCloudStoreTests(ParseServerFixture server)
    {
        _server = server;
        server.SkipUnlessRunning();
        server.ClearBoard();
    }

    private protected override ICloudStore StoreFor(string dataDir)
    {
        var log = new Log { EchoToConsole = false };
        log.Written += (_, text) => { lock (_logLines) _logLines.Add(text); };
        return _server.NewStore(dataDir, log);
    }

    private protected override void DeleteRecord(string objectId) => _server.DeleteRecord(objectId);

    [SkippableFact]
    public async Task A_second_device_cannot_overwrite_the_first_device_s_record()
    {
        var first = NewStore();
        var record = await SaveNew(first, "first", 100);

        var second = NewStore();
        var forged = new CloudObject(Board) { ObjectId = record.ObjectId };
        forged.Set("name", "second");
        forged.Set("hiscore", 999999);
        var save = await Finish(second, second.SaveAsync(forged));

        Assert.Contains(record.ObjectId!, save.Error);
        var kept = Assert.Single((await FindById(first, record.ObjectId)).Results);
        Assert.Equal("first", kept.Get("name"));
        Assert.Equal(100.0, kept.Get("hiscore"));
    }

    [SkippableTheory]
    [InlineData("ちょうど十六文字のなまえです・・", 5, null)]
    [InlineData("名無し", 1e9, null)]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", 5, null)]
    [InlineData("seventeen chars!!", 5, "at most 16")]
    [InlineData("a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", 5, "stack")] // composed, one letter of 64 units with 63 marks on it
    [InlineData("b\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", 5, "at most 16")] // b has no composed form: 65 units
    [InlineData("bell\u0007", 5, "must not hold")]
    [InlineData("two\nlines", 5, "must not hold")]
    [InlineData("evil\u202Eelif", 5, "must not hold")]
    [InlineData("zero\u200Bwidth", 5, "must not hold")]
    [InlineData("\uFEFFbom", 5, "must not hold")]
    [InlineData("private\uE000", 5, "must not hold")]
    [InlineData("negative", -1, "from 0 to")]
    [InlineData("huge", 1e10, "from 0 to")]
    [InlineData("nan", double.NaN, "not a finite number")]
    public async Task The_server_takes_only_names_and_scores_the_game_can_make(string name, double hiscore, string? refusal)
    {
        var store = NewStore();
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
            Assert.Null(record.ObjectId);
        }
    }

    [SkippableFact]
    public async Task The_session_is_kept_privately_per_device_renewed_when_stale_and_never_logged()
    {
        var device = NewDevice();
        var sessionFile = device.File(ParseCloudStore.SessionFileName);
        var record = await SaveNew(StoreOf(device), "mine", 10);
        var session = ReadSession(sessionFile);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));

        // The same device started again: the same player, without signing up again.
        var again = StoreOf(device);
        record.Set("hiscore", 20);
        Assert.Null((await Finish(again, again.SaveAsync(record))).Error);
        Assert.Equal(session, ReadSession(sessionFile));

        // A session the server no longer knows is renewed for the same player.
        File.WriteAllText(sessionFile, File.ReadAllText(sessionFile).Replace(session.Token, "r:0000000000000000"));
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
        Assert.Single(Directory.GetFiles(device.Path, ParseCloudStore.SessionFileName + ".corrupt-*"));

        string[] tokens = [session.Token, renewed.Token, ReadSession(sessionFile).Token];
        lock (_logLines)
        {
            Assert.Contains(_logLines, line => line.Contains("moved to"));
            Assert.DoesNotContain(_logLines, line => tokens.Any(line.Contains));
        }
        Assert.DoesNotContain(tokens, failed.Error!.Contains);
        foreach (var file in Directory.GetFiles(device.Path).Where(f => !f.StartsWith(sessionFile, StringComparison.Ordinal)))
            Assert.DoesNotContain(tokens, File.ReadAllText(file).Contains);
    }

    private static (string UserId, string Token) ReadSession(string path)
    {
        using var session = JsonDocument.Parse(File.ReadAllBytes(path));
        return (session.RootElement.GetProperty("userId").GetString()!, session.RootElement.GetProperty("sessionToken").GetString()!);
    }
}
