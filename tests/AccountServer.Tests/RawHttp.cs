/*
 * Writes a request's bytes to a TCP socket and parses the reply by hand. Post and Chunked build
 * requests, and SendAsync sends one, reads until Complete sees a whole reply or the server closes,
 * then splits it into status, headers and body. A chunked body is joined by Unchunk before it is
 * returned.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Boulevard.AccountServer.Tests;

/// <summary>Sends bytes exactly as given over one connection, for framings no HTTP client will produce.</summary>
public static class RawHttp
{
    public sealed record Response(int Status, string Headers, string Body);

    public static async Task<Response> SendAsync(Uri server, byte[] request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        // Bounds all the reads together. When it runs out, the cancellation is not caught below,
        // so a silent server fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                received.Write(buffer, 0, n);
                // The server may keep the connection open after replying, so waiting for the end
                // of the stream could last until the timeout.
                if (Complete(received.ToArray()))
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
            // The server may close a broken request's connection right after its reply.
        }
        var text = Encoding.UTF8.GetString(received.ToArray());
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "no reply to " + Encoding.ASCII.GetString(request));
        var head = text[..split];
        var body = text[(split + 4)..];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = Unchunk(body);
        }
        // The status is the second word of the first line: "HTTP/1.1 400 Bad Request" gives 400.
        return new Response(int.Parse(head.Split(' ')[1]), head, body);
    }

    /// <summary>A POST with the given content type and body, its length declared.</summary>
    public static byte[] Post(string path, string contentType, byte[] body, string extraHeaders = "") =>
        [.. Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: test\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{extraHeaders}\r\n"), .. body];

    /// <summary>A chunked POST whose body framing is written out as given.</summary>
    public static byte[] Chunked(string path, string framing) =>
        Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: test\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n{framing}");

    /// <summary>
    /// Tells from the bytes so far whether the reply is whole; false until the blank line after the
    /// headers has arrived.
    /// </summary>
    private static bool Complete(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (split < 0)
        {
            return false;
        }
        var head = text[..split];
        var body = text[(split + 4)..];
        var length = head.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (length is not null)
        {
            // Content-Length counts bytes, not characters, so the decoded text is measured in
            // UTF-8 again: "é" counts as 2.
            return Encoding.UTF8.GetByteCount(body) >= int.Parse(length.Split(':')[1].Trim());
        }
        // Without a declared length the reply is taken as chunked, which ends with a chunk of size
        // zero.
        return body.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// For "5\r\nhello\r\n0\r\n\r\n" the first size ends at 1, so 5 characters are taken from 3 and
    /// the next size is read at 1 + 2 + 5 + 2 = 10, where 0 ends the loop.
    /// </summary>
    private static string Unchunk(string body)
    {
        var result = new StringBuilder();
        var at = 0;
        while (true)
        {
            var end = body.IndexOf("\r\n", at, StringComparison.Ordinal);
            var size = Convert.ToInt32(body[at..end], 16);
            if (size == 0)
            {
                return result.ToString();
            }
            result.Append(body, end + 2, size);
            at = end + 2 + size + 2;
        }
    }
}
