using MonsterTruck.Game.Scenes;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>The gameplay scene as the game builds it.</summary>
public class GameplaySceneTests
{
    [Theory]
    [InlineData(3, true)]
    [InlineData(12, false)] // the snow road's NEXT did nothing
    public void The_complete_panel_offers_next_only_where_there_is_a_next_level(int level, bool next)
    {
        using var game = Games.Level(level);
        var dialog = GameplayScene.Last!.HudCanvas.transform.FindDeep("LevelCompletePanel")!.Find("Dialog")!;
        Assert.Equal(next, dialog.Find("Next") != null);
        Assert.NotNull(dialog.Find("Paid"));
    }
}
