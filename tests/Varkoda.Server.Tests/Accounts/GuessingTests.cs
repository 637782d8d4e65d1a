/*
 * Checks the limits on guessing passwords and mobile codes: five wrong tries close the account or
 * code even to the right answer. The password tests go through the HTTP endpoints and end the lock
 * by moving the fixture's clock, so nothing waits in real time. The code test calls CodeService
 * directly, to run many checks at once against one stored count.
 */
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Accounts;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>Guessing a password or a code is bounded per account, whatever the addresses and however concurrent.</summary>
public sealed class GuessingTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private const string Locked = "Too many wrong passwords. Please wait a while and try again.";

    [Fact]
    public async Task Wrong_passwords_lock_the_number_and_the_right_one_waits_like_an_unknown_number()
    {
        var p = await f.NewPlayer();
        // The first four wrong passwords get the ordinary answer; the fifth, sent next, is already
        // answered with the lock.
        for (var i = 0; i < 4; i++) Assert.Equal("Incorrect mobile no. or password", (await f.Post("login", ("mobile_no", p.Mobile), ("password", "guess" + i))).Message());
        Assert.Equal(Locked, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "guess4"))).Message());
        // Locked: the right password is not even checked, and an unknown number locks the same way.
        Assert.Equal(Locked, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret1"))).Message());
        for (var i = 0; i < 5; i++) await f.Post("login", ("mobile_no", "9000000777"), ("password", "guess" + i));
        Assert.Equal(Locked, (await f.Post("login", ("mobile_no", "9000000777"), ("password", "x"))).Message());

        f.Clock.Advance(TimeSpan.FromMinutes(15));
        // The lock lasts no longer than 15 minutes, after which the right password signs in again.
        Assert.Equal(1, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret1"))).Status());
    }

    [Fact]
    public async Task Password_update_counts_against_the_same_account()
    {
        var p = await f.NewPlayer();
        for (var i = 0; i < 5; i++) await f.Post("password_update", ("token", p.Token), ("old_password", "guess" + i), ("new_password", "newpass1"));
        Assert.Equal(Locked, (await f.Post("password_update", ("token", p.Token), ("old_password", "secret1"), ("new_password", "newpass1"))).Message());
        // The five failures were made on password_update, yet login is locked too: both count
        // against one account.
        Assert.Equal(Locked, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret1"))).Message());
        f.Clock.Advance(TimeSpan.FromMinutes(15));
    }

    [Fact]
    public async Task Concurrent_wrong_codes_are_evaluated_no_more_often_than_the_cap()
    {
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username);
        var id = up.Data().GetProperty("numeric_id").GetString()!;
        var good = f.LastCode(mobile);
        // A wrong code that cannot match by chance: if the issued code is 000000, 111111 is used
        // instead.
        var bad = good == "000000" ? "111111" : "000000";
        var user = (await f.Store.FindUserAsync(UserKey.NumericId, id))!;
        var codes = f.Server.Services.GetRequiredService<CodeService>();

        // Task.Run puts the checks on pool threads so that they overlap; awaited one by one they
        // would not test the race.
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => codes.CheckMobileCodeAsync(user, bad))));

        // Of 50 checks, four are answered as wrong and the fifth counted try reaches the cap.
        // Tries stays at 5, so the rest were not counted, and the right code is then refused too.
        Assert.Equal(4, results.Count(r => r.Result == CodeCheck.Wrong));
        Assert.Equal(5, (await f.Store.FindCodeAsync(user.Id, CodeService.Mobile))!.Tries);
        Assert.Equal(CodeCheck.TooManyTries, (await codes.CheckMobileCodeAsync(user, good)).Result);
    }
}
