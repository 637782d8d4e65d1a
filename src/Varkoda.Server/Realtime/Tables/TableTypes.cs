using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Varkoda.Server.Realtime.Tables;

public enum TablePhase { Waiting, Running, Ended, Aborted }

public enum TurnType { Roll, Move }

public enum Audience
{
    /// <summary>Only the player at <see cref="Outbound.Position"/>.</summary>
    Seat,
    /// <summary>Every player still at the table.</summary>
    All,
    /// <summary>Every player still at the table but the one at <see cref="Outbound.Position"/>.</summary>
    AllExcept,
}

/// <summary>
/// One event for the host to emit. <see cref="Recipients"/> are the user ids resolved when the
/// message was made, so a player who leaves in the same step still gets what was meant for him.
/// <see cref="Body"/> is what goes on the wire: a <see cref="JsonObject"/>, or for the events of every roll and move a
/// record of their own that serializes to the same text without a node per value.
/// </summary>
public sealed record Outbound(string Event, object Body, Audience Audience, int Position, IReadOnlyList<string> Recipients)
{
    /// <summary>The body as a JSON object (a copy for a record body): for readers such as tests, not for sending.</summary>
    public JsonObject Payload => Body as JsonObject ?? JsonSerializer.SerializeToNode(Body, Body.GetType())!.AsObject();

    /// <summary>The body's JSON text.</summary>
    public string PayloadJson => Body is JsonObject o ? o.ToJsonString() : JsonSerializer.Serialize(Body, Body.GetType());
}

/// <summary>"dice_rolled" to the others: who rolled what.</summary>
internal sealed record DiceRolledBody(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("position")] int Position,
    [property: JsonPropertyName("dice_value")] int DiceValue);

/// <summary>"make_diceroll": whose roll it is, the values kept so far this turn and every seat's tokens.</summary>
[JsonConverter(typeof(RollPromptBody.Writer))]
internal sealed record RollPromptBody(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("position")] int Position,
    [property: JsonPropertyName("dices_rolled")] int[] DicesRolled,
    [property: JsonPropertyName("dice")] int Dice,
    [property: JsonPropertyName("tokens")] TokenEntryBody[] Tokens)
{
    // Written by hand, in the order of the properties: the serializer's own path keeps a frame per nested level,
    // and this is the biggest event of every turn.
    internal sealed class Writer : JsonConverter<RollPromptBody>
    {
        public override RollPromptBody Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("a roll prompt is only written");

        public override void Write(Utf8JsonWriter writer, RollPromptBody value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("room", value.Room);
            writer.WriteNumber("position", value.Position);
            WriteInts(writer, "dices_rolled", value.DicesRolled);
            writer.WriteNumber("dice", value.Dice);
            writer.WriteStartArray("tokens");
            foreach (var entry in value.Tokens)
            {
                writer.WriteStartObject();
                writer.WriteString("user_id", entry.UserId);
                WriteInts(writer, "tokens", entry.Tokens);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        private static void WriteInts(Utf8JsonWriter writer, string name, int[] values)
        {
            writer.WriteStartArray(name);
            foreach (var v in values) writer.WriteNumberValue(v);
            writer.WriteEndArray();
        }
    }
}

/// <summary>The roller's reply: the value and what is left to play of this turn.</summary>
internal sealed record RollReplyBody(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("dice")] int Dice,
    [property: JsonPropertyName("dices_rolled")] int[] DicesRolled);

/// <summary>The mover's reply: the values left to play.</summary>
internal sealed record MoveReplyBody(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("dices_rolled")] int[] DicesRolled);

/// <summary>One seat's tokens in a roll prompt.</summary>
internal sealed record TokenEntryBody(
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("tokens")] int[] Tokens);

/// <summary>"make_move": the values the seat has to play.</summary>
internal sealed record MovePromptBody(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("position")] int Position,
    [property: JsonPropertyName("dices_rolled")] int[] DicesRolled);

/// <summary>"move_made" to the others (to all for the referee's own move).</summary>
internal sealed record MoveMadeBody(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("player_index")] int PlayerIndex,
    [property: JsonPropertyName("token_index")] int TokenIndex,
    [property: JsonPropertyName("dice_value")] int DiceValue);

