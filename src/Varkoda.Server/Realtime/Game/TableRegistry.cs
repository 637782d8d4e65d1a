using System.Security.Cryptography;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Realtime.Game;

/// <summary>
/// Every live table by room code, and the one table each player sits at. Room codes are nine random
/// digits from the cryptographic source (the client reads a room as a 32-bit integer).
/// </summary>
internal sealed class TableRegistry(ITableDiceFactory dice, GameOptions options)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, TableHost> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<long, TableHost> _seatOf = [];
    // The players each host holds in _seatOf, so a closing table lets go of its own without a scan of everyone's.
    private readonly Dictionary<TableHost, HashSet<long>> _heldBy = [];
    private readonly Dictionary<long, TableHost> _roomCreatedBy = [];
    // Public tables that may still take players, by size and fee, oldest first.
    private readonly Dictionary<(int Size, int Fee), List<TableHost>> _waiting = [];

    public GameContext Context { get; set; } = null!;

    public enum Reservation { New, Same, Other }

    public TableHost? Find(string room)
    {
        lock (_gate) return _rooms.GetValueOrDefault(room);
    }

    public TableHost? TableOf(long userId)
    {
        lock (_gate) return _seatOf.GetValueOrDefault(userId);
    }

    public TableHost[] All()
    {
        lock (_gate) return _rooms.Values.ToArray();
    }

    /// <summary>Claims the player's one table; <see cref="Reservation.Other"/> when he sits elsewhere.</summary>
    public Reservation Reserve(long userId, TableHost host)
    {
        lock (_gate)
        {
            if (_seatOf.TryGetValue(userId, out var current)) return current == host ? Reservation.Same : Reservation.Other;
            _seatOf[userId] = host;
            if (!_heldBy.TryGetValue(host, out var held)) _heldBy[host] = held = [];
            held.Add(userId);
            return Reservation.New;
        }
    }

    public void Unseat(long userId, TableHost host)
    {
        lock (_gate)
            if (_seatOf.TryGetValue(userId, out var current) && current == host)
            {
                _seatOf.Remove(userId);
                if (_heldBy.TryGetValue(host, out var held)) held.Remove(userId);
            }
    }

    public void Remove(TableHost host)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(host.Room, out var h) && h == host) _rooms.Remove(host.Room);
            if (!host.IsPrivate && _waiting.TryGetValue((host.Size, host.Fee), out var list)) list.Remove(host);
            if (_heldBy.Remove(host, out var held))
                foreach (var uid in held)
                    if (_seatOf.TryGetValue(uid, out var h2) && h2 == host) _seatOf.Remove(uid);
            if (host.IsPrivate && long.TryParse(host.CreatedBy, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var creator) &&
                _roomCreatedBy.TryGetValue(creator, out var created) && created == host) _roomCreatedBy.Remove(creator);
        }
    }

    /// <summary>
    /// A seat at a waiting public table of that size and fee, claimed for the caller (see
    /// <see cref="TableHost.TryClaimSeat"/>): the oldest table with a seat neither taken nor promised, or a new
    /// table. Simultaneous joiners are each handed a seat of their own, opening as many tables as it takes.
    /// </summary>
    public TableHost ClaimPublicSeat(int size, int fee, ISet<TableHost> skip)
    {
        lock (_gate)
        {
            if (!_waiting.TryGetValue((size, fee), out var list)) _waiting[(size, fee)] = list = [];
            for (int i = 0; i < list.Count; i++)
            {
                var h = list[i];
                if (skip.Contains(h)) continue;
                if (h.TryClaimSeat()) return h;
                // Started or closed tables leave the list; full ones with a join in flight may yet have a seat.
                if (!h.IsOpenForJoin) list.RemoveAt(i--);
            }
            var host = OpenLocked(size, fee, isPrivate: false, createdBy: "");
            if (!host.TryClaimSeat()) throw new InvalidOperationException("a new table has no seat");
            list.Add(host);
            return host;
        }
    }

    /// <summary>A new private room; the creator's earlier room that nobody has joined yet is returned for closing.</summary>
    public (TableHost Room, TableHost? Previous) OpenPrivate(int size, int fee, long creator)
    {
        lock (_gate)
        {
            var room = OpenLocked(size, fee, isPrivate: true, createdBy: TableHost.Key(creator));
            _roomCreatedBy.TryGetValue(creator, out var previous);
            _roomCreatedBy[creator] = room;
            return (room, previous);
        }
    }

    /// <summary>Players at public tables of a size, by entry fee.</summary>
    public int PublicPlayers(int size, int fee)
    {
        lock (_gate) return _rooms.Values.Where(h => !h.IsPrivate && h.Size == size && h.Fee == fee).Sum(h => h.PresentCount);
    }

    private TableHost OpenLocked(int size, int fee, bool isPrivate, string createdBy)
    {
        string room;
        do room = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (_rooms.ContainsKey(room));
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var table = new Table(id, room, size, fee, isPrivate, createdBy, dice.Create(id), Context.Clock, options.TableOptions(isPrivate));
        var host = new TableHost(table, Context, this);
        _rooms[room] = host;
        return host;
    }
}
