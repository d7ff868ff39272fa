using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Hud;

namespace MonsterTruck.Tests.Aids;

public class SplitTextTests
{
    // The pop-up's texts come from tables made at level start: each entry must be the text the
    // formatter makes for that value, roundings and the ends of the table included.
    [Theory]
    [InlineData(0)]
    [InlineData(49)]
    [InlineData(50)]
    [InlineData(149)]
    [InlineData(150)]
    [InlineData(-400)]
    [InlineData(59_949)]
    [InlineData(64_950)] // the last tenth the table holds for a 60 s limit
    [InlineData(65_049)]
    [InlineData(65_050)] // past it: made on the spot
    [InlineData(3_600_000)]
    public void A_time_reads_as_the_formatter_writes_it(int ms)
    {
        var popup = Prepared();
        Assert.Equal(RaceTimeText.Time(ms), popup.TimeText(ms));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(49)]
    [InlineData(50)]
    [InlineData(-50)]
    [InlineData(150)]
    [InlineData(-150)]
    [InlineData(1234)]
    [InlineData(-59_950)] // the ends of the table (a minute each way)
    [InlineData(60_049)]
    [InlineData(60_050)] // past them: made on the spot
    [InlineData(-60_100)]
    [InlineData(-70_000)]
    public void A_difference_reads_as_the_formatter_writes_it(int deltaMs)
    {
        var popup = Prepared();
        Assert.Equal(RaceTimeText.Delta(deltaMs), popup.DeltaText(deltaMs));
    }

    [Fact]
    public void A_checkpoint_caption_counts_from_one_and_past_the_level_too()
    {
        var game = HeadlessGame.Start();
        var popup = SplitPopup.Build(new GameObject("hud").transform);
        popup.Prepare(checkpoints: 3, limitSeconds: 60);
        popup.Show(2, 1000, null);
        Assert.Equal("CHECKPOINT 3", popup.caption!.text);
        popup.Show(7, 1000, -300);
        Assert.Equal("CHECKPOINT 8", popup.caption.text);
        Assert.Equal("-0.3", popup.delta!.text);
        game.Dispose();
    }

    private static SplitPopup Prepared()
    {
        var popup = new SplitPopup();
        popup.Prepare(checkpoints: 6, limitSeconds: 60);
        return popup;
    }
}
