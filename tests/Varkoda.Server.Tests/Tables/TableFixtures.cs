using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

/// <summary>Die values given in advance; running out is a test bug.</summary>
public sealed class ScriptedDice : IDiceSource
{
    private readonly Queue<int> _values = new();
    public void Add(params int[] values) { foreach (var v in values) _values.Enqueue(v); }
    public int Roll() => _values.TryDequeue(out var v) ? v : throw new InvalidOperationException("script ran out of dice");
    public string SeedHash => "";
    public string RevealSeed() => "";
}

public sealed class TableFixture
{
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public ScriptedDice Dice { get; } = new();
    public Table Table { get; }
    public List<TableResult> Results { get; } = [];

    public TableFixture(int size, int fee = 10, TableOptions? options = null, IDiceSource? dice = null)
    {
        Table = new Table("t-1", "123456", size, fee, isPrivate: false, createdBy: "", dice ?? Dice, Clock, options);
    }

    public static string User(int position) => "u" + position;

    /// <summary>Seats players until the table is full (it then starts); users are named by their position.</summary>
    public TableFixture Fill()
    {
        foreach (var p in Table.PositionsFor(Table.Size)) Ok(Table.Join(new TablePlayer(User(p), "P" + p, (100 + p).ToString(CultureInfo.InvariantCulture))));
        return this;
    }

    public TableResult Ok(TableResult r)
    {
        Assert.True(r.Ok, r.Message);
        Results.Add(r);
        return r;
    }

    public TableResult Roll(int position, int value)
    {
        Dice.Add(value);
        return Ok(Table.RollDice(User(position)));
    }

    public TableResult Move(int position, int token, int value) => Ok(Table.MakeMove(User(position), position, token, value));

    public void SetTokens(int seat, params int[] tokens)
    {
        for (int t = 0; t < 4; t++) Table.Board[seat, t] = tokens[t];
    }

    /// <summary>Everything observable about the table, to prove a refusal changed nothing.</summary>
    public string Snapshot()
    {
        var state = Table.StatePayload(0, rejoin: true);
        state["pending"] = string.Join(",", Table.Pending);
        state["counter"] = Table.DiceCounter;
        state["special"] = Table.SpecialMove;
        state["due"] = Table.DueAt?.ToString("O");
        state["phase"] = Table.Phase.ToString();
        return state.ToJsonString();
    }
}

internal static class ResultExtensions
{
    public static Outbound Single(this TableResult r, string ev) => Assert.Single(r.Messages, m => m.Event == ev);
    public static IEnumerable<string> Events(this TableResult r) => r.Messages.Select(m => m.Event);
    public static int Int(this JsonObject o, string key) => o[key]!.GetValue<int>();
    public static string Str(this JsonObject o, string key) => o[key]!.GetValue<string>();
    public static int[] Ints(this JsonNode? n) => n!.AsArray().Select(x => x!.GetValue<int>()).ToArray();
}
