/*
 * Runs the ranking board against a loopback TCP listener that is either stopped or gives one fixed
 * broken HTTP reply, then checks what the player sees and what the device keeps. The constructor
 * starts the listener before the test picks its fault. In the answering cases Answer runs in the
 * background while the test steps the game, and stopping the listener in Dispose ends that loop.
 */
using System.Net.Sockets;
using System.Net;
using System.Text;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Ranking;

/// <summary>An online ranking server that is down or answers garbage leaves the board usable: never a crash or a hang.</summary>
public sealed class BoardServerFaultTests : IDisposable
{
    private readonly string _device = Path.Combine(Path.GetTempPath(), "tharvel-board-" + Guid.NewGuid().ToString("N"));
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public BoardServerFaultTests() => _server.Start();

    public static TheoryData<string> Faults() => ["down", "garbage", "error page"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_board_shows_no_record_and_an_empty_list_and_a_send_keeps_the_run_as_not_sent_yet(string fault)
    {
        // Port 0 let the system choose a free port, so the real number has to be read while the
        // listener is still running, before the "down" case stops it.
        var port = ((IPEndPoint)_server.LocalEndpoint).Port;
        if (fault == "down") _server.Stop();
        else _ = Answer(fault == "garbage" ? "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n" : "HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/html\r\n",
                        fault == "garbage" ? "{\"results\": [{\"name\": " : "<h1>oops</h1>");
        var settings = new ParseSettings(new Uri($"http://127.0.0.1:{port}/parse"), "tharvel-test", TimeSpan.FromSeconds(2));

        using var game = new BoardGame(_device, dir => new ParseCloudStore(settings, dir, lockstep: true));
        game.Open(700);
        Assert.Equal("-----", game.RecordText);
        Assert.Equal([("NotFound", "", "")], game.Rows());
        Assert.True(game.SendEnabled);

        game.Send();
        Assert.Equal("not sent yet", game.RecordText);
        // No record was confirmed, so no id is kept; the run itself stays on the device under
        // "unsentScore".
        Assert.Null(game.StoredId);
        Assert.Equal("700", game.World.Store!.GetString("unsentScore"));
        Assert.Equal([("NotFound", "", "")], game.Rows());
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>Answers every connection with the same broken reply, then closes it.</summary>
    private async Task Answer(string head, string body)
    {
        // Content-Length counts the UTF-8 bytes of the whole body, so the HTTP reply is well
        // formed and the fault lies only in the status or in the JSON that breaks off.
        var reply = Encoding.UTF8.GetBytes($"{head}Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
        try
        {
            while (true)
            {
                using var client = await _server.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var request = new StringBuilder();
                // Reads on until the blank line that ends the request headers, as they may arrive
                // in pieces; a read of zero means the client closed its side.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                await stream.WriteAsync(reply);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // the test is over
        }
    }

    /// <summary>
    /// Stopping makes a pending accept throw, which Answer catches to end its loop. A second stop
    /// after the "down" case does nothing.
    /// </summary>
    public void Dispose()
    {
        _server.Stop();
        if (Directory.Exists(_device)) Directory.Delete(_device, recursive: true);
    }
}
