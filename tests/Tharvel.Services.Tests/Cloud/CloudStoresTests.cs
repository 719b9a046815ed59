using Tharvel.Engine.Settings;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

public sealed class CloudStoresTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<string> _errors = [];
    private readonly Log _log = new() { EchoToConsole = false };

    public CloudStoresTests() => _log.Written += (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(null, null, false, null)]
    [InlineData("https://ranking.example.org/parse", "tharvel", true, null)]
    [InlineData("http://127.0.0.1:1337/parse", "tharvel", true, null)]
    [InlineData("http://localhost:1337/parse", "tharvel", true, null)]
    [InlineData("http://ranking.example.org/parse", "tharvel", false, "plain http to another computer")]
    [InlineData("https://user:secret@ranking.example.org/parse", "tharvel", false, "holds credentials")]
    [InlineData("ftp://ranking.example.org/parse", "tharvel", false, "not an http or https address")]
    [InlineData("https://ranking.example.org/parse?x=1", "tharvel", false, "query or fragment")]
    [InlineData("https://ranking.example.org/parse", null, false, "'ranking.applicationId' is empty")]
    public void The_online_store_is_used_only_for_a_server_it_can_reach_safely(string? serverUrl, string? applicationId, bool online, string? error)
    {
        var environment = new Dictionary<string, string?>
        {
            [GameSettings.EnvironmentName(ParseSettings.ServerUrlKey)] = serverUrl,
            [GameSettings.EnvironmentName(ParseSettings.ApplicationIdKey)] = applicationId,
        };
        var settings = GameSettings.Load(ContentLibrary.FindRoot(), _data.Path, _log, name => environment.GetValueOrDefault(name));

        var store = CloudStores.FromSettings(settings, _data.Path, _log);

        if (online)
        {
            using var parse = Assert.IsType<ParseCloudStore>(store);
            Assert.Equal(TimeSpan.FromSeconds(ParseSettings.DefaultTimeoutSeconds), ParseSettings.From(settings, _log)!.Timeout);
        }
        else Assert.IsType<SqliteCloudStore>(store);
        if (error is null) Assert.Empty(_errors);
        else
        {
            Assert.Contains(error, Assert.Single(_errors));
            Assert.DoesNotContain("secret", _errors[0]);
        }
    }
}
