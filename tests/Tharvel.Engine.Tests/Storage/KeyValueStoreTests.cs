/*
 * Exercises a key-value store kept in one JSON file, by placing chosen content at its path,
 * opening a store there and checking both its answers and what is left on disk. The constructor
 * loads the file, changes stay in memory until Save, and a second store or a plain parse of the
 * same path shows what was really written. xUnit builds a new instance for each test case, so the
 * temporary folder and the captured log lines start out empty. Log lines count as results too:
 * several tests demand an exact number of them, so one extra message from the store fails them.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new() { EchoToConsole = false };
    private readonly List<(LogLevel Level, string Text)> _logLines = [];

    /// <summary>
    /// Attached before a test opens its store, so messages logged while the file is being loaded
    /// are captured as well.
    /// </summary>
    public KeyValueStoreTests() => _log.Written += (level, text) => _logLines.Add((level, text));

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File("save.json");

    [Fact]
    public void Values_survive_a_round_trip_through_the_file_and_foreign_values_are_kept()
    {
        // Holds values the store's int and string getters cannot represent exactly: a bool, a
        // nested object, a number beyond int and a fraction. They must outlive a save unchanged.
        const string foreign = """{"Init": true, "nested": {"list": [1, 2.5, null]}, "big": 5000000000, "ratio": 1.5, "highScore": 12}""";
        File.WriteAllText(SavePath, foreign);

        var store = new KeyValueStore(SavePath, _log);
        Assert.True(store.HasKey("Init"));
        Assert.Equal(12, store.GetInt("highScore"));
        // 5000000000 is above int.MaxValue, so it is clamped instead of giving the default of -1;
        // 1.5 below is cut to 1.
        Assert.Equal(int.MaxValue, store.GetInt("big", -1));
        Assert.Equal(1, store.GetInt("ratio", -1));
        // A stored number is not turned into text: GetString answers with the default.
        Assert.Equal("none", store.GetString("highScore", "none"));
        Assert.False(store.HasKey("objectId"));

        store.SetInt("highScore", 1200);
        store.SetString("objectId", "x7Hq");
        store.SetString("name", "勇者 \"one\"");
        store.Save();

        var reloaded = new KeyValueStore(SavePath, _log);
        Assert.Equal(1200, reloaded.GetInt("highScore"));
        Assert.Equal("x7Hq", reloaded.GetString("objectId"));
        Assert.Equal("勇者 \"one\"", reloaded.GetString("name"));
        Assert.True(reloaded.HasKey("Init"));
        Assert.Contains("勇者", File.ReadAllText(SavePath, Encoding.UTF8));
        var written = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        var original = JsonNode.Parse(foreign)!.AsObject();
        // Leaves out "highScore", which was changed above. Reading "big" and "ratio" as ints must
        // not have altered what is stored.
        foreach (var key in new[] { "Init", "nested", "big", "ratio" })
            Assert.True(JsonNode.DeepEquals(original[key], written[key]), key);

        reloaded.DeleteAll();
        Assert.False(reloaded.HasKey("Init"));
        reloaded.Save();
        Assert.Empty(JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject());
        Assert.False(new KeyValueStore(SavePath, _log).HasKey("highScore"));

        // The save file must be alone in the folder, with no temporary or set-aside copy next to
        // it.
        Assert.Equal(["save.json"], _folder.Entries());
        Assert.Empty(_logLines);
    }

    /// <summary>
    /// Fractions are cut towards zero, so -7.5 gives -7 and not -8. Quoted numbers count, even with
    /// spaces around them, and 1e400, which is beyond even a double, still clamps by its sign.
    /// </summary>
    [Theory]
    [InlineData("\"999999\"", 999999)]
    [InlineData("999999.0", 999999)]
    [InlineData("1e6", 1000000)]
    [InlineData("1E+6", 1000000)]
    [InlineData("\" 1e6 \"", 1000000)]
    [InlineData("12.9", 12)]
    [InlineData("-7.5", -7)]
    [InlineData("3000000000", int.MaxValue)]
    [InlineData("\"3000000000\"", int.MaxValue)]
    [InlineData("-3e9", int.MinValue)]
    [InlineData("1e400", int.MaxValue)]
    [InlineData("-1e400", int.MinValue)]
    public void A_number_in_any_form_is_read_as_its_value_clamped_to_the_type(string stored, int read)
    {
        // The case is inserted as raw JSON, so its escaped quotes produce a JSON string and a case
        // without them a bare number.
        File.WriteAllText(SavePath, $$"""{"highScore": {{stored}}}""");

        Assert.Equal(read, new KeyValueStore(SavePath, _log).GetInt("highScore"));
        Assert.Empty(_logLines);
    }

    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("\"NaN\"")]
    [InlineData("\"\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"score\": 5}")]
    [InlineData("[5]")]
    public void A_value_that_is_not_a_number_is_logged_with_its_key_and_kept_aside_when_a_number_replaces_it(string stored)
    {
        File.WriteAllText(SavePath, $$"""{"highScore": {{stored}}, "other": 1}""");
        var store = new KeyValueStore(SavePath, _log);

        // Read twice on purpose: both reads give the default, but the single log line required
        // below means the second read stays silent.
        Assert.Equal(-1, store.GetInt("highScore", -1));
        Assert.Equal(-1, store.GetInt("highScore", -1));
        var (level, text) = Assert.Single(_logLines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("'highScore'", text);
        Assert.Contains("not a number", text);

        store.SetInt("highScore", 40);
        store.Save();

        var saved = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        Assert.Equal(40, (int)saved["highScore"]!);
        // The replaced value moves to the key with ".unreadable" added, so "lots" ends up there
        // while "highScore" holds 40.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), saved["highScore.unreadable"]));
        Assert.Equal(1, (int)saved["other"]!);
    }

    [Fact]
    public void A_save_never_lowers_a_best_score_that_another_writer_raised()
    {
        File.WriteAllText(SavePath, """{"highScore": 5}""");
        var earlier = new KeyValueStore(SavePath, _log);
        earlier.KeepHighest("highScore");
        var later = new KeyValueStore(SavePath, _log);
        later.KeepHighest("highScore");
        later.SetInt("highScore", 2395);
        later.Save();

        // This store still has 5 in memory from before the other one saved 2395. Its save has to
        // look at the file again, or it would put the 5 back.
        earlier.SetInt("soundVolume", 40);
        earlier.Save();

        var saved = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        Assert.Equal(2395, (int)saved["highScore"]!);
        Assert.Equal(40, (int)saved["soundVolume"]!);
        // The higher value is also taken into memory, not just left in the file.
        Assert.Equal(2395, earlier.GetInt("highScore"));
        Assert.Contains(_logLines, l => l.Text.Contains("'highScore' there is 2395", StringComparison.Ordinal));

        // Keeping the highest must not block a real improvement: 3000 beats 2395 and is written.
        earlier.SetInt("highScore", 3000);
        earlier.Save();
        Assert.Equal(3000, new KeyValueStore(SavePath, _log).GetInt("highScore"));
    }

    [Fact]
    public void A_best_score_beyond_the_integer_range_in_the_file_is_not_written_over_by_its_clamped_value()
    {
        File.WriteAllText(SavePath, """{"highScore": 5000000000}""");
        var store = new KeyValueStore(SavePath, _log);
        store.KeepHighest("highScore");
        // Writes back what was read, 2147483647 after clamping. That is lower than the 5000000000
        // in the file, so the save must leave the file's number standing.
        store.SetInt("highScore", store.GetInt("highScore"));
        store.Save();

        Assert.Equal("5000000000", JsonNode.Parse(File.ReadAllText(SavePath))!["highScore"]!.ToJsonString());
    }

    /// <summary>
    /// Builds an object whose "theirs" holds nested arrays. The depth includes the outer object, so
    /// a depth of 3 with "1" inside gives "theirs": [[1]].
    /// </summary>
    private static byte[] Nested(int depth, string inner) =>
        Encoding.UTF8.GetBytes("""{"highScore": 77777, "theirs": """ + string.Concat(Enumerable.Repeat("[", depth - 1)) + inner + string.Concat(Enumerable.Repeat("]", depth - 1)) + "}");

    /// <summary>
    /// The flag tells whether opening is expected to move the file aside. A key written twice keeps
    /// the file in place, and the higher value wins in either order. A depth of 255 still loads
    /// while 299 does not, so the limit on nesting lies between them.
    /// </summary>
    public static TheoryData<string, byte[], bool> FilesWithABestScore => new()
    {
        { "written twice, the higher first", """{"highScore": 77777, "highScore": 5}"""u8.ToArray(), false },
        { "written twice, the higher last", """{"highScore": 5, "highScore": 77777}"""u8.ToArray(), false },
        { "nested 256 levels", Nested(255, "1"), false },
        { "nested 300 levels", Nested(299, "1"), true },
        { "cut short", """{"highScore": 77777, "objectId": "x7"""u8.ToArray(), true },
        { "UTF-16 with its mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("""{"highScore": 77777}""")).ToArray(), true },
        { "quoted among garbage", """#!? "highScore" : "77777" ]]"""u8.ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(FilesWithABestScore))]
    public void The_best_score_survives_any_file_a_person_or_a_tool_could_write(string kind, byte[] contents, bool movedAside)
    {
        File.WriteAllBytes(SavePath, contents);

        var store = new KeyValueStore(SavePath, _log);
        // Naming the key is what brings the score back from an unparsable file. Without this call
        // a cut-off file reads as 0, as the test of corrupted files shows.
        store.KeepHighest("highScore");
        store.SetInt("soundVolume", 40);
        store.Save();

        Assert.Equal(77777, store.GetInt("highScore"));
        Assert.Equal(77777, new KeyValueStore(SavePath, _log).GetInt("highScore"));
        Assert.Equal(movedAside, Directory.GetFiles(_folder.Path, "save.json.corrupt-*").Length == 1);
        // Picks the warning to look for: one about the rescue if the file was moved, one about the
        // repeated key if it was written twice. The nested file that loads normally gives null,
        // and no message is required.
        var told = movedAside ? "is carried over" : kind.StartsWith("written twice", StringComparison.Ordinal) ? "'highScore' is written more than once" : null;
        if (told is not null) Assert.Contains(_logLines, l => l.Level == LogLevel.Warning && l.Text.Contains(told, StringComparison.Ordinal));
    }

    [Fact]
    public void Save_creates_the_folder()
    {
        // Neither "new" nor "deeper" exists yet, so opening must cope with a missing folder and
        // Save must create both levels.
        var path = Path.Combine(_folder.Path, "new", "deeper", "save.json");
        var store = new KeyValueStore(path, _log);
        store.SetInt("highScore", 5);
        store.Save();

        Assert.Equal(5, new KeyValueStore(path, _log).GetInt("highScore"));
    }

    /// <summary>
    /// An array and a null are valid JSON but not an object, so they count as corrupted, and so
    /// does an empty file. In the last case 0xC3 starts a two-byte character that 0x28 cannot
    /// complete.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptedFiles => new()
    {
        { "empty", [] },
        { "truncated JSON", """{"highScore": 1200, "objectId": "x7"""u8.ToArray() },
        { "binary garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B] },
        { "JSON array", """[{"highScore": 1200}]"""u8.ToArray() },
        { "JSON null", "null"u8.ToArray() },
        { "invalid UTF-8", [.. """{"objectId": """u8, (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptedFiles))]
    public void A_corrupted_file_is_moved_aside_and_the_store_starts_with_defaults(string kind, byte[] contents)
    {
        File.WriteAllBytes(SavePath, contents);

        var store = new KeyValueStore(SavePath, _log);

        // Nothing has been saved yet, so the move happens while the store is being opened.
        Assert.False(File.Exists(SavePath), kind);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "save.json.corrupt-*"));
        Assert.Matches(@"save\.json\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var (level, text) = Assert.Single(_logLines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith("warning:", text);
        Assert.Contains(SavePath, text);
        Assert.Contains(aside, text);
        Assert.False(store.HasKey("highScore"));
        Assert.Equal(0, store.GetInt("highScore"));

        // With nothing set, a save still recreates the file, as an empty object.
        store.Save();
        Assert.Empty(JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject());
        store.SetInt("highScore", 3);
        store.Save();

        Assert.Equal(3, new KeyValueStore(SavePath, _log).GetInt("highScore"));
        Assert.Equal(contents, File.ReadAllBytes(aside));
        // The save file and the one set-aside copy: later saves and opens add no more.
        Assert.Equal(2, _folder.Entries().Length);
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_get_distinct_names()
    {
        // The fixed clock gives both moves the same timestamp, which forces the "-2" ending.
        // Neither text is JSON, so each open moves its file.
        var now = new DateTime(2025, 1, 2, 3, 4, 5);
        File.WriteAllText(SavePath, "first");
        _ = new KeyValueStore(SavePath, _log, () => now);
        File.WriteAllText(SavePath, "second");
        _ = new KeyValueStore(SavePath, _log, () => now);

        Assert.Equal("first", File.ReadAllText(SavePath + ".corrupt-20250102-030405"));
        Assert.Equal("second", File.ReadAllText(SavePath + ".corrupt-20250102-030405-2"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_neither_moved_nor_overwritten()
    {
        const string good = """{"highScore": 1200}""";
        File.WriteAllText(SavePath, good);

        // Declared outside the using block so that the store outlives the lock.
        KeyValueStore store;
        // Exclusive sharing makes every other open of the file fail, as a lock by another program does.
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new KeyValueStore(SavePath, _log);

        Assert.Equal(LogLevel.Error, Assert.Single(_logLines).Level);
        Assert.Equal(0, store.GetInt("highScore"));
        store.SetInt("highScore", 1);
        Assert.Equal(1, store.GetInt("highScore"));
        // The lock is gone by now and the file could be written. Only the store remembering its
        // failed load keeps the 1 from replacing 1200.
        store.Save();
        store.Save();

        Assert.Equal(good, File.ReadAllText(SavePath));
        Assert.Equal(["save.json"], _folder.Entries());
        // One error from opening and one more for the two saves together, so a repeated refusal is
        // not logged again.
        Assert.Equal(2, _logLines.Count);
        Assert.Equal(LogLevel.Error, _logLines[1].Level);
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_left_alone()
    {
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "keep.txt"), "keep");

        var store = new KeyValueStore(SavePath, _log);
        store.SetInt("highScore", 1);
        store.Save();

        Assert.Equal("keep", File.ReadAllText(Path.Combine(SavePath, "keep.txt")));
        // The directory keeps its name: it is not moved aside as a corrupted file would be.
        Assert.Equal(["save.json"], _folder.Entries());
        Assert.All(_logLines, line => Assert.Equal(LogLevel.Error, line.Level));
        Assert.Equal(2, _logLines.Count);
    }

    [Fact]
    public void A_failed_save_is_logged_leaves_no_trace_and_the_next_save_writes_the_pending_values()
    {
        // No file exists yet, and opening on a missing file logs nothing, so the single error
        // below belongs to the save.
        var store = new KeyValueStore(SavePath, _log);
        store.SetInt("highScore", 1200);
        // Something the rename cannot replace, so the write fails after its temporary file exists.
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "keep.txt"), "keep");

        store.Save();

        var (level, text) = Assert.Single(_logLines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(SavePath, text);
        // Only the directory is left, so the temporary file of the failed write was removed.
        Assert.Equal(["save.json"], _folder.Entries());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(SavePath, "keep.txt")));

        // With the obstacle gone, the value set before the failure is written without being set
        // again.
        Directory.Delete(SavePath, recursive: true);
        store.Save();
        Assert.Equal(1200, JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("highScore").GetInt32());
    }

    [Fact]
    public void Temporaries_of_cut_off_saves_are_removed_at_open_but_a_fresh_one_of_another_copy_is_left()
    {
        File.WriteAllText(SavePath, """{"highScore": 7}""");
        var stale = _folder.File(".save.json.0123abcd.tmp");
        var fresh = _folder.File(".save.json.4567ef01.tmp");
        // As old as the stale one but named after another file, so age alone must not get it
        // deleted.
        var unrelated = _folder.File(".other.json.0123abcd.tmp");
        foreach (var path in new[] { stale, fresh, unrelated }) File.WriteAllText(path, "{\"highScore\": 1");
        // The same instant dates the files and serves as the store's clock, making the two old
        // files exactly five minutes old. The fresh one keeps the time it was just written.
        var now = DateTime.Now;
        File.SetLastWriteTime(stale, now.AddMinutes(-5));
        File.SetLastWriteTime(unrelated, now.AddMinutes(-5));

        var store = new KeyValueStore(SavePath, _log, () => now);

        Assert.Equal(7, store.GetInt("highScore"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(unrelated));
    }
}
