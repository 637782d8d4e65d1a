using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Varkoda.Server.Storage;

namespace Varkoda.Cluster;

/// <summary>
/// Orleans grain storage in the server's own store (the grain_state table): the nodes' one database, its schema
/// steps and its connection, on PostgreSQL in a cluster and on SQLite in a test. Each row carries a version that a
/// write must name, so a stale activation cannot overwrite a newer turn. A row that cannot be read is logged and
/// read as empty (a table then settles from its journal row).
/// </summary>
internal sealed class StoreGrainStorage(IVarkodaStore store, ILogger<StoreGrainStorage> log) : IGrainStorage
{
    public const string Name = "varkoda";

    private static string Key(string stateName, GrainId grainId) => stateName + "/" + grainId;

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var row = await store.ReadGrainStateAsync(Key(stateName, grainId));
        if (row is not { } r)
        {
            (grainState.State, grainState.ETag, grainState.RecordExists) = (Activator.CreateInstance<T>(), null, false);
            return;
        }
        T state;
        try { state = JsonSerializer.Deserialize<T>(r.Data) ?? Activator.CreateInstance<T>(); }
        catch (JsonException e)
        {
            log.LogCritical(e, "Saved state of {Grain} cannot be read; it starts empty", Key(stateName, grainId));
            state = Activator.CreateInstance<T>();
        }
        (grainState.State, grainState.ETag, grainState.RecordExists) = (state, Tag(r.Version), true);
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        var written = await store.WriteGrainStateAsync(key, JsonSerializer.Serialize(grainState.State), Version(grainState.ETag));
        if (written is not { } v) throw new InconsistentStateException($"{key} was saved by another activation", "", grainState.ETag ?? "");
        (grainState.ETag, grainState.RecordExists) = (Tag(v), true);
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        if (grainState.ETag is not null && !await store.ClearGrainStateAsync(key, Version(grainState.ETag)))
            throw new InconsistentStateException($"{key} was saved by another activation", "", grainState.ETag);
        (grainState.State, grainState.ETag, grainState.RecordExists) = (Activator.CreateInstance<T>(), null, false);
    }

    private static string Tag(long version) => version.ToString(CultureInfo.InvariantCulture);
    private static long Version(string? tag) => tag is null ? 0 : long.Parse(tag, CultureInfo.InvariantCulture);
}