/// <summary>The account data a seat shows. <c>NumericId</c> is the account's public number.</summary>
/// <param name="IsBot">a house bot: its seat is shown as one</param>
public sealed record TablePlayer(string UserId, string Name, string NumericId = "", string ProfilePic = "", bool IsBot = false);

/// <summary>Money the host must move through the ledger, in the order given, before it sends the messages.</summary>
public abstract record MoneyIntent(string TableId, string Room);

/// <summary>Give back an entry fee held at seating (left before the start, or the table never started).</summary>
public sealed record ReleaseHold(string TableId, string Room, string UserId, decimal Amount) : MoneyIntent(TableId, Room);

/// <summary>Take a held entry fee into the pot at the start (deposit first, then winnings).</summary>
public sealed record CaptureHold(string TableId, string Room, string UserId, decimal Amount) : MoneyIntent(TableId, Room);

/// <summary>Give a taken entry fee back: the match was aborted after the start.</summary>
public sealed record RefundFee(string TableId, string Room, string UserId, decimal Amount) : MoneyIntent(TableId, Room);

/// <summary>Pay a prize into the player's winnings.</summary>
public sealed record PayPrize(string TableId, string Room, string UserId, int Rank, decimal Amount) : MoneyIntent(TableId, Room);

/// <summary>The house's part of the pot, including what the whole-unit rounding of prizes leaves over.</summary>
public sealed record PayCommission(string TableId, string Room, decimal Amount) : MoneyIntent(TableId, Room);

/// <summary>
/// The outcome of one call. A refusal has <see cref="Status"/> 0, a <see cref="Message"/>, a reply
/// {"status":0,"message":...}, no messages and no money, and the table is unchanged.
/// The host sends <see cref="Reply"/> as the acknowledgement first, then <see cref="Messages"/> in order.
/// </summary>
public sealed class TableResult
{
    private static readonly IReadOnlyList<Outbound> NoMessages = [];
    private static readonly IReadOnlyList<MoneyIntent> NoMoney = [];

    internal TableResult(int status, string message, object reply, IReadOnlyList<Outbound>? messages, IReadOnlyList<MoneyIntent>? money)
    {
        Status = status;
        Message = message;
        ReplyBody = reply;
        Messages = messages ?? NoMessages;
        Money = money ?? NoMoney;
    }

    public int Status { get; }
    public string Message { get; }
    /// <summary>The reply as sent: a <see cref="JsonObject"/>, or for a roll or a move a record that serializes to the same text.</summary>
    public object ReplyBody { get; }

    /// <summary>The reply as a JSON object (a copy for a record reply): for readers such as tests, not for sending.</summary>
    public JsonObject Reply => ReplyBody as JsonObject ?? JsonSerializer.SerializeToNode(ReplyBody, ReplyBody.GetType())!.AsObject();

    /// <summary>The reply's JSON text.</summary>
    public string ReplyJson => ReplyBody is JsonObject o ? o.ToJsonString() : JsonSerializer.Serialize(ReplyBody, ReplyBody.GetType());
    public IReadOnlyList<Outbound> Messages { get; }
    public IReadOnlyList<MoneyIntent> Money { get; }
    public bool Ok => Status == 1;

    internal static TableResult Refuse(string message) =>
        new(0, message, new JsonObject { ["status"] = 0, ["message"] = message }, null, null);
}

/// <summary>Settings of the referee; defaults are those of the game.</summary>
public sealed record TableOptions
{
    public int Lives { get; init; } = 3;
    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Extra time before a turn counts as missed, for the network and the client's last move.</summary>
    public TimeSpan TurnGrace { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>How long a table waits to fill before it is aborted.</summary>
    public TimeSpan WaitTime { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>House share of the pot, in percent.</summary>
    public decimal CommissionPercent { get; init; } = 10m;
    /// <summary>Shares of the net pot for 1st, 2nd and 3rd place at four-seat tables, in percent.</summary>
    public IReadOnlyList<decimal> FourSeatShares { get; init; } = [50m, 30m, 20m];
}
