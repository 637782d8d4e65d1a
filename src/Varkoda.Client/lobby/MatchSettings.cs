using Varkoda.Client.Shell;

namespace Varkoda.Client.Lobby;

/// <summary>
/// The match settings of one game, behind the static names of <see cref="TitleScreen"/>: the menus write
/// them, the match screens read them once. They live as long as the game and survive screen changes.
/// </summary>
public sealed class MatchSettings
{
    public GAMEMODE GameMode = GAMEMODE.AIMODE;
    public int NoOfPlayer = 2;
    public int LocalColor;
    public int BatAmount;
    public string? RoomCode;
    public bool ISRandomJoin;
    public int RandomJoinPlayer;
    public int RandomJoinAmount;
    public bool AlreadyJoined;
    public Varkoda.Rules.ComputerLevel Level = Varkoda.Rules.ComputerLevel.Normal;
}
