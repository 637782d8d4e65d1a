using Varkoda.Client.Online;

namespace Varkoda.Client.Tests.Online;

/// <summary>
/// An in-memory realtime channel: a test opens and drops the "socket", pushes server events and answers
/// what the game sent. Calls come in as a network thread's would, so the game sees them only after its
/// dispatcher runs in the next frame.
/// </summary>
public sealed class ScriptedChannel : IRealtimeChannel
{
    public sealed record Sent(string Event, string Payload, Action<string> Ack)
    {
        public SocketMessage Message => SocketMessage.Parse(Payload)!;
        public string Field(string key) => Message.Quoted(key)!;
    }

    public List<Sent> Outbox { get; } = new();
    public bool Connected { get; private set; }
    public int ConnectionSerial { get; private set; }
    public string Id => Connected ? "sid-" + ConnectionSerial : "";
    public bool Opened { get; private set; }
    public bool Closed { get; private set; }
    public string Url { get; set; } = "";
    public event Action<string, string>? EventReceived;

    /// <summary>When set, the socket is up as soon as the game opens it.</summary>
    public bool ConnectOnOpen { get; set; } = true;

    public void Open()
    {
        Opened = true;
        if (ConnectOnOpen) Connect();
    }

    public void Connect()
    {
        Connected = true;
        ConnectionSerial++;
    }

    public void Drop() => Connected = false;

    public void Emit(string eventName, string payloadJson, Action<string> onAck)
    {
        if (Closed) return;
        Outbox.Add(new Sent(eventName, payloadJson, onAck));
    }

    public void Close()
    {
        Closed = true;
        Connected = false;
    }

    public void Dispose() => Close();

    /// <summary>A server event.</summary>
    public void Push(string eventName, string data) => EventReceived?.Invoke(eventName, data);

    /// <summary>Everything sent under that name, oldest first.</summary>
    public List<Sent> SentOf(string eventName) => Outbox.FindAll(s => s.Event == eventName);

    /// <summary>The last send of that name (fails when there is none).</summary>
    public Sent Last(string eventName) => SentOf(eventName) is { Count: > 0 } list ? list[^1] : throw new Xunit.Sdk.XunitException($"nothing sent as \"{eventName}\"");

    /// <summary>Answers the last send of that name with one reply object.</summary>
    public void Answer(string eventName, string replyJson) => Last(eventName).Ack("[" + replyJson + "]");
}
