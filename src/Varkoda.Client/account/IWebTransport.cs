namespace Varkoda.Client.Account;

/// <summary>
/// What carries the web client's requests: real HTTP in the game, a script in tests. It sends one request
/// and gives the whole reply; a reply body over <c>limit</c> bytes, a dead link or a time-out throws.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancellationToken);
}

/// <summary>A finished reply: the HTTP status, its reason phrase and the body.</summary>
public sealed record WebResponse(int Status, string? Reason, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and <= 299;
}
