using Varkoda.Server.Accounts;

namespace Varkoda.Server.Tests.Support;

/// <summary>Accepts exactly the token "good-" + the Facebook id.</summary>
public sealed class FakeFacebook : IFacebookVerifier
{
    public Task<bool> VerifyAsync(string facebookId, string accessToken, CancellationToken ct = default) =>
        Task.FromResult(facebookId.Length > 0 && accessToken == "good-" + facebookId);
}
