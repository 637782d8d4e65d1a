using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using SocketIOClient;
using SocketIOClient.Transport;
using Varkoda.Rules;

namespace Varkoda.Bots;

/// <summary>How a bot plays: where, how much, how fast and how long.</summary>
internal sealed record BotPlan
{
    public required Uri Server { get; init; }
    /// <summary>
    /// Nodes of a cluster to spread the bots over (bot i plays on node i mod n; the accounts use <see cref="Server"/>). A
    /// bot that cannot connect to its node tries the next, as a player's game reaches another node behind a load balancer.
    /// </summary>
    public IReadOnlyList<Uri> Servers { get; init; } = [];
    public int Seats { get; init; } = 2;
    public int Fee { get; init; } = 20;
    /// <summary>A private room to join by its code instead of public tables.</summary>
    public string Room { get; init; } = "";
    /// <summary>Matches each bot plays before it stops; 0 = no limit.</summary>
    public int Matches { get; init; }
    /// <summary>Pause before each roll and move, for a human pace.</summary>
    public TimeSpan Think { get; init; }
    public TimeSpan AckTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>With nothing heard for this long in a match, the bot asks for the table's state again.</summary>
    public TimeSpan Watchdog { get; init; } = TimeSpan.FromSeconds(45);
}

/// <summary>
/// One bot player over the real protocol: a Socket.IO client of its own, registered with "join", seated with
/// "joinPublicTabel" or "joinTable", answering the server's prompts with the computer player's choice, and
/// sitting down again after each match. A lost connection is retried with back-off and the seat taken back
/// with "join_previous"; refusals are counted by message and followed by a pause.
/// </summary>
internal sealed class Bot(int index, BotAccount account, BotPlan plan, RunStats stats, AccountClient api)
{
    private enum Outcome { Ended, Aborted, Removed, Lost, Stopped }

    private readonly Channel<(string Event, JsonElement Data)> _inbox = Channel.CreateUnbounded<(string, JsonElement)>(
        new UnboundedChannelOptions { SingleReader = true });
    private SocketIOClient.SocketIO? _io;
    private Task _connecting = Task.CompletedTask;
    private bool _connected, _seated, _playing, _atTable;
    private string _room = "";
    private int _position = -1;
    private BoardState _board = new();
    private int _matches;
    private int _nodeShift;

    private Uri Node => plan.Servers.Count == 0 ? plan.Server : plan.Servers[(index + _nodeShift) % plan.Servers.Count];

