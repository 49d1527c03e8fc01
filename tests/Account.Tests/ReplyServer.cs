/*
 * Serves canned HTTP replies to the tests from a listener on a free loopback port. The constructor
 * starts listening and leaves ServeAsync running, which either hands each accepted client to
 * AnswerAsync or, with a null body, keeps it open in a list. Dispose ends the loop and closes the
 * held connections, so it has to be called when the test is done.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>
/// A tiny HTTP server on loopback that answers every request with one fixed reply, or holds the
/// connection open and never answers. For replies the real server never gives.
/// </summary>
public sealed class ReplyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Held so the silent connections stay open until Dispose. The accept loop adds to it from
    /// another thread, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public ReplyServer(string? body, int status = 200)
    {
        // The real port is known only after the start, so this has to come before Url is built.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = ServeAsync(body, status);
    }

    public string Url { get; }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        // Opened only to obtain a port number and closed again, so a connection to it is refused
        // instead of left waiting.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task ServeAsync(string? body, int status)
    {
        // Cancelling the token or stopping the listener ends the pending accept with one of the
        // exceptions caught below, which is the normal way out of the loop.
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (body == null)
                {
                    lock (_held)
                        _held.Add(client);
                    continue;
                }
                // Not awaited, so a slow client does not keep the next one from being accepted.
                _ = AnswerAsync(client, body, status);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task AnswerAsync(TcpClient client, string body, int status)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            // Read the head and any form body that its length announces.
            while (true)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0)
                    break;
                // ASCII decoding gives one character per byte, so text lengths can be compared
                // with Content-Length.
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                var text = request.ToString();
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0)
                    continue;
                // Stays 0 for a request without a body, such as a GET, which is then complete at
                // the blank line.
                var length = 0;
                foreach (var line in text[..end].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        length = int.Parse(line[15..].Trim());
                // The 4 is the blank line's two line breaks. With the head ending at 100 and a
                // body of 8 bytes, reading goes on until 112 characters are there.
                if (text.Length >= end + 4 + length)
                    break;
            }
            var payload = Encoding.UTF8.GetBytes(body);
            // The length counts the encoded bytes, which can be more than the characters of the
            // body.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(payload);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held)
                c.Dispose();
    }
}
