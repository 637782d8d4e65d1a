namespace Varkoda.Server.Messaging;

public enum MessageChannel { Sms, Email }

public sealed record OutgoingMessage(MessageChannel Channel, string To, string Subject, string Body, DateTimeOffset At);

/// <summary>Delivers codes and mails. A real SMS or mail gateway implements this; the default writes an outbox.</summary>
public interface IMessageSender
{
    Task SendAsync(OutgoingMessage message, CancellationToken ct = default);
}
