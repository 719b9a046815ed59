using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tharvel.Tests;

/// <summary>
/// Plain HTTP to a test's ranking server, as any client could send it: from 127.0.0.1 (which the
/// server never rate-limits) or from another loopback address of its own, and then with a new
/// connection for every request, so that the server's processes take turns.
/// </summary>
public sealed class RankingClient : IDisposable
{
    private readonly ParseServerFixture _server;
    private readonly HttpClient _http;
    private readonly bool _newConnections;

    /// <param name="source">The address to send from; null for 127.0.0.1 over kept connections.</param>
    public RankingClient(ParseServerFixture server, IPAddress? source = null)
    {
        _server = server;
        _newConnections = source is not null;
        var handler = new SocketsHttpHandler();
        if (source is not null)
        {
            handler.ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The body of an anonymous sign-up as a new device.</summary>
    public static string SignUpBody() => JsonSerializer.Serialize(new { authData = new { anonymous = new { id = Guid.NewGuid() } } });

    /// <summary>Signs up as a new anonymous player: its user id and session.</summary>
    public async Task<(string User, string Session)> SignUp()
    {
        var (status, text) = await Send("POST", "users", SignUpBody());
        Assert.True(status == 201, text);
        using var user = JsonDocument.Parse(text);
        return (user.RootElement.GetProperty("objectId").GetString()!, user.RootElement.GetProperty("sessionToken").GetString()!);
    }

    /// <summary>A run ticket for the player of <paramref name="session"/>.</summary>
    public async Task<string> Ticket(string session) => (await TicketAndSeed(session)).Ticket;

    /// <summary>A run ticket for the player of <paramref name="session"/>, with the seed to play it on.</summary>
    public async Task<(string Ticket, int Seed)> TicketAndSeed(string session)
    {
        var (status, text) = await Send("POST", "functions/runTicket", "{}", session);
        Assert.True(status == 200, text);
        using var answer = JsonDocument.Parse(text);
        var result = answer.RootElement.GetProperty("result");
        return (result.GetProperty("ticket").GetString()!, result.GetProperty("seed").GetInt32());
    }

    /// <summary>Creates a record as the player of <paramref name="session"/> and returns its id.</summary>
    public async Task<string> Create(string session, string body)
    {
        var (status, text) = await Send("POST", "classes/" + ParseServerFixture.BoardClass, body, session);
        Assert.True(status == 201, text);
        using var record = JsonDocument.Parse(text);
        return record.RootElement.GetProperty("objectId").GetString()!;
    }

    /// <summary>Sends one request to the server's mount path (a path starting with a slash makes a doubled one).</summary>
    public async Task<(int Status, string Body)> Send(string method, string path, string? body, string? session = null, string? masterKey = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(_server.ServerUrl + "/" + path));
        request.Headers.ConnectionClose = _newConnections;
        request.Headers.Add("X-Parse-Application-Id", _server.ApplicationId);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        if (masterKey is not null) request.Headers.Add("X-Parse-Master-Key", masterKey);
        if (body is not null)
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
        using var response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => _http.Dispose();
}
