/*
 * Names the game modes and connection states as fixed numbers.
 */
namespace Varkoda.Client.Shell;

public enum GAMEMODE
{
    AIMODE = 0,
    LOCAL = 1,
    ONLINE = 2,
    PRIVATE = 3,
}

public enum InternetStatus
{
    On = 0,
    Off = 1,
}
