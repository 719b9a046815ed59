/*
 * Checks how game settings are layered and how the advertising settings are read from them. The
 * constructor writes a defaults file into one temporary folder, and a test may add an overrides
 * file in a second folder or pass environment variables in a dictionary. Load joins the three, and
 * the tests read values back by dotted key. Errors logged on the way gather in _errors, so a test
 * can tell a clean load from a tolerated fault. The last test loads the real content folder
 * instead.
 */
using System.Text.RegularExpressions;
using Tharvel.Engine.Ads;
using Tharvel.Engine.Content;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Tests.Storage;

namespace Tharvel.Engine.Tests.Ads;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TempFolder _data = new();
    private readonly List<string> _errors = [];
    private readonly Log _log;

    public GameSettingsTests()
    {
        _log = new Log { EchoToConsole = false };
        // Keeps error texts alone, so lines of other levels can't upset the tests that expect an
        // empty list or a single entry.
        _log.Written += (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        // The text holds a comment, a trailing comma, a nested section and a dotted key at once,
        // so the loader must accept each of these without logging.
        File.WriteAllText(_content.File(GameSettings.DefaultsFileName), """
            // defaults
            { "ads": { "fill": "always", "loadSeconds": 0.5, "applicationId": "app", }, "plain.key": 3 }
            """);
    }

    public void Dispose()
    {
        _content.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Variables come from the dictionary and not from the process, so the machine's own
    /// environment can't change a result. A missing name, or no dictionary, gives null, which means
    /// not set.
    /// </summary>
    private GameSettings Load(Dictionary<string, string>? environment = null) =>
        GameSettings.Load(_content.Path, _data.Path, _log, name => environment?.GetValueOrDefault(name));

    [Fact]
    public void Overrides_beat_defaults_and_environment_variables_beat_both()
    {
        File.WriteAllText(_data.File(GameSettings.OverridesFileName), """{ "ads.fill": "never", "ads": { "loadSeconds": 2 } }""");
        // The variable name is the key in capitals with a prefix and the dot turned into an
        // underscore. Here ads.loadSeconds goes from 0.5 to 2 to 4, and plain.key from 3 to 5.
        var settings = Load(new() { ["THARVEL_ADS_LOADSECONDS"] = "4", ["THARVEL_PLAIN_KEY"] = "5" });

        Assert.Equal("never", settings.GetString("ads.fill", "?"));
        Assert.Equal(4, settings.GetDouble("ads.loadSeconds", 0));
        Assert.Equal(5, settings.GetDouble("plain.key", 0));
        Assert.Equal("app", settings.GetString("ads.applicationId", "?"));
        Assert.Equal("fallback", settings.GetString("ads.missing", "fallback"));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("{ \"ads\": { \"fill\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ads.fill\": \"never\", \"ads.loadSeconds\": [1] }")]
    public void A_broken_overrides_file_is_logged_left_untouched_and_keeps_every_default(string broken)
    {
        var path = _data.File(GameSettings.OverridesFileName);
        File.WriteAllText(path, broken);

        var settings = Load();

        // The third case holds a valid "never" before its bad array, yet "always" is expected: one
        // bad value discards the whole file, not just its own key.
        Assert.Equal("always", settings.GetString("ads.fill", "?"));
        Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 0));
        Assert.Contains(path, Assert.Single(_errors));
        Assert.Equal(broken, File.ReadAllText(path));
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_logged_with_its_source_and_the_fallback_used()
    {
        var settings = Load(new() { ["THARVEL_ADS_LOADSECONDS"] = "soon" });

        // The result is the caller's 0.25 and not the 0.5 of the defaults file: an unreadable
        // variable still hides the layers below it.
        Assert.Equal(0.25, settings.GetDouble("ads.loadSeconds", 0.25));
        Assert.Contains("THARVEL_ADS_LOADSECONDS", Assert.Single(_errors));
    }

    [Theory]
    [InlineData("always", 1.0, false)]
    [InlineData("Never", 0.0, false)]
    [InlineData("0.25", 0.25, false)]
    [InlineData("1.5", 1.0, true)]
    [InlineData("sometimes", 1.0, true)]
    public void Fill_is_always_never_or_a_rate_from_zero_to_one(string text, double rate, bool logged)
    {
        // A rate above one is clamped, so 1.5 gives 1.0, and an unknown word also gives 1.0; both
        // are logged.
        Assert.Equal(rate, AdSettings.ParseFill(text, _log));
        Assert.Equal(logged, _errors.Count == 1);
    }

    [Fact]
    public void The_shipped_defaults_hold_identifiers_of_the_services_forms()
    {
        var settings = GameSettings.Load(ContentLibrary.FindRoot(), _data.Path, _log, _ => null);
        var ads = AdSettings.From(settings, _log);

        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}~\d{10}$"), ads.ApplicationId);
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), ads.BannerUnitId);
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), ads.InterstitialUnitId);
        Assert.NotEqual(ads.BannerUnitId, ads.InterstitialUnitId);
        // Eleven characters of prefix, sixteen digits, a separator and ten digits make 38. The
        // count also rules out a final line break, which $ in the patterns would let through.
        Assert.All([ads.ApplicationId, ads.BannerUnitId, ads.InterstitialUnitId], id => Assert.Equal(38, id.Length));
        Assert.Matches(new Regex(@"^\d{7}$"), ads.RewardedGameId);
        Assert.Equal("rewardedVideo", ads.RewardedPlacement);
        Assert.Equal((1.0, 0.5), (ads.FillRate, ads.LoadSeconds));
        Assert.Empty(_errors);
    }
}
