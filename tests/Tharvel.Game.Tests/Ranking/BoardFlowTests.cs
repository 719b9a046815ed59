using Tharvel.Game.Ranking;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Ranking;

/// <summary>
/// The ranking board's flows as a player meets them, against a store that each subclass provides;
/// every test runs on devices of its own (data folders) over one store.
/// </summary>
public abstract class BoardFlowTests : IDisposable
{
    private readonly List<string> _folders = [];

    /// <summary>The store as a device with data folder <paramref name="dataDir"/> reaches it.</summary>
    private protected abstract ICloudStore StoreFor(string dataDir);

    /// <summary>Removes a record from the store behind the players' backs (an operator cleaning the board).</summary>
    private protected abstract void DeleteRecord(string objectId);

    private protected string NewDevice()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tharvel-board-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        return folder;
    }

    private protected BoardGame Open(string device, double score, ScoreOrder order = ScoreOrder.OrderByDescending)
    {
        var game = new BoardGame(device, StoreFor, order);
        game.Open(score);
        return game;
    }

    [SkippableFact]
    public void A_first_run_can_be_sent_and_a_later_opening_shows_it_with_the_name()
    {
        var device = NewDevice();
        string id;
        using (var first = Open(device, 1200))
        {
            Assert.Equal("1200", first.RunText);
            Assert.Equal("-----", first.RecordText);
            Assert.True(first.SendEnabled);

            first.Type("タロウ");
            first.Send();
            Assert.Equal("1200", first.RecordText);
            Assert.False(first.SendEnabled);
            id = Assert.IsType<string>(first.StoredId);
            Assert.Contains(("1", "タロウ", "1200"), first.Rows());
        }
        using var later = Open(device, 900);
        Assert.Equal("1200", later.RecordText);
        Assert.Equal("タロウ", later.Name.Text);
        Assert.False(later.SendEnabled); // 900 does not beat 1200
        Assert.Equal(id, later.StoredId);
    }

    [SkippableTheory]
    [InlineData(ScoreOrder.OrderByDescending, 500, false)]
    [InlineData(ScoreOrder.OrderByAscending, 500, false)]
    [InlineData(ScoreOrder.OrderByDescending, 501, true)]
    [InlineData(ScoreOrder.OrderByAscending, 499, true)]
    [InlineData(ScoreOrder.OrderByAscending, 501, false)]
    public void Sending_is_offered_only_for_a_run_that_beats_the_record(ScoreOrder order, double run, bool offered)
    {
        var device = NewDevice();
        using (var first = Open(device, 500, order)) first.Send();
        using var again = Open(device, run, order);
        Assert.Equal(offered, again.SendEnabled);
    }

    [SkippableTheory]
    [InlineData("", "名無し")]
    [InlineData("   ", "名無し")]
    [InlineData("  Ken\n", "Ken")]
    [InlineData("\u3164\u2800", "名無し")]
    public void The_name_sent_is_cleaned_and_an_empty_one_is_nameless(string typed, string sent)
    {
        using var game = Open(NewDevice(), 300);
        game.Name.Text = typed;
        game.Send();
        Assert.Contains(("1", sent, "300"), game.Rows());
    }

    [SkippableFact]
    public void A_name_the_board_refuses_is_not_sent_and_the_player_is_told_so_until_it_is_changed()
    {
        using var game = Open(NewDevice(), 300);
        game.Name.Text = "\u0410dmin"; // a Cyrillic A
        game.Send();
        Assert.True(game.SendEnabled);
        Assert.DoesNotContain(game.Rows(), row => row.Score == "300");
        Assert.Contains("choose another name", game.RecordText, StringComparison.Ordinal);

        game.Name.Text = "Admin";
        game.Send();
        Assert.Contains(("1", "Admin", "300"), game.Rows());
    }

    [SkippableFact]
    public void A_record_gone_from_the_store_is_replaced_by_a_new_one_whose_id_is_kept()
    {
        var device = NewDevice();
        string gone;
        using (var first = Open(device, 10))
        {
            first.Send();
            gone = first.StoredId!;
        }
        DeleteRecord(gone);
        using var game = Open(device, 20);
        Assert.Equal("-----", game.RecordText);
        Assert.True(game.SendEnabled);
        game.Send();
        Assert.NotNull(game.StoredId);
        Assert.NotEqual(gone, game.StoredId);
        Assert.Equal("20", game.RecordText);
        Assert.Equal([("1", "名無し", "20")], game.Rows());
    }

    [SkippableFact]
    public void An_empty_board_shows_one_not_found_row()
    {
        using var game = Open(NewDevice(), 0);
        Assert.Equal([("NotFound", "", "")], game.Rows());
    }

    [SkippableFact]
    public void A_full_board_shows_the_best_thirty_numbered_from_one()
    {
        for (var i = 1; i <= 45; i++)
        {
            using var player = Open(NewDevice(), i * 10);
            player.Name.Text = $"P{i}";
            player.Send();
        }
        using var game = Open(NewDevice(), 0);
        var rows = game.Rows();
        Assert.Equal(30, rows.Count);
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r.No));
        Assert.Equal(("1", "P45", "450"), rows[0]);
        Assert.Equal(("30", "P16", "160"), rows[^1]);
    }

    public void Dispose()
    {
        foreach (var folder in _folders)
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>The board over this computer's own ranking database, shared by the test's devices.</summary>
public sealed class LocalBoardFlowTests : BoardFlowTests
{
    private readonly string _database = Path.Combine(Path.GetTempPath(), "tharvel-ranking-" + Guid.NewGuid().ToString("N") + ".db");

    private protected override ICloudStore StoreFor(string dataDir) => new SqliteCloudStore(_database, lockstep: true);

    private protected override void DeleteRecord(string objectId)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_database};Pooling=False");
        connection.Open();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM field WHERE seq = (SELECT seq FROM record WHERE object_id = $id); DELETE FROM record WHERE object_id = $id";
        delete.Parameters.AddWithValue("$id", objectId);
        delete.ExecuteNonQuery();
    }

    // A server that checks runs marks the record; here the test marks it, as such a server's verifier would.
    [Theory]
    [InlineData("verified", "300", "300")]
    [InlineData("rejected", "200", "200")] // the player's verified run of 200 is the record again
    [InlineData(null, "300 (shows once checked)", "300 (shows once checked)")]
    public void A_record_being_checked_shows_so_until_its_check_ends(string? verdict, string whilePolling, string atLast)
    {
        var device = NewDevice();
        string id;
        using (var first = Open(device, 300))
        {
            first.Send();
            id = first.StoredId!;
        }
        Mark(id, "checking");

        using var game = Open(device, 100);
        Assert.Equal("300 checking…", game.RecordText);
        game.Host.Step(150); // one poll: still being checked
        Assert.Equal("300 checking…", game.RecordText);
        if (verdict is not null) Mark(id, verdict, listed: verdict == "rejected" ? 200 : null);
        game.Host.Step(150);
        Assert.Equal(verdict is null ? "300 checking…" : whilePolling, game.RecordText);
        game.Host.Step(600); // past the last poll
        Assert.Equal(atLast, game.RecordText);
    }

    [Fact]
    public void A_record_without_a_verified_run_shows_none_being_checked_and_any_run_may_be_sent()
    {
        // A server that checks runs lists no score for a player whose first run is being checked.
        using var store = new SqliteCloudStore(_database, lockstep: true);
        var record = new CloudObject("Tharvel_EndlessMode");
        record.Set("name", "Newcomer");
        record.Set("state", "checking");
        var save = store.SaveAsync(record);
        store.Pump();
        Assert.Null(save.Error);

        using var game = new BoardGame(NewDevice(), StoreFor);
        game.World.Store!.SetString("objectId", record.ObjectId!);
        game.Open(100);
        Assert.Equal("checking…", game.RecordText);
        Assert.True(game.SendEnabled);
    }

    /// <summary>Marks the record as a verifier would; <paramref name="listed"/> is the verified run the server lists instead of a rejected one.</summary>
    private void Mark(string id, string state, double? listed = null)
    {
        using var store = new SqliteCloudStore(_database, lockstep: true);
        var record = new CloudObject("Tharvel_EndlessMode") { ObjectId = id };
        record.Set("state", state);
        if (listed is { } score) record.Set("hiscore", score);
        var save = store.SaveAsync(record);
        store.Pump();
        Assert.Null(save.Error);
    }
}

