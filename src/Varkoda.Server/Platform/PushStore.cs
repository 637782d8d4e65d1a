using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Platform;

/// <summary>A notification as queued and as sent down a stream.</summary>
public sealed record PushMessage(long Id, string Title, string Body, IReadOnlyDictionary<string, string> Data,
    IReadOnlyList<(string Id, string Text)> Buttons, long CreatedAt)
{
    public string ToJson()
    {
        var data = new JsonObject();
        foreach (var (k, v) in Data) data[k] = v;
        var buttons = new JsonArray();
        foreach (var (id, text) in Buttons) buttons.Add(new JsonObject { ["id"] = id, ["text"] = text });
        return new JsonObject
        {
            ["id"] = Id, ["title"] = Title, ["body"] = Body, ["display_type"] = "notification",
            ["buttons"] = buttons, ["data"] = data, ["created_at"] = CreatedAt,
        }.ToJsonString();
    }
}

/// <summary>What a send reached.</summary>
public sealed record PushSendResult(int Queued, string? Refusal);

/// <summary>
/// Installations and their queued notifications in DATA/push.db. The operator tool and the running
/// service share the file, so a notification queued by one is delivered by the other.
/// </summary>
public sealed class PushStore
{
    private readonly string _path;
    private readonly string _gameDb;

    public PushStore(string dataDirectory)
    {
        _path = Path.Combine(dataDirectory, "push.db");
        _gameDb = Path.Combine(dataDirectory, "varkoda.db");
    }

