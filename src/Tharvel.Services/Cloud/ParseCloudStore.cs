using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net;
using System.Text.Json;
using System.Text;
using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Replays;

namespace Tharvel.Services.Cloud;

/// <summary>
/// The cloud store on an online ranking server speaking Parse Server's REST protocol. The device
/// signs up once as an anonymous player and keeps its session in a file of the data folder
/// (<see cref="SessionFileName"/>, readable by its owner only); a session the server no longer
/// knows is renewed once per operation. Every record it creates is readable by all and writable by
/// this player only, so an update of another player's record fails like an update of a missing one.
/// Queries are public and go without the session. A server that is down, slow past the time-out,
/// failing or answering garbage fails the operation with a message; the session token never
/// appears in a message or a log line.
/// </summary>
public sealed class ParseCloudStore : ICloudStore, IDisposable
{
    /// <summary>The file of the data folder that holds this device's sign-in.</summary>
    public const string SessionFileName = "ranking-session.json";

    private const string ApplicationIdHeader = "X-Parse-Application-Id";
    private const string SessionHeader = "X-Parse-Session-Token";
    private const string RequestIdHeader = "X-Parse-Request-Id";
    private const int ObjectNotFound = 101;
    private const int ValidationError = 142;
    private const int DuplicateValue = 137;
    private const int DuplicateRequest = 159;
    private const int InvalidSessionToken = 209;
    private const string OwnRecordFunction = "functions/ownRecord";
    private const string RunTicketFunction = "functions/runTicket";
    // The server answers at most this many records at once.
    private const int PageSize = 100;
    private const int MaxReplyBytes = 4 << 20;
    private const int MaxQuotedServerText = 200;
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    private readonly BackgroundWork<CloudOperation> _work;
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly ParseSettings _settings;
    private readonly ParseSession _session;
    private readonly Log? _log;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _logLines = new();