/// <summary>The board over a real ranking server (Parse Server on PostgreSQL on loopback), emptied for each test.</summary>
[Collection(ParseServerFixture.Collection)]
public sealed class OnlineBoardFlowTests : BoardFlowTests
{
    private readonly ParseServerFixture _server;

    public OnlineBoardFlowTests(ParseServerFixture server)
    {
        _server = server;
        server.SkipUnlessRunning();
        server.ClearBoard();
    }

    private protected override ICloudStore StoreFor(string dataDir) => _server.NewStore(dataDir, lockstep: true);

    private protected override void DeleteRecord(string objectId) => _server.DeleteRecord(objectId);

    [SkippableFact]
    public void Another_device_knowing_a_record_id_cannot_overwrite_it()
    {
        var owner = NewDevice();
        string id;
        using (var first = Open(owner, 900))
        {
            first.Name.Text = "Owner";
            first.Send();
            id = first.StoredId!;
        }
        var other = NewDevice();
        using (var intruder = new BoardGame(other, StoreFor))
        {
            // The other device has learnt the owner's id and claims it as its own.
            intruder.World.Store!.SetString("objectId", id);
            intruder.Open(5);
            Assert.Equal("900", intruder.RecordText); // reading is public
            Assert.False(intruder.SendEnabled);
        }
        using var again = new BoardGame(other, StoreFor);
        again.World.Store!.SetString("objectId", id);
        again.Open(2000);
        again.Name.Text = "Intruder";
        again.Send();
        Assert.NotEqual(id, again.StoredId); // the update was refused; the run became a record of its own
        Assert.Equal([("1", "Intruder", "2000"), ("2", "Owner", "900")], again.Rows());
    }

