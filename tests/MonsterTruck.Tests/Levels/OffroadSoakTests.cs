using MonsterTruck.Game.Bot;

namespace MonsterTruck.Tests.Levels;

/// <summary>
/// A short off-road soak (the bench runs the long one on every level): random player input
/// from the hand-over on, away from the road half of the time.
/// </summary>
public class OffroadSoakTests
{
    [Theory]
    [InlineData(1)]    // the meadows, where a truck left the road and ended under the map
    [InlineData(4)]    // the farmland by the south rim
    [InlineData(7)]    // the river run, whose map edge a truck was driven off
    [InlineData(14)]   // the snow road, between the edge mountains
    [InlineData(18)]   // the snow road with its kickers and snowbank gates
    public void Driving_off_the_road_never_drops_or_launches_the_truck(int level)
    {
        const float seconds = 60f;
        var s = OffroadSoak.Run(level, seconds, seed: level * 977);
        Assert.True(s.DrivenSeconds >= seconds - 0.1f, $"only {s.DrivenSeconds:F0} s at the wheel");
        Assert.True(s.Falls == 0 && s.Launches == 0, string.Join("\n", s.Events));
    }
}
