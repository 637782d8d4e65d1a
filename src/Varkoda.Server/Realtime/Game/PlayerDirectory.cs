using System.Collections.Concurrent;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Realtime.Game;

/// <summary>The player a connection registered as with "join", and his limit on room-code tries.</summary>
internal sealed class PlayerSession(UserRecord user, bool isBot = false)
{
    public UserRecord User { get; } = user;
    /// <summary>A house bot (see <see cref="Accounts.BotRegistry"/>), as read when the connection registered.</summary>
    public bool IsBot { get; } = isBot;
    public long UserId => User.Id;
    /// <summary>The referee's id of the player, made once.</summary>
    public string Key { get; } = user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player's room-code tries, shared by all his connections (set when the connection registers).</summary>
    internal RoomTries RoomTries { get; set; } = new();

    /// <summary>Counts a room-code try; false when the player has used up his tries of the last minute.</summary>
    public bool TryRoomCode(DateTimeOffset now, int perMinute) => RoomTries.Try(now, perMinute);
}

/// <summary>Room-code tries of one player in the last minute: counted per player, so a new connection starts no new count.</summary>
internal sealed class RoomTries
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly Queue<DateTimeOffset> _tries = new();

    public bool Try(DateTimeOffset now, int perMinute)
    {
        lock (_tries)
        {
            Prune(now);
            if (_tries.Count >= perMinute) return false;
            _tries.Enqueue(now);
            return true;
        }
    }

    /// <summary>True when no try of the last minute is left (the record can go).</summary>
    public bool IsSpent(DateTimeOffset now)
    {
        lock (_tries)
        {
            Prune(now);
            return _tries.Count == 0;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        while (_tries.Count > 0 && now - _tries.Peek() >= Window) _tries.Dequeue();
    }
}

/// <summary>Which connections belong to which player; "online" is the number of players with at least one.</summary>
internal sealed class PlayerDirectory
{
    private readonly object _gate = new();
    // Changed under _gate; read without it by every send of a table. A player's array is replaced whole when his
    // connections change (rare), so a reader never sees one half changed and needs no copy.
    private readonly ConcurrentDictionary<long, Socket[]> _byUser = new();
    private int _online;
    // Kept while the player is online or has tries of the last minute.
    private readonly Dictionary<long, RoomTries> _roomTries = [];
    // Entries of players gone are swept once the dictionary has grown to this, so a disconnect costs no full scan.
    private int _sweepAt = SweepFloor;
    private const int SweepFloor = 64;

    public int OnlineCount => Volatile.Read(ref _online);

    /// <summary>Registers the socket for the user (moving it from another user). True when the online count changed.</summary>
    public bool Register(Socket socket, PlayerSession session)
    {
        lock (_gate)
        {
            int before = _online;
            if (socket.State is PlayerSession previous) RemoveLocked(socket, previous.UserId);
            if (!_roomTries.TryGetValue(session.UserId, out var tries)) _roomTries[session.UserId] = tries = session.RoomTries;
            session.RoomTries = tries;
            socket.State = session;
            if (!_byUser.TryGetValue(session.UserId, out var list))
            {
                _byUser[session.UserId] = [socket];
                Volatile.Write(ref _online, _online + 1);
            }
            else if (Array.IndexOf(list, socket) < 0) _byUser[session.UserId] = [.. list, socket];
            return _online != before;
        }
    }

    /// <summary>Forgets a closed socket. True when the online count changed.</summary>
    public bool Unregister(Socket socket, DateTimeOffset now)
    {
        lock (_gate)
        {
            if (socket.State is not PlayerSession session) return false;
            socket.State = null;
            int before = _online;
            RemoveLocked(socket, session.UserId);
            if (_online == before) return false;
            // Tries of players gone for good are forgotten once spent; those of a player still around stay.
            if (_roomTries.TryGetValue(session.UserId, out var own) && own.IsSpent(now)) _roomTries.Remove(session.UserId);
            if (_roomTries.Count >= _sweepAt)
            {
                foreach (var (id, tries) in _roomTries.ToArray())
                    if (!_byUser.ContainsKey(id) && tries.IsSpent(now)) _roomTries.Remove(id);
                _sweepAt = Math.Max(SweepFloor, 2 * _roomTries.Count);
            }
            return true;
        }
    }

    /// <summary>The player's connections; the array is shared, never changed: do not write to it.</summary>
    public Socket[] SocketsOf(long userId) => _byUser.TryGetValue(userId, out var list) ? list : [];

    public static PlayerSession? SessionOf(Socket socket) => socket.State as PlayerSession;

    private void RemoveLocked(Socket socket, long userId)
    {
        if (!_byUser.TryGetValue(userId, out var list)) return;
        int i = Array.IndexOf(list, socket);
        if (i < 0) return;
        if (list.Length == 1)
        {
            _byUser.TryRemove(userId, out _);
            Volatile.Write(ref _online, _online - 1);
        }
        else _byUser[userId] = [.. list[..i], .. list[(i + 1)..]];
    }
}