    [SkippableFact]
    public void A_send_while_the_server_is_unreachable_keeps_the_record_and_the_run_and_sends_it_at_the_next_opening()
    {
        var device = NewDevice();
        string id;
        using (var first = Open(device, 300))
        {
            first.Name.Text = "Keeper";
            first.Send();
            id = first.StoredId!;
        }
        using (var offline = new BoardGame(device, dir => new ParseCloudStore(Unreachable(), dir, lockstep: true)))
        {
            offline.Open(800);
            Assert.True(offline.SendEnabled); // the record could not be read: the run may be sent
            offline.Name.Text = "Keeper2";
            offline.Send();
            Assert.Equal("not sent yet", offline.RecordText);
            Assert.Equal(id, offline.StoredId);
        }
        using (var later = Open(device, 100))
        {
            Assert.Equal("800", later.RecordText);
            Assert.Equal(id, later.StoredId);
            Assert.False(later.SendEnabled); // 100 does not beat the run just sent
            Assert.Equal([("1", "Keeper2", "800")], later.Rows());
        }
        using var again = Open(device, 100);
        Assert.Equal("800", again.RecordText); // sent once: nothing is left to send
        Assert.Equal([("1", "Keeper2", "800")], again.Rows());
    }

    [SkippableFact]
    public void An_unsent_run_is_sent_with_its_own_replay_whatever_runs_follow()
    {
        var device = NewDevice();
        using (var offline = new BoardGame(device, dir => new ParseCloudStore(Unreachable(), dir, lockstep: true)))
        {
            offline.KeepEndlessRun(800, "ticket800");
            offline.Open(800);
            offline.Send();
            Assert.Equal("not sent yet", offline.RecordText);
            offline.KeepEndlessRun(900, "ticket900"); // a better run follows, never sent: the kept last and best runs are its own now
        }
        using var later = Open(device, 100);
        Assert.Equal("800", later.RecordText);
        var record = later.Find(new CloudQuery(ParseServerFixture.BoardClass).WhereEqualTo(CloudObject.ObjectIdKey, later.StoredId).Select("replay", "ticket", "hiscore"));
        Assert.Equal("ticket800", Engine.Replays.ReplayFile.Read(Convert.FromBase64String(record.GetText("replay")!)).Ticket);
    }

