/*
 * Checks how RoomUpgradeListener treats the first bytes of a connection: it answers them with 101,
 * refuses them with an error status, or leaves them unread for the next handler. Most tests run it
 * in memory through Link, which joins two pipes and a fake clock; two use a raw TCP socket against
 * a running server. With Link, a test calls Run first, since that starts the deadline on the fake
 * clock, then feeds bytes with ArriveAsync. It then reads the answer with ResponseHeadAsync or
 * awaits PassedOn.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Mavo.Server.Rooms;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

/// <summary>The room endpoint's handshake, read off the connection before the web server's HTTP layer.</summary>
public class RoomHandshakeTests
{
    /// <summary>
    /// The Sec-WebSocket-Accept value asserted below is computed from this key, so the two can only
    /// change together.
    /// </summary>
    private const string SampleKey = "dGhlIHNhbXBsZSBub25jZQ==";
    /// <summary>
    /// The cases below are cut from this text with Replace, which returns its input unchanged when
    /// nothing matches. Rewording a header here could therefore turn a refusal case back into a
    /// valid head. Its only blank line is at the end, so replacing that appends a header.
    /// </summary>
    private const string Good = "GET /rooms HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + SampleKey + "\r\nSec-WebSocket-Version: 13\r\n\r\n";

    /// <summary>
    /// The second value is the expected status, or "http" when the listener must not answer at all.
    /// One of the 431 cases has no blank line, so the size limit has to apply before the head is
    /// complete.
    /// </summary>
    public static TheoryData<string, string> Heads() => new()
    {
        { Good, "101" },
        // As browsers and proxies write them: other cases, lists, other headers, the key split off by spaces.
        { "GET /rooms HTTP/1.1\r\nhost: a\r\nconnection: keep-alive, Upgrade\r\nupgrade: WebSocket\r\nsec-websocket-key:   " + SampleKey + "  \r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Extensions: permessage-deflate\r\nSec-WebSocket-Protocol: chat\r\nUser-Agent: x\r\n\r\n", "101" },
        { Good.Replace("Version: 13", "Version: 8"), "400" },
        { Good.Replace("Sec-WebSocket-Version: 13\r\n", ""), "400" },
        { Good.Replace("Sec-WebSocket-Key: " + SampleKey + "\r\n", ""), "400" },
        { Good.Replace(SampleKey, "c2hvcnQ="), "400" },
        { Good.Replace(SampleKey, "!GhlIHNhbXBsZSBub25jZQ=="), "400" },
        { Good.Replace("\r\n\r\n", "\r\nSec-WebSocket-Key: " + SampleKey + "\r\n\r\n"), "400" },
        { Good.Replace("Connection: Upgrade", "Connection: keep-alive"), "400" },
        { Good.Replace("Host: 127.0.0.1\r\n", ""), "400" },
        { Good.Replace("\r\n\r\n", "\r\nContent-Length: 5\r\n\r\nhello"), "400" },
        { Good.Replace("\r\n\r\n", "\r\nTransfer-Encoding: chunked\r\n\r\n"), "400" },
        { Good.Replace("Host: 127.0.0.1", "Host: 127.0.0.1\r\n folded"), "400" },
        { Good.Replace("Host: 127.0.0.1", "Host : 127.0.0.1"), "400" },
        { Good.Replace("Host: 127.0.0.1", "Host: 127.0.0.1\u0001"), "400" },
        { Good.Replace("\r\n\r\n", "\r\nX-Pad: " + new string('x', RoomHandshake.MaxHeadBytes) + "\r\n\r\n"), "431" },
        { "GET /rooms HTTP/1.1\r\nX-Pad: " + new string('x', RoomHandshake.MaxHeadBytes + 10), "431" },
        // The web server's: other paths and methods, a plain GET of the endpoint, another upgrade.
        { "GET /rooms HTTP/1.1\r\nHost: a\r\n\r\n", "http" },
        { Good.Replace("Upgrade: websocket", "Upgrade: h2c"), "http" },
        { Good.Replace("GET /rooms", "GET /healthz"), "http" },
        { Good.Replace("GET /rooms", "GET /roomsx"), "http" },
        { Good.Replace("GET /rooms", "POST /rooms"), "http" },
        { Good.Replace("HTTP/1.1", "HTTP/1.0"), "http" },
        { "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n", "http" },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public async Task A_head_is_answered_by_its_rules_or_left_whole_to_the_web_server(string head, string answer)
    {
        var link = new Link();
        // Not awaited yet, because the listener needs the bytes that the next line sends.
        var handled = link.Run();
        await link.ArriveAsync(head);

        if (answer == "http")
        {
            // Equality with the whole head shows that the listener only looked at the bytes and
            // consumed none before passing the connection on.
            Assert.Equal(head, await link.PassedOn.Task);
            return;
        }
        var response = await link.ResponseHeadAsync();
        Assert.StartsWith("HTTP/1.1 " + answer + " ", response);
        if (answer == "101")
        {
            Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", response);
            Assert.Contains("\r\nUpgrade: websocket\r\n", response);
            // As the web server's endpoint: no compression, no subprotocol.
            Assert.DoesNotContain("Sec-WebSocket-Extensions", response);
            // These two checks matter for the case that offers both an extension and a
            // subprotocol: the offer is ignored, not refused.
            Assert.DoesNotContain("Sec-WebSocket-Protocol", response);
            // The socket runs over the connection: the server's first frame follows the head.
            Assert.Equal([0x81, 2, (byte)'h', (byte)'i'], await link.ReadAsync(4));
        }
        else
        {
            // A refusal must also end the listener's work. Waiting for that first makes the two
            // negative checks below final rather than a matter of timing.
            await handled;
            Assert.False(link.Served);
            Assert.False(link.PassedOn.Task.IsCompleted);
        }
        if (answer == "400") Assert.Contains("\r\nSec-WebSocket-Version: 13\r\n", response);
    }

    [Fact]
    public async Task A_head_that_comes_a_byte_at_a_time_is_still_read_whole()
    {
        var link = new Link();
        _ = link.Run();
        // Each character is flushed separately, so the listener may meet a head broken at any
        // point, even inside the closing blank line.
        foreach (var b in Good) await link.ArriveAsync(b.ToString());

        Assert.StartsWith("HTTP/1.1 101 ", await link.ResponseHeadAsync());
    }

    [Fact]
    public async Task A_head_not_finished_in_time_is_refused_and_the_connection_closed()
    {
        var link = new Link();
        var handled = link.Run();
        // Forty characters cover the request line (21 with its line break), the Host line (17) and
        // the first two letters of "Upgrade", so the head is begun but unfinished.
        await link.ArriveAsync(Good[..40]);

        // Stops one millisecond short, so the next advance lands exactly on HeadTimeout and pins
        // the limit from both sides.
        link.Time.Advance(RoomUpgradeListener.HeadTimeout - TimeSpan.FromMilliseconds(1));
        Assert.False(handled.IsCompleted);
        link.Time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.StartsWith("HTTP/1.1 408 ", await link.ResponseHeadAsync());
        await handled;
        Assert.False(link.PassedOn.Task.IsCompleted);
    }

    [Fact]
    public async Task A_connection_that_says_nothing_in_time_is_left_to_the_web_server_and_its_own_timeouts()
    {
        var link = new Link();
        _ = link.Run();

        link.Time.Advance(RoomUpgradeListener.HeadTimeout);
        // Still pending here even once the connection is passed on, because Link's handler first
        // waits for bytes to read.
        var passed = link.PassedOn.Task;
        await link.ArriveAsync("GET /healthz HTTP/1.1\r\n\r\n");

        Assert.Equal("GET /healthz HTTP/1.1\r\n\r\n", await passed);
    }

    [Fact]
    public async Task On_the_real_server_an_oversized_room_head_is_refused_before_the_web_server_sees_it()
    {
        await using var server = await RoomServerFixture.StartAsync();
        using var tcp = await RawTcpAsync(server.Url);

        // The padding must keep this head above RoomHandshake.MaxHeadBytes; raising that limit
        // past about 9,000 bytes would break the test.
        await tcp.SendAsync(Encoding.ASCII.GetBytes(Good.Replace("\r\n\r\n", "\r\nX-Pad: " + new string('x', 9000) + "\r\n\r\n")));

        Assert.StartsWith("HTTP/1.1 431 ", await ResponseHeadAsync(tcp));
    }

    [Fact]
    public async Task On_the_real_server_an_upgrade_after_another_request_on_the_same_connection_is_served_by_the_web_server()
    {
        await using var server = await RoomServerFixture.StartAsync();
        using var tcp = await RawTcpAsync(server.Url);

        // Without upgrade headers this request makes the listener hand over the connection, so the
        // later upgrade on it never returns to the listener.
        await tcp.SendAsync(Encoding.ASCII.GetBytes("GET /rooms HTTP/1.1\r\nHost: a\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400 ", await ResponseHeadAsync(tcp));
        await tcp.SendAsync(Encoding.ASCII.GetBytes(Good));
        var upgraded = await ResponseHeadAsync(tcp);

        Assert.StartsWith("HTTP/1.1 101 ", upgraded);
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", upgraded);
    }

    private static async Task<Socket> RawTcpAsync(string url)
    {
        var uri = new Uri(url);
        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await tcp.ConnectAsync(uri.Host, uri.Port);
        return tcp;
    }

    /// <summary>Reads one response head (up to its blank line) and the body its Content-Length gives.</summary>
    private static async Task<string> ResponseHeadAsync(Socket tcp)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var head = new StringBuilder();
        // Receiving one byte at a time takes nothing beyond the blank line, so a later read on the
        // same socket starts right after it.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero bytes means the peer closed; the partial text is returned and the caller's
            // assertion shows what arrived.
            if (await tcp.ReceiveAsync(one, limit.Token) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    /// <summary>One connection into the listener: the test writes what the client sends and reads what the server answers.</summary>
    private sealed class Link
    {
        private readonly Pipe _fromClient = new();
        private readonly Pipe _toClient = new();

        public FakeTimeProvider Time { get; } = new();

        /// <summary>
        /// Asynchronous continuations keep the waiting test from running inside TrySetResult,
        /// before the handler has advanced its reader.
        /// </summary>
        public TaskCompletionSource<string> PassedOn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Served { get; private set; }

        public Task Run()
        {
            // The second pair is the first one crossed over: what the client writes is the
            // listener's input, and the listener's output is what the test reads.
            var connection = new DefaultConnectionContext("test", new Duplex(_fromClient.Reader, _toClient.Writer), new Duplex(_toClient.Reader, _fromClient.Writer));
            var listener = new RoomUpgradeListener(Time, async (socket, _) =>
            {
                Served = true;
                // Server frames are unmasked, so this goes out as 0x81 (final text frame), length
                // 2, then "h" and "i": the four bytes the 101 case expects.
                await socket.SendAsync("hi"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            });
            // Called here, so the head's deadline is set before the test moves the clock.
            return RunAsync(listener, connection);
        }

        private async Task RunAsync(RoomUpgradeListener listener, ConnectionContext connection)
        {
            await listener.OnConnectionAsync(connection, async passed =>
            {
                // What the web server would read: the head, not a byte taken.
                var read = await passed.Transport.Input.ReadAsync();
                PassedOn.TrySetResult(Encoding.Latin1.GetString(read.Buffer));
                passed.Transport.Input.AdvanceTo(read.Buffer.End);
            });
            // Completing the writer once the listener returns lets a pending read end with what is
            // there instead of waiting out its time limit.
            await _toClient.Writer.CompleteAsync();
        }

        /// <summary>
        /// Latin-1 maps each character up to U+00FF to one byte, so control characters arrive as
        /// written and PassedOn decodes to the same text.
        /// </summary>
        public async Task ArriveAsync(string text) => await _fromClient.Writer.WriteAsync(Encoding.Latin1.GetBytes(text));

        public async Task<string> ResponseHeadAsync()
        {
            var head = new StringBuilder();
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                var bytes = await ReadAsync(1);
                if (bytes.Length == 0) break;
                head.Append((char)bytes[0]);
            }
            return head.ToString();
        }

        /// <summary>
        /// Returns exactly count bytes, or fewer only when the listener's side has completed; an
        /// empty array means the end. Bytes beyond count stay in the pipe, which is how the first
        /// frame can be read after the head.
        /// </summary>
        public async Task<byte[]> ReadAsync(int count)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (true)
            {
                var read = await _toClient.Reader.ReadAsync(limit.Token);
                if (read.Buffer.Length >= count || read.IsCompleted)
                {
                    var taken = read.Buffer.Slice(0, Math.Min(count, read.Buffer.Length));
                    // Copied before AdvanceTo, since the pipe may reuse the buffer's memory
                    // afterwards.
                    var bytes = taken.ToArray();
                    _toClient.Reader.AdvanceTo(taken.End);
                    return bytes;
                }
                // Consumes nothing but marks everything as examined, so the next ReadAsync waits
                // for new data instead of returning the same short buffer in a busy loop.
                _toClient.Reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            }
        }
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;
        public PipeWriter Output => output;
    }
}
