using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;

namespace Tharvel.TestLogger;

/// <summary>
/// Reports what a plain <c>dotnet test</c> should tell: one line for each skipped test with its reason,
/// and each failed test with its message and stack. The tests' projects set the console's own report to
/// quiet, so nothing comes twice; <c>--logger "console;verbosity=normal"</c> brings the usual one back.
/// </summary>
[FriendlyName(FriendlyName)]
[ExtensionUri("logger://tharvel/reasons")]
public sealed class ReasonsLogger : ITestLogger
{
    public const string FriendlyName = "reasons";

    public void Initialize(TestLoggerEvents events, string testRunDirectory) => events.TestResult += (_, e) => Report(e.Result);

    private static void Report(TestResult result)
    {
        var name = result.TestCase.DisplayName;
        switch (result.Outcome)
        {
            case TestOutcome.Skipped:
                Console.WriteLine($"  skipped {name}: {OneLine(result.ErrorMessage)}");
                break;
            case TestOutcome.Failed:
                Console.WriteLine($"  FAILED {name}");
                Console.WriteLine(Indent(result.ErrorMessage));
                Console.WriteLine(Indent(result.ErrorStackTrace));
                break;
        }
    }

    // A reason of several lines (a server's last words) is joined into one.
    private static string OneLine(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "(no reason given)" : string.Join(" ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string Indent(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : "    " + text.Trim().Replace("\n", "\n    ", StringComparison.Ordinal);
}
