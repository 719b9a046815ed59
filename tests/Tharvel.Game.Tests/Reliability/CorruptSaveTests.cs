/*
 * Boots the whole game on a save file prepared by the test, then checks the files left behind, the
 * log and the scenes visited. The test and Play share _dataDir: the test writes SaveFile, Play
 * runs the game and closes it, and only then does the test read the folder. Contents that are not
 * a JSON object are expected to be moved aside, while an object with one badly typed value stays
 * in place.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using Tharvel.Engine.Storage;

namespace Tharvel.Game.Tests.Reliability;

/// <summary>The game started on a damaged save file: it says so, keeps the damaged file aside, and plays from the boot scene on.</summary>
public sealed class CorruptSaveTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tharvel-corrupt-save-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private string SaveFile => DataFolder.SaveFile(_dataDir);

    /// <summary>
    /// The first three are not JSON at all; the last parses but has a list at its root, so a syntax
    /// check alone would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", """{"Init": 1, "highScore": 4"""u8.ToArray() },
        { "binary garbage", [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0xFE, 0x01] },
        { "wrong type: a list", """[{"highScore": 1200}]"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_file_is_moved_aside_with_a_message_and_the_game_plays_on(string kind, byte[] contents)
    {
        File.WriteAllBytes(SaveFile, contents);

        var events = Play();

        var aside = Assert.Single(Directory.GetFiles(_dataDir, "save.json.corrupt-*"));
        Assert.True(contents.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{kind}: the damaged file is kept as it was");
        Assert.Contains(events.Log, line => line.Contains("corrupted") && line.Contains(aside));
        Assert.Empty(events.Errors);
        Assert.Contains(SceneNames.UserCheck, events.Scenes); // no "Init" any more: the first-run screen, as on a new device
        // Parsing is the whole check: it throws unless the game has written a new, well-formed
        // save in place of the damaged one.
        JsonDocument.Parse(File.ReadAllBytes(SaveFile)).Dispose();
    }

    [Fact]
    public void Values_of_the_wrong_type_leave_the_file_in_place_with_everything_else_kept()
    {
        File.WriteAllText(SaveFile, """{"Init": 1, "highScore": "lots", "language": "en", "theirs": [1, {"a": null}]}""");

        var events = Play();

        Assert.Empty(Directory.GetFiles(_dataDir, "*.corrupt-*"));
        Assert.Empty(events.Errors);
        // Reaching the title shows that "Init" was still read although "highScore" beside it holds
        // text.
        Assert.Contains(SceneNames.Title, events.Scenes);
        var saved = JsonNode.Parse(File.ReadAllText(SaveFile))!.AsObject();
        // Compares structure and not text, so the game may reformat a value it does not know but
        // must not alter it.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""[1, {"a": null}]"""), saved["theirs"]));
        Assert.True(saved.ContainsKey("Init"));
    }

    /// <summary>Boots the game on the data folder for 15 s and closes it, which saves the store.</summary>
    private (List<string> Log, List<string> Errors, List<string> Scenes) Play()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { DataDir = _dataDir, Autoplay = true });
        host.Step(900);
        var log = host.EventsOf("log").Select(e => e.GetProperty("text").GetString()!).ToList();
        var scenes = host.EventsOf("scene").Select(e => e.GetProperty("name").GetString()!).ToList();
        // The lists are copied out before the host is disposed on return.
        return (log, [.. host.Errors], scenes);
    }
}
