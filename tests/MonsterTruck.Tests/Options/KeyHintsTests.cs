using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Frontend;

namespace MonsterTruck.Tests.Options;

/// <summary>The settings panel's key hints keep their own words under the shipped keys and name the player's keys after a rebinding.</summary>
public class KeyHintsTests
{
    [Fact]
    public void Hints_follow_a_rebinding_and_come_back_on_reset()
    {
        GameOptions.Current = new GameOptions();
        var game = MenuDriver.StartGame(SettingsStore.InMemory());
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Settings");
        var help = MenuDriver.Find("MenuCanvas/MainMenu/SettingsPanel/Dialog/Help").GetComponent<Text>()!;
        const string shipped = "Drive: W A S D or arrows, Space brakes.  Walk: W A S D, mouse to look.";
        Assert.Equal(shipped, help.text);
        GameOptions.Current.Bindings.SetKey(GameAction.Throttle, 0, Control.Of(KeyCode.I));
        game.RunFrames(1);
        Assert.StartsWith("Drive: I A S D, Space brakes.", help.text);
        GameOptions.Current.Bindings.ResetToDefaults();
        game.RunFrames(1);
        Assert.Equal(shipped, help.text);
    }

    // The shooter HUD's hint names the control that works: the shipped text under F, the new key
    // after a rebinding, the pad button once the pad was used last.
    [Fact]
    public void The_vehicle_hint_follows_the_binding_and_the_device()
    {
        GameOptions.Current = new GameOptions();
        var w = MonsterTruck.Tests.Character.CharacterWorld.Flat(_ => { });
        var canvas = MonsterTruck.Game.Hud.UiKit.Canvas("HUD", 20);
        var ui = MonsterTruck.Game.Hud.ShooterHud.Build(canvas.transform, w.C.Controller, w.C.Hud, new MonsterTruck.Engine.Render.Texture2D(4, 4));
        w.Tpc.ToEnterVehicle = true;
        w.Frames(2);
        Assert.Equal(MonsterTruck.Game.Hud.GameManagerAndUI.DriveHint, ui.InteractText!.text);
        GameOptions.Current.Bindings.SetKey(GameAction.EnterVehicle, 0, Control.Of(KeyCode.G));
        w.Tpc.ToEnterVehicle = true;
        w.Frames(2);
        Assert.Equal("Press [G] to drive the vehicle", ui.InteractText.text);
        GameOptions.Current.Bindings.ResetToDefaults();
        w.Tpc.ToEnterVehicle = true;
        w.Frames(2);
        Assert.Equal(MonsterTruck.Game.Hud.GameManagerAndUI.DriveHint, ui.InteractText.text);
    }
}
