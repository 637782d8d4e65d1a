/*
 * Fixed texts that LocalTables passes to TableHost.Refusal to build the reply when a player's call
 * is turned down.
 */
namespace Varkoda.Server.Realtime.Game;

/// <summary>Refusal messages of the lobby and table events; shown to the player as they stand.</summary>
internal static class GameTexts
{
    public const string InvalidRequest = "Invalid request";
    public const string InvalidToken = "Your session has expired. Please sign in again.";
    public const string NotRegistered = "Please sign in again";
    public const string WrongPlayer = "This token belongs to another player";
    public const string InvalidSize = "Invalid number of players";
    public const string InvalidFee = "Invalid entry fee";
    public const string ShortToPlay = "Not enough amount in both wallet to play the game.";
    public const string ShortToCreate = "Not enough amount in both wallet to create the game.";
    /// <summary>
    /// Also answers a code that belongs to a public table, because JoinByCodeAsync accepts private
    /// rooms only.
    /// </summary>
    public const string RoomNotFound = "Room not found";
    public const string TooManyTries = "Too many attempts. Please wait a minute and try again.";
    /// <summary>
    /// Joining by code skips this when the code is for the table the player is already held to.
    /// </summary>
    public const string OtherTable = "You are already playing at another table";
    public const string NoTable = "You are not seated at any table";
    /// <summary>
    /// Needs a named room that differs from his own table's; a null room matches whichever he has.
    /// </summary>
    public const string WrongRoom = "You are not at this table";
    public const string WrongPosition = "This seat is not yours";
    public const string InvalidEmoji = "Invalid emoji";
    /// <summary>
    /// JoinPublicAsync gives this after eight claimed tables in a row came back full.
    /// </summary>
    public const string Busy = "The table is busy, please try again";
    public const string Failed = "Something went wrong, please try again";
    public const string Starting = "The server is starting, please try again";
}
