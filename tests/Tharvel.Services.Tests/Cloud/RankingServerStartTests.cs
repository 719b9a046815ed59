using System.Diagnostics;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>The ranking server refuses to start on settings that would open it to anyone, before it touches a database.</summary>
public sealed class RankingServerStartTests
{
    private const string GoodKey = "0123456789abcdef0123456789abcdef0123";

    public static TheoryData<string, Dictionary<string, string>, string> UnsafeSettings() => new()
    {
        {
            "a proxy on this computer whose addresses are not read",
            new() { ["RANKING_PUBLIC_URL"] = "https://ranking.example.org/parse" },
            "RANKING_TRUST_PROXY"
        },
        {
            "a weak master key",
            new() { ["RANKING_MASTER_KEY"] = "short" },
            "at least 32 characters"
        },
        {
            "a master key address that is none",
            new() { ["RANKING_MASTER_KEY_IPS"] = "everyone" },
            "RANKING_MASTER_KEY_IPS"
        },
        {
            "builds without verifier commands",
            new() { ["RANKING_BUILDS"] = "[\"1.0\"]" },
            "RANKING_BUILDS"
        },
    };

    [SkippableTheory]
    [MemberData(nameof(UnsafeSettings))]
    public void The_server_refuses_to_start_and_says_which_setting_is_wrong(string what, Dictionary<string, string> settings, string says)
    {
        var server = Path.Combine(RepositoryRoot(), "server");
        Skip.IfNot(Directory.Exists(Path.Combine(server, "node_modules", "parse-server")) || Environment.GetEnvironmentVariable(ParseServerFixture.RequiredVariable) == "required",
            "the server's packages are not installed (npm ci)");
        var start = new ProcessStartInfo("node", [Path.Combine(server, "index.js")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = server,
        };
        // A database nobody listens on: the server must refuse before it would try it.
        start.Environment["RANKING_DATABASE_URI"] = "postgres://nobody:nothing@127.0.0.1:1/none";
        start.Environment["RANKING_APP_ID"] = "tharvel-test";
        start.Environment["RANKING_MASTER_KEY"] = GoodKey;
        start.Environment["RANKING_PUBLIC_URL"] = "http://127.0.0.1:1/parse";
        start.Environment["RANKING_PORT"] = "1";
        foreach (var (name, value) in settings) start.Environment[name] = value;

        using var node = Process.Start(start)!;
        var errors = node.StandardError.ReadToEndAsync();
        _ = node.StandardOutput.ReadToEndAsync();
        Assert.True(node.WaitForExit(TimeSpan.FromSeconds(60)), $"{what}: the server kept running");
        Assert.True(node.ExitCode != 0, what);
        Assert.Contains(says, errors.GetAwaiter().GetResult(), StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string?, string> IgnoredVerification() => new()
    {
        { "builds that --no-verify would ignore", ["--no-verify"], """{"1.0": "tharvel --verify"}""", "RANKING_BUILDS is set, but --no-verify" },
        { "no worker to check the runs", ["--verifiers", "0"], """{"1.0": "tharvel --verify"}""", "--verifiers 0" },
        { "workers on a board that verifies nothing", ["--no-verify", "--verifiers", "2"], null, "do not go together" },
    };

    [SkippableTheory]
    [MemberData(nameof(IgnoredVerification))]
    public void The_local_server_refuses_to_leave_runs_unproven_unless_asked_plainly(string what, string[] arguments, string? builds, string says)
    {
        var start = new ProcessStartInfo("bash", [Path.Combine(RepositoryRoot(), "server", "run-local.sh"), .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("RANKING_BUILDS");
        if (builds is not null) start.Environment["RANKING_BUILDS"] = builds;

        using var script = Process.Start(start)!;
        var errors = script.StandardError.ReadToEndAsync();
        _ = script.StandardOutput.ReadToEndAsync();
        Assert.True(script.WaitForExit(TimeSpan.FromSeconds(60)), $"{what}: run-local.sh kept running");
        Assert.True(script.ExitCode != 0, what);
        Assert.Contains(says, errors.GetAwaiter().GetResult(), StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "server", "index.js"))) return folder.FullName;
        throw new DirectoryNotFoundException("no server/index.js above the tests");
    }
}
