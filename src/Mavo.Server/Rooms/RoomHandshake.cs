using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Server.Rooms;

/// <summary>What the first request head on a connection turned out to be.</summary>
internal enum HeadKind
{
    /// <summary>Not all of it has arrived.</summary>
    Incomplete,
    /// <summary>Anything but a WebSocket upgrade to the room endpoint: the web server's.</summary>
    NotRooms,
    /// <summary>A well-formed upgrade to the room endpoint.</summary>
    Upgrade,
    /// <summary>An upgrade to the room endpoint that breaks the handshake's rules.</summary>
    BadUpgrade,
    /// <summary>A room endpoint head longer than <see cref="RoomHandshake.MaxHeadBytes"/>.</summary>
    TooLarge,
}

/// <summary>The first request head read, and where it ends.</summary>
internal readonly record struct Head(HeadKind Kind, long Length = 0, string Accept = "");

/// <summary>
/// The WebSocket opening handshake for the room endpoint, read straight off a new connection.
/// Only the exact request line and the headers the handshake needs are looked at; no header value
/// is echoed, logged or used beyond checking it.
/// </summary>
internal static class RoomHandshake
{
    public const int MaxHeadBytes = 8 * 1024;

    private const string AcceptSuffix = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private static readonly byte[] RequestLine = Encoding.ASCII.GetBytes($"GET {RoomHosting.EndpointPath} HTTP/1.1\r\n");
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public static readonly byte[] BadRequest = Encoding.ASCII.GetBytes(
        "HTTP/1.1 400 Bad Request\r\nSec-WebSocket-Version: 13\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    public static readonly byte[] HeadTooLarge = Encoding.ASCII.GetBytes(
        "HTTP/1.1 431 Request Header Fields Too Large\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    public static readonly byte[] HeadTimedOut = Encoding.ASCII.GetBytes(
        "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    public static byte[] SwitchingProtocols(string accept) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");

    /// <summary>Reads what has arrived so far; <paramref name="complete"/>: nothing more will.</summary>
    public static Head Read(ReadOnlySequence<byte> input, bool complete)
    {
        var lineLength = (int)Math.Min(input.Length, RequestLine.Length);
        Span<byte> start = stackalloc byte[RequestLine.Length];
        input.Slice(0, lineLength).CopyTo(start);
        if (!start[..lineLength].SequenceEqual(RequestLine.AsSpan(0, lineLength))) return new Head(HeadKind.NotRooms);
        var reader = new SequenceReader<byte>(input);
        if (!reader.TryReadTo(out ReadOnlySequence<byte> head, HeadEnd))
        {
            if (input.Length >= MaxHeadBytes) return new Head(HeadKind.TooLarge);
            return new Head(complete ? HeadKind.NotRooms : HeadKind.Incomplete);
        }
        if (head.Length + HeadEnd.Length > MaxHeadBytes) return new Head(HeadKind.TooLarge);
        var fields = head.Slice(RequestLine.Length - 2);
        return Check(fields.IsSingleSegment ? fields.FirstSpan : fields.ToArray(), head.Length + HeadEnd.Length);
    }

    /// <param name="fields">The header lines, each led by its CRLF.</param>
    private static Head Check(ReadOnlySpan<byte> fields, long length)
    {
        var headers = new HandshakeHeaders();
        while (!fields.IsEmpty)
        {
            if (!fields.StartsWith("\r\n"u8)) return new Head(HeadKind.BadUpgrade);
            fields = fields[2..];
            var end = fields.IndexOf("\r\n"u8);
            var line = end < 0 ? fields : fields[..end];
            fields = end < 0 ? [] : fields[end..];
            if (!headers.Add(line)) return new Head(HeadKind.BadUpgrade);
        }
        // A GET of the endpoint that asks for no WebSocket gets the web server's answer.
        if (!headers.UpgradeToWebSocket) return new Head(HeadKind.NotRooms);
        if (headers.Malformed || headers.Hosts != 1 || !headers.ConnectionUpgrade || headers.Versions != 1 || headers.Version != "13"
            || headers.Keys != 1 || !IsKey(headers.Key))
            return new Head(HeadKind.BadUpgrade);
        return new Head(HeadKind.Upgrade, length, AcceptFor(headers.Key));
    }

    /// <summary>The key is 16 bytes in base64.</summary>
    private static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[18];
        return key.Length == 24 && Convert.TryFromBase64String(key, bytes, out var written) && written == 16;
    }

    public static string AcceptFor(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptSuffix)));

    /// <summary>The header lines the handshake reads; the rest are only checked for form.</summary>
    private struct HandshakeHeaders
    {
        public int Hosts, Versions, Keys;
        public string Version, Key;
        public bool UpgradeToWebSocket, ConnectionUpgrade, Malformed;

        public HandshakeHeaders()
        {
            Version = Key = "";
        }

        /// <returns>False when the line is not a header field at all.</returns>
        public bool Add(ReadOnlySpan<byte> line)
        {
            var colon = line.IndexOf((byte)':');
            if (colon <= 0 || !IsToken(line[..colon])) return false;
            var value = line[(colon + 1)..].Trim(" \t"u8);
            foreach (var b in value)
                if (b is < 0x20 and not (byte)'\t' or 0x7F) return false;
            var name = line[..colon];
            if (Is(name, "host")) Hosts++;
            else if (Is(name, "upgrade")) UpgradeToWebSocket |= HasToken(value, "websocket");
            else if (Is(name, "connection")) ConnectionUpgrade |= HasToken(value, "upgrade");
            else if (Is(name, "sec-websocket-version")) { Versions++; Version = Encoding.ASCII.GetString(value); }
            else if (Is(name, "sec-websocket-key")) { Keys++; Key = Encoding.ASCII.GetString(value); }
            // A handshake carries no body: what follows its head is frames.
            else if (Is(name, "transfer-encoding") || (Is(name, "content-length") && !value.SequenceEqual("0"u8))) Malformed = true;
            return true;
        }

        private static bool Is(ReadOnlySpan<byte> name, string expected) => Ascii.EqualsIgnoreCase(name, expected);

        private static bool HasToken(ReadOnlySpan<byte> list, string token)
        {
            foreach (var range in list.Split((byte)','))
                if (Ascii.EqualsIgnoreCase(list[range].Trim(" \t"u8), token)) return true;
            return false;
        }

        private static bool IsToken(ReadOnlySpan<byte> name)
        {
            foreach (var b in name)
                if (b <= 0x20 || b >= 0x7F || "\"(),/:;<=>?@[\\]{}"u8.Contains(b)) return false;
            return true;
        }
    }
}
