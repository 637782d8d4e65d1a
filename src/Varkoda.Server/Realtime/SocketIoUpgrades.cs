using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;

namespace Varkoda.Server.Realtime;

/// <summary>
/// Takes Socket.IO WebSocket upgrades straight off Kestrel's connections, before the HTTP layer.
/// Through HTTP, every open WebSocket keeps its whole request alive for its life (connection state,
/// request and response headers, features, body streams): about half of what an idle player costs.
/// Only an upgrade that the endpoint would accept is taken here; everything else (other paths,
/// refused or malformed upgrades, TLS, a second request on a kept-alive connection) goes on to HTTP
/// untouched and is answered by <see cref="SocketIoEndpoint"/> as before.
/// </summary>
public static class SocketIoUpgrades
{
    /// <summary>
    /// Serves the upgrades of every server later mapped with <c>MapSocketIo</c> on this host's
    /// plain-HTTP endpoints. Sets Kestrel's endpoint defaults (there are no others in this project), so
    /// other connection middleware goes in <paramref name="beforeUpgrades"/>, which runs first on each endpoint; without
    /// any, the plain-TCP endpoints get the listener that serves whole upgrade heads on their own sockets
    /// (<see cref="UpgradeListenerFactory"/>), and an <see cref="IConnectionAdmission"/> among the services is asked of
    /// every connection it accepts. <paramref name="time"/> times the wait for an upgrade's request head.
    /// </summary>
    public static IWebHostBuilder UseSocketIoUpgrades(this IWebHostBuilder builder, Action<ListenOptions>? beforeUpgrades = null,
        TimeProvider? time = null)
    {
        var routes = new UpgradeRoutes();
        builder.ConfigureServices(s =>
        {
            s.AddSingleton(routes);
            // Upgrades whose head comes whole are served on their own sockets, before Kestrel makes a connection of
            // them; the middleware below still serves the rest. Other connection middleware would be passed by, so
            // with some the listener stays Kestrel's own.
            if (beforeUpgrades is null)
            {
                s.AddSingleton<IConnectionListenerFactory>(sp => new UpgradeListenerFactory(sp, routes, time ?? TimeProvider.System));
            }
        });
        // With socket completions inline (read at the start, after the server's own start set them), Kestrel runs a
        // connection's reads, our framing and its writes on the socket thread that completed the operation, so a
        // message costs no thread hop. Only code that does not block runs there: HTTP connections go on on the pool
        // (PoolResumingPipe) and realtime handlers that may block move to the pool (EngineConnection).
        builder.UseSockets(o => o.UnsafePreferInlineScheduling |= Hosting.SocketCompletions.Inline);
        builder.ConfigureKestrel(k => k.ConfigureEndpointDefaults(listen =>
        {
            beforeUpgrades?.Invoke(listen);
            listen.Use(next => new UpgradeMiddleware(next, routes, time ?? TimeProvider.System, Hosting.SocketCompletions.Inline,
                listen.ApplicationServices.GetService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None).OnConnectionAsync);
        }));
        return builder;
    }

    internal sealed class UpgradeRoutes
    {
        private volatile KeyValuePair<string, SocketIoServer>[] _routes = [];

        private int _partialHeads;

        public bool IsEmpty => _routes.Length == 0;

        /// <summary>Connections whose upgrade head has begun and not ended yet (for tests that need one to be).</summary>
        internal int PartialHeads => Volatile.Read(ref _partialHeads);

        internal void CountPartial(int delta) => Interlocked.Add(ref _partialHeads, delta);

        private int _served;

        /// <summary>Sessions the listener serves on their own sockets now (for tests that tell the two paths apart).</summary>
        internal int Served => Volatile.Read(ref _served);

        internal void CountServed(int delta) => Interlocked.Add(ref _served, delta);

        public void Add(string route, SocketIoServer server)
        {
            lock (this)
            {
                _routes = [.. _routes, new(route, server)];
            }
        }

        public SocketIoServer? Find(string path)
        {
            foreach (var (route, server) in _routes)
            {
                // Routing matches the path with or without a closing slash, in any case.
                if (path.Equals(route, StringComparison.OrdinalIgnoreCase)
                    || (path.Length == route.Length + 1 && path[^1] == '/' && path.StartsWith(route, StringComparison.OrdinalIgnoreCase)))
                {
                    return server;
                }
            }

            return null;
        }
    }

