using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

public class TableRefusalTests
{
    public enum Stage { Waiting, Roll, Move, Ended }

    public static TheoryData<string, Stage, Func<Table, TableResult>, string> Cases => new()
    {
        { "roll before the start", Stage.Waiting, t => t.RollDice("u0"), "The game has not started" },
        { "move before the start", Stage.Waiting, t => t.MakeMove("u0", 0, 0, 6), "The game has not started" },
        { "roll by a stranger", Stage.Roll, t => t.RollDice("stranger"), "You are not seated at this table" },
        { "roll out of turn", Stage.Roll, t => t.RollDice("u2"), "It is not your turn" },
        { "move while a roll is due", Stage.Roll, t => t.MakeMove("u0", 0, 0, 6), "Roll the dice first" },
        { "roll while a move is due", Stage.Move, t => t.RollDice("u0"), "Move a token first" },
        { "move out of turn", Stage.Move, t => t.MakeMove("u2", 2, 0, 6), "It is not your turn" },
        { "move for another seat", Stage.Move, t => t.MakeMove("u0", 2, 0, 6), "You can only move your own tokens" },
        { "token below range", Stage.Move, t => t.MakeMove("u0", 0, -1, 6), "Invalid token" },
        { "token above range", Stage.Move, t => t.MakeMove("u0", 0, 4, 6), "Invalid token" },
        { "value not pending", Stage.Move, t => t.MakeMove("u0", 0, 0, 5), "This dice value is not yours to play" },
        { "value from outside the die", Stage.Move, t => t.MakeMove("u0", 0, 0, 9), "This dice value is not yours to play" },
        { "token that cannot use it", Stage.Move, t => t.MakeMove("u0", 0, 1, 3), "This token cannot move with this value" },
        { "finished token", Stage.Move, t => t.MakeMove("u0", 0, 3, 3), "This token cannot move with this value" },
        { "unparsable fields", Stage.Move, t => t.MakeMove("u0", "0", "x", "6"), "Invalid move" },
        { "unparsable fields out of turn", Stage.Move, t => t.MakeMove("u2", "2", "x", "6"), "It is not your turn" },
        { "roll after the end", Stage.Ended, t => t.RollDice("u2"), "The game is over" },
        { "winner leaves after the end", Stage.Ended, t => t.Leave("u2"), "The game is over" },
        { "leave after the end", Stage.Ended, t => t.Leave("u0"), "You are not seated at this table" },
        { "tokens for a stranger", Stage.Roll, t => t.RequestTokens("stranger"), "You are not seated at this table" },
        { "leave by a stranger", Stage.Roll, t => t.Leave("stranger"), "You are not seated at this table" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refusals_answer_status_0_and_change_nothing(string _, Stage stage, Func<Table, TableResult> act, string message)
    {
        var f = Arrange(stage);
        string before = f.Snapshot();
        var r = act(f.Table);
        Assert.Equal((0, message), (r.Status, r.Message));
        Assert.Equal(0, r.Reply.Int("status"));
        Assert.Equal(message, r.Reply.Str("message"));
        Assert.Empty(r.Messages);
        Assert.Empty(r.Money);
        Assert.Equal(before, f.Snapshot());
    }

    private static TableFixture Arrange(Stage stage)
    {
        var f = new TableFixture(2);
        if (stage == Stage.Waiting)
        {
            f.Ok(f.Table.Join(new TablePlayer("u0", "A")));
            return f;
        }
        f.Fill();
        // Token 0 in the yard, 1 at 54, 2 at 20, 3 home.
        f.SetTokens(0, -1, 54, 20, 56);
        if (stage == Stage.Move)
        {
            f.Roll(0, 6);
            f.Roll(0, 3);
        }
        if (stage == Stage.Ended) f.Ok(f.Table.Leave("u0"));
        return f;
    }
}