    public int Index => index;
    public BotAccount Account => account;
    /// <summary>Set to stop sitting down again; a match in progress is played to its end.</summary>
    public volatile bool Draining;

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested && !Draining && (plan.Matches == 0 || _matches < plan.Matches))
            {
                try
                {
                    if (!_connected && !await ConnectAsync(stop)) continue;
                    var seated = await SeatAsync(stop);
                    if (seated is null) continue;
                    var outcome = await PlayAsync(seated.Value, stop);
                    if (outcome == Outcome.Ended) _matches++;
                    // A private room closes with its match: there is nothing to sit down at again.
                    if (plan.Room.Length > 0 && outcome is Outcome.Ended or Outcome.Aborted) break;
                }
                catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
                {
                    // Something unexpected (a connection torn down under a call): counted, then a fresh start after a pause.
                    stats.Error("bot: " + e.GetType().Name);
                    await CloseAsync();
                    await PauseAsync(stop);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        finally
        {
            await LeaveWaitingTableAsync();
            await CloseAsync();
        }
    }

    // ---- connection ----

    private async Task<bool> ConnectAsync(CancellationToken stop)
    {
        var wait = TimeSpan.FromMilliseconds(500);
        while (!stop.IsCancellationRequested)
        {
            await CloseAsync();
            var io = new SocketIOClient.SocketIO(Node, new SocketIOOptions
            {
                Transport = TransportProtocol.WebSocket,
                Reconnection = false,
                ConnectionTimeout = TimeSpan.FromSeconds(20),
            });
            io.OnAny((name, response) =>
            {
                Interlocked.Increment(ref stats.EventsIn);
                JsonElement data;
                try { data = response.Count > 0 ? response.GetValue(0).Clone() : default; }
                catch (Exception) { data = default; }
                _inbox.Writer.TryWrite((name, data));
            });
            io.OnDisconnected += (_, _) =>
            {
                if (!ReferenceEquals(_io, io)) return;
                Interlocked.Increment(ref stats.Disconnects);
                _inbox.Writer.TryWrite(("__disconnected", default));
            };
            _io = io;
            _connecting = io.ConnectAsync();
            _ = _connecting.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            try
            {
                await _connecting.WaitAsync(TimeSpan.FromSeconds(25), stop);
                if (io.Connected)
                {
                    var joined = await AskAsync("join", new { token = account.Token }, stop);
                    if (joined is { } j && AccountClient.Status(j) == 1)
                    {
                        // "joined" 1: the server still seats this player (a match survives a lost connection, not a restart).
                        _atTable = j.TryGetProperty("joined", out var at) && at.ValueKind == JsonValueKind.Number && at.GetInt32() == 1;
                        SetConnected(true);
                        return true;
                    }
                    // The token stopped working (the server was reset?): sign in again.
                    if (joined is { } bad && AccountClient.Message(bad).Contains("sign in", StringComparison.OrdinalIgnoreCase))
                    {
                        account.Token = "";
                        await api.SignInAsync(account, stop);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { throw; }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // Counted, not an error by itself: a server that is restarting refuses for a while.
                Interlocked.Increment(ref stats.ConnectFailures);
                _nodeShift++;
            }
            await Task.Delay(AccountClient.Jitter(wait), stop);
            wait = TimeSpan.FromSeconds(Math.Min(wait.TotalSeconds * 2, 15));
        }
        return false;
    }

    private void SetConnected(bool on)
    {
        if (on == _connected) return;
        _connected = on;
        Interlocked.Add(ref stats.Connected, on ? 1 : -1);
    }

    private void SetSeated(bool on)
    {
        if (on == _seated) return;
        _seated = on;
        Interlocked.Add(ref stats.Seated, on ? 1 : -1);
    }

    private void SetPlaying(bool on)
    {
        if (on == _playing) return;
        _playing = on;
        Interlocked.Add(ref stats.Playing, on ? 1 : -1);
    }

    private async Task CloseAsync()
    {
        SetPlaying(false);
        SetSeated(false);
        SetConnected(false);
        var io = _io;
        _io = null;
        if (io is null) return;
        // Disposed only once its connect has ended (bounded by the client's ConnectionTimeout): a client
        // disposed mid-connect connects anyway and leaves its socket open, and its Dispose can throw.
        try { await _connecting.WaitAsync(TimeSpan.FromSeconds(25)); } catch (Exception) { }
        try { await io.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        try { io.Dispose(); } catch (Exception) { }
        while (_inbox.Reader.TryRead(out _)) { }
    }

    /// <summary>Emits an event and waits for its reply; the time to the reply is counted under <paramref name="kind"/>.</summary>
    private async Task<JsonElement?> AskAsync(string ev, object payload, CancellationToken stop, string? kind = null, bool teardown = false)
    {
        var io = _io;
        if (io is null || !io.Connected) return null;
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = Stopwatch.GetTimestamp();
        try
        {
            Interlocked.Increment(ref stats.EventsOut);
            await io.EmitAsync(ev, r =>
            {
                stats.Ack(kind ?? ev, Stopwatch.GetElapsedTime(start));
                try { reply.TrySetResult(r.GetValue(0).Clone()); }
                catch (Exception) { reply.TrySetResult(default); }
            }, payload);
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            return null;
        }
        var done = await Task.WhenAny(reply.Task, Task.Delay(plan.AckTimeout, stop));
        if (done != reply.Task)
        {
            stop.ThrowIfCancellationRequested();
            // At the end of a run every bot gets up at once: a reply missing then is counted apart from the run's errors.
            if (teardown) Interlocked.Increment(ref stats.TeardownUnanswered);
            else if (_io == io && io.Connected) stats.Error($"no reply to \"{ev}\" in {plan.AckTimeout.TotalSeconds:0} s");
            // Over a cluster a node that stopped answering is taken as gone (its socket may never say so): the bot
            // comes back through another node, as a player's game does behind a load balancer.
            if (!teardown && plan.Servers.Count > 1 && _io == io)
            {
                _nodeShift++;
                SetConnected(false);
                _inbox.Writer.TryWrite(("__lost", default));
            }
            return null;
        }
        var r = reply.Task.Result;
        if (r.ValueKind == JsonValueKind.Object && AccountClient.Status(r) != 1) stats.Refused(AccountClient.Message(r));
        return r;
    }

    // ---- seating ----

    private async Task<JsonElement?> SeatAsync(CancellationToken stop)
    {
        long fee = plan.Fee * 100L;
        if (account.BalanceMinor < fee)
        {
            await api.RefreshAsync(account, stop);
            if (account.BalanceMinor < fee && !await api.FundAsync(account, fee * 10, stop))
            {
                stats.Error("not enough money to play, and no test payment page to add more");
                Draining = true;
                return null;
            }
        }
        var seats = plan.Seats.ToString(CultureInfo.InvariantCulture);
        var reply = plan.Room.Length > 0
            ? await AskAsync("joinTable", new { token = account.Token, room = plan.Room, color = "0" }, stop)
            : await AskAsync("joinPublicTabel", new { token = account.Token, no_of_players = seats, room_fee = plan.Fee.ToString(CultureInfo.InvariantCulture) }, stop);
        if (reply is not { } r) return await PauseAsync(stop);
        if (AccountClient.Status(r) == 1) return r;
        var message = AccountClient.Message(r);
        // Seated already (a reply lost with a connection): take the seat back.
        if (message == "You are already playing at another table")
        {
            var state = await AskAsync("join_previous", new { }, stop);
            if (state is { } s && AccountClient.Status(s) == 1) return s;
        }
        if (message.StartsWith("Not enough amount", StringComparison.Ordinal)) account.BalanceMinor = 0;
        if (plan.Room.Length > 0 && message is "Room not found" or "Table is full" or "Table is not open")
        {
            Draining = true;
            return null;
        }
        return await PauseAsync(stop);
    }

    private int _pauses;

    private async Task<JsonElement?> PauseAsync(CancellationToken stop)
    {
        // Back off after a refusal or a lost reply, up to half a minute.
        _pauses = Math.Min(_pauses + 1, 6);
        await Task.Delay(AccountClient.Jitter(TimeSpan.FromSeconds(Math.Pow(2, _pauses - 1) / 2)), stop);
        if (_io is not { Connected: true }) SetConnected(false);
        return null;
    }

    // ---- playing ----

    private async Task<Outcome> PlayAsync(JsonElement state, CancellationToken stop)
    {
        _pauses = 0;
        SetSeated(true);
        if (!await TakeStateAsync(state, stop)) return Outcome.Lost;
        while (true)
        {
            (string Event, JsonElement Data) e;
            using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                quiet.CancelAfter(_playing ? plan.Watchdog : TimeSpan.FromMinutes(15));
                try { e = await _inbox.Reader.ReadAsync(quiet.Token); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    // Nothing heard for long: the table's state from the server puts the bot back in step.
                    stats.Error("a match went quiet; asked for its state again");
                    if (await AskAsync("join_previous", new { }, stop) is { } s && AccountClient.Status(s) == 1 && await TakeStateAsync(s, stop)) continue;
                    return Finish(Outcome.Lost);
                }
            }
            var d = e.Data;
            switch (e.Event)
            {
                case "startGame":
                    SetPlaying(true);
                    if (!await TakeStateAsync(d, stop, own: false)) return Finish(Outcome.Lost);
                    break;
                case "make_diceroll" when Room(d) == _room:
                    ReadTokens(d);
                    if (Int(d, "position") == _position) await RollAsync(stop);
                    break;
                case "tokenList" when Room(d) == _room:
                    // The board as the table has it (a resumed table sends it before its move prompt).
                    ReadTokens(d);
                    break;
                case "make_move" when Room(d) == _room && Int(d, "position") == _position:
                    await MoveAsync(Ints(d, "dices_rolled"), stop);
                    break;
                case "end_game" when Room(d) == _room:
                    foreach (var g in d.GetProperty("game_data").EnumerateArray())
                    {
                        if (Int(g, "player_index") != _position) continue;
                        Interlocked.Add(ref stats.PrizeMinor, Int(g, "amount") * 100L);
                        // Each match has one winner: counted by him, a match is counted once even over several bot processes.
                        if (Int(g, "rank") == 1) stats.Completed(AccountClient.Text(d, "table_id"));
                    }
                    Interlocked.Add(ref stats.FeesMinor, plan.Fee * 100L);
                    return Finish(Outcome.Ended);
                case "startGameAbort" when Room(d) == _room:
                    Interlocked.Increment(ref stats.MatchesAborted);
                    return Finish(Outcome.Aborted);
                case "playerLeft" when Room(d) == _room && Int(d, "position") == _position:
                    Interlocked.Increment(ref stats.Removed);
                    return Finish(Outcome.Removed);
                case "wallet_update":
                    account.BalanceMinor = AccountClient.Minor(d, "main_wallet") + AccountClient.Minor(d, "win_wallet");
                    break;
                case "__disconnected" or "__lost":
                    // Over a cluster the game comes back through another node, as a load balancer sends it past a dead
                    // one ("__lost": a reply that never came has moved it on already).
                    if (e.Event == "__disconnected" && plan.Servers.Count > 1) _nodeShift++;
                    SetConnected(false);
                    if (!await ConnectAsync(stop)) return Finish(Outcome.Stopped);
                    if (!_atTable) return Finish(Outcome.Lost);
                    var back = await AskAsync("join_previous", new { }, stop);
                    if (back is not { } b || AccountClient.Status(b) != 1) return Finish(Outcome.Lost);
                    Interlocked.Increment(ref stats.Rejoins);
                    if (!await TakeStateAsync(b, stop)) return Finish(Outcome.Lost);
                    break;
            }
        }
    }

    private Outcome Finish(Outcome o)
    {
        SetPlaying(false);
        SetSeated(false);
        _room = "";
        _position = -1;
        return o;
    }

    /// <summary>Reads a table state (a seat's reply, "startGame", "join_previous") and acts when it is this bot's turn.</summary>
    /// <remarks>"position" is the bot's own seat in a reply; in "startGame" it is the seat to roll (<paramref name="own"/> false).</remarks>
    private async Task<bool> TakeStateAsync(JsonElement s, CancellationToken stop, bool own = true)
    {
        if (!s.TryGetProperty("table", out var table)) return false;
        _room = AccountClient.Text(table, "room");
        if (own) _position = Int(s, "position");
        bool started = s.TryGetProperty("game_started", out var g) && g.ValueKind == JsonValueKind.True;
        if (!started) return true;
        SetPlaying(true);
        _board = new BoardState();
        foreach (var u in table.GetProperty("users").EnumerateArray())
        {
            int p = Int(u, "position");
            bool inPlay = u.GetProperty("is_active").GetBoolean() && !u.GetProperty("is_left").GetBoolean() && !u.GetProperty("is_done").GetBoolean();
            _board.SetInPlay(p, inPlay);
            var tokens = Ints(u, "tokens");
            for (int t = 0; t < tokens.Length && t < Rules.Board.TokensPerSeat; t++) _board[p, t] = tokens[t];
        }
        if (Int(table, "current_turn") != _position) return true;
        var type = AccountClient.Text(s, "current_turn_type");
        // "startGame" and a waiting roll say "roll"; a rejoin in the middle of a move says "move" with what is left to play.
        if (type == "move" && s.TryGetProperty("dices_rolled", out _)) await MoveAsync(Ints(s, "dices_rolled"), stop);
        else if (!s.TryGetProperty("dices_rolled", out _) || type == "roll") await RollAsync(stop);
        return true;
    }

    private void ReadTokens(JsonElement prompt)
    {
        if (!prompt.TryGetProperty("tokens", out var entries)) return;
        int p = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            var tokens = Ints(entry, "tokens");
            for (int t = 0; t < tokens.Length && t < Rules.Board.TokensPerSeat; t++) _board[p, t] = tokens[t];
            p++;
        }
    }

    private async Task ThinkAsync(CancellationToken stop)
    {
        if (plan.Think > TimeSpan.Zero) await Task.Delay(AccountClient.Jitter(plan.Think), stop);
    }

    private async Task RollAsync(CancellationToken stop)
    {
        await ThinkAsync(stop);
        // The next prompt ("make_diceroll" after a six, "make_move", or another seat's turn) follows the reply.
        await AskAsync("dice_rolled", new { room = _room, pending_dices = "[]" }, stop);
    }

    /// <summary>Plays the pending values one by one, as the server expects after a roll: no new prompt between them.</summary>
    private async Task MoveAsync(int[] pending, CancellationToken stop)
    {
        var values = pending.ToList();
        while (values.Count > 0)
        {
            var (token, value) = BotChoice.Pick(_board, _position, values);
            if (token < 0) return;
            await ThinkAsync(stop);
            var after = _board.Clone();
            after.Move(_position, token, value);
            // The move that brings the last token home is the one that ends a two-seat match.
            string kind = after.AllHome(_position) ? "move_made (finish)" : "move_made";
            var reply = await AskAsync("move_made", new
            {
                room = _room,
                player_index = _position.ToString(CultureInfo.InvariantCulture),
                token_index = token.ToString(CultureInfo.InvariantCulture),
                dice_value = value.ToString(CultureInfo.InvariantCulture),
                pending_dices = JsonSerializer.Serialize(values),
            }, stop, kind);
            if (reply is not { } r || AccountClient.Status(r) != 1)
            {
                // Out of step with the table: its state from the server decides what comes next.
                if (await AskAsync("join_previous", new { }, stop) is { } s && AccountClient.Status(s) == 1) await TakeStateAsync(s, stop);
                return;
            }
            _board = after;
            values = Ints(r, "dices_rolled").ToList();
        }
    }

    /// <summary>
    /// At the end of a run the bot gets up: from a table that has not started (its held fee comes back), or
    /// from a match still in progress after the drain time (it forfeits, as a player who leaves does).
    /// </summary>
    private async Task LeaveWaitingTableAsync()
    {
        if (!_seated || _room.Length == 0 || _io is not { Connected: true }) return;
        try { await AskAsync("leaveTable", new { token = account.Token, room = _room }, CancellationToken.None, "leaveTable (end of the run)", teardown: true); }
        catch (Exception) { }
    }

    private static string Room(JsonElement e) => AccountClient.Text(e, "room");

    private static int Int(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return -1;
        return v.ValueKind == JsonValueKind.Number ? v.GetInt32()
            : v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    private static int[] Ints(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetInt32() : int.Parse(x.GetString()!, CultureInfo.InvariantCulture)).ToArray()
            : [];
}