    /// <param name="settings">The server, the application id and the time-out of each request.</param>
    /// <param name="dataDir">The data folder that keeps this device's sign-in.</param>
    /// <param name="log">Gets sign-in notes and problems with the sign-in file, on the frame loop.</param>
    /// <param name="lockstep">Each frame waits for the operations asked before it (headless runs), so they finish on a known frame.</param>
    public ParseCloudStore(ParseSettings settings, string dataDir, Log? log = null, bool lockstep = false)
    {
        _settings = settings;
        _log = log;
        _work = new BackgroundWork<CloudOperation>(lockstep, inOrder: true);
        _session = new ParseSession(Path.Combine(dataDir, SessionFileName));
        var mount = settings.ServerUrl.AbsoluteUri;
        _base = new Uri(mount.EndsWith('/') ? mount : mount + "/");
        // No redirects: the session header would follow them to wherever they point.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = settings.Timeout })
        {
            Timeout = settings.Timeout,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _http.DefaultRequestHeaders.Add(ApplicationIdHeader, settings.ApplicationId);
    }

    public CloudSave SaveAsync(CloudObject record)
    {
        var save = new CloudSave(record, record.ObjectId, new Dictionary<string, object>(record.Fields, StringComparer.Ordinal));
        return _work.Enqueue(save, () => Run(save, () => RunSave(save)));
    }

    /// <summary>
    /// The server's one-time tickets for runs of <paramref name="mode"/>, for the replay recorder:
    /// the first is fetched now, each next one as the one before is taken, so that a run never
    /// waits for its ticket.
    /// </summary>
    public IRunTickets TicketsFor(string mode) => new ParseRunTickets(this, mode);

    internal CloudTicketFetch FetchTicketAsync()
    {
        var fetch = new CloudTicketFetch();
        return _work.Enqueue(fetch, () => Run(fetch, () => RunFetchTicket(fetch)));
    }

    public CloudFind FindAsync(CloudQuery query)
    {
        var find = new CloudFind(query);
        return _work.Enqueue(find, () => Run(find, () => RunFind(find)));
    }

    public void Pump()
    {
        while (_logLines.TryDequeue(out var line)) _log?.Write(line.Level, line.Text);
        _work.PublishFinished(_log);
    }

    public void Dispose() => _http.Dispose();

    private void Run(CloudOperation operation, Action work)
    {
        string? error;
        try
        {
            work();
            return;
        }
        catch (ParseFailure e)
        {
            error = e.Message;
            if (e.Code == ValidationError) operation.Refuse();
        }
        catch (HttpRequestException e)
        {
            error = $"The ranking server {_base} could not be reached or broke off its answer: {e.Message}";
        }
        catch (OperationCanceledException)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"The ranking server {_base} did not answer within {_settings.Timeout.TotalSeconds:0.##} s.");
        }
        catch (IOException e)
        {
            error = $"The ranking server {_base} broke off its answer: {e.Message}";
        }
        // A server could echo anything back; the token is cut out of whatever reaches the player.
        if (_session.Token is { Length: > 0 } token) error = error.Replace(token, "[session]", StringComparison.Ordinal);
        operation.Fail(error);
    }

    /// <summary>
    /// An update, or a create: a create carries a request id, so that the server makes one record
    /// however often it is sent; one whose answer was lost is sent once more. A player has one record
    /// on the server, so a create refused as a second record (an earlier create got through, or this
    /// device lost its record's id) updates the record the player has instead.
    /// </summary>
    private void RunSave(CloudSave save)
    {
        var creating = save.ObjectId is null;
        var what = creating
            ? $"the new record of '{save.Record.ClassName}'"
            : $"the update of '{save.ObjectId}' of '{save.Record.ClassName}'";
        foreach (var (field, value) in save.FieldsToWrite)
            if (value is double number && !double.IsFinite(number))
                throw new ParseFailure($"The ranking server cannot take {what}: '{field}' is {number.ToString(CultureInfo.InvariantCulture)}, not a finite number.");

        if (_session.Load() is { } warning) _logLines.Enqueue((LogLevel.Warning, warning));
        if (!creating)
        {
            try
            {
                Update(save, save.ObjectId!, what);
            }
            catch (ParseFailure e) when (e.Code == ObjectNotFound)
            {
                save.FailNotFound(e.Message);
            }
            return;
        }

        var path = "classes/" + Uri.EscapeDataString(save.Record.ClassName);
        var requestId = Guid.NewGuid().ToString();
        try
        {
            JsonElement reply;
            try
            {
                reply = SendAsPlayer(HttpMethod.Post, path, () => SaveBody(save.FieldsToWrite, creating: true), what, requestId);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                reply = SendAsPlayer(HttpMethod.Post, path, () => SaveBody(save.FieldsToWrite, creating: true), what, requestId);
            }
            save.Created(Text(reply, CloudObject.ObjectIdKey, what));
        }
        catch (ParseFailure e) when (e.Code is DuplicateValue or DuplicateRequest)
        {
            if (OwnRecordId(save.Record.ClassName) is not { } own) throw;
            Update(save, own, $"the update of '{own}' of '{save.Record.ClassName}'");
            save.Created(own);
        }
    }

    private void Update(CloudSave save, string objectId, string what)
    {
        var path = "classes/" + Uri.EscapeDataString(save.Record.ClassName) + "/" + Uri.EscapeDataString(objectId);
        SendAsPlayer(HttpMethod.Put, path, () => SaveBody(save.FieldsToWrite, creating: false), what);
    }

    /// <summary>The id of this player's record of <paramref name="className"/> on the server, or null when it has none.</summary>
    private string? OwnRecordId(string className)
    {
        var what = $"the search for this player's record of '{className}'";
        var reply = SendAsPlayer(HttpMethod.Post, OwnRecordFunction, () => Write(_ => { }), what);
        return reply.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.String && result.GetString() is { Length: > 0 } id
            ? id
            : null;
    }

    /// <summary>Sends a request in this player's name, signing up first when the device has no session and again when the server forgot it.</summary>
    private JsonElement SendAsPlayer(HttpMethod method, string path, Func<byte[]> body, string what, string? requestId = null)
    {
        if (_session.Token is null) SignIn(renewing: false);
        try
        {
            return Send(method, path, body(), what, withSession: true, requestId);
        }
        catch (ParseFailure e) when (e.Code == InvalidSessionToken)
        {
            SignIn(renewing: true);
            return Send(method, path, body(), what, withSession: true, requestId);
        }
    }

    /// <summary>Signs up, or in again, with this device's anonymous id; the server answers with the player's id and a fresh session.</summary>
    private void SignIn(bool renewing)
    {
        var anonymousId = _session.AnonymousId ?? Guid.NewGuid().ToString();
        var body = Write(writer =>
        {
            writer.WriteStartObject("authData");
            writer.WriteStartObject("anonymous");
            writer.WriteString("id", anonymousId);
            writer.WriteEndObject();
            writer.WriteEndObject();
        });
        const string What = "the sign-in";
        var reply = Send(HttpMethod.Post, "users", body, What, withSession: false);
        var userId = Text(reply, CloudObject.ObjectIdKey, What);
        var token = Text(reply, "sessionToken", What);
        if (!ParseSession.IsUsableToken(token)) throw Unreadable(What, "its session is not a plain token");
        var known = _session.UserId;
        if (_session.Keep(anonymousId, userId, token) is { } problem) _logLines.Enqueue((LogLevel.Error, problem));
        var note = known is null ? "this device signed up as a new player"
            : known != userId ? "the player of this device was gone; it signed up as a new one"
            : renewing ? "the session had expired; signed in again" : null;
        if (note is not null) _logLines.Enqueue((LogLevel.Info, "Ranking server: " + note + "."));
    }

    private byte[] SaveBody(Dictionary<string, object> fields, bool creating) => Write(writer =>
    {
        foreach (var (name, value) in fields)
        {
            if (value is double number) writer.WriteNumber(name, number);
            else writer.WriteString(name, (string)value);
        }
        if (!creating) return;
        writer.WriteStartObject("ACL");
        writer.WriteStartObject("*");
        writer.WriteBoolean("read", true);
        writer.WriteEndObject();
        writer.WriteStartObject(_session.UserId!);
        writer.WriteBoolean("read", true);
        writer.WriteBoolean("write", true);
        writer.WriteEndObject();
        writer.WriteEndObject();
    });

    private void RunFetchTicket(CloudTicketFetch fetch)
    {
        const string What = "the run ticket";
        if (_session.Load() is { } warning) _logLines.Enqueue((LogLevel.Warning, warning));
        var reply = SendAsPlayer(HttpMethod.Post, RunTicketFunction, () => Write(_ => { }), What);
        if (!reply.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object
            || !result.TryGetProperty("seed", out var seed) || !seed.TryGetInt32(out var number))
            throw Unreadable(What, "it has no ticket and seed");
        // How soon the run must start on it: the server says; one from before it said is taken to keep the default.
        var expiresIn = result.TryGetProperty("expiresInSeconds", out var seconds) && seconds.TryGetInt32(out var whole) && whole > 0
            ? TimeSpan.FromSeconds(whole)
            : CloudTicketFetch.DefaultExpiry;
        fetch.Fetched(new RunTicket(Text(result, "ticket", What), number), expiresIn);
    }

    private void RunFind(CloudFind find)
    {
        var query = find.Query;
        var records = new List<CloudObject>();
        if (query.EqualField is not null && query.EqualValue is null)
        {
            find.Found(records); // nothing equals a missing value
            return;
        }
        var what = $"the query on '{query.ClassName}'";
        var max = query.MaxResults ?? int.MaxValue;
        while (records.Count < max)
        {
            var page = Math.Min(max - records.Count, PageSize);
            var reply = Send(HttpMethod.Get, QueryPath(query, page, skip: records.Count), null, what, withSession: false);
            if (!reply.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array)
                throw Unreadable(what, "it has no list of results");
            var received = 0;
            foreach (var item in results.EnumerateArray())
            {
                if (received == page) break; // never more than asked for, whatever the server sends
                records.Add(ReadRecord(item, query, what));
                received++;
            }
            if (received < page) break;
        }
        find.Found(records);
    }

    private static string QueryPath(CloudQuery query, int limit, int skip)
    {
        var path = new StringBuilder("classes/").Append(Uri.EscapeDataString(query.ClassName));
        path.Append("?limit=").Append(limit);
        if (skip > 0) path.Append("&skip=").Append(skip);
        // Creation order breaks ties, as in the local store.
        var order = query.OrderField is null ? "createdAt" : (query.Descending ? "-" : "") + query.OrderField + ",createdAt";
        path.Append("&order=").Append(Uri.EscapeDataString(order));
        if (query.EqualField is { } field)
        {
            var where = Write(writer =>
            {
                if (query.EqualValue is double number) writer.WriteNumber(field, number);
                else writer.WriteString(field, (string)query.EqualValue!);
            });
            path.Append("&where=").Append(Uri.EscapeDataString(Encoding.UTF8.GetString(where)));
        }
        if (query.SelectedFields is { } fields) path.Append("&keys=").Append(Uri.EscapeDataString(string.Join(',', fields)));
        return path.ToString();
    }

    /// <summary>A found record: texts stay texts and numbers numbers; the server's own bookkeeping and values of other kinds are left out.</summary>
    private static CloudObject ReadRecord(JsonElement item, CloudQuery query, string what)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Unreadable(what, "a result is not a record");
        var record = new CloudObject(query.ClassName) { ObjectId = Text(item, CloudObject.ObjectIdKey, what) };
        foreach (var property in item.EnumerateObject())
        {
            if (property.Name is CloudObject.ObjectIdKey or "createdAt" or "updatedAt" or "ACL") continue;
            if (query.SelectedFields is { } fields && !fields.Contains(property.Name)) continue;
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.String: record.Load(property.Name, property.Value.GetString()!); break;
                case JsonValueKind.Number when property.Value.TryGetDouble(out var number) && double.IsFinite(number):
                    record.Load(property.Name, number); break;
            }
        }
        return record;
    }

    /// <summary>Sends one request and returns its answer, a JSON object; any other outcome throws.</summary>
    private JsonElement Send(HttpMethod method, string path, byte[]? body, string what, bool withSession, string? requestId = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_base, path));
        if (body is not null) request.Content = new ByteArrayContent(body) { Headers = { ContentType = Json } };
        if (withSession) request.Headers.Add(SessionHeader, _session.Token);
        if (requestId is not null) request.Headers.Add(RequestIdHeader, requestId);
        using var response = _http.Send(request);
        using var stream = response.Content.ReadAsStream();
        JsonElement reply;
        try
        {
            using var document = JsonDocument.Parse(stream);
            reply = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            if (!response.IsSuccessStatusCode) throw Refused(what, response.StatusCode);
            throw Unreadable(what, "it is not JSON");
        }
        if (reply.ValueKind == JsonValueKind.Object
            && reply.TryGetProperty("code", out var code) && code.TryGetInt32(out var number)
            && reply.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            throw new ParseFailure($"The ranking server refused {what}: {Quote(error.GetString()!)} (error {number}).", number);
        if (!response.IsSuccessStatusCode) throw Refused(what, response.StatusCode);
        if (reply.ValueKind != JsonValueKind.Object) throw Unreadable(what, "it is not a JSON object");
        return reply;
    }

    private static string Text(JsonElement reply, string property, string what) =>
        reply.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw Unreadable(what, $"it has no '{property}'");

    private ParseFailure Refused(string what, HttpStatusCode status) =>
        new($"The ranking server {_base} failed {what} (HTTP {(int)status}).");

    private static ParseFailure Unreadable(string what, string why) =>
        new($"The ranking server's answer to {what} cannot be read: {why}.");

    /// <summary>The server's own words, kept short and on one line.</summary>
    private static string Quote(string text)
    {
        var quoted = new StringBuilder(Math.Min(text.Length, MaxQuotedServerText));
        foreach (var c in text)
        {
            if (quoted.Length == MaxQuotedServerText) break;
            quoted.Append(char.IsControl(c) ? ' ' : c);
        }
        return quoted.ToString();
    }

    private static byte[] Write(Action<Utf8JsonWriter> properties)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            properties(writer);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>An operation's failure, its message ready for the player; <see cref="Code"/> is the server's error code, if it gave one.</summary>
    private sealed class ParseFailure(string message, int? code = null) : Exception(message)
    {
        public int? Code { get; } = code;
    }
}
