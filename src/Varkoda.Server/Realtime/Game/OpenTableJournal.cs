using System.Text.Json;
using System.Text.Json.Serialization;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>What a crash must not lose about a table that holds money: its hold references, and once it
/// ended, the payouts still to make. Written in the same transaction as each money step.</summary>
internal sealed class OpenTableRecord
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("room")] public string Room { get; set; } = "";
    [JsonPropertyName("fee_minor")] public long FeeMinor { get; set; }
    /// <summary>Hold reference by user id, for every seating that has money on hold or in the pot.</summary>
    [JsonPropertyName("holds")] public Dictionary<long, string> Holds { get; set; } = [];
    /// <summary>Set when the match ended: the settlement below is what must be paid (again, idempotently) after a crash.</summary>
    [JsonPropertyName("ended")] public bool Ended { get; set; }
    [JsonPropertyName("prizes")] public Dictionary<long, long> PrizesMinor { get; set; } = [];
    [JsonPropertyName("commission_minor")] public long CommissionMinor { get; set; }
    [JsonPropertyName("ranks")] public Dictionary<long, int> Ranks { get; set; } = [];
    [JsonPropertyName("history_done")] public bool HistoryDone { get; set; }
    /// <summary>The server that runs the table (Store:Node); only it settles the row at its next start. Empty on one machine.</summary>
    [JsonPropertyName("node")] public string Node { get; set; } = "";

    public OpenTableRecord Clone() => new()
    {
        Id = Id, Room = Room, FeeMinor = FeeMinor, Holds = new(Holds), Ended = Ended, PrizesMinor = new(PrizesMinor),
        CommissionMinor = CommissionMinor, Ranks = new(Ranks), HistoryDone = HistoryDone, Node = Node,
    };
}

/// <summary>
/// The open tables, one row each in the store. A table's row is written in the transaction of the money
/// step it records (<see cref="Write"/> goes with <see cref="IWalletLedger.ApplyAsync"/>), so the row and
/// the ledger never disagree; the next start settles every row left.
/// </summary>
internal sealed class OpenTableJournal(IVarkodaStore store, string node = "")
{
    /// <summary>This server's name among those sharing the store; its tables' rows carry it.</summary>
    public string Node => node;

    /// <summary>The rows of this server's tables: another node's running tables are not ours to settle.</summary>
    public async Task<IReadOnlyList<OpenTableRecord>> LoadAsync() =>
        (await store.ListOpenTablesAsync()).Select(r => JsonSerializer.Deserialize<OpenTableRecord>(r.Record)!)
            .Where(r => r.Node == node).ToArray();

    public static JournalWrite Write(OpenTableRecord record) => new(record.Id, JsonSerializer.Serialize(record));

    public static JournalWrite Remove(string id) => new(id, null);

    /// <summary>Changes one table's row (creating it) in a transaction of its own.</summary>
    public Task UpdateAsync(string id, Action<OpenTableRecord> change, Func<OpenTableRecord> create) =>
        store.InTransactionAsync(async tx =>
        {
            var text = await tx.GetOpenTableAsync(id);
            var record = text is null ? create() : JsonSerializer.Deserialize<OpenTableRecord>(text)!;
            change(record);
            await tx.SetOpenTableAsync(id, JsonSerializer.Serialize(record));
            return true;
        });

    public Task RemoveAsync(string id) => store.InTransactionAsync(async tx =>
    {
        await tx.SetOpenTableAsync(id, null);
        return true;
    });
}
