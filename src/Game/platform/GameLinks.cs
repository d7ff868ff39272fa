namespace MonsterTruck.Game.Platform;

/// <summary>Outside links the menu opens. Configuration: the menu controller copies them into its fields.</summary>
public static class GameLinks
{
    public const string StorePage = "https://quillfern.example/monster-truck-missions";
    public const string DeveloperPage = "https://quillfern.example/games";
    public const string PrivacyPolicy = "https://quillfern.example/privacy";
}
