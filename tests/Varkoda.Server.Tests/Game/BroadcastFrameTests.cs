/*
 * Plays one short two-seat match over raw WebSocket connections and compares the full list of text
 * frames each seat received with a stored one. RawClient does the handshake, numbers its requests
 * and queues what arrives, while the test takes the match forward step by step and waits for the
 * frames a step causes. At the end the random parts of the frames are replaced by their names in
 * braces and both lists are compared in order. User ids 1 and 2 stand in the expected text, so the
 * fixture's store must not have given out an account before this test.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Varkoda.Server.Tests.Game;

/// <summary>The exact frames the players of a table get, text for text, as a client reading the wire sees them.</summary>
public class BroadcastFrameTests(GameServer game) : IClassFixture<GameServer>
{
    // What each seat of a two-seat match gets, frame by frame: the table's events sent to both seats, to one, and to
    // every seat but one, the replies and the balance updates. Random parts (room code, table id, public numbers) are
    // named in braces; the rest is the exact text, so a change of encoding, of field order or of a number's form shows.
    private static readonly string[] SeatZero =
    [
        """42["wallet_update",{"main_wallet":80,"win_wallet":0}]""",
        """432[{"status":1,"message":"","table":{"room":"{room}","created_by":"","room_fee":20,"no_of_players":2,"users":[{"name":"Player1","id":"1","numeric_id":"{na}","profile_pic":"","is_bot":false,"position":0,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":1,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":2,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":3,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3}],"current_turn":0,"players_done":0,"players_won":0,"room_type":"public"},"position":0,"turn_start_at":30,"dice":0,"game_started":false,"current_turn_type":"roll","timerStart":120}]""",
        """42["playerJoin",{"room":"{room}","position":2,"name":"Player2","is_bot":false}]""",
        """42["startGame",{"room":"{room}","status":1,"message":"","table":{"room":"{room}","created_by":"","room_fee":20,"no_of_players":2,"users":[{"name":"Player1","id":"1","numeric_id":"{na}","profile_pic":"","is_bot":false,"position":0,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":1,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"Player2","id":"2","numeric_id":"{nb}","profile_pic":"","is_bot":false,"position":2,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":3,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3}],"current_turn":0,"players_done":0,"players_won":0,"room_type":"public"},"position":0,"turn_start_at":30,"dice":0,"game_started":true,"current_turn_type":"roll","timerStart":0,"seed_hash":"","table_id":"{table}"}]""",
        """433[{"status":1,"message":"","dice":6,"dices_rolled":[6]}]""",
        """42["make_diceroll",{"room":"{room}","position":0,"dices_rolled":[6],"dice":0,"tokens":[{"user_id":"1","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]},{"user_id":"2","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]}]}]""",
        """434[{"status":1,"message":"","dice":3,"dices_rolled":[6,3]}]""",
        """42["make_move",{"room":"{room}","position":0,"dices_rolled":[6,3]}]""",
        """435[{"status":1,"message":"","dices_rolled":[3]}]""",
        """436[{"status":1,"message":"","dices_rolled":[]}]""",
        """42["make_diceroll",{"room":"{room}","position":2,"dices_rolled":[],"dice":0,"tokens":[{"user_id":"1","tokens":[3,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]},{"user_id":"2","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]}]}]""",
        """42["received_emoji",{"room":"{room}","position":"2","emoji_index":"5"}]""",
        """42["playerLeft",{"room":"{room}","position":2}]""",
        """42["complete_turn",{"room":"{room}","player_position":0,"rank":1}]""",
        """42["end_game",{"room":"{room}","game_data":[{"player_index":0,"rank":1,"amount":36,"name":"Player1","numeric_id":{na}},{"player_index":2,"rank":0,"amount":0,"name":"Player2","numeric_id":{nb}}],"table_id":"{table}","seed_hash":"","server_seed":"","rolls":[6,3]}]""",
        """42["wallet_update",{"main_wallet":80,"win_wallet":36}]""",
    ];

    /// <summary>
    /// The second seat sees the other side of the same match. It gets dice_rolled and move_made for
    /// what seat 0 does, where seat 0 has numbered replies, and no playerJoin for itself. Its own
    /// emoji is not echoed. The list ends with the reply to leaveTable: playerLeft, complete_turn
    /// and end_game go to the seat that stayed.
    /// </summary>
    private static readonly string[] SeatTwo =
    [
        """42["wallet_update",{"main_wallet":80,"win_wallet":0}]""",
        """432[{"status":1,"message":"","table":{"room":"{room}","created_by":"","room_fee":20,"no_of_players":2,"users":[{"name":"Player1","id":"1","numeric_id":"{na}","profile_pic":"","is_bot":false,"position":0,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":1,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"Player2","id":"2","numeric_id":"{nb}","profile_pic":"","is_bot":false,"position":2,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":3,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3}],"current_turn":0,"players_done":0,"players_won":0,"room_type":"public"},"position":2,"turn_start_at":30,"dice":0,"game_started":false,"current_turn_type":"roll","timerStart":120}]""",
        """42["startGame",{"room":"{room}","status":1,"message":"","table":{"room":"{room}","created_by":"","room_fee":20,"no_of_players":2,"users":[{"name":"Player1","id":"1","numeric_id":"{na}","profile_pic":"","is_bot":false,"position":0,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":1,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"Player2","id":"2","numeric_id":"{nb}","profile_pic":"","is_bot":false,"position":2,"is_active":true,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3},{"name":"","id":"","numeric_id":"","profile_pic":"","is_bot":false,"position":3,"is_active":false,"is_done":false,"is_left":false,"six_rolled":0,"rank":0,"tokens":[-1,-1,-1,-1],"life":3}],"current_turn":0,"players_done":0,"players_won":0,"room_type":"public"},"position":0,"turn_start_at":30,"dice":0,"game_started":true,"current_turn_type":"roll","timerStart":0,"seed_hash":"","table_id":"{table}"}]""",
        """42["dice_rolled",{"room":"{room}","position":0,"dice_value":6}]""",
        """42["make_diceroll",{"room":"{room}","position":0,"dices_rolled":[6],"dice":0,"tokens":[{"user_id":"1","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]},{"user_id":"2","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]}]}]""",
        """42["dice_rolled",{"room":"{room}","position":0,"dice_value":3}]""",
        """42["make_move",{"room":"{room}","position":0,"dices_rolled":[6,3]}]""",
        """42["move_made",{"room":"{room}","player_index":0,"token_index":0,"dice_value":6}]""",
        """42["move_made",{"room":"{room}","player_index":0,"token_index":0,"dice_value":3}]""",
        """42["make_diceroll",{"room":"{room}","position":2,"dices_rolled":[],"dice":0,"tokens":[{"user_id":"1","tokens":[3,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]},{"user_id":"2","tokens":[-1,-1,-1,-1]},{"user_id":"","tokens":[-1,-1,-1,-1]}]}]""",
        """433[{"status":1,"message":""}]""",
        """434[{"status":1,"message":""}]""",
    ];

    [Fact]
    public async Task Each_seat_gets_the_table_events_as_these_exact_frames()
    {
        // The first accounts of this fixture's fresh store: user ids 1 and 2, names Player1 and Player2.
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ra = await RawClient.ConnectAsync(game.Server.SocketUrl);
        await using var rb = await RawClient.ConnectAsync(game.Server.SocketUrl);
        await ra.AskAsync("join", $$"""{"token":"{{a.Token}}"}""");
        await rb.AskAsync("join", $$"""{"token":"{{b.Token}}"}""");
        // Clears the handshake and the join reply so that the lists start at the table. The
        // request numbers run on, which is why the first reply in both expected lists is 432: 43
        // for a reply and 2 for the second request.
        ra.Forget();
        rb.Forget();

        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. Numbers go out as strings here.
        var join = await ra.AskAsync("joinPublicTabel", $$"""{"token":"{{a.Token}}","no_of_players":"2","room_fee":"20"}""");
        var room = join.GetProperty("table").GetProperty("room").GetString()!;
        // Player 2 comes in only after this frame is here, so seat 0's fee is recorded ahead of
        // playerJoin and startGame.
        await ra.WaitForAsync("wallet_update");
        await rb.AskAsync("joinPublicTabel", $$"""{"token":"{{b.Token}}","no_of_players":"2","room_fee":"20"}""");
        // Both seats must have the start and the fee frames before the first roll, or the roll's
        // frames could mix with them and change the order.
        await ra.WaitForAsync("startGame");
        await rb.WaitForAsync("startGame");
        await rb.WaitForAsync("wallet_update");

        // A six (roll again), a three, both played with the same token; then seat 2's emoji and its leaving end the match.
        game.Dice.Add(6, 3);
        // The pending dice are those rolled but not yet played: none before the first roll, then
        // the 6. The six gives the same seat another roll, announced by make_diceroll with
        // position 0; after the three comes make_move with both dice.
        await ra.AskAsync("dice_rolled", $$"""{"room":"{{room}}","pending_dices":"[]"}""");
        await ra.WaitForAsync("make_diceroll");
        await rb.WaitForAsync("make_diceroll");
        await ra.AskAsync("dice_rolled", $$"""{"room":"{{room}}","pending_dices":"[6]"}""");
        await ra.WaitForAsync("make_move");
        await rb.WaitForAsync("make_move");
        // Plays the dice one at a time and sends what is still pending, first [6,3] and then [3];
        // the replies list what remains, [3] and then nothing. The six brings the token from -1 to
        // 0 and the three takes it on to 3, as the next make_diceroll shows.
        await ra.AskAsync("move_made", $$"""{"room":"{{room}}","player_index":"0","token_index":"0","dice_value":"6","pending_dices":"[6,3]"}""");
        await rb.WaitForAsync("move_made");
        await ra.AskAsync("move_made", $$"""{"room":"{{room}}","player_index":"0","token_index":"0","dice_value":"3","pending_dices":"[3]"}""");
        // The count is 2 because earlier frames stay in the queue: a wait for one would be met at
        // once by the move of the six.
        await rb.WaitForAsync("move_made", 2);
        // The second make_diceroll carries position 2, so the turn has passed on before seat 2
        // acts.
        await ra.WaitForAsync("make_diceroll", 2);
        await rb.WaitForAsync("make_diceroll", 2);
        await rb.AskAsync("send_emoji", $$"""{"room":"{{room}}","position":"2","emoji_index":"5"}""");
        await ra.WaitForAsync("received_emoji");
        // With one of two players gone the match ends, and seat 0 wins 36 of the 40 paid in fees.
        await rb.AskAsync("leaveTable", $$"""{"token":"{{b.Token}}","room":"{{room}}"}""");
        await ra.WaitForAsync("end_game");
        // This is the last frame seat 0 expects. Comparing right after end_game could miss it.
        await ra.WaitForAsync("wallet_update", 2);

        // Dropping the leading 42 leaves a JSON array of event name and payload, so index 1 is the
        // payload. The table id is read from here because the join reply does not carry it.
        var tableId = JsonDocument.Parse(ra.Frames.First(f => f.StartsWith("42[\"startGame\"", StringComparison.Ordinal))[2..])
            .RootElement[1].GetProperty("table_id").GetString()!;
        // A plain text replace covers both forms of a public number: quoted in the table's users
        // and bare in end_game.
        string Named(string frame) => frame.Replace(room, "{room}", StringComparison.Ordinal).Replace(tableId, "{table}", StringComparison.Ordinal)
            .Replace(a.NumericId, "{na}", StringComparison.Ordinal).Replace(b.NumericId, "{nb}", StringComparison.Ordinal);
        // Checked before the frames, so that an account made earlier in this store shows up as a
        // wrong id and not as a long difference between lists.
        Assert.Equal((1L, 2L), (a.UserId, b.UserId));
        // Compares count and order as well as text, so an extra, missing or swapped frame fails
        // too.
        Assert.Equal(SeatZero, ra.Frames.Select(Named));
        Assert.Equal(SeatTwo, rb.Frames.Select(Named));
    }

    /// <summary>A client that writes and reads the protocol's frames itself and keeps every text frame it gets.</summary>
    private sealed class RawClient : IAsyncDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test
        private readonly ClientWebSocket _ws = new();
        /// <summary>
        /// Filled by the read loop while the test searches it. Enumerating a ConcurrentQueue works
        /// on a snapshot, so a frame arriving during a search does not disturb it.
        /// </summary>
        private readonly ConcurrentQueue<string> _frames = new();
        /// <summary>
        /// Released once for each stored frame. It is just a signal to search again: permits left
        /// over from frames found without waiting cost an extra search and nothing more.
        /// </summary>
        private readonly SemaphoreSlim _arrived = new(0);
        private readonly CancellationTokenSource _stop = new();
        private Task _reader = Task.CompletedTask;
        /// <summary>
        /// Raised before use, so the first request has number 1.
        /// </summary>
        private int _nextId;

        /// <summary>
        /// Copies the queue at the moment of the call; later frames do not appear in a list already
        /// taken.
        /// </summary>
        public IReadOnlyList<string> Frames => [.. _frames];

        /// <summary>
        /// Connects, then opens the Socket.IO session by sending 40 and waiting for the server's 40
        /// with its JSON. The read loop has to start before that wait, because it alone fills the
        /// queue the wait searches.
        /// </summary>
        public static async Task<RawClient> ConnectAsync(string url)
        {
            var c = new RawClient();
            await c._ws.ConnectAsync(new Uri(url), default);
            c._reader = c.ReadAsync();
            await c.SendAsync("40");
            await c.WaitForFrameAsync(f => f.StartsWith("40{", StringComparison.Ordinal));
            return c;
        }

        /// <summary>Sends an event with an acknowledgement and returns the reply's first argument.</summary>
        public async Task<JsonElement> AskAsync(string ev, string payloadJson)
        {
            // The number ties a reply to its request: request 2 goes out as 422[...] and is
            // answered by 432[...]. Including the bracket in the search keeps request 1 from
            // taking the reply to request 10.
            var id = (++_nextId).ToString(CultureInfo.InvariantCulture);
            await SendAsync($"42{id}[\"{ev}\",{payloadJson}]");
            var frame = await WaitForFrameAsync(f => f.StartsWith($"43{id}[", StringComparison.Ordinal));
            // Skips 43 and the digits of the number, three characters for 432, which leaves the
            // array of reply arguments. The clone does not depend on the parsed document.
            return JsonDocument.Parse(frame[(2 + id.Length)..]).RootElement[0].Clone();
        }

        /// <summary>Waits until <paramref name="count"/> events of that name have come.</summary>
        public Task WaitForAsync(string ev, int count = 1) =>
            WaitForFrameAsync(_ => _frames.Count(f => f.StartsWith($"42[\"{ev}\",", StringComparison.Ordinal)) >= count);

        /// <summary>Drops what came so far.</summary>
        public void Forget() => _frames.Clear();

        /// <summary>
        /// Searches what has already come before it waits, so a frame that arrived early is still
        /// found. It takes nothing out of the queue, so the same frame can satisfy several waits
        /// and stays there for the final comparison. Running out of time throws and fails the test.
        /// </summary>
        private async Task<string> WaitForFrameAsync(Func<string, bool> match)
        {
            using var timeout = new CancellationTokenSource(Patience);
            while (true)
            {
                foreach (var f in _frames)
                    if (match(f)) return f;
                // A frame stored between the search and this line has already released a permit,
                // so the wait returns at once and the frame is not missed.
                await _arrived.WaitAsync(timeout.Token);
            }
        }

        private async Task SendAsync(string text)
        {
            using var timeout = new CancellationTokenSource(Patience);
            // The true marks the end of the message: each call sends one whole text frame.
            await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
        }

        /// <summary>
        /// Runs from connecting until the socket closes, fails or is cancelled, and turns received
        /// pieces into whole text frames for the waiting test.
        /// </summary>
        private async Task ReadAsync()
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            // Cancellation by DisposeAsync and a broken connection end the loop quietly. A test
            // still waiting for a frame then fails by its own time limit.
            try
            {
                while (true)
                {
                    var result = await _ws.ReceiveAsync(buffer, _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    // A message may come in several pieces. They are joined as bytes and decoded
                    // only when complete, since a character of more than one byte could be split
                    // between two pieces.
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    var text = Encoding.UTF8.GetString(message.ToArray());
                    // Also moves the write position back to the start, so the next message does
                    // not follow the bytes of this one.
                    message.SetLength(0);
                    // The server's ping, answered with the pong 3 to keep the connection open. It
                    // is not stored, because pings depend on time and would make the exact lists
                    // differ from run to run.
                    if (text == "2")
                    {
                        await SendAsync("3");
                        continue;
                    }
                    // Stored before the release, so a waiter that wakes up finds the frame in its
                    // search.
                    _frames.Enqueue(text);
                    _arrived.Release();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The read loop uses the socket and the semaphore, so it is stopped and awaited before
            // they are disposed.
            await _stop.CancelAsync();
            // An error of the read loop is dropped here so that the rest of the cleanup still
            // runs.
            try { await _reader; } catch (Exception) { }
            _ws.Dispose();
            _stop.Dispose();
            _arrived.Dispose();
        }
    }
}
