using System.Net.Sockets;
using System.Net;
using System.Text;
using Tharvel.Services.Cloud;

namespace Tharvel.Services.Tests.Cloud;

/// <summary>The online store against servers that fail in every way a network lets them: each failure is an error, never an exception or a hang.</summary>
public sealed class ParseCloudStoreFaultTests
{
    // Short for the silent server, which must run into it; long for the others, so that a loaded
    // machine doesn't turn their failure into a time-out.
    private static readonly TimeSpan SilentTimeout = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public enum Fault { Refused, Silent, ServerError, NotJson, NotAnObject, CutOff, Reset }

    [Theory]
    [InlineData(Fault.Refused, "could not be reached")]
    [InlineData(Fault.Silent, "did not answer within 0.5 s")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    [InlineData(Fault.NotJson, "cannot be read: it is not JSON")]
    [InlineData(Fault.NotAnObject, "cannot be read")]
    [InlineData(Fault.CutOff, "broke off")]
    [InlineData(Fault.Reset, "broke off")]
    public async Task Every_failure_of_the_server_is_an_error_of_the_operation(Fault fault, string expected)
    {
        using var server = new FaultyServer(fault);
        using var device = new TempFolder();
        using var store = new ParseCloudStore(new ParseSettings(server.Url, "tharvel-test", fault == Fault.Silent ? SilentTimeout : Timeout), device.Path);

        var find = store.FindAsync(new CloudQuery("Tharvel_EndlessMode").OrderByDescending("hiscore").Limit(30));
        var record = new CloudObject("Tharvel_EndlessMode");
        record.Set("hiscore", 10);
        var save = store.SaveAsync(record);
        store.Pump();
        await save.Background.WaitAsync(Patience);
        store.Pump();

        Assert.True(find.IsDone);
        Assert.True(save.IsDone);
        Assert.Contains(expected, find.Error);
        Assert.Contains(expected, save.Error);
        Assert.Equal(0, find.Count);
        Assert.Null(record.ObjectId);
        Assert.False(File.Exists(device.File(ParseCloudStore.SessionFileName)));
    }

    /// <summary>A loopback HTTP server that reads each request whole and then fails it as told.</summary>
    private sealed class FaultyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public FaultyServer(Fault fault)
        {
            _listener.Start();
            Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/parse");
            if (fault == Fault.Refused) _listener.Stop(); // the port is free again: nobody listens
            else _ = Serve(fault);
        }

        public Uri Url { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }

        private async Task Serve(Fault fault)
        {
            try
            {
                while (true) _ = Answer(await _listener.AcceptTcpClientAsync(_stop.Token), fault);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // stopped
            }
        }

        private async Task Answer(TcpClient client, Fault fault)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    await ReadRequest(stream);
                    switch (fault)
                    {
                        case Fault.Silent: await Task.Delay(System.Threading.Timeout.Infinite, _stop.Token); break;
                        case Fault.ServerError: await Reply(stream, "500 Internal Server Error", "<h1>Internal Server Error</h1>"); break;
                        case Fault.NotJson: await Reply(stream, "200 OK", "<html>surely JSON</html>"); break;
                        case Fault.NotAnObject: await Reply(stream, "200 OK", "[1, 2, 3]"); break;
                        case Fault.CutOff: await Reply(stream, "200 OK", "{\"results\":[{\"objectId\":\"abc", declaredLength: 1000); break;
                        case Fault.Reset: client.Client.LingerState = new LingerOption(true, 0); break; // closing now resets the connection
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                    // the client gave up first
                }
            }
        }

        private static async Task Reply(Stream stream, string status, string body, int? declaredLength = null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {declaredLength ?? bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
        }

        private static async Task ReadRequest(Stream stream)
        {
            var received = new List<byte>();
            var buffer = new byte[4096];
            int headEnd;
            while ((headEnd = IndexOfBlankLine(received)) < 0)
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read));
            }
            var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
            var lengthLine = head.Split("\r\n").FirstOrDefault(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            var bodyLength = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            for (var missing = bodyLength - (received.Count - headEnd - 4); missing > 0;)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(missing, buffer.Length)));
                if (read == 0) return;
                missing -= read;
            }
        }

        private static int IndexOfBlankLine(List<byte> bytes)
        {
            for (var i = 0; i + 3 < bytes.Count; i++)
                if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
            return -1;
        }
    }
}