    [SkippableFact]
    public void A_replay_too_long_to_send_is_said_so_and_the_run_goes_without_it()
    {
        using var game = Open(NewDevice(), 700);
        var warnings = new List<string>();
        game.Host.Session.Log.Written += (level, text) =>
        {
            if (level == Engine.Diagnostics.LogLevel.Warning) warnings.Add(text);
        };
        game.KeepEndlessRun(700, "ticket700", inputs: 80_000);
        Assert.True(new FileInfo(game.Host.Session.Replays!.PathOf("Endless", best: false)).Length > 144 * 1024);
        game.Send();
        Assert.Equal("700 (too long to send)", game.RecordText);
        Assert.Contains(warnings, w => w.Contains("too long to send", StringComparison.Ordinal));
        var record = game.Find(new CloudQuery(ParseServerFixture.BoardClass).WhereEqualTo(CloudObject.ObjectIdKey, game.StoredId).Select("replay", "hiscore"));
        Assert.Null(record.GetText("replay"));
        Assert.Equal("700", record.GetText("hiscore"));
    }

    [SkippableFact]
    public void An_unsent_run_the_board_refuses_is_dropped_not_sent_at_every_opening()
    {
        var device = NewDevice();
        using (var offline = new BoardGame(device, dir => new ParseCloudStore(Unreachable(), dir, lockstep: true)))
        {
            offline.Open(800);
            offline.Name.Text = "\u00E1\u0301\u0301"; // the game counts two marks; the server, decomposing, three
            offline.Send();
            Assert.Equal("not sent yet", offline.RecordText);
        }
        using (var later = Open(device, 100))
        {
            Assert.Equal("refused by the board", later.RecordText);
            Assert.DoesNotContain(later.Host.Errors, e => e.Contains("800", StringComparison.Ordinal));
        }
        using var again = Open(device, 100);
        Assert.Equal("-----", again.RecordText); // nothing is left to send
        Assert.True(again.SendEnabled);
    }

    [SkippableFact]
    public void A_device_that_lost_its_record_id_updates_its_record_instead_of_making_a_second()
    {
        var device = NewDevice();
        string id;
        using (var first = Open(device, 300))
        {
            first.Send();
            id = first.StoredId!;
        }
        using var forgetful = new BoardGame(device, StoreFor);
        forgetful.World.Store!.DeleteKey("objectId");
        forgetful.Open(500);
        Assert.Equal("-----", forgetful.RecordText);
        forgetful.Send();
        Assert.Equal(id, forgetful.StoredId);
        Assert.Equal([("1", "名無し", "500")], forgetful.Rows());
    }

    /// <summary>The same server's settings, pointing at a port where nothing listens.</summary>
    private ParseSettings Unreachable()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return _server.Settings with { ServerUrl = new Uri($"http://127.0.0.1:{port}/parse"), Timeout = TimeSpan.FromSeconds(2) };
    }
}

