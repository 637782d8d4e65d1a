using Varkoda.Server.Storage;

namespace Varkoda.Server.Realtime.Game;

/// <summary>The player a connection registered as with "join", and his limit on room-code tries.</summary>
internal sealed class PlayerSession(UserRecord user)
{
    public const string ItemKey = "varkoda.player";

    public UserRecord User { get; } = user;
    public long UserId => User.Id;
    public string Key => User.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private readonly Queue<DateTimeOffset> _roomTries = new();

    /// <summary>Counts a room-code try; false when the connection has used up its tries of the last minute.</summary>
    public bool TryRoomCode(DateTimeOffset now, int perMinute)
    {
        lock (_roomTries)
        {
            while (_roomTries.Count > 0 && now - _roomTries.Peek() >= TimeSpan.FromMinutes(1)) _roomTries.Dequeue();
            if (_roomTries.Count >= perMinute) return false;
            _roomTries.Enqueue(now);
            return true;
        }
    }
}

/// <summary>Which connections belong to which player; "online" is the number of players with at least one.</summary>
internal sealed class PlayerDirectory
{
    private readonly object _gate = new();
    private readonly Dictionary<long, List<Socket>> _byUser = [];

    public int OnlineCount { get { lock (_gate) return _byUser.Count; } }

    /// <summary>Registers the socket for the user (moving it from another user). True when the online count changed.</summary>
    public bool Register(Socket socket, PlayerSession session)
    {
        lock (_gate)
        {
            int before = _byUser.Count;
            if (socket.Items.TryGetValue(PlayerSession.ItemKey, out var old) && old is PlayerSession previous) RemoveLocked(socket, previous.UserId);
            socket.Items[PlayerSession.ItemKey] = session;
            if (!_byUser.TryGetValue(session.UserId, out var list)) _byUser[session.UserId] = list = [];
            if (!list.Contains(socket)) list.Add(socket);
            return _byUser.Count != before;
        }
    }

    /// <summary>Forgets a closed socket. True when the online count changed.</summary>
    public bool Unregister(Socket socket)
    {
        lock (_gate)
        {
            if (!socket.Items.TryRemove(PlayerSession.ItemKey, out var s) || s is not PlayerSession session) return false;
            int before = _byUser.Count;
            RemoveLocked(socket, session.UserId);
            return _byUser.Count != before;
        }
    }

    public Socket[] SocketsOf(long userId)
    {
        lock (_gate) return _byUser.TryGetValue(userId, out var list) ? list.ToArray() : [];
    }

    public static PlayerSession? SessionOf(Socket socket) =>
        socket.Items.TryGetValue(PlayerSession.ItemKey, out var s) ? s as PlayerSession : null;

    private void RemoveLocked(Socket socket, long userId)
    {
        if (!_byUser.TryGetValue(userId, out var list)) return;
        list.Remove(socket);
        if (list.Count == 0) _byUser.Remove(userId);
    }
}
