/*
 * Gives the dev-server tests a raw TCP client, so a request target reaches the server with its dot
 * segments and escapes untouched. SendAsync writes one GET to the loopback address, gathers
 * whatever bytes come back, and hands them to Parse, which splits them at the first blank line.
 * The reply also says whether the server ended the connection or the client gave up waiting.
 */
using System.Net.Sockets;
using System.Text;

namespace Nimbo.Dev.Tests;

/// <summary>
/// Sends a request line exactly as written (clients normally clean up "..") and reads the reply
/// until the server closes the connection or stops sending.
/// </summary>
internal static class RawHttp
{
    public sealed record Reply(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body, bool ClosedByServer);

    public static async Task<Reply> SendAsync(int port, string target, TimeSpan quietLimit)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);

        var received = new MemoryStream();
        var buffer = new byte[8192];
        bool closed = false;
        while (true)
        {
            // A new token for each read makes quietLimit bound one silence, not the whole
            // exchange; a slow but steady reply may take longer.
            using var quiet = new CancellationTokenSource(quietLimit);
            int read;
            try { read = await stream.ReadAsync(buffer, quiet.Token); }
            catch (OperationCanceledException) { break; }
            catch (IOException) { closed = true; break; }
            // A zero-byte read means the peer has finished sending, so this counts as closed,
            // unlike the timeout above.
            if (read == 0) { closed = true; break; }
            received.Write(buffer, 0, read);
        }
        return Parse(received.ToArray(), closed);
    }

    private static Reply Parse(byte[] data, bool closed)
    {
        int end = IndexOf(data, "\r\n\r\n"u8);
        if (end < 0) throw new InvalidDataException("No complete reply header arrived.");
        string[] lines = Encoding.ASCII.GetString(data, 0, end).Split("\r\n");
        int status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // A repeated header name keeps its last value, and lookups ignore case.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // The 4 skips the blank-line marker; the body stays as sent, with any transfer encoding
        // still in it.
        return new Reply(status, headers, data[(end + 4)..], closed);
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> pattern) => data.AsSpan().IndexOf(pattern);
}
