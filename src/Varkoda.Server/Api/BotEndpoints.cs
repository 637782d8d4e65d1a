using Varkoda.Server.Accounts;

namespace Varkoda.Server.Api;

internal static class BotEndpoints
{
    public const string Registered = "This account plays as a house bot.";
    public const string BadKey = "The bot key is not valid.";

    public static void MapBots(this RouteGroupBuilder signedIn) =>
        // Not rate-limited: the key is 256 random bits, and a load run registers thousands of bots at once.
        signedIn.MapPost("/bot_register", async (SignedIn me, BotRegistry bots) =>
            Http.Send(await bots.RegisterAsync(me.UserId, me.Field("bot_key").Trim()) ? Reply.Ok(Registered) : Reply.No(BadKey)));
}