    /// <param name="pooled">False for a connection that attaches the game's database (an attachment would outlive it in the pool).</param>
    private SqliteConnection Open(bool pooled = true)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = pooled }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public void Initialize()
    {
        // Push keys are secrets: the file is the service user's only, like the game's database. SQLite gives
        // its -wal and -shm files the database file's mode; ones an older version left are made private too.
        if (Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(_path))))
            foreach (var name in new[] { _path, _path + "-wal", _path + "-shm" })
                if (name == _path || File.Exists(name)) Hosting.PrivateFiles.FileAt(name);
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS installations (
                push_id TEXT PRIMARY KEY, key_hash TEXT NOT NULL, created_at INTEGER NOT NULL,
                acked_id INTEGER NOT NULL DEFAULT 0, seen_at INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS notifications (
                id INTEGER PRIMARY KEY AUTOINCREMENT, push_id TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL,
                data TEXT NOT NULL, buttons TEXT NOT NULL, created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS notifications_push ON notifications(push_id, id);
            """;
        cmd.ExecuteNonQuery();
    }

    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private static void Bind(SqliteCommand cmd, params (string Name, object? Value)[] ps)
    {
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
    }

    /// <summary>A new installation: its public id (sent to the game service as "onesignal_id") and its secret key.</summary>
    public (string PushId, string Key) Register(long now)
    {
        var id = Guid.NewGuid().ToString();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO installations (push_id, key_hash, created_at, seen_at) VALUES ($id, $h, $now, $now)";
        Bind(cmd, ("$id", id), ("$h", Hash(key)), ("$now", now));
        cmd.ExecuteNonQuery();
        return (id, key);
    }

    /// <summary>True when the key is the installation's own.</summary>
    public bool Check(string pushId, string key)
    {
        if (pushId.Length == 0 || key.Length == 0) return false;
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key_hash FROM installations WHERE push_id = $id";
        Bind(cmd, ("$id", pushId));
        return cmd.ExecuteScalar() is string stored &&
               CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Hash(key)));
    }

    /// <summary>Notifications not yet acknowledged, newer than <paramref name="after"/> and not older than the keep time.</summary>
    public List<PushMessage> Pending(string pushId, long after, long oldest)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT n.id, n.title, n.body, n.data, n.buttons, n.created_at FROM notifications n
            JOIN installations i ON i.push_id = n.push_id
            WHERE n.push_id = $id AND n.id > MAX(i.acked_id, $after) AND n.created_at >= $oldest ORDER BY n.id LIMIT 100
            """;
        Bind(cmd, ("$id", pushId), ("$after", after), ("$oldest", oldest));
        var list = new List<PushMessage>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(3)) ?? new();
            var buttons = (JsonSerializer.Deserialize<List<string[]>>(r.GetString(4)) ?? new())
                .Where(b => b.Length == 2).Select(b => (b[0], b[1])).ToList();
            list.Add(new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), data, buttons, r.GetInt64(5)));
        }
        return list;
    }

    public void Ack(string pushId, long id, long now)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE installations SET acked_id = MAX(acked_id, $n), seen_at = $now WHERE push_id = $id";
        Bind(cmd, ("$id", pushId), ("$n", id), ("$now", now));
        cmd.ExecuteNonQuery();
        // What every installation has acknowledged is of no further use.
        cmd.CommandText = "DELETE FROM notifications WHERE push_id = $id AND id <= $n";
        cmd.ExecuteNonQuery();
    }

    public long LatestId()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM notifications";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Queues one notification for a player (by the 9-digit player number) or, with null, for every
    /// installation. A player who switched notifications off gets nothing.
    /// </summary>
    public PushSendResult Send(string? playerNumber, string title, string body, IReadOnlyDictionary<string, string> data,
        IReadOnlyList<(string Id, string Text)> buttons, long now)
    {
        using var c = Open(pooled: false);
        List<string> targets = new();
        var gameDb = File.Exists(_gameDb);
        if (gameDb)
        {
            using var attach = c.CreateCommand();
            attach.CommandText = "ATTACH DATABASE $p AS game";
            Bind(attach, ("$p", _gameDb));
            attach.ExecuteNonQuery();
        }
        using (var cmd = c.CreateCommand())
        {
            if (playerNumber is not null)
            {
                if (!gameDb) return new(0, $"No player {playerNumber}.");
                cmd.CommandText = "SELECT u.push_status, COALESCE(d.onesignal_id, '') FROM game.users u LEFT JOIN game.devices d ON d.user_id = u.id WHERE u.numeric_id = $n";
                Bind(cmd, ("$n", playerNumber));
                using var r = cmd.ExecuteReader();
                if (!r.Read()) return new(0, $"No player {playerNumber}.");
                if (r.GetInt64(0) == 0) return new(0, $"Player {playerNumber} has switched notifications off.");
                var id = r.GetString(1);
                if (id.Length == 0) return new(0, $"Player {playerNumber} has no push id yet (sign in once from a game).");
                targets.Add(id);
            }
            else
            {
                cmd.CommandText = gameDb
                    ? "SELECT i.push_id FROM installations i WHERE NOT EXISTS (SELECT 1 FROM game.devices d JOIN game.users u ON u.id = d.user_id WHERE d.onesignal_id = i.push_id AND u.push_status = 0)"
                    : "SELECT push_id FROM installations";
                using var r = cmd.ExecuteReader();
                while (r.Read()) targets.Add(r.GetString(0));
            }
        }
        using var tx = c.BeginTransaction();
        var queued = 0;
        foreach (var target in targets)
        {
            using var ins = c.CreateCommand();
            ins.Transaction = tx;
            // Only installations that registered here can receive; an id from elsewhere is skipped.
            ins.CommandText = """
                INSERT INTO notifications (push_id, title, body, data, buttons, created_at)
                SELECT $id, $t, $b, $d, $btn, $now WHERE EXISTS (SELECT 1 FROM installations WHERE push_id = $id)
                """;
            Bind(ins, ("$id", target), ("$t", title), ("$b", body), ("$d", JsonSerializer.Serialize(data)),
                ("$btn", JsonSerializer.Serialize(buttons.Select(x => new[] { x.Id, x.Text }))), ("$now", now));
            queued += ins.ExecuteNonQuery();
        }
        tx.Commit();
        if (playerNumber is not null && queued == 0) return new(0, $"Player {playerNumber}'s push id is not registered here.");
        return new(queued, null);
    }
}
