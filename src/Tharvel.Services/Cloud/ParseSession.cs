using System.Text.Json;
using Tharvel.Engine.Storage;

namespace Tharvel.Services.Cloud;

/// <summary>
/// This device's sign-in on the ranking server: its anonymous id, user id and session token, kept
/// in a file of their own that only the owner can read (both the id and the token let whoever holds
/// them write as this player). Nothing here is ever put into a log line or a message. Used from the
/// store's background work only, one operation at a time.
/// </summary>
internal sealed class ParseSession(string path)
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxTokenLength = 256;

    private bool _loaded;

    public string Path { get; } = path;

    /// <summary>The id this device signs in with; stays the same across sign-ins, so the device stays the same player.</summary>
    public string? AnonymousId { get; private set; }

    public string? UserId { get; private set; }

    public string? Token { get; private set; }

    /// <summary>Reads the file on the first call. An unreadable file is moved aside (the returned warning says where) and the device signs in anew.</summary>
    public string? Load()
    {
        if (_loaded) return null;
        _loaded = true;
        AtomicFile.RemoveLeftovers(Path, DateTime.Now);
        if (!File.Exists(Path)) return null;
        if (FileKinds.KindOf(Path) is not null) return MoveAside(); // a pipe would never give its data: moved away unopened
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(Path) & ~OwnerOnly) != 0) File.SetUnixFileMode(Path, OwnerOnly);
            var data = JsonSerializer.Deserialize<SessionData>(File.ReadAllBytes(Path), JsonSerializerOptions.Web);
            if (data is { AnonymousId.Length: > 0 } && (data.SessionToken is null || IsUsableToken(data.SessionToken)))
            {
                (AnonymousId, UserId, Token) = (data.AnonymousId, data.UserId, data.SessionToken);
                return null;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Falls through: the file is moved aside below. Its text is a secret, so the reason is not quoted.
        }
        return MoveAside();
    }

    /// <summary>A token that can go into a request header as it is (an edited file could hold anything).</summary>
    public static bool IsUsableToken(string token)
    {
        if (token.Length is 0 or > MaxTokenLength) return false;
        foreach (var c in token)
            if (!char.IsAsciiLetterOrDigit(c) && c is not (':' or '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>Keeps a fresh sign-in, in memory and in the file; returns an error text when the file could not be written.</summary>
    public string? Keep(string anonymousId, string userId, string token)
    {
        (AnonymousId, UserId, Token) = (anonymousId, userId, token);
        try
        {
            AtomicFile.Write(Path, stream => JsonSerializer.Serialize(stream, new SessionData(anonymousId, userId, token), JsonSerializerOptions.Web), OwnerOnly);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The ranking sign-in could not be kept in '{Path}' ({e.Message}); the next start signs in as a new player.";
        }
    }

    private string MoveAside()
    {
        try
        {
            var aside = AtomicFile.MoveAside(Path, DateTime.UtcNow);
            return $"The ranking sign-in file '{Path}' could not be read; it was moved to '{aside}' and this device signs in as a new player.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The ranking sign-in file '{Path}' could not be read nor moved aside ({e.Message}); this device signs in as a new player.";
        }
    }

    private sealed record SessionData(string AnonymousId, string? UserId, string? SessionToken);
}
