/*
 * Tests how settings are put together from the shipped defaults, the player's overrides file and
 * environment variables, and what happens to values that cannot be used. The constructor writes a
 * small defaults file and collects logged errors in _errors; Load then reads the settings with a
 * made-up environment. Tests look at values either directly or through Used, which asks the class
 * that consumes the setting. Most also check _errors, because a bad value must be reported as well
 * as replaced. xUnit makes a new instance for each case, so files and errors do not carry over.
 */
using System.Text.RegularExpressions;
using Tharvel.Engine.Settings;
using Tharvel.Services.Ads;
using Tharvel.Services.Cloud;
using Tharvel.Services.Packages;

namespace Tharvel.Services.Tests.Ads;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TempFolder _data = new();
    private readonly List<string> _errors = [];
    private readonly Log _log;

    public GameSettingsTests()
    {
        _log = new Log { EchoToConsole = false };
        // Only errors are collected, so a warning or other message would not fail the tests that
        // expect _errors to be empty.
        _log.Written += (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        // The comment, the trailing comma and the mix of nested and dotted keys are deliberate
        // parts of the sample: the defaults reader has to accept them all.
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
    /// Looks variables up in the given dictionary instead of the process environment, so the
    /// machine's own variables cannot change a result. A name not listed, or no dictionary, gives
    /// null, meaning not set.
    /// </summary>
    private GameSettings Load(Dictionary<string, string>? environment = null) =>
        GameSettings.Load(_content.Path, _data.Path, _log, name => environment?.GetValueOrDefault(name));

    [Fact]
    public void Overrides_beat_defaults_and_environment_variables_beat_both()
    {
        File.WriteAllText(_data.File(GameSettings.OverridesFileName), """{ "ads.fill": "never", "ads": { "loadSeconds": 2 } }""");
        // A variable's name is THARVEL_ and the key in capitals, with dots turned into
        // underscores. For ads.loadSeconds the sources say 0.5, 2 and 4, and the environment's 4
        // wins.
        var settings = Load(new() { ["THARVEL_ADS_LOADSECONDS"] = "4", ["THARVEL_PLAIN_KEY"] = "5" });

        Assert.Equal("never", settings.GetString("ads.fill", "?"));
        Assert.Equal(4, settings.GetDouble("ads.loadSeconds", 0, 0, 100));
        Assert.Equal(5, settings.GetDouble("plain.key", 0, 0, 100));
        // The overrides file has an "ads" object without applicationId, and the default still
        // shows through: sources are merged key by key, not object by object.
        Assert.Equal("app", settings.GetString("ads.applicationId", "?"));
        Assert.Equal("fallback", settings.GetString("ads.missing", "fallback"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The cases are JSON cut short, a root that is not an object, and a value of an unsupported
    /// kind. In the last, ads.fill is valid by itself, yet "always" is still expected: one bad
    /// value discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": { \"fill\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ads.fill\": \"never\", \"ads.loadSeconds\": [1] }")]
    public void A_broken_overrides_file_is_logged_left_untouched_and_keeps_every_default(string broken)
    {
        var path = _data.File(GameSettings.OverridesFileName);
        File.WriteAllText(path, broken);

        var settings = Load();

        Assert.Equal("always", settings.GetString("ads.fill", "?"));
        Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 0, 0, 100));
        Assert.Contains(path, Assert.Single(_errors));
        Assert.Equal(broken, File.ReadAllText(path));
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_logged_with_its_source_and_the_fallback_used()
    {
        var settings = Load(new() { ["THARVEL_ADS_LOADSECONDS"] = "soon" });

        // The result is the caller's fallback of 0.25, not the 0.5 in the defaults file: a bad
        // variable does not uncover the value beneath it.
        Assert.Equal(0.25, settings.GetDouble("ads.loadSeconds", 0.25, 0, 100));
        Assert.Contains("THARVEL_ADS_LOADSECONDS", Assert.Single(_errors));
    }

    /// <summary>
    /// Words are matched without regard to case. Both 1.5 and an unknown word give a rate of 1 and
    /// one logged error.
    /// </summary>
    [Theory]
    [InlineData("always", 1.0, false)]
    [InlineData("Never", 0.0, false)]
    [InlineData("0.25", 0.25, false)]
    [InlineData("1.5", 1.0, true)]
    [InlineData("sometimes", 1.0, true)]
    public void Fill_is_always_never_or_a_rate_from_zero_to_one(string text, double rate, bool logged)
    {
        Assert.Equal(rate, AdSettings.ParseFill(text, _log));
        Assert.Equal(logged, _errors.Count == 1);
    }

    [Fact]
    public void The_shipped_defaults_hold_identifiers_of_the_services_forms()
    {
        // Reads the real content folder, with an empty data folder and no environment variables,
        // so only the shipped defaults count.
        var settings = GameSettings.Load(ContentLibrary.FindRoot(), _data.Path, _log, _ => null);
        var ads = AdSettings.From(settings, _log);

        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}~\d{10}$"), ads.ApplicationId);
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), ads.BannerUnitId);
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), ads.InterstitialUnitId);
        Assert.NotEqual(ads.BannerUnitId, ads.InterstitialUnitId);
        // "ca-app-pub-" is 11 characters, then come 16 digits, a separator and 10 digits: 38. The
        // length also rules out a trailing line break, which $ in the patterns above would let
        // through.
        Assert.All([ads.ApplicationId, ads.BannerUnitId, ads.InterstitialUnitId], id => Assert.Equal(38, id.Length));
        Assert.Matches(new Regex(@"^\d{7}$"), ads.RewardedGameId);
        Assert.Equal("rewardedVideo", ads.RewardedPlacement);
        Assert.Equal((1.0, 0.5), (ads.FillRate, ads.LoadSeconds));
        Assert.Empty(_errors);
    }

    /// <summary>What the game makes of <paramref name="key"/> in <paramref name="settings"/>: the value its consumer ends up using.</summary>
    private double Used(string key, GameSettings settings) => key switch
    {
        AdSettings.LoadSecondsKey => AdSettings.From(settings, _log).LoadSeconds,
        ContentPackages.TimeoutKey => ContentPackages.FromSettings(settings, new ContentLibrary(_content.Path), [], _data.Path, _log).Timeout.TotalSeconds,
        ManifestLimits.MaxBytesKey => ManifestLimits.From(settings).MaxBytes,
        ManifestLimits.MaxPackagesKey => ManifestLimits.From(settings).MaxPackages,
        ManifestLimits.MaxDepthKey => ManifestLimits.From(settings).MaxDepth,
        ParseSettings.TimeoutSecondsKey => ParseSettings.From(settings, _log)!.Timeout.TotalSeconds,
        _ => throw new ArgumentException(key),
    };

    [Theory]
    [InlineData("ads.loadSeconds", "1e9", 0.5, "0 to 60")]
    [InlineData("ads.loadSeconds", "-1", 0.5, "0 to 60")]
    [InlineData("packages.timeoutSeconds", "1e9", 20, "0.1 to 600")]
    [InlineData("packages.timeoutSeconds", "0", 20, "0.1 to 600")]
    [InlineData("ranking.timeoutSeconds", "1e9", 5, "0.1 to 120")]
    [InlineData("ranking.timeoutSeconds", "-5", 5, "0.1 to 120")]
    [InlineData("packages.manifestMaxBytes", "1e12", 1048576, "1024 to 67108864")]
    [InlineData("packages.manifestMaxBytes", "2.5", 1048576, "not a whole number")]
    [InlineData("packages.manifestMaxPackages", "0", 1000, "1 to 100000")]
    [InlineData("packages.manifestMaxDepth", "many", 64, "not a whole number")]
    public void A_setting_outside_its_range_is_logged_with_key_and_range_and_its_default_used(string key, string value, double used, string said)
    {
        // The two ranking variables are there for the ranking.timeoutSeconds cases and are set for
        // the others too, where they must add no error.
        var settings = Load(new()
        {
            [GameSettings.EnvironmentName(key)] = value,
            ["THARVEL_RANKING_SERVERURL"] = "http://127.0.0.1:1/parse",
            ["THARVEL_RANKING_APPLICATIONID"] = "test",
        });

        // Used has to run before the errors are counted, since the range is applied when the
        // consumer reads the value.
        Assert.Equal(used, Used(key, settings));
        var error = Assert.Single(_errors);
        Assert.Contains($"'{key}'", error);
        Assert.Contains(said, error);
        Assert.Contains(GameSettings.EnvironmentName(key), error);
    }

    /// <summary>
    /// Ranges include their ends: 60, 1000 and 120 are upper limits and 0.1 is a lower one.
    /// </summary>
    [Theory]
    [InlineData("ads.loadSeconds", "60")]
    [InlineData("packages.timeoutSeconds", "0.1")]
    [InlineData("packages.manifestMaxDepth", "1000")]
    [InlineData("ranking.timeoutSeconds", "120")]
    public void A_setting_at_the_edge_of_its_range_is_used(string key, string value)
    {
        var settings = Load(new()
        {
            [GameSettings.EnvironmentName(key)] = value,
            ["THARVEL_RANKING_SERVERURL"] = "http://127.0.0.1:1/parse",
            ["THARVEL_RANKING_APPLICATIONID"] = "test",
        });

        // Parsed with the invariant culture, so "0.1" means the same on a machine that writes
        // decimals with a comma.
        Assert.Equal(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), Used(key, settings));
        Assert.Empty(_errors);
    }
}