public sealed class BoardClosingTests : IDisposable
{
    private readonly string _device = Path.Combine(Path.GetTempPath(), "tharvel-board-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Closing_while_a_query_waits_unloads_the_board_and_asks_for_the_interstitial()
    {
        var database = Path.Combine(_device, "busy.db");
        Directory.CreateDirectory(_device);
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // Another program holds the database: the board's first query waits on it.
            begin.CommandText = "CREATE TABLE hold (x); BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        var store = new SqliteCloudStore(database, busyTimeoutSeconds: 30);
        using var game = new BoardGame(_device, _ => store);
        // A device with a record: its record's query needs the database (one without is answered at once).
        game.World.Store!.SetString(StoreKeys.ObjectId, "kept");
        RankingLoader.Instance(game.World)!.SendScoreAndShowRanking(50d);
        game.Host.Step(5);
        Assert.Equal("取得中...", game.RecordText);

        game.Host.Press("CloseButton");
        game.Host.Step(3);
        Assert.False(game.BoardOpen);
        Assert.True(Game.Ads.AdMobManager.instance!.show);

        using (var commit = holder.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        // The store works in order: once a later query is done, the board's query has finished too.
        var later = store.FindAsync(new CloudQuery("Tharvel_EndlessMode"));
        // SQLite retries a busy database after sleeps of its own: wait in real time, not in frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!later.IsDone && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(later.IsDone);
        Assert.False(game.BoardOpen);
        Assert.Empty(game.Host.Errors);
    }

    public void Dispose()
    {
        if (Directory.Exists(_device)) Directory.Delete(_device, recursive: true);
    }
}

public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("  タロウ  ", 16, "タロウ")]
    [InlineData("a\tb\u0007c", 16, "abc")]
    [InlineData("evil\u202Eman", 16, "evilman")] // a right-to-left override would turn the row around
    [InlineData("\r\n", 16, "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 16, "abcdefghijklmnop")]
    [InlineData("がぎぐげご", 3, "がぎぐ")]
    [InlineData("ab  cd", 3, "ab")]
    [InlineData("👍🏽ok", 2, "👍🏽o")]
    [InlineData("zero\u200Bwidth\uFEFF", 16, "zerowidth")]
    [InlineData("private\uE000\U000F0000", 16, "private")]
    [InlineData("line\u2028para\u2029", 16, "linepara")]
    [InlineData("a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301xy", 16, "")] // one character of 66 units is more than the server takes
    public void Typed_names_lose_what_the_server_refuses_and_keep_to_the_limit(string typed, int limit, string clean) =>
        Assert.Equal(clean, PlayerName.Clean(typed, limit));

    [Theory]
    [InlineData("Ken", NameRefusal.None)]
    [InlineData("山田 Taro", NameRefusal.None)]
    [InlineData("Дмитрий Ivanov", NameRefusal.None)] // one script to a word
    [InlineData("Nguye\u0302\u0303n", NameRefusal.None)]
    [InlineData("Zoë-Ann", NameRefusal.None)]
    [InlineData("", NameRefusal.Blank)]
    [InlineData("\u00A0\u3000 \u2800", NameRefusal.Blank)]
    [InlineData("\u3164", NameRefusal.Blank)]
    [InlineData("\u115F\u1160\u17B4\u17B5", NameRefusal.Blank)]
    [InlineData("a\u0301\u0301\u0301", NameRefusal.StackedMarks)]
    [InlineData("\u0410dmin", NameRefusal.MixedScripts)]
    [InlineData("b\u03BFss", NameRefusal.MixedScripts)]
    [InlineData("\u0410dmin-\u0410\u0411", NameRefusal.MixedScripts)]
    [InlineData("Admin-\u0410\u0411", NameRefusal.None)] // a hyphen parts two words
    public void A_name_is_held_to_the_boards_rules(string typed, NameRefusal refusal)
    {
        var check = PlayerName.Check(typed, 16);
        Assert.Equal(refusal, check.Refusal);
        Assert.Equal(refusal == NameRefusal.None, check.Accepted);
        Assert.Equal(refusal == NameRefusal.None, check.Reason.Length == 0);
    }

    [Theory]
    [InlineData("Ken ", NameRefusal.None)] // a space at the end: the next word follows
    [InlineData(" ", NameRefusal.NotAllowed)]
    [InlineData("\u2800", NameRefusal.NotAllowed)] // blank, as a name
    [InlineData("ab\u200B", NameRefusal.NotAllowed)]
    [InlineData("abcdefghijklmnopq", NameRefusal.TooLong)]
    [InlineData("Adm\u0456", NameRefusal.MixedScripts)] // a Cyrillic i typed after Latin letters
    [InlineData("Adm \u0456", NameRefusal.None)] // a word of its own
    [InlineData("e\u0301\u0302\u0303", NameRefusal.StackedMarks)] // the third mark typed on one letter
    public void A_character_typed_is_held_to_the_same_rules(string typed, NameRefusal refusal) =>
        Assert.Equal(refusal, PlayerName.RefusalOf(typed, 16));

    // Not a theory row: the runner would pass the lone surrogates on as replacement characters.
    [Fact]
    public void Lone_surrogates_are_dropped_not_turned_into_replacement_characters() =>
        Assert.Equal("lone end", PlayerName.Clean("lone\uD800 \uDC00end", 16));
}
