using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Accounts;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>
/// The game's events on the main namespace. Each handler checks, in this order: a bounded JSON object
/// as its argument, a connection registered with "join", a token (where one is sent) of that same
/// player, the table the event names being his, and leaves the rest (his seat, his turn, the phase,
/// the move) to the referee. A refusal is {"status":0,"message":...} and changes nothing.
/// </summary>
internal sealed class GameLobby
{
    private readonly SocketIoServer _server;
    private readonly IGameTables _tables;
    private readonly PlayerDirectory _directory;
    private readonly SessionService _sessions;
    private readonly IWalletLedger _ledger;
    private readonly GameOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly string _publicUrl;
    private readonly Task _ready;
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    private delegate Task<JsonObject?> Handler(Socket socket, PlayerSession? session, JsonElement payload, Ack? ack);

    private int _opened;
    private readonly Action<int> _broadcastCount;
    private readonly CountBroadcast _count;

    /// <summary>The player's breaks and the region's switch, asked before every paid seat (none in bare test hosts).</summary>
    internal Wallet.Care.CareService? Care { get; init; }

    /// <summary>Handling times by event, for the load run (Development only).</summary>
    internal EventTimes? Times { get; init; }

    /// <summary>Which players are house bots (none in bare test hosts).</summary>
    internal BotRegistry? Bots { get; init; }

    private async Task<JsonObject?> PaidPlayRefusal(long userId) =>
        Care is not null && await Care.PaidPlayRefusalAsync(userId) is { } no ? Refuse(no) : null;

    public GameLobby(SocketIoServer server, IGameTables tables, SessionService sessions, GameContext ctx,
        GameOptions options, string publicUrl, Task ready)
    {
        _server = server;
        _tables = tables;
        _directory = ctx.Directory;
        _sessions = sessions;
        _ledger = ctx.Ledger;
        _options = options;
        _clock = ctx.Clock;
        _log = ctx.Log;
        _publicUrl = publicUrl;
        _ready = ready;
        // Paced on real time, as the transport's own timers are: it is about connections, not the game's clock.
        _broadcastCount = BroadcastCount;
        _count = new CountBroadcast(count => _server.Main.Emit("broadcast_count", new JsonObject { ["count"] = count }), TimeProvider.System);
    }