    internal sealed record Upgrade(SocketIoServer Server, IReadOnlyDictionary<string, string> Query, string? Origin, string Key, long HeaderLength);

    // The query nearly every client sends, kept by each of its connections for their life: one shared, unchangeable copy.
    private static readonly IReadOnlyDictionary<string, string> PlainQuery =
        System.Collections.Frozen.FrozenDictionary.ToFrozenDictionary(
            new Dictionary<string, string>(StringComparer.Ordinal) { ["EIO"] = "4", ["transport"] = "websocket" }, StringComparer.Ordinal);

    internal sealed class UpgradeMiddleware(ConnectionDelegate next, UpgradeRoutes routes, TimeProvider time, bool inline, CancellationToken stopping)
    {
        // Returned for a client that sent part of a request head and then too little for too long.
        private static readonly Upgrade TooSlow = new(null!, System.Collections.Frozen.FrozenDictionary<string, string>.Empty, null, "", 0);

        // Kestrel's own request-header limit; a longer head is left to Kestrel to refuse.
        private const int MaxHeadBytes = 32 * 1024;
        private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

        public async Task OnConnectionAsync(ConnectionContext connection)
        {
            var upgrade = routes.IsEmpty ? null : await ReadUpgradeAsync(connection.Transport.Input, routes, time, stopping);
            if (ReferenceEquals(upgrade, TooSlow))
            {
                // Its bytes are marked examined, so HTTP's own header time-out would never start: closed here.
                connection.Abort();
                return;
            }

            if (upgrade is null)
            {
                await HttpAsync(connection);
                return;
            }

            // Served in this method, not a helper: each awaiting frame is kept by every open socket.
            WriteSwitchingProtocols(connection.Transport.Output, upgrade.Key);
            await connection.Transport.Output.FlushAsync();
            var server = upgrade.Server;
            var info = new ConnectionInfo((connection.RemoteEndPoint as IPEndPoint)?.Address.ToString(), upgrade.Query, upgrade.Origin);
            upgrade = null;
            // Framed on the connection's own pipes. No token: a connection Kestrel aborts ends the session's read.
            await server.AcceptAsync(new PipeWebSocketTransport(connection.Transport, server.Options.MaxPayload), info);
        }

        // HTTP on an inline transport starts on the pool and goes on there after every wait.
        private async Task HttpAsync(ConnectionContext connection)
        {
            if (!inline)
            {
                await next(connection);
                return;
            }

            if (!Thread.CurrentThread.IsThreadPoolThread)
            {
                await default(PoolHop);
            }

            var transport = connection.Transport;
            connection.Transport = new PoolResumingPipe(transport);
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        }

