using System.Net;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;

namespace Tharvel.Services.Cloud;

/// <summary>Where the online ranking server (a Parse Server) is, and how long to wait for one of its answers.</summary>
public sealed record ParseSettings(Uri ServerUrl, string ApplicationId, TimeSpan Timeout)
{
    public const string ServerUrlKey = "ranking.serverUrl";
    public const string ApplicationIdKey = "ranking.applicationId";
    public const string TimeoutSecondsKey = "ranking.timeoutSeconds";
    public const double DefaultTimeoutSeconds = 5;
    private const double MinTimeoutSeconds = 0.1;
    private const double MaxTimeoutSeconds = 120;

    /// <summary>
    /// The server of <paramref name="settings"/>, or null when none is set. A setting that cannot be
    /// used is logged and gives null too: an address that is not http(s), that holds credentials, or
    /// that is plain http to anything but this computer (the session would cross the network readable).
    /// </summary>
    public static ParseSettings? From(GameSettings settings, Log log)
    {
        var url = settings.GetString(ServerUrlKey, "").Trim();
        if (url.Length == 0) return null;
        if (ProblemWith(url, out var serverUrl) is { } problem)
        {
            var shown = serverUrl is { UserInfo.Length: > 0 } ? "an address" : $"'{url}'"; // credentials are not repeated
            log.Error($"The setting '{ServerUrlKey}' is {shown}, {problem}; the ranking board stays on this computer.");
            return null;
        }
        var applicationId = settings.GetString(ApplicationIdKey, "").Trim();
        if (applicationId.Length == 0)
        {
            log.Error($"The setting '{ServerUrlKey}' names a ranking server but '{ApplicationIdKey}' is empty; the ranking board stays on this computer.");
            return null;
        }
        var seconds = settings.GetDouble(TimeoutSecondsKey, DefaultTimeoutSeconds, MinTimeoutSeconds, MaxTimeoutSeconds);
        return new ParseSettings(serverUrl!, applicationId, TimeSpan.FromSeconds(seconds));
    }

    private static string? ProblemWith(string text, out Uri? url)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            return "which is not an http or https address";
        if (url.UserInfo.Length > 0) return "which holds credentials (the server needs none in its address)";
        if (url.Query.Length > 0 || url.Fragment.Length > 0) return "which has a query or fragment (give the server's mount path only)";
        if (url.Scheme == Uri.UriSchemeHttp && !IsThisComputer(url)) return "which is plain http to another computer (use https)";
        return null;
    }

    private static bool IsThisComputer(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
