/*
 * Plays complete matches on a table with seeded dice, then audits what came out of them. The test
 * loop asks the table whose turn it is and whether a roll or a move is due, and PlayFirstMove
 * supplies the move. Money intents are gathered from every step, so the closing assertions can
 * compare fees with payouts.
 */
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

/// <summary>Whole matches on provable dice, each player moving the first token the rules allow.</summary>
public class WholeMatchTests
{
    [Theory]
    [InlineData(2, 1)] [InlineData(2, 2)] [InlineData(3, 3)] [InlineData(4, 4)] [InlineData(4, 5)]
    public void Matches_end_with_ranks_balanced_money_and_verifiable_dice(int size, int seedByte)
    {
        var seed = Enumerable.Repeat((byte)seedByte, 32).ToArray();
        var dice = new ProvableDice(seed, "match-" + seedByte);
        var f = new TableFixture(size, fee: 20, dice: dice).Fill();
        var t = f.Table;
        // Seating the players already produces results, so their intents are collected before the
        // loop adds its own.
        var money = new List<MoneyIntent>(f.Results.SelectMany(r => r.Money));
        string publishedHash = f.Results[^1].Single("startGame").Payload.Str("seed_hash");
        TableResult last = null!;

        for (int step = 0; t.Phase == TablePhase.Running; step++)
        {
            Assert.True(step < 20_000, "match did not end");
            string user = TableFixture.User(t.CurrentTurn);
            last = t.TurnType == TurnType.Roll
                ? f.Ok(t.RollDice(user))
                : f.Ok(PlayFirstMove(t, user));
            money.AddRange(last.Money);
        }

        Assert.Equal(TablePhase.Ended, t.Phase);
        var end = last.Single("end_game").Payload;
        Assert.Equal(publishedHash, end.Str("seed_hash"));
        Assert.True(ProvableDice.Verify(end.Str("server_seed"), publishedHash, "match-" + seedByte, end["rolls"].Ints()));
        Assert.Equal(t.Rolls, end["rolls"].Ints());

        // Four seats rank three places, two or three seats just one; size 4 therefore expects
        // ranks 1, 2, 3, and seats with rank 0 are filtered out.
        int places = size == 4 ? 3 : 1;
        var ranks = t.Seats.Where(s => s.IsActive).Select(s => s.Rank).Where(r => r > 0).OrderBy(r => r);
        Assert.Equal(Enumerable.Range(1, places), ranks);
        // Every fee taken is paid out as prizes or commission.
        decimal taken = money.OfType<CaptureHold>().Sum(m => m.Amount);
        decimal paid = money.OfType<PayPrize>().Sum(m => m.Amount) + money.OfType<PayCommission>().Sum(m => m.Amount);
        Assert.Equal(size * 20m, taken);
        Assert.Equal(taken, paid);
    }

    /// <summary>
    /// Takes the first walkable pair, trying the pending values in order and tokens 0 to 3 for
    /// each, so the choice involves no chance.
    /// </summary>
    private static TableResult PlayFirstMove(Table t, string user)
    {
        int p = t.CurrentTurn;
        foreach (var v in t.Pending)
            for (int k = 0; k < 4; k++)
                if (t.Board.IsWalk(p, k, v)) return t.MakeMove(user, p, k, v);
        throw new InvalidOperationException("a move was asked for with nothing to move");
    }
}
