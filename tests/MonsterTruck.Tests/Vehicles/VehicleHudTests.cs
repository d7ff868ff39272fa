/*
 * Loads two mission levels and follows the player from standing beside the motorcycle to riding
 * it, counting the prompts and speed panels on screen at each stage. The counts take in only
 * objects active in the hierarchy, so a hidden copy is ignored while a second visible one fails
 * the test.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>What the screen shows around a mission's motorcycle: one prompt beside it, one speed panel on it.</summary>
public class VehicleHudTests
{
    private static int Shown(string text) =>
        EngineObject.FindObjectsOfType<Text>().Count(t => t.gameObject.activeInHierarchy && t.text.Contains(text, StringComparison.Ordinal));

    private static int SpeedPanels() => EngineObject.FindObjectsOfType<Speedometer>().Count(s => s.gameObject.activeInHierarchy);

    [Theory]
    [InlineData(7, SpeedUnits.Kmh)]
    [InlineData(10, SpeedUnits.Mph)]
    public void A_mission_bike_shows_one_prompt_then_one_speed_panel_in_the_chosen_units(int level, SpeedUnits units)
    {
        using var game = Games.Level(level);
        GameOptions.Current.SpeedUnits = units;
        game.RunFrames(30);
        var bike = EngineObject.FindObjectOfType<Vehicle>()!;
        var h = GameplayScene.Last!;
        var tpc = h.HumanPlayer.GetComponent<ThirdPersonController>()!;
        // One unit to the bike's left is close enough to be offered the ride; the frames after it
        // let the controller notice.
        h.HumanPlayer.transform.position = bike.transform.position - bike.transform.right * 1f;
        game.RunFrames(10);
        Assert.True(tpc.ToEnterVehicle);
        Assert.Equal(1, Shown("to drive the vehicle"));
        Assert.Equal(0, SpeedPanels());

        game.TapKey(KeyCode.F);
        // W is not released, so the bike is still under throttle when its speed is read below.
        game.KeyDown(KeyCode.W);
        game.RunSeconds(2f);
        Assert.True(tpc.IsDriving);
        Assert.Equal(0, Shown("to drive the vehicle"));
        Assert.Equal(1, SpeedPanels());
        var speedo = EngineObject.FindObjectsOfType<Speedometer>().Single(s => s.gameObject.activeInHierarchy);
        // Metres per second to km/h: 10 m/s gives 36. The panel may differ by up to 1.5 in its own
        // units.
        float kmh = bike.rb!.velocity.Length() * 3.6f;
        Assert.True(kmh > 10f, $"{kmh} km/h");
        Assert.Equal(Speedometer.Convert(kmh, units), speedo.ShownSpeed, 1.5f);
        Assert.Equal(Speedometer.UnitLabel(units), speedo.unit!.text);
    }
}
