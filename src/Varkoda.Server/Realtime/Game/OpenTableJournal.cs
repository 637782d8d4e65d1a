using System.Text.Json;
using System.Text.Json.Serialization;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Realtime.Game;

/// <summary>What a crash must not lose about a table that holds money: its hold references, and once it
/// ended, the payouts still to make. Written ahead of each ledger step.</summary>
internal sealed class OpenTableRecord
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("room")] public string Room { get; set; } = "";
    [JsonPropertyName("fee_minor")] public long FeeMinor { get; set; }
    /// <summary>Hold reference by user id, for every seating that may have money on hold or in the pot.</summary>
    [JsonPropertyName("holds")] public Dictionary<long, string> Holds { get; set; } = [];
    /// <summary>Set when the match ended: the settlement below is what must be paid (again, idempotently) after a crash.</summary>
    [JsonPropertyName("ended")] public bool Ended { get; set; }
    [JsonPropertyName("prizes")] public Dictionary<long, long> PrizesMinor { get; set; } = [];
    [JsonPropertyName("commission_minor")] public long CommissionMinor { get; set; }
    [JsonPropertyName("ranks")] public Dictionary<long, int> Ranks { get; set; } = [];
    [JsonPropertyName("history_done")] public bool HistoryDone { get; set; }
}

/// <summary>The open tables, kept in one setting of the store so that the next start can settle them.</summary>
internal sealed class OpenTableJournal(IAccountStore store)
{
    public const string Key = "game.open_tables";

    private readonly SemaphoreSlim _gate = new(1, 1);
    private Dictionary<string, OpenTableRecord> _open = [];

    public async Task<IReadOnlyList<OpenTableRecord>> LoadAsync()
    {
        await _gate.WaitAsync();
        try
        {
            var text = await store.GetSettingAsync(Key);
            _open = string.IsNullOrEmpty(text) ? [] : JsonSerializer.Deserialize<Dictionary<string, OpenTableRecord>>(text) ?? [];
            return _open.Values.ToArray();
        }
        finally { _gate.Release(); }
    }

    /// <summary>Changes one table's record (creating it) and writes the whole journal.</summary>
    public async Task UpdateAsync(string id, Action<OpenTableRecord> change, Func<OpenTableRecord> create)
    {
        await _gate.WaitAsync();
        try
        {
            if (!_open.TryGetValue(id, out var record)) _open[id] = record = create();
            change(record);
            await SaveAsync();
        }
        finally { _gate.Release(); }
    }

    public async Task RemoveAsync(string id)
    {
        await _gate.WaitAsync();
        try
        {
            if (_open.Remove(id)) await SaveAsync();
        }
        finally { _gate.Release(); }
    }

    private Task SaveAsync() => store.SetSettingAsync(Key, JsonSerializer.Serialize(_open));
}