        /// <summary>The upgrade to take, or null with nothing consumed so HTTP reads the same bytes.</summary>
        private static async Task<Upgrade?> ReadUpgradeAsync(PipeReader input, UpgradeRoutes routes, TimeProvider time, CancellationToken stopping)
        {
            // The wait for a first byte ends with the server's stop too: Kestrel closes only HTTP's idle
            // connections at a stop, and would wait out the head time-out for one still waiting here.
            using var headTime = new CancellationTokenSource(HeadTimeout, time);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(headTime.Token, stopping);
            var seen = false;
            try
            {
                return await ReadHeadAsync();
            }
            finally
            {
                if (seen) routes.CountPartial(-1);
            }

            async Task<Upgrade?> ReadHeadAsync()
            {
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    // Nothing sent yet: HTTP's own time-outs apply. A head begun and not finished: too slow.
                    return seen ? TooSlow : null;
                }

                var buffer = result.Buffer;
                var verdict = Inspect(buffer, routes, out var upgrade);
                if (verdict == Verdict.Take)
                {
                    input.AdvanceTo(buffer.GetPosition(upgrade!.HeaderLength));
                    return upgrade;
                }

                if (verdict == Verdict.Pass || result.IsCompleted || buffer.Length >= MaxHeadBytes)
                {
                    input.AdvanceTo(buffer.Start);
                    return null;
                }

                if (!seen) routes.CountPartial(1);
                seen = true;
                input.AdvanceTo(buffer.Start, buffer.End);
            }
            }
        }

        /// <summary>The upgrade when <paramref name="head"/> begins with a whole one this server takes, else null.</summary>
        internal static Upgrade? Take(ReadOnlySequence<byte> head, UpgradeRoutes routes) =>
            !routes.IsEmpty && Inspect(head, routes, out var upgrade) == Verdict.Take ? upgrade : null;

        private enum Verdict
        {
            NeedMore,
            Pass,
            Take,
        }

        private static Verdict Inspect(ReadOnlySequence<byte> buffer, UpgradeRoutes routes, out Upgrade? upgrade)
        {
            upgrade = null;
            ReadOnlySpan<byte> get = "GET /"u8;
            var start = buffer.Length >= get.Length ? buffer.Slice(0, get.Length) : buffer;
            Span<byte> first = stackalloc byte[get.Length];
            start.CopyTo(first);
            if (!get.StartsWith(first[..(int)start.Length]))
            {
                return Verdict.Pass;
            }

            var reader = new SequenceReader<byte>(buffer);
            if (!reader.TryReadTo(out ReadOnlySequence<byte> headBytes, "\r\n\r\n"u8))
            {
                // Decide on the request line alone when it is there: most requests are not ours.
                var line = new SequenceReader<byte>(buffer);
                if (line.TryReadTo(out ReadOnlySequence<byte> requestLine, "\r\n"u8) && ParseRequestLine(Bytes(requestLine), routes, out _, out _) is null)
                {
                    return Verdict.Pass;
                }

                return Verdict.NeedMore;
            }

            // Read where the bytes lie (copied only when the head spans segments); strings only for what is kept.
            var head = Bytes(headBytes);
            var end = head.IndexOf("\r\n"u8);
            var server = ParseRequestLine(end < 0 ? head : head[..end], routes, out var query, out var http11);
            if (server is null || !http11)
            {
                return Verdict.Pass;
            }

            bool host = false, connectionUpgrade = false, upgradeWebSocket = false, version13 = false;
            string? origin = null, key = null;
            var keys = 0;
            var rest = end < 0 ? [] : head[(end + 2)..];
            while (end >= 0)
            {
                end = rest.IndexOf("\r\n"u8);
                var header = end < 0 ? rest : rest[..end];
                rest = end < 0 ? [] : rest[(end + 2)..];
                var colon = header.IndexOf((byte)':');
                if (colon <= 0 || header[0] is (byte)' ' or (byte)'\t')
                {
                    return Verdict.Pass; // malformed or folded: Kestrel says what is wrong
                }

                var name = header[..colon];
                var value = header[(colon + 1)..].Trim(" \t"u8);
                if (Ascii.EqualsIgnoreCase(name, "Host"u8))
                {
                    host = true;
                }
                else if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8) || Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
                {
                    return Verdict.Pass;
                }
                else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
                {
                    // Repeated headers count as one joined by commas, so a token in any of them counts.
                    connectionUpgrade |= HasToken(value, "Upgrade"u8);
                }
                else if (Ascii.EqualsIgnoreCase(name, "Upgrade"u8))
                {
                    upgradeWebSocket |= HasToken(value, "websocket"u8);
                }
                else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Version"u8))
                {
                    version13 |= HasToken(value, "13"u8);
                }
                else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Key"u8))
                {
                    keys++;
                    key = Encoding.Latin1.GetString(value);
                }
                else if (Ascii.EqualsIgnoreCase(name, "Origin"u8))
                {
                    var text = Encoding.Latin1.GetString(value);
                    origin = origin is null ? text : origin + ", " + text;
                }
            }

            origin ??= "";
            if (!host || !connectionUpgrade || !upgradeWebSocket || !version13
                || keys != 1 || !IsValidKey(key) // two keys would join into one that is not valid
                || query.GetValueOrDefault("transport") != "websocket"
                || query.GetValueOrDefault("EIO") != "4"
                || !string.IsNullOrEmpty(query.GetValueOrDefault("sid"))
                || !SocketIoEndpoint.IsOriginAllowed(server.Options.AllowedOrigins, origin))
            {
                return Verdict.Pass;
            }

            upgrade = new Upgrade(server, query, origin.Length == 0 ? null : origin, key!, reader.Consumed);
            return Verdict.Take;
        }

        // The head's bytes as one span (a request head is short; Kestrel's own limit is 32 KB).
        private static ReadOnlySpan<byte> Bytes(ReadOnlySequence<byte> bytes) => bytes.IsSingleSegment ? bytes.FirstSpan : bytes.ToArray();

        private static SocketIoServer? ParseRequestLine(ReadOnlySpan<byte> line, UpgradeRoutes routes, out IReadOnlyDictionary<string, string> query, out bool http11)
        {
            query = System.Collections.Frozen.FrozenDictionary<string, string>.Empty;
            http11 = false;
            // Exactly three parts split by single spaces: GET, the target, the version.
            var space = line.IndexOf((byte)' ');
            var last = line.LastIndexOf((byte)' ');
            if (space < 0 || last == space || line[(space + 1)..last].Contains((byte)' ')
                || !line[..space].SequenceEqual("GET"u8) || line.Length <= space + 1 || line[space + 1] != (byte)'/')
            {
                return null;
            }

            http11 = line[(last + 1)..].SequenceEqual("HTTP/1.1"u8);
            var target = line[(space + 1)..last];
            var q = target.IndexOf((byte)'?');
            var server = routes.Find(Encoding.Latin1.GetString(q < 0 ? target : target[..q]));
            if (server is null)
            {
                return null;
            }

            var search = q < 0 ? [] : target[q..];
            if (search.SequenceEqual("?EIO=4&transport=websocket"u8) || search.SequenceEqual("?transport=websocket&EIO=4"u8))
            {
                query = PlainQuery;
                return server;
            }

            // The same reading (and joining of repeated keys) as the HTTP path's.
            var parsed = QueryHelpers.ParseQuery(Encoding.Latin1.GetString(search))
                .ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
            query = parsed.Count == PlainQuery.Count && parsed.All(p => PlainQuery.TryGetValue(p.Key, out var v) && v == p.Value) ? PlainQuery : parsed;
            return server;
        }

        // A comma-separated token, in any case, with white space around it.
        private static bool HasToken(ReadOnlySpan<byte> value, ReadOnlySpan<byte> token)
        {
            foreach (var range in value.Split((byte)','))
            {
                if (Ascii.EqualsIgnoreCase(TrimWhiteSpace(value[range]), token))
                {
                    return true;
                }
            }

            return false;
        }

        // What string.Trim() takes off a Latin-1 text.
        private static ReadOnlySpan<byte> TrimWhiteSpace(ReadOnlySpan<byte> text)
        {
            static bool White(byte b) => char.IsWhiteSpace((char)b);
            var from = 0;
            var to = text.Length;
            while (from < to && White(text[from]))
            {
                from++;
            }

            while (to > from && White(text[to - 1]))
            {
                to--;
            }

            return text[from..to];
        }

        private static bool IsValidKey(string? key)
        {
            Span<byte> bytes = stackalloc byte[24];
            return key is not null && Convert.TryFromBase64String(key, bytes, out var n) && n == 16;
        }

        // The 101 answer written straight into the connection's output: no strings or arrays per upgrade.
        private static void WriteSwitchingProtocols(PipeWriter output, string key) =>
            output.Advance(WriteSwitchingProtocols(output.GetSpan(SwitchingProtocolsLength), key));

        private const int SwitchingProtocolsLength = 97 + 28 + 4;

        /// <summary>Writes the 101 answer for <paramref name="key"/> into <paramref name="span"/>; returns its length.</summary>
        internal static int WriteSwitchingProtocols(Span<byte> span, string key)
        {
            var head = "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: "u8;
            var tail = "\r\n\r\n"u8;
            Span<byte> keyed = stackalloc byte[key.Length + WebSocketGuid.Length];
            Encoding.ASCII.GetBytes(key, keyed);
            WebSocketGuid.CopyTo(keyed[key.Length..]);
            Span<byte> hash = stackalloc byte[20];
#pragma warning disable CA5350 // The WebSocket handshake (RFC 6455) defines its accept key with SHA-1.
            SHA1.HashData(keyed, hash);
#pragma warning restore CA5350
            head.CopyTo(span);
            System.Buffers.Text.Base64.EncodeToUtf8(hash, span[head.Length..], out _, out var written);
            tail.CopyTo(span[(head.Length + written)..]);
            return head.Length + written + tail.Length;
        }

        private static ReadOnlySpan<byte> WebSocketGuid => "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8;
    }
}
