namespace Varkoda.Server.Realtime;

/// <summary>Answers a client's event that asked for an acknowledgement. Only the first call is sent.</summary>
public delegate void Ack(params object?[] args);
