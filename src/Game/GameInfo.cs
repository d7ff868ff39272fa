/*
 * Holds the game's title as a constant, which compilation copies into callers.
 */
namespace MonsterTruck.Game;

public static class GameInfo
{
    public const string Title = "Monster Truck Missions";
}
