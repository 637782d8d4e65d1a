using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime;

namespace Varkoda.Client.Online;

/// <summary>
/// What this device was told about the dice of its current match: the commitment of "startGame"
/// ("seed_hash", "table_id") and every roll it was shown, in order, with the seat that rolled. It lives
/// for the whole process and listens on the channel itself, so a match screen that is loaded again (a
/// rejoin) still has the commitment from the start; a dropped connection marks that rolls may be missing.
/// </summary>
public sealed class DiceWitness : KeepAlive<DiceWitness>
{
    private readonly List<SeenRoll> _seen = new(256);
    private SocketManager? _socket;

    public string Room { get; private set; } = "";
    public string TableId { get; private set; } = "";
    public string SeedHash { get; private set; } = "";
    /// <summary>Rolls may have gone by unseen (a drop, the app away, the screen reloaded).</summary>
    public bool Gap { get; private set; }
    public IReadOnlyList<SeenRoll> Seen => _seen;

    /// <summary>The game's witness, made on first use.</summary>
    public static DiceWitness Of(Game game) => game.Single<DiceWitness>() is { Node.IsDestroyed: false } live
        ? live
        : game.GetOrCreateSingle<DiceWitness>("DiceWitness");

    /// <summary>Starts listening on the channel (once; the first match screen calls it).</summary>
    public void Attach(SocketManager? socket)
    {
        if (socket is null || ReferenceEquals(socket, _socket)) return;
        _socket = socket;
        socket.On("startGame", OnStart);
        socket.On("dice_rolled", OnRelayedRoll);
        socket.On("disconnect", _ => Gap = true);
    }

    private void OnStart(SocketEvent e)
    {
        var m = e.Message;
        var room = m?.Quoted("room");
        if (string.IsNullOrEmpty(room)) return;
        Begin(room, m!.Lenient("table_id") ?? "", m.Lenient("seed_hash") ?? "");
    }

    private void OnRelayedRoll(SocketEvent e)
    {
        var m = e.Message;
        if (m?.Lenient("room") is not { Length: > 0 } room) return;
        if (m.LenientInt("position") is not { } seat || m.LenientInt("dice_value") is not { } value) return;
        Record(room, seat, value);
    }

    /// <summary>A new match: its commitment, and nothing seen yet.</summary>
    public void Begin(string room, string tableId, string seedHash)
    {
        Room = room;
        TableId = tableId;
        SeedHash = seedHash;
        Gap = false;
        _seen.Clear();
    }

    /// <summary>A roll shown on this device (the local player's own from its reply, the others' relayed).</summary>
    public void Record(string room, int seat, int value)
    {
        if (value is < 1 or > 6 || (uint)seat > 3) return;
        // A match whose start this device never saw: what it sees can still be checked, but not all of it.
        if (room != Room) Begin(room, "", "");
        if (SeedHash.Length == 0) Gap = true;
        _seen.Add(new SeenRoll(seat, value));
    }

    /// <summary>Events of this room may have been missed.</summary>
    public void MarkGap(string room)
    {
        if (room == Room) Gap = true;
    }

    /// <summary>The check of the reveal in "end_game" against what this device saw.</summary>
    public DiceReport Check(string room, string? serverSeed, string? tableId, IReadOnlyList<int>? rolls)
    {
        var mine = room == Room;
        var hash = mine ? SeedHash : "";
        // The table id of the reveal must be the one committed to at the start.
        var id = mine && TableId.Length > 0 ? TableId : tableId;
        return DiceProof.Report(serverSeed, hash, id, rolls, mine ? _seen : Array.Empty<SeenRoll>(), seenAll: mine && !Gap);
    }

    protected override void OnDestroy()
    {
        if (_socket is not null)
        {
            _socket.Off("startGame", OnStart);
            _socket.Off("dice_rolled", OnRelayedRoll);
        }
        base.OnDestroy();
    }
}
