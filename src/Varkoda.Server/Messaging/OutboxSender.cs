using System.Text.Json;

namespace Varkoda.Server.Messaging;

/// <summary>
/// Stands in for SMS and mail. In Development each message is appended to outbox.jsonl in the data folder
/// (readable by the service's user only) and kept in memory for the development page; the desktop game listens
/// to <see cref="Sent"/> to show it. Elsewhere (<paramref name="path"/> null) nothing is written and the kept
/// messages have no bodies: codes and links are not stored in the clear.
/// </summary>
public sealed class OutboxSender(string? path) : IMessageSender
{
    private const int Kept = 200;
    private readonly Lock _gate = new();
    private readonly LinkedList<OutgoingMessage> _recent = new();

    public event Action<OutgoingMessage>? Sent;

    public string? FilePath => path;

    public Task SendAsync(OutgoingMessage message, CancellationToken ct = default)
    {
        var line = JsonSerializer.Serialize(new
        {
            channel = message.Channel.ToString().ToLowerInvariant(), to = message.To, subject = message.Subject,
            body = message.Body, at = message.At.ToUnixTimeMilliseconds(),
        });
        lock (_gate)
        {
            if (path is not null) Hosting.PrivateFiles.AppendLine(path, line);
            _recent.AddLast(path is null ? message with { Body = "" } : message);
            if (_recent.Count > Kept) _recent.RemoveFirst();
        }
        Sent?.Invoke(message);
        return Task.CompletedTask;
    }

    public IReadOnlyList<OutgoingMessage> Recent()
    {
        lock (_gate) return _recent.ToList();
    }
}