    /// <summary>
    /// Sets the game's events on the main namespace (one handler table for every connection: a connection keeps only
    /// its player, in <see cref="Socket.State"/>), and balance changes to "wallet_update".
    /// </summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _opened, 1) == 1) return;
        _ledger.BalanceChanged += OnBalanceChanged;
        var main = _server.Main;
        On(main, "join", Join, registered: false);
        // The title screen asks for the time before it registers; the time is no secret.
        On(main, "srever_time", (_, _, _, _) => Task.FromResult<JsonObject?>(Ok(new() { ["server_time"] = Now() })), registered: false);
        On(main, "get_online_players", (_, _, _, _) => Task.FromResult<JsonObject?>(Ok(new() { ["count"] = _tables.OnlineCount })));
        On(main, "get_online_players_in_table", OnlineInTables);
        On(main, "createTable", CreateTable);
        On(main, "joinPublicTabel", JoinPublic);
        On(main, "joinTable", JoinByCode);
        On(main, "join_previous", (s, p, _, ack) => _tables.CallAsync(p!, null, TableCall.Previous, ack));
        On(main, "leaveTable", LeaveTable);
        On(main, "dice_rolled", (s, p, a, ack) => _tables.CallAsync(p!, Field(a, "room") ?? "", TableCall.Roll, ack));
        On(main, "move_made", (s, p, a, ack) => _tables.CallAsync(p!, Field(a, "room") ?? "",
            new TableCall(TableCallKind.Move, Field(a, "player_index"), Field(a, "token_index"), Field(a, "dice_value")), ack));
        On(main, "requestTokens", (s, p, a, ack) => _tables.CallAsync(p!, Field(a, "room") ?? "", TableCall.Tokens, ack));
        On(main, "send_emoji", SendEmoji);
        On(main, "ping", (s, _, a, _) =>
        {
            s.Emit("pong", new JsonObject { ["status"] = 1 });
            return Task.FromResult<JsonObject?>(Ok(new() { ["pingCount"] = Field(a, "pingCount") ?? "" }));
        });
        On(main, "go_in_background", (_, p, _, _) =>
        {
            // The seat stays; the turn timer runs on, and "join_previous" brings the player back.
            _log.LogDebug("Player {User} went to the background", p!.UserId);
            return Task.FromResult<JsonObject?>(Ok());
        });
        On(main, "knock_knock", (s, _, a, _) =>
        {
            var test = Field(a, "test") ?? "";
            s.Emit("knock_knock", new JsonObject { ["test"] = test });
            return Task.FromResult<JsonObject?>(Ok(new() { ["test"] = test }));
        });
        // Longer than a packet may be: refused like any other bad payload, the connection kept.
        main.OnOversized(static (_, _, ack) => ack?.Invoke(Refuse(GameTexts.InvalidRequest)));
        main.Disconnected += OnDisconnected;
    }

    private void OnDisconnected(Socket socket, string reason)
    {
        if (_directory.Unregister(socket, _clock.GetUtcNow())) _tables.OnlineChanged(_broadcastCount);
    }

    private void On(SocketIoNamespace nsp, string ev, Handler handler, bool registered = true) =>
        nsp.On(ev, (socket, args, ack) => HandleAsync(ev, handler, registered, socket, args, ack));

    private async Task HandleAsync(string ev, Handler handler, bool registered, Socket socket, JsonElement[] args, Ack? ack)
    {
        if (Times is { } times && ack is { } answer)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            ack = r => { times.Add(ev, start); answer(r); };
        }
        JsonObject? reply;
        try
        {
            await _ready;
            var session = PlayerDirectory.SessionOf(socket);
            if (!TryPayload(args, out var payload)) reply = Refuse(GameTexts.InvalidRequest);
            else if (registered && session is null) reply = Refuse(GameTexts.NotRegistered);
            else reply = await handler(socket, session, payload, ack);
        }
        catch (Exception e)
        {
            // Limited per connection: a client must not be able to fill the log at its own pace.
            if (LogBudget.Of(socket).Take(_clock.GetUtcNow()) is { } allowed)
            {
                if (allowed) _log.LogError(e, "Event {Event} failed on connection {Sid}", ev, socket.ConnectionId);
                else _log.LogWarning("Connection {Sid}: further event failures are not logged for a minute", socket.ConnectionId);
            }
            reply = Refuse(GameTexts.Failed);
        }
        if (reply is not null) ack?.Invoke(reply);
    }

    private async Task<JsonObject?> Join(Socket socket, PlayerSession? current, JsonElement a, Ack? ack)
    {
        var user = await _sessions.ResolveAsync(Field(a, "token"));
        if (user is null) return Refuse(GameTexts.InvalidToken);
        // A registered connection stays its player's: another player signs in on a connection of his own.
        if (current is not null && current.UserId != user.Id) return Refuse(GameTexts.WrongPlayer);
        var session = current ?? new PlayerSession(user, Bots is not null && await Bots.IsBotAsync(user.Id));
        if (_directory.Register(socket, session)) _tables.OnlineChanged(_broadcastCount);
        await _tables.RegisteredAsync(session);
        return Ok(new()
        {
            ["server_time"] = Now(),
            ["joined"] = await _tables.IsSeatedAsync(user.Id) ? 1 : 0,
        });
    }

    private async Task<JsonObject?> OnlineInTables(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        if (!TrySize(a, out int size)) return Refuse(GameTexts.InvalidSize);
        var fees = _options.EntryFees;
        var players = await _tables.PublicPlayersAsync(size, fees);
        var list = new JsonArray();
        for (int i = 0; i < fees.Length; i++) list.Add(new JsonObject { ["fee"] = fees[i], ["players"] = players[i] });
        return Ok(new() { ["list"] = list });
    }

    private async Task<JsonObject?> CreateTable(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        if (await CheckToken(p!, a) is { } bad) return bad;
        if (!TrySize(a, out int size)) return Refuse(GameTexts.InvalidSize);
        if (!TryFee(a, out int fee)) return Refuse(GameTexts.InvalidFee);
        if (await PaidPlayRefusal(p!.UserId) is { } closed) return closed;
        if (await _tables.HasTableAsync(p!.UserId)) return Refuse(GameTexts.OtherTable);
        var balance = await _ledger.GetBalanceAsync(p!.UserId);
        if (balance.TotalMinor < Money.FromUnits(fee)) return Refuse(GameTexts.ShortToCreate);
        return await _tables.CreatePrivateAsync(p, size, fee);
    }

    private async Task<JsonObject?> JoinPublic(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        if (await CheckToken(p!, a) is { } bad) return bad;
        if (!TrySize(a, out int size)) return Refuse(GameTexts.InvalidSize);
        if (!TryFee(a, out int fee)) return Refuse(GameTexts.InvalidFee);
        if (await PaidPlayRefusal(p!.UserId) is { } closed) return closed;
        return await _tables.JoinPublicAsync(p!, SeatOf(p!), size, fee, ack);
    }

    private async Task<JsonObject?> JoinByCode(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        if (await CheckToken(p!, a) is { } bad) return bad;
        var room = Field(a, "room") ?? "";
        if (await PaidPlayRefusal(p!.UserId) is { } closed) return closed;
        if (!p!.TryRoomCode(_clock.GetUtcNow(), _options.RoomTriesPerMinute)) return Refuse(GameTexts.TooManyTries);
        return await _tables.JoinByCodeAsync(p, SeatOf(p), room, ack);
    }

    private TablePlayer SeatOf(PlayerSession p) => new(p.Key, p.User.Name, p.User.NumericId,
        string.IsNullOrEmpty(p.User.ProfilePic) || _publicUrl.Length == 0 ? "" : _publicUrl + "profilepic/" + p.User.ProfilePic, p.IsBot);

    private async Task<JsonObject?> LeaveTable(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        if (await CheckToken(p!, a) is { } bad) return bad;
        return await _tables.CallAsync(p!, Field(a, "room") ?? "", TableCall.Leave, ack);
    }

    private async Task<JsonObject?> SendEmoji(Socket socket, PlayerSession? p, JsonElement a, Ack? ack)
    {
        var position = Field(a, "position") ?? "";
        var emoji = Field(a, "emoji_index") ?? "";
        if (!IsNumber(position, 3) || !IsNumber(emoji, _options.MaxEmojiIndex)) return Refuse(GameTexts.InvalidEmoji);
        return await _tables.EmojiAsync(p!, Field(a, "room") ?? "", position, emoji, ack);
    }

    /// <summary>A token in the payload must be the registered player's own.</summary>
    private async Task<JsonObject?> CheckToken(PlayerSession p, JsonElement a)
    {
        var user = await _sessions.ResolveAsync(Field(a, "token"));
        if (user is null) return Refuse(GameTexts.InvalidToken);
        return user.Id == p.UserId ? null : Refuse(GameTexts.WrongPlayer);
    }

    private void OnBalanceChanged(BalanceChanged e)
    {
        var wire = e.Balance.ToWire();
        EncodedEvent? packet = null;
        foreach (var socket in _directory.SocketsOf(e.UserId)) socket.Emit(EncodedEvent.For(socket, ref packet, "wallet_update", wire));
    }

    private void BroadcastCount(int count) => _count.Changed(count);

    private string Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    private bool TryPayload(JsonElement[] args, out JsonElement payload)
    {
        payload = default;
        if (args.Length == 0)
        {
            payload = EmptyObject;
            return true;
        }
        if (args[0].ValueKind != JsonValueKind.Object) return false;
        // The limit is on the object's text as sent, in UTF-16 units; its UTF-8 is never shorter, so it is counted only when longer.
        var raw = JsonMarshal.GetRawUtf8Value(args[0]);
        if (raw.Length > _options.MaxEventBytes && Encoding.UTF8.GetCharCount(raw) > _options.MaxEventBytes) return false;
        // The text came as valid UTF-8, so only an escape can stand for a lone surrogate.
        if (raw.IndexOf("\\u"u8) >= 0 && !HasReadableText(args[0])) return false;
        // A binary attachment in place of the payload: the game's payloads are JSON only.
        if (args[0].TryGetProperty("_placeholder", out _)) return false;
        payload = args[0];
        return true;
    }

    /// <summary>False when a name or string value is not valid text (a lone surrogate escape), so it is refused, not thrown on.</summary>
    private static bool HasReadableText(JsonElement payload)
    {
        try
        {
            foreach (var p in payload.EnumerateObject())
            {
                _ = p.Name;
                if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString();
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private bool TrySize(JsonElement a, out int size) =>
        int.TryParse(Field(a, "no_of_players"), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size is >= 2 and <= 4;

    private bool TryFee(JsonElement a, out int fee) =>
        int.TryParse(Field(a, "room_fee"), NumberStyles.None, CultureInfo.InvariantCulture, out fee) && _options.EntryFees.Contains(fee);

    private static bool IsNumber(string text, int max) =>
        text.Length is > 0 and <= 6 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max;

    /// <summary>A field as text: strings as they are, numbers by their digits; anything else is absent.</summary>
    internal static string? Field(JsonElement payload, string name)
    {
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
    }

    private static JsonObject Ok(JsonObject? fields = null)
    {
        var reply = new JsonObject { ["status"] = 1, ["message"] = "" };
        if (fields is not null)
            foreach (var (k, v) in fields.ToArray())
            {
                fields.Remove(k);
                reply[k] = v;
            }
        return reply;
    }

    private static JsonObject Refuse(string message) => TableHost.Refusal(message);
}

/// <summary>How many failures of one connection may still be logged this minute.</summary>
internal sealed class LogBudget
{
    private const string ItemKey = "varkoda.log-budget";
    private const int PerMinute = 3;
    private DateTimeOffset _windowStart;
    private int _used;

    public static LogBudget Of(Socket socket) => (LogBudget)socket.Items.GetOrAdd(ItemKey, _ => new LogBudget())!;

    /// <summary>True: log it; false: log once that the rest is suppressed; null: stay silent.</summary>
    public bool? Take(DateTimeOffset now)
    {
        lock (this)
        {
            if (now - _windowStart >= TimeSpan.FromMinutes(1)) (_windowStart, _used) = (now, 0);
            _used++;
            return _used <= PerMinute ? true : _used == PerMinute + 1 ? false : null;
        }
    }
}
